using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The wall's trigger: the player's contact and the coins' ray target.</summary>
public sealed class WallCollider : Behaviour, IPlayerInteractable, ICoinRaycastTarget
{
    [Authored] public Collider? wallCollider;
    [Authored] public WallEvents? wallEvents;
    [Authored] public Transform? coinTarget;
    [Authored] public Vector3 maxColliderSize = new(5f, 4f, 0.5f);

    protected override void Start()
    {
        if (GetComponentInParent<WallHolder>(true) == null) if (wallCollider is BoxCollider box) box.Size = maxColliderSize;
    }

    public void PlayerInteraction(Player player)
    {
        // A locked, passed or group-disabled wall ignores a contact reported in the step it was switched off.
        if (wallCollider != null && !wallCollider.Enabled) return;
        if (wallCollider != null) wallCollider.Enabled = false;
        wallEvents?.PlayerInteractionEvent.Invoke(player);
    }

    public Transform GetCoinTarget() => coinTarget ?? Transform;

    public void CoinReachedToTarget(Coin coin)
    {
        wallEvents?.CoinInteractionEvent.Invoke(coin);
        FeedbackEffects.Raise(Cue.CoinOnWall, GetCoinTarget().Position);
    }

    public void ColliderActivation(bool active)
    {
        if (wallCollider != null) wallCollider.Enabled = active;
    }
}
