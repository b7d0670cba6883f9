using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The player reacts as at a piggy bank, but the level goes on.</summary>
public sealed class FakeFinish : Behaviour, IPlayerInteractable
{
    public void PlayerInteraction(Player player) => player.PiggyBankInteraction();
}
