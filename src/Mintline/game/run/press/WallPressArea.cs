/*
 * Adds nothing to BasePressArea; its type ties wall areas to their detector.
 */
namespace Mintline.Game;

public sealed class WallPressArea : BasePressArea
{
}
