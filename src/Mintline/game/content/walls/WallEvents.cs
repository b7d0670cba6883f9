/*
 * Carries contacts reported by WallCollider and WallLock to the handlers that WallBuilder and
 * WallHolder attach.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class WallEvents : Behaviour
{
    [Authored] public EngineEvent<Player> PlayerInteractionEvent = new();
    [Authored] public EngineEvent<Coin> CoinInteractionEvent = new();
    [Authored] public EngineEvent<Coin> LockCoinInteractionEvent = new();
}
