/*
 * Writes the applied level's table value to GameData.FinishFactor as a float.
 */
namespace Mintline.Game;

public sealed class FinishUpgrade : BaseUpgrade<float>
{
    protected override void Apply(int level) => GameData.FinishFactor = Value(level);
}
