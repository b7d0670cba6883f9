using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// The outside services the ads reach: the mediation service, the publisher's ad and analytics services and
/// the attribution service. On the desktop each is a stand-in set up from <see cref="Settings"/> (the attribution
/// service from <see cref="AttributionSettings"/>); a test may
/// put its own in place. All belong to one engine run.
/// </summary>
public static class AdServices
{
    private static AdStandInSettings? _settings;
    private static AttributionStandInSettings? _attributionSettings;
    private static IMediationService? _mediation;
    private static IPublisherAdService? _publisher;
    private static IPublisherAnalytics? _publisherAnalytics;
    private static IAttributionService? _attribution;

    [EngineReset]
    private static void ResetStatics()
    {
        _settings = null;
        _attributionSettings = null;
        _mediation = null;
        _publisher = null;
        _publisherAnalytics = null;
        _attribution = null;
    }

    /// <summary>How the stand-ins behave: the shipped content file unless set.</summary>
    public static AdStandInSettings Settings
    {
        get => _settings ??= AdStandInSettings.LoadShipped();
        set => _settings = value;
    }

    /// <summary>How the attribution stand-in behaves: the shipped content file unless set.</summary>
    public static AttributionStandInSettings AttributionSettings
    {
        get => _attributionSettings ??= AttributionStandInSettings.LoadShipped();
        set => _attributionSettings = value;
    }

    // The services draw from sources of their own, seeded from the run's seed, so their draws never move the game's.
    private static int Seed(int salt) => unchecked(EngineHost.Settings.Seed * 31 + salt);

    public static IMediationService Mediation
    {
        get => _mediation ??= new DesktopMediationService(Settings.Mediation, Seed(1));
        set => _mediation = value;
    }

    /// <summary>The publisher's ad service; the first use starts it (the publisher's library starts itself).</summary>
    public static IPublisherAdService Publisher
    {
        get
        {
            if (_publisher is not null) return _publisher;
            var desktop = new DesktopPublisherAdService(Mediation, Settings.Publisher, Seed(2));
            _publisher = desktop;
            desktop.Start();
            return _publisher;
        }
        set => _publisher = value;
    }

    /// <summary>The publisher's analytics service; the first use starts it.</summary>
    public static IPublisherAnalytics PublisherAnalytics
    {
        get
        {
            if (_publisherAnalytics is not null) return _publisherAnalytics;
            // Callback threads use it too: the first one to make it wins.
            var desktop = new DesktopPublisherAnalytics(Settings.PublisherAnalytics);
            if (Interlocked.CompareExchange(ref _publisherAnalytics, desktop, null) is { } other) return other;
            desktop.Start();
            return desktop;
        }
        set => _publisherAnalytics = value;
    }

    public static IAttributionService Attribution
    {
        get => _attribution ??= new DesktopAttribution(AttributionSettings);
        set => _attribution = value;
    }
}
