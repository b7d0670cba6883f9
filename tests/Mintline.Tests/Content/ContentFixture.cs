using System.Numerics;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Content;

/// <summary>Small builders shared by the content tests.</summary>
internal static class ContentFixture
{
    public static ContentLibrary Library() => ContentLibrary.Use(GameContent.LoadOrThrow(Resources.ContentRoot));

    /// <summary>A coin built from the shipped template, active, at a position.</summary>
    public static Coin Coin(ContentLibrary lib, Vector3 position, string type = "bronze")
    {
        var coin = EngineObject.Instantiate(lib.Coins[type].CoinPrefab!);
        coin.Transform.Position = position;
        coin.SceneObject.SetActive(true);
        return coin;
    }

    public static CoinDataSO CoinType(float value) => new() { Id = "test", Value = value };

    /// <summary>A bare coin carrying only its data (for receivers that read the value).</summary>
    public static Coin BareCoin(float value)
    {
        var o = new SceneObject("Coin");
        var coin = o.AddComponent<Coin>();
        coin.CoinDataSO = CoinType(value);
        return coin;
    }

    public static Player Player()
    {
        var o = new SceneObject("Player");
        var events = o.AddComponent<PlayerEvents>();
        var p = o.AddComponent<Player>();
        p.playerEvents = events;
        return p;
    }

    /// <summary>Records every value a signal carries while the test runs.</summary>
    public static List<T> Capture<T>(Velmora.ActionSortedSingle<T> signal)
    {
        var list = new List<T>();
        Velmora.Core.TaskDelegate<T> probe = v =>
        {
            list.Add(v);
            return Task.CompletedTask;
        };
        signal.Register(true, probe, "Client", 5);
        return list;
    }

    public static PressPowerData PowerLevel(int pressCount, string coinSprite)
        => new() { PressDataSO = new PressDataSO { PressCount = pressCount }, CoinDataSO = new CoinDataSO { CoinSprite = coinSprite } };
}

/// <summary>A test on a fresh engine; the capture probes (order 5) and the run state are cleared afterwards.</summary>
public abstract class ContentTest : IDisposable
{
    protected readonly TestHost Host = TestHost.Start();

    protected ContentTest()
    {
        GameData.PlayerMoney = 0f;
        GameData.FinishFactor = 1f;
        GameData.PressPowerData = null;
        GameData.NextPressPowerData = null;
        GameData.PlinkoUpgradeData = null;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        GameSignals.ClearOrder(5);
        FeedbackEffects.Particles = null;
        FeedbackEffects.ParticleColor = null;
        FeedbackEffects.HapticMedium = null;
    }

    /// <summary>
    /// Lets a signal's listeners run to the end: steps frames only while the task is still running (none when the
    /// listeners finished at once), then rethrows what it failed with.
    /// </summary>
    protected void Complete(Task task, int maxFrames = 600)
    {
        Assert.True(Host.StepUntil(() => task.IsCompleted, maxFrames), $"the task is still {task.Status}");
        task.GetAwaiter().GetResult();
    }
}
