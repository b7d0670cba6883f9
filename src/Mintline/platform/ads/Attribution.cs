using System.Collections.Concurrent;
using System.Globalization;
using Mintline.Engine;

namespace Mintline.Platform;

/// <summary>One ad impression's revenue as the attribution service takes it.</summary>
public sealed record AttributionAdRevenue(string Source, double Revenue, string Currency, string Network, string AdUnit, string Placement)
{
    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} network={3} unit={4} placement={5}", Source, Revenue, Currency, Network, AdUnit, Placement);
}

/// <summary>The attribution service, as far as the ads use it: ad revenue.</summary>
public interface IAttributionService
{
    void TrackAdRevenue(AttributionAdRevenue revenue);
}

/// <summary>The desktop's attribution service: it keeps what it is sent and shows it in the log at debug level.</summary>
public sealed class DesktopAttribution : IAttributionService
{
    private readonly ConcurrentQueue<AttributionAdRevenue> _revenue = new();

    public IReadOnlyList<AttributionAdRevenue> Revenue => _revenue.ToArray();

    public void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        _revenue.Enqueue(revenue);
        Log.Debug("AttributionStandIn:adRevenue " + revenue);
    }
}
