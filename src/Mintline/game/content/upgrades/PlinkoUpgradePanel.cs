/*
 * Shows only the level's ValueFactor, so 1.25 reads "×1.25"; BoxObject is not displayed.
 */
namespace Mintline.Game;

public sealed class PlinkoUpgradePanel : BaseUpgradePanel<PlinkoUpgradeData>
{
    public override string Effect(PlinkoUpgradeData value) => Factor(value.ValueFactor);

    protected override string CueWords => "pots";
}
