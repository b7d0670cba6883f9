namespace Mintline.Game;

/// <summary>Called by the player when it enters a trigger volume whose object carries it.</summary>
public interface IPlayerInteractable
{
    void PlayerInteraction(Player player);
}
