namespace Velmora.Advert;

/// <summary>
/// The state every ad kind shares. The kinds of this namespace are inert: until a network puts its own
/// objects in the slots of <see cref="MnAdvert"/> (and for good under the no-ads network) every ad answers
/// at once that it was not shown.
/// </summary>
public class Ad_Base
{
    public const string Default = "default";

    /// <summary>A load was requested from the service.</summary>
    public bool hasRequested;

    /// <summary>The last known availability.</summary>
    public bool isAvaible;

    public string source = Default;
    public string adType = Default;
    public string network = Default;

    /// <summary>The placement label of the last show request; empty stores "default".</summary>
    public string Source
    {
        get => source;
        set => source = string.IsNullOrEmpty(value) ? Default : value;
    }

    /// <summary>Empty values are ignored: a service that reports no format keeps the one known.</summary>
    public string AdType
    {
        get => adType;
        set
        {
            if (!string.IsNullOrEmpty(value)) adType = value;
        }
    }

    /// <summary>The network that served the ad; empty stores "default".</summary>
    public string Network
    {
        get => network;
        set => network = string.IsNullOrEmpty(value) ? Default : value;
    }

    public virtual bool IsAvailable(string placementName) => isAvaible;
}
