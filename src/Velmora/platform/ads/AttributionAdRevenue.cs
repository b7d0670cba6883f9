using System.Globalization;

namespace Velmora.Platform;

/// <summary>One ad impression's revenue as the attribution service takes it.</summary>
public sealed record AttributionAdRevenue(string Source, double Revenue, string Currency, string Network, string AdUnit, string Placement)
{
    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} network={3} unit={4} placement={5}", Source, Revenue, Currency, Network, AdUnit, Placement);
}
