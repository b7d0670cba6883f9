/*
 * Pays out coins that reach a pot and keeps a shared list of the enabled pots. CoinInteraction
 * passes the pot to the coin, while GainCoin does the paying, tells the board and plays the
 * feedback. Start swaps the first model child for the upgrade's box, if there is one.
 */
using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>A pot at the bottom of the board: pays each coin it takes its value times both factors.</summary>
public sealed class CoinPot : Behaviour
{
    [Authored] public float valueFactor = 1f;
    [Authored] public Transform? modelParent;
    [Authored] public Plinko? plinko;
    [Authored] public SceneObject? particle;

    private static readonly List<CoinPot> InPlay = new();

    /// <summary>The pots in play (enabled, on active objects).</summary>
    public static IReadOnlyList<CoinPot> Live => InPlay;

    [EngineReset]
    private static void ResetStatics() => InPlay.Clear();

    protected override void OnEnable() => InPlay.Add(this);

    protected override void OnDisable() => InPlay.Remove(this);

    protected override void Start()
    {
        var box = GameData.PlinkoUpgradeData?.BoxObject;
        if (modelParent == null || box == null) return;
        if (modelParent.ChildCount > 0) DestroyImmediate(modelParent.GetChild(0).SceneObject);
        var copy = Instantiate(box, modelParent);
        copy.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        if (!copy.ActiveSelf) copy.SetActive(true);
    }

    /// <summary>
    /// Without upgrade data the second factor is 1. A pot factor of 2 with an upgrade factor of 1.5
    /// gives 3, so a coin worth 2 pays 6.
    /// </summary>
    public float GetValueFactor() => valueFactor * (GameData.PlinkoUpgradeData?.ValueFactor ?? 1f);

    public void CoinInteraction(Coin coin) => coin.CoinPotInteraction(this);

    public void GainCoin(Coin coin)
    {
        float paid = coin.CoinDataSO.Value * GetValueFactor();
        GameSignals.CallGainMoney.Invoke(paid).Skip();
        // The board completes when banked coins equal collected ones, so GainCoin must run once
        // per coin.
        plinko?.GainCoin();
        if (modelParent != null)
        {
            // Completing the running pulse first restores the resting scale; otherwise quick hits
            // would start from a half-grown pot and leave it larger.
            modelParent.KillTweens(complete: true);
            modelParent.TweenScale(1.1f, 0.1f).SetLoops(2, LoopType.Yoyo);
        }
        FeedbackEffects.Play(particle);
        FeedbackEffects.Raise(Cue.PotCoin, Transform.Position, paid);
    }
}
