using System.Globalization;

namespace Velmora.Platform;

/// <summary>One ad as the mediation service describes it; revenue in US dollars.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string? Placement, double Revenue)
{
    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[adUnit={0} format={1} network={2} placement={3} revenue={4}]", AdUnitIdentifier, AdFormat, NetworkName, Placement ?? "", Revenue);
}
