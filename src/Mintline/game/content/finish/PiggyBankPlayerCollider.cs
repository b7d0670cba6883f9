/*
 * Lets the player react to touching the piggy bank first, then tells the bank, if set.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class PiggyBankPlayerCollider : Behaviour, IPlayerInteractable
{
    [Authored] public PiggyBank? piggyBank;

    public void PlayerInteraction(Player player)
    {
        player.PiggyBankInteraction();
        piggyBank?.PlayerInteraction();
    }
}
