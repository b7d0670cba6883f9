namespace Velmora.Platform;

/// <summary>One item the attribution service was asked to send: an event token or an ad revenue.</summary>
public sealed record AttributionItem(string? EventToken, AttributionAdRevenue? AdRevenue)
{
    public override string ToString() => EventToken is not null ? "event " + EventToken : "adRevenue " + AdRevenue;
}
