namespace Mintline.Population;

/// <summary>
/// The chance that a player comes back on a day: it falls with the days since install and rises with what the
/// player has gained so far, so a change to the economy can move retention.
/// p = clamp(base - perLogDay * ln(1 + days) + perLogGain * ln(1 + money / gainScale) + perUpgrade * upgrades, floor, ceiling)
/// </summary>
public sealed record ReturnModel(double Base, double PerLogDay, double PerLogGain, double GainScale, double PerUpgrade, double Floor, double Ceiling)
{
    public double Chance(int daysSinceInstall, double money, int upgrades)
        => Math.Clamp(Base - PerLogDay * Math.Log(1 + daysSinceInstall) + PerLogGain * Math.Log(1 + Math.Max(0, money) / GainScale) + PerUpgrade * upgrades, Floor, Ceiling);

    /// <summary>Whether the player comes back that day: one draw of the device's own stream for that day.</summary>
    public bool Returns(int seed, int device, int daysSinceInstall, double money, int upgrades)
        => Draws.Unit(seed, device, Draws.ReturnStream, daysSinceInstall) < Chance(daysSinceInstall, money, upgrades);
}
