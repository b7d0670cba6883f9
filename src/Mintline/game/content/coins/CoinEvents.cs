/*
 * Decouples Coin from the components that react to it: Coin's methods invoke these events, and
 * typed ones pass along the board, hand transform or pot that the receiver needs.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The coin's event hub; receivers are bound in the coin template.</summary>
public sealed class CoinEvents : Behaviour
{
    [Authored] public EngineEvent GoToTreadmillEvent = new();
    [Authored] public EngineEvent GoToWallEvent = new();
    [Authored] public EngineEvent GoToPiggyBankEvent = new();
    [Authored] public EngineEvent<Plinko> PlinkoInteractionEvent = new();
    [Authored] public EngineEvent<Transform> PlinkoSpawnInHandEvent = new();
    [Authored] public EngineEvent DropForPlinkoEvent = new();
    [Authored] public EngineEvent<CoinPot> CoinPotInteractionEvent = new();
}
