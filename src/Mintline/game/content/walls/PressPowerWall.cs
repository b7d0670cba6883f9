/*
 * Runs the wall that lifts press power when the player passes it. Passing raises a signal on which
 * PressPowerUpgrade applies one step without saving it. Start and both signal handlers end in
 * SetCoinSprite, which reads GameData.NextPressPowerData, so the labels follow purchases as well
 * as passed walls.
 */
using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>Raises the press one power level for this level when passed; shows the next coin type.</summary>
public sealed class PressPowerWall : BaseWall
{
    [Authored] public SceneObject? particle;
    [Authored] public SceneObject? wallUI;
    [Authored] public WorldText[] nextCoinSpriteRenderers = Array.Empty<WorldText>();
    [Authored] public SceneObject? one;
    [Authored] public SceneObject? two;

    protected override void Awake()
    {
        GameSignals.CallPressPowerUpgraded.Register(true, ListenPressPowerUpgraded, "Client", 1);
        GameSignals.CallPressPowerWallInteraction.Register(true, ListenPressPowerWallInteraction, "Client", 1);
    }

    /// <summary>
    /// Mirrors Awake argument for argument, so the signals stop calling a wall that is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        GameSignals.CallPressPowerUpgraded.Register(false, ListenPressPowerUpgraded, "Client", 1);
        GameSignals.CallPressPowerWallInteraction.Register(false, ListenPressPowerWallInteraction, "Client", 1);
    }

    protected override void Start() => SetCoinSprite();

    public Task ListenPressPowerUpgraded(object? arg)
    {
        SetCoinSprite();
        return Task.CompletedTask;
    }

    public Task ListenPressPowerWallInteraction(object? arg)
    {
        SetCoinSprite();
        return Task.CompletedTask;
    }

    public override void PlayerInteractionAction(Player player)
    {
        particle?.SetActive(false);
        wallUI?.SetActive(false);
        // Worked out before the signal, because PressPowerUpgrade's handler replaces both GameData
        // values; read later, they would describe the following step.
        string words = PowerWords(GameData.PressPowerData, GameData.NextPressPowerData);
        GameSignals.CallPressPowerWallInteraction.Invoke(null).Skip();
        FeedbackEffects.Raise(Cue.WallPassed, player.Transform.Position, 0f, true, words);
    }

    /// <summary>
    /// Coins change nothing here, as the gain is a fixed step and not a growing value.
    /// </summary>
    public override void CoinInteractionAction(Coin coin)
    {
    }

    /// <summary>What a power step gives, as the player counts it: money per stamp (coin value times presses), "power x2".</summary>
    public static string PowerWords(PressPowerData? now, PressPowerData? next)
    {
        if (now is null || next is null) return "power up";
        float before = now.CoinDataSO.Value * Math.Max(1, now.PressDataSO.PressCount);
        float after = next.CoinDataSO.Value * Math.Max(1, next.PressDataSO.PressCount);
        // Plain words unless the step is a gain from a positive base, which also rules out
        // dividing by zero. From coin 2 with one press to coin 5 with two is 10 / 2, "power x5".
        if (!(before > 0f) || !(after > before)) return "power up";
        return "power x" + (after / before).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetCoinSprite()
    {
        var next = GameData.NextPressPowerData;
        if (next is null) return;
        // A press count of 1 lights the first label, any other count the second, never both.
        bool single = next.PressDataSO.PressCount == 1;
        one?.SetActive(single);
        two?.SetActive(!single);
        foreach (var r in nextCoinSpriteRenderers)
            if (r != null) r.Content = $"<sprite name=\"{next.CoinDataSO.CoinSprite}\">";
    }
}
