/*
 * Hands itself to the IPlayerInteractable on a collider it enters, if there is one. The public
 * methods turn interactions into PlayerEvents for the bound receivers, and do nothing while
 * playerEvents is unset.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The player's root: passes its contacts to what it touches.</summary>
public sealed class Player : Behaviour
{
    [Authored] public PlayerEvents? playerEvents;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        other.GetComponent<IPlayerInteractable>()?.PlayerInteraction(this);
    }

    public void PlinkoInteraction(Plinko plinko) => playerEvents?.PlinkoInteractionEvent.Invoke(plinko);

    public void PlinkoCompletedAction(Plinko plinko) => playerEvents?.PlinkoCompletedEvent.Invoke(plinko);

    public void PiggyBankInteraction() => playerEvents?.PiggyBankInteractionEvent.Invoke();
}
