namespace Velmora.Platform;

/// <summary>
/// Where the attribution service says the install came from. Any field may be empty. <see cref="Adid"/> is the
/// service's device identifier: the plain text leaves it out, so that a log above debug level never holds it.
/// </summary>
public sealed class AttributionRecord
{
    public string Adid { get; set; } = "";
    public string Network { get; set; } = "";
    public string Adgroup { get; set; } = "";
    public string Campaign { get; set; } = "";
    public string Creative { get; set; } = "";
    public string ClickLabel { get; set; } = "";
    public string TrackerName { get; set; } = "";
    public string TrackerToken { get; set; } = "";

    public AttributionRecord Copy() => (AttributionRecord)MemberwiseClone();

    public override string ToString() => Describe(withAdid: false);

    /// <summary>Every field as key=value; the identifier only when asked for (debug traces).</summary>
    public string Describe(bool withAdid)
        => $"adid={(withAdid ? Adid : Adid.Length > 0 ? "(set)" : "")} network={Network} adgroup={Adgroup} campaign={Campaign} creative={Creative} "
           + $"clickLabel={ClickLabel} trackerName={TrackerName} trackerToken={TrackerToken}";
}
