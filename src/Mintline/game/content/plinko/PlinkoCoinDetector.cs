/*
 * Forwards each coin contact to the shared PlinkoEvents; without one the contact is dropped.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class PlinkoCoinDetector : Behaviour, ICoinInteractable
{
    [Authored] public PlinkoEvents? plinkoEvents;

    public void CoinInteraction(Coin coin) => plinkoEvents?.CoinInteractionEvent.Invoke(coin);
}
