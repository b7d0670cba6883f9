/*
 * Supplies the base detector with the road area's entry event and its own coin throw.
 */
namespace Mintline.Game;

public sealed class PressCylinderRoadPressAreaDetector : BaseCylinderPressAreaDetector<RoadPressArea>
{
    protected override Action EnterPressAreaAction => () => pressEvents?.EnterRoadPressAreaEvent.Invoke();

    public override void ThrowAction() => Throw((p, c) => p.ThrowCoinFromRoadPressArea(c));
}
