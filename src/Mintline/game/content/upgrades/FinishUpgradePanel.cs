/*
 * Shows a finish level's value as a factor: 1.5 reads "×1.5".
 */
namespace Mintline.Game;

public sealed class FinishUpgradePanel : BaseUpgradePanel<float>
{
    public override string Effect(float value) => Factor(value);

    protected override string CueWords => "cash";
}
