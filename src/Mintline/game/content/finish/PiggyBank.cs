using System.Globalization;
using System.Numerics;
using Mintline.Engine;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>A piggy bank of the finish: coins lower its health; below 1 it breaks into cash; reached whole, the run ends.</summary>
public sealed class PiggyBank : Behaviour
{
    [Authored] public float Health = 10f;
    [Authored] public float incomeValue = 10f;
    [Authored] public Cash? cashPrefab;
    [Authored] public Transform? modelParent;
    [Authored] public Transform? cashSpawnPoint;
    [Authored] public Transform? cashTargetPoint;
    [Authored] public EngineEvent coinReachedToTargetEvent = new();

    private bool _broken;

    public void CoinReachedToTarget(Coin coin)
    {
        // A coin that lands in the frame the bank broke must not touch it again.
        if (_broken) return;
        Health -= coin.CoinDataSO.Value;
        coinReachedToTargetEvent.Invoke();
        if (Health < 1f)
        {
            _broken = true;
            if (cashPrefab != null)
            {
                var cash = Instantiate(cashPrefab);
                cash.Transform.Position = (cashSpawnPoint ?? Transform).Position;
                cash.Value = incomeValue * GameData.FinishFactor;
                cash.TargetPoint = cashTargetPoint;
                if (!cash.SceneObject.ActiveSelf) cash.SceneObject.SetActive(true);
                cash.Animate();
            }
            Destroy(SceneObject);
            return;
        }
        if (modelParent != null)
        {
            modelParent.KillTweens(complete: true);
            modelParent.TweenScale(1.1f, 0.1f).SetLoops(2, LoopType.Yoyo);
        }
    }

    public void PlayerInteraction() => GameSignals.CallPiggyBankInteraction.Invoke(this).Skip();
}

public sealed class PiggyBankCoinCollider : Behaviour, ICoinRaycastTarget
{
    [Authored] public PiggyBank? piggyBank;
    [Authored] public Transform? coinTarget;

    public Transform GetCoinTarget() => coinTarget!;

    public void CoinReachedToTarget(Coin coin) => piggyBank?.CoinReachedToTarget(coin);
}

public sealed class PiggyBankPlayerCollider : Behaviour, IPlayerInteractable
{
    [Authored] public PiggyBank? piggyBank;

    public void PlayerInteraction(Player player)
    {
        player.PiggyBankInteraction();
        piggyBank?.PlayerInteraction();
    }
}

public sealed class PiggyBankUI : Behaviour
{
    [Authored] public WorldText? piggyText;
    [Authored] public PiggyBank? piggyBank;

    protected override void Start() => SetText();

    public void CoinReachedToTargetAction() => SetText();

    public void SetText()
    {
        if (piggyText != null && piggyBank != null)
            piggyText.Content = ((int)piggyBank.Health).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>What a broken piggy bank leaves: it hops onto the road and pays when the player runs into it.</summary>
public sealed class Cash : Behaviour, IPlayerInteractable
{
    [Authored] public Transform? modelParent;
    [Authored] public SceneObject? particleSystem;
    [Authored] public Collider? cashCollider;

    public float Value { get; set; }

    public Transform? TargetPoint { get; set; }

    protected override void Start()
    {
        var level = LevelManager.Instance?.CurrentLevelObject;
        if (level != null) Transform.SetParent(level.Transform, true);
    }

    public void Animate()
    {
        modelParent?.SceneObject.SetActive(true);
        var end = TargetPoint != null ? TargetPoint.Position : Transform.Position;
        Transform.TweenJump(end, 1f, 1, 0.25f);
    }

    public void PlayerInteraction(Player player)
    {
        GameSignals.CallGainMoney.Invoke(Value).Skip();
        Transform.KillTweens(complete: false);
        ContentHooks.Play(particleSystem);
        if (cashCollider != null) cashCollider.Enabled = false;
        modelParent?.SceneObject.SetActive(false);
    }
}

/// <summary>The player reacts as at a piggy bank, but the level goes on.</summary>
public sealed class FakeFinish : Behaviour, IPlayerInteractable
{
    public void PlayerInteraction(Player player) => player.PiggyBankInteraction();
}

/// <summary>Marks the farthest piggy bank the player has ever stopped at; the mark only moves forward.</summary>
public sealed class FinishHighScore : BaseM
{
    public const string SaveKey = "FinishHighScore";

    [Authored] public Transform? modelParent;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallPiggyBankInteraction.Register(register, ListenPiggyBankInteraction, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start()
    {
        if (modelParent == null) return;
        float h = SaveStore.GetFloat(SaveKey, -1f);
        modelParent.SceneObject.SetActive(h > 0f);
        modelParent.LocalPosition = new Vector3(0f, 0f, h);
    }

    public Task ListenPiggyBankInteraction(PiggyBank? piggyBank)
    {
        if (piggyBank == null) return Task.CompletedTask;
        float h = SaveStore.GetFloat(SaveKey, -1f);
        float z = piggyBank.Transform.LocalPosition.Z;
        if (h < z)
        {
            if (modelParent != null)
            {
                modelParent.SceneObject.SetActive(true);
                modelParent.LocalPosition = new Vector3(0f, 5f, z);
                modelParent.TweenLocalMoveY(0f, 0.5f);
            }
            SaveStore.Set(SaveKey, z);
        }
        return Task.CompletedTask;
    }
}
