/*
 * Adds nothing to BasePressArea; its type ties road areas to their detector.
 */
namespace Mintline.Game;

public sealed class RoadPressArea : BasePressArea
{
}
