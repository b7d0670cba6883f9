/*
 * Shows a press rate as a factor: 1.05 reads "×1.05".
 */
namespace Mintline.Game;

public sealed class PressRateUpgradePanel : BaseUpgradePanel<float>
{
    public override string Effect(float value) => Factor(value);

    protected override string CueWords => "rate";
}
