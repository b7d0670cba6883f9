using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Autoplay;

/// <summary>The first level rewards good play: steering earns more than not steering, and enough for a first upgrade.</summary>
public class RewardLoopTests : IDisposable
{
    private TestHost? _host;

    public void Dispose() => _host?.Dispose();

    public enum Idle
    {
        /// <summary>One touch to start and no drag after it, not even on the Plinko board (its tutorial already done).</summary>
        NoDragAtAll,

        /// <summary>No steering on the road; on the board the hand is swept from side to side, as a run without a finger does.</summary>
        SweepOnlyTheHand,
    }

    private static void Touch() => AutoFirstTouch.TouchCentre();

    /// <summary>Money earned in level 1 by a player that never steers, from its first touch to its end screen.</summary>
    private float IdleEarnings(Idle idle)
    {
        _host = TestHost.Start();
        SaveStore.Set(Plinko.TutorialKey, true);
        var scene = MainScene.Build(GameContent.LoadOrThrow(Resources.ContentRoot));
        if (idle == Idle.SweepOnlyTheHand)
        {
            var sweeper = new SceneObject("Sweeper");
            sweeper.AddComponent<PlinkoAutoDrag>();
        }
        _host.Step(3);
        Touch();
        Assert.True(_host.StepUntil(() => scene.Screens.End.canvas!.Enabled, 150 * 60), "the idle level 1 did not end");
        float earned = GameData.PlayerMoney;
        _host.Dispose();
        _host = null;
        return earned;
    }

    private LevelRecord AutoplayLevel1()
    {
        _host = TestHost.Start();
        SaveStore.Set(Plinko.TutorialKey, true);
        var content = GameContent.LoadOrThrow(Resources.ContentRoot);
        var scene = MainScene.Build(content);
        var session = Mintline.Game.Autoplay.Attach(scene, content.Get<RunSettingsSection>().Settings, new AutoplayOptions { Levels = 1 });
        Assert.True(_host.StepUntil(() => session.Done, 150 * 60), "the bot did not finish level 1");
        var record = session.Recorder.Records[0];
        _host.Dispose();
        _host = null;
        return record;
    }

    [Theory]
    [InlineData(Idle.NoDragAtAll)]
    [InlineData(Idle.SweepOnlyTheHand)]
    public void Steering_well_earns_more_in_level_1_than_not_steering(Idle idle)
    {
        float idleEarned = IdleEarnings(idle);
        var bot = AutoplayLevel1();
        Assert.True(bot.Earned > idleEarned * 1.15f, $"the bot earned {bot.Earned}, the idle player {idleEarned}");
    }

    [Fact]
    public void The_money_of_level_1_buys_a_first_upgrade_on_its_end_screen()
    {
        var bot = AutoplayLevel1();
        Assert.NotEmpty(bot.Purchases);
        Assert.True(bot.MoneyAfter >= 0f);
    }
}
