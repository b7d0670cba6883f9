using System.Collections.Concurrent;
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// The desktop's ad-mediation service. It starts on a worker thread a while after it is asked to, reports a
/// configuration whose consent state comes from the content, fills loads after a random latency at the
/// configured rates, draws the ads it shows on the <see cref="AdOverlay"/> and pays a small random revenue
/// per impression. Its own work runs on the main thread; every callback arrives on a thread-pool thread.
/// </summary>
public sealed class DesktopMediationService : IMediationService
{
    private readonly ConcurrentDictionary<string, string> _variables = new(StringComparer.Ordinal);
    private volatile bool _initialized;
    private bool _starting;
    private string _sdkKey = "";

    public DesktopMediationService(MediationStandInSettings settings, int seed)
    {
        Settings = settings;
        Random = new Random(seed);
        Interstitial = new StandInFullScreenAds(this, "INTER", "interstitial", settings.InterstitialSeconds, rewarded: false);
        Rewarded = new StandInFullScreenAds(this, "REWARDED", "rewarded", settings.RewardedSeconds, rewarded: true);
        Banner = new StandInBannerAds(this);
        var promo = new StandInCrossPromo(this);
        MRec = promo;
        CrossPromo = promo;
    }

    public MediationStandInSettings Settings { get; }

    /// <summary>The service's own draws (latency, fill, network, revenue); never the game's random source.</summary>
    internal Random Random { get; }

    internal AdServiceThreads.CallbackChannel Channel { get; } = new();

    public bool IsInitialized => _initialized;

    public event Action<MediationConfiguration>? Initialized;

    public bool VerboseLogging { get; private set; }
    public bool CreativeDebugger { get; private set; }
    public string SdkKey => _sdkKey;

    /// <summary>The consent last passed to the service; null until the game passes one.</summary>
    public bool? UserConsent { get; private set; }

    public IFullScreenAds Interstitial { get; }
    public IFullScreenAds Rewarded { get; }
    public IBannerAds Banner { get; }
    public IAdViewEvents MRec { get; }
    public ICrossPromo CrossPromo { get; }

    public StandInFullScreenAds InterstitialAds => (StandInFullScreenAds)Interstitial;
    public StandInFullScreenAds RewardedAds => (StandInFullScreenAds)Rewarded;
    public StandInBannerAds BannerAds => (StandInBannerAds)Banner;
    public StandInCrossPromo CrossPromoView => (StandInCrossPromo)CrossPromo;

    public void SetVerboseLogging(bool on) => VerboseLogging = on;

    public void SetCreativeDebuggerEnabled(bool on) => CreativeDebugger = on;

    public void SetSdkKey(string key) => _sdkKey = key ?? "";

    public void SetHasUserConsent(bool granted)
    {
        UserConsent = granted;
        Log.Debug($"MediationStandIn:SetHasUserConsent:{granted}");
    }

    public void Initialize()
    {
        // Asked again once started, it reports again (to whoever subscribed since).
        if (_initialized)
        {
            var again = new MediationConfiguration(Settings.ConsentDialogState, "ZZ");
            Channel.Post(() => Initialized?.Invoke(again));
            return;
        }
        if (_starting) return;
        _starting = true;
        if (Settings.Failure == StandInFailure.NeverInitialise)
        {
            Log.Info("MediationStandIn:set never to start (" + AdStandInSettings.File + ")");
            return;
        }
        if (_sdkKey.Length == 0)
        {
            Log.Warning("MediationStandIn:no SDK key; the service does not start");
            return;
        }
        AdServiceThreads.After(Settings.InitSeconds, () => AdServiceThreads.OnWorker("Mediation stand-in start-up", StartUp));
    }

    private void StartUp()
    {
        foreach (var kv in Settings.RemoteVariables) _variables[kv.Key] = kv.Value;
        var configuration = new MediationConfiguration(Settings.ConsentDialogState, "ZZ");
        _initialized = true;
        Channel.Post(() => Initialized?.Invoke(configuration));
    }

    public string? GetRemoteVariable(string key)
        => _initialized && _variables.TryGetValue(key, out var v) ? v : null;

    /// <summary>The desktop has no debugger view: the service's state goes to the log.</summary>
    public void ShowMediationDebugger()
        => Log.Info($"MediationStandIn:debugger: started={_initialized} key={(_sdkKey.Length > 0 ? "set" : "none")} failure={Settings.Failure} "
                    + $"fill={string.Join(",", Settings.FillRates.Select(kv => kv.Key + "=" + kv.Value))} consent={UserConsent?.ToString() ?? "unset"}");

    // ---------------------------------------------------------------- shared by the formats

    /// <summary>
    /// Answers a load after a random latency: a filled ad, or an error when the service has not started, the
    /// content says every load fails, or the fill rate of the format says no.
    /// </summary>
    internal void Fill(string formatKey, string adUnit, string adFormat, Action<AdInfo> filled, Action<MediationError> failed)
    {
        float latency = Settings.LoadSecondsMin + (float)Random.NextDouble() * MathF.Max(0f, Settings.LoadSecondsMax - Settings.LoadSecondsMin);
        AdServiceThreads.After(latency, () =>
        {
            if (!_initialized) failed(new MediationError(MediationErrorCode.NotInitialized, "the service has not started"));
            else if (Settings.Failure == StandInFailure.FailToLoad) failed(new MediationError(MediationErrorCode.NoFill, "no fill (the content makes every load fail)"));
            else if (Random.NextDouble() >= Settings.FillRate(formatKey)) failed(new MediationError(MediationErrorCode.NoFill, "no fill"));
            else filled(NewAd(adUnit, adFormat));
        });
    }

    private AdInfo NewAd(string adUnit, string adFormat)
    {
        var networks = Settings.Networks;
        string network = networks.Count == 0 ? "Stand-in" : networks[Random.Next(networks.Count)];
        double revenue = Settings.RevenueMin + Random.NextDouble() * Math.Max(0.0, Settings.RevenueMax - Settings.RevenueMin);
        string format = Settings.UnitFormats.TryGetValue(adUnit, out var f) && f.Length > 0 ? f : adFormat;
        return new AdInfo(adUnit, format, network, null, Math.Round(revenue, 6));
    }

    internal bool FailsToDisplay() => Settings.Failure == StandInFailure.FailToDisplay || Random.NextDouble() < Settings.DisplayFailRate;
}
