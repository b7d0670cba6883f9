/*
 * Enables the board's virtual camera on the player-interaction action and disables it on
 * completion; without a camera both do nothing.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class PlinkoCamera : Behaviour
{
    [Authored] public VirtualCamera? cam;

    public void PlayerInteractionAction(Player player)
    {
        if (cam != null) cam.Enabled = true;
    }

    public void PlinkoCompletedAction()
    {
        if (cam != null) cam.Enabled = false;
    }
}
