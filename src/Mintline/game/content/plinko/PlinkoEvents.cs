/*
 * Holds the events that carry player, coin and completion notices, so raisers and listeners need
 * no reference to each other.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class PlinkoEvents : Behaviour
{
    [Authored] public EngineEvent<Player> PlayerInteractionEvent = new();
    [Authored] public EngineEvent<Coin> CoinInteractionEvent = new();
    [Authored] public EngineEvent PlinkoCompletedEvent = new();
}
