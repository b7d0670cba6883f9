/*
 * Handles entry to the finish area by raising the game-wide finish signal before the press's own
 * event, and throws coins with the finish-area throw.
 */
using Velmora;

namespace Mintline.Game;

public sealed class PressCylinderFinishPressAreaDetector : BaseCylinderPressAreaDetector<FinishPressArea>
{
    protected override Action EnterPressAreaAction => EnterPressArea;

    public void EnterPressArea()
    {
        GameSignals.CallOnFinishPressArea.Invoke(null).Skip();
        pressEvents?.EnterFinishPressAreaEvent.Invoke();
    }

    public override void ThrowAction() => Throw((p, c) => p.ThrowCoinFromFinishPressArea(c));
}
