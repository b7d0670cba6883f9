using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A wall across the road: coins land on it, the player passes it once.</summary>
public abstract class BaseWall : Behaviour
{
    [Authored] public WallCollider? wallCollider;
    [Authored] public WallValue? wallValue;

    public abstract void PlayerInteractionAction(Player player);

    public abstract void CoinInteractionAction(Coin coin);

    /// <summary>Another wall of the group was passed (or this one): no passing, no targeting from now on.</summary>
    public void AWallPicked()
    {
        if (wallCollider?.wallCollider != null) wallCollider.wallCollider.Enabled = false;
    }
}
