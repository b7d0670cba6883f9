/*
 * Holds one static signal per game event, so senders and listeners need no reference to each
 * other. The signals live as long as the process, not the level, so a listener stays until it is
 * unregistered or its order is cleared. A sender can await Invoke to let listeners finish or skip
 * the task and carry on.
 */
using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>
/// The game's signal table: every game event travels through one of these. Every registration and
/// invocation uses the view "Client" and never buffers.
/// </summary>
public static class GameSignals
{
    public static readonly ActionSortedSingle<PointerEventData> CallOnPointerDown = new();
    public static readonly ActionSortedSingle<PointerEventData> CallOnDrag = new();
    public static readonly ActionSortedSingle<PointerEventData> CallOnPointerUp = new();
    public static readonly ActionSortedSingle<object?> CallLevelCreating = new();
    public static readonly ActionSortedSingle<object?> CallLevelCreated = new();
    /// <summary>
    /// LevelManager awaits this one before it destroys the level object and CallLevelDestroyed
    /// after it, whereas the two creation signals are not awaited.
    /// </summary>
    public static readonly ActionSortedSingle<object?> CallLevelDestroying = new();
    public static readonly ActionSortedSingle<object?> CallLevelDestroyed = new();
    public static readonly ActionSortedSingle<object?> CallPlay = new();
    public static readonly ActionSortedSingle<object?> CallLevelEnd = new();
    public static readonly ActionSortedSingle<object?> CallNextLevel = new();
    public static readonly ActionSortedSingle<float> CallSpendMoney = new();
    public static readonly ActionSortedSingle<float> CallGainMoney = new();
    public static readonly ActionSortedSingle<Press?> CallPressCreated = new();
    public static readonly ActionSortedSingle<object?> CallPlinkoTutorialStart = new();
    public static readonly ActionSortedSingle<object?> CallPlinkoTutorialEnd = new();
    public static readonly ActionSortedSingle<object?> CallPressRateUpgraded = new();
    public static readonly ActionSortedSingle<object?> CallPressRateAnimationSpeedUpdated = new();
    public static readonly ActionSortedSingle<float> CallPressRateWallInteraction = new();
    public static readonly ActionSortedSingle<object?> CallPressPowerWallInteraction = new();
    public static readonly ActionSortedSingle<object?> CallPressPowerUpgraded = new();
    /// <summary>
    /// LevelManager answers this by raising CallLevelEnd 1.5 seconds later.
    /// </summary>
    public static readonly ActionSortedSingle<PiggyBank?> CallPiggyBankInteraction = new();
    /// <summary>
    /// A new signal also has to be listed in All, or ClearOrder misses it. Keep All below these
    /// fields: static initialisers run in textual order, so placed higher it would capture nulls.
    /// </summary>
    public static readonly ActionSortedSingle<object?> CallOnFinishPressArea = new();

    /// <summary>Every signal of the table, for clearing them together.</summary>
    public static IReadOnlyList<Velmora.Core.IActionSortedClear> All { get; } = new Velmora.Core.IActionSortedClear[]
    {
        CallOnPointerDown, CallOnDrag, CallOnPointerUp, CallLevelCreating, CallLevelCreated, CallLevelDestroying,
        CallLevelDestroyed, CallPlay, CallLevelEnd, CallNextLevel, CallSpendMoney, CallGainMoney, CallPressCreated,
        CallPlinkoTutorialStart, CallPlinkoTutorialEnd, CallPressRateUpgraded, CallPressRateAnimationSpeedUpdated,
        CallPressRateWallInteraction, CallPressPowerWallInteraction, CallPressPowerUpgraded, CallPiggyBankInteraction,
        CallOnFinishPressArea,
    };

    /// <summary>Removes the listeners of one order from every signal (tests take theirs away with it).</summary>
    public static void ClearOrder(int order)
    {
        // Removes by order alone, whoever registered. LevelManager listens at order 0, so clearing
        // 0 would disconnect it too; use a separate order for listeners meant to be removed this
        // way.
        foreach (var signal in All) signal.ClearOrder(order);
    }
}
