using Mintline.Engine;

namespace Mintline.Game;

public sealed class PlinkoPlayerDetector : Behaviour, IPlayerInteractable
{
    [Authored] public PlinkoEvents? plinkoEvents;
    [Authored] public Collider? detectorCollider;

    private bool _used;

    public void PlayerInteraction(Player player)
    {
        // The board reacts once, even to a second contact within the same physics step.
        if (_used) return;
        _used = true;
        if (detectorCollider != null) detectorCollider.Enabled = false;
        plinkoEvents?.PlayerInteractionEvent.Invoke(player);
    }
}
