/*
 * Supplies the base detector with the wall area's entry event and its own coin throw.
 */
namespace Mintline.Game;

public sealed class PressCylinderWallPressAreaDetector : BaseCylinderPressAreaDetector<WallPressArea>
{
    protected override Action EnterPressAreaAction => () => pressEvents?.EnterWallPressAreaEvent.Invoke();

    public override void ThrowAction() => Throw((p, c) => p.ThrowCoinFromWallPressArea(c));
}
