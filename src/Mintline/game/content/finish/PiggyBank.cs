using Mintline.Engine;
using Velmora;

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
            FeedbackEffects.Raise(Cue.BankBroken, Transform.Position, incomeValue * GameData.FinishFactor);
            return;
        }
        if (modelParent != null)
        {
            modelParent.KillTweens(complete: true);
            modelParent.TweenScale(1.1f, 0.1f).SetLoops(2, LoopType.Yoyo);
        }
        FeedbackEffects.Raise(Cue.BankHit, Transform.Position);
    }

    public void PlayerInteraction() => GameSignals.CallPiggyBankInteraction.Invoke(this).Skip();
}
