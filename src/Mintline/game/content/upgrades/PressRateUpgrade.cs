/*
 * Copies the applied level's rate to PlayerAbilities.PressRate; its Upgraded hook raises
 * CallPressRateUpgraded.
 */
using Velmora;

namespace Mintline.Game;

public sealed class PressRateUpgrade : BaseUpgrade<float>
{
    protected override void Apply(int level) => PlayerAbilities.PressRate = Value(level);

    protected override void Upgraded() => GameSignals.CallPressRateUpgraded.Invoke(null).Skip();
}
