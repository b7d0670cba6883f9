/*
 * Adds only a type for detectors to match; BasePressArea does the work.
 */
namespace Mintline.Game;

public sealed class FinishPressArea : BasePressArea
{
}
