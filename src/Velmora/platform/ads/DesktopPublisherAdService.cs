using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// The desktop's publisher ad service, layered on the desktop mediation service as the publisher's own
/// library is layered on the real one: a while after it is first used it starts the mediation service with
/// the publisher's key, then keeps an interstitial loaded (again after a failure, a show or an expiry) and
/// turns the mediation callbacks of its own units into the publisher's callbacks. Its work runs on the main
/// thread; its callbacks arrive on thread-pool threads.
/// </summary>
public sealed class DesktopPublisherAdService : IPublisherAdService
{
    private readonly IMediationService _mediation;
    private readonly PublisherStandInSettings _settings;
    private readonly Random _random;
    private readonly AdServiceThreads.CallbackChannel _channel = new();
    private bool _started;
    private bool _bannerCreated;
    private bool _keepBannerFresh;
    private bool _rewardEarned;

    public DesktopPublisherAdService(IMediationService mediation, PublisherStandInSettings settings, int seed)
    {
        _mediation = mediation;
        _settings = settings;
        _random = new Random(seed);
        Subscribe();
    }

    public string BannerAdUnit => _settings.BannerUnit;
    public string InterstitialAdUnit => _settings.InterstitialUnit;
    public string RewardedAdUnit => _settings.RewardedUnit;

    public bool AdaptiveBanners { get; private set; }
    public double LastAdDisplayTime { get; private set; }

    public event Action? BannerLoaded;
    public event Action<string>? BannerFailed;
    public event Action? BannerExpanded;
    public event Action? BannerCollapsed;
    public event Action? BannerClicked;
    public event Action<string>? InterstitialLoaded;
    public event Action<string>? InterstitialFailed;
    public event Action? InterstitialShown;
    public event Action<string>? InterstitialExpired;
    public event Action? InterstitialDismissed;
    public event Action? InterstitialClicked;
    public event Action<string>? RewardedLoaded;
    public event Action<string, string>? RewardedFailed;
    public event Action? RewardedShown;
    public event Action? RewardedFailedToPlay;
    public event Action? RewardedClosed;
    public event Action? RewardedClicked;
    public event Action? RewardedLeavingApplication;
    public event Action? RewardedReceived;
    public event Action<bool>? RewardedResult;

    private void Raise(Action? callback)
    {
        if (callback is not null) _channel.Post(callback);
    }

    /// <summary>Starts the service once: after its delay it starts the mediation service, unless that runs already.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        if (_settings.Failure == StandInFailure.NeverInitialise)
        {
            Log.Info("PublisherAdsStandIn:set never to start (" + AdStandInSettings.File + ")");
            return;
        }
        AdServiceThreads.After(_settings.InitSeconds, () =>
        {
            if (_mediation.IsInitialized)
            {
                LoadInterstitial();
                return;
            }
            _mediation.SetSdkKey(_settings.SdkKey);
            _mediation.Initialize();
        });
    }

    // The mediation callbacks come on other threads; the service handles them on the main thread.
    private static Action<string, T> OnMain<T>(string ownUnit, Action<T> handle)
        => (unit, value) =>
        {
            if (unit == ownUnit) AdServiceThreads.OnMain(() => handle(value));
        };

    private void Subscribe()
    {
        _mediation.Initialized += _ => AdServiceThreads.OnMain(LoadInterstitial);

        var i = _mediation.Interstitial;
        i.Loaded += OnMain<AdInfo>(InterstitialAdUnit, info => Raise(() => InterstitialLoaded?.Invoke(info.NetworkName)));
        i.LoadFailed += OnMain<MediationError>(InterstitialAdUnit, error =>
        {
            Raise(() => InterstitialFailed?.Invoke(error.ToString()));
            AdServiceThreads.After(_settings.RetrySeconds, LoadInterstitial);
        });
        i.Displayed += OnMain<AdInfo>(InterstitialAdUnit, _ => Raise(InterstitialShown));
        // The publisher has no display-failure callback: a loaded ad that cannot be shown is reported as expired.
        i.DisplayFailed += (u, error, info) =>
        {
            if (u == InterstitialAdUnit) AdServiceThreads.OnMain(() => Expire(info + " " + error));
        };
        i.Hidden += OnMain<AdInfo>(InterstitialAdUnit, _ =>
        {
            Raise(InterstitialDismissed);
            LoadInterstitial();
        });
        i.Clicked += OnMain<AdInfo>(InterstitialAdUnit, _ => Raise(InterstitialClicked));

        var r = _mediation.Rewarded;
        r.Loaded += OnMain<AdInfo>(RewardedAdUnit, info => Raise(() => RewardedLoaded?.Invoke(info.NetworkName)));
        r.LoadFailed += OnMain<MediationError>(RewardedAdUnit, error => Raise(() => RewardedFailed?.Invoke(error.Code.ToString(), error.Message)));
        r.Displayed += OnMain<AdInfo>(RewardedAdUnit, _ =>
        {
            _rewardEarned = false;
            Raise(RewardedShown);
        });
        r.DisplayFailed += (u, _, _) =>
        {
            if (u == RewardedAdUnit) AdServiceThreads.OnMain(() => Raise(RewardedFailedToPlay));
        };
        r.RewardReceived += (u, _, _) =>
        {
            if (u == RewardedAdUnit) AdServiceThreads.OnMain(() =>
            {
                _rewardEarned = true;
                Raise(RewardedReceived);
            });
        };
        r.Hidden += OnMain<AdInfo>(RewardedAdUnit, _ =>
        {
            bool earned = _rewardEarned;
            Raise(RewardedClosed);
            Raise(() => RewardedResult?.Invoke(earned));
        });
        r.Clicked += OnMain<AdInfo>(RewardedAdUnit, _ =>
        {
            Raise(RewardedClicked);
            Raise(RewardedLeavingApplication);
        });

        var b = _mediation.Banner;
        b.Loaded += OnMain<AdInfo>(BannerAdUnit, _ => Raise(BannerLoaded));
        b.LoadFailed += OnMain<MediationError>(BannerAdUnit, error =>
        {
            Raise(() => BannerFailed?.Invoke(error.ToString()));
            if (_keepBannerFresh) AdServiceThreads.After(_settings.RetrySeconds, () => _mediation.Banner.Load(BannerAdUnit));
        });
        b.Expanded += OnMain<AdInfo>(BannerAdUnit, _ => Raise(BannerExpanded));
        b.Collapsed += OnMain<AdInfo>(BannerAdUnit, _ => Raise(BannerCollapsed));
        b.Clicked += OnMain<AdInfo>(BannerAdUnit, _ => Raise(BannerClicked));
    }

    private void LoadInterstitial()
    {
        if (!_started || !_mediation.IsInitialized || _mediation.Interstitial.IsReady(InterstitialAdUnit)) return;
        _mediation.Interstitial.Load(InterstitialAdUnit);
    }

    private void Expire(string text)
    {
        Raise(() => InterstitialExpired?.Invoke(text));
        LoadInterstitial();
    }

    public void SetAdaptiveBanners(bool on) => AdaptiveBanners = on;

    public void LoadBanner(bool keepFresh)
    {
        _keepBannerFresh = keepFresh;
        if (!_bannerCreated)
        {
            // The publisher decides where its banner goes.
            _mediation.Banner.Create(BannerAdUnit, MediationBannerPosition.BottomCenter);
            _mediation.Banner.SetBackgroundColor(BannerAdUnit, Color.White);
            _bannerCreated = true;
        }
        _mediation.Banner.Load(BannerAdUnit);
    }

    public void HideBanner() => _mediation.Banner.Hide(BannerAdUnit);

    public void SetLastAdDisplayTime(double seconds) => LastAdDisplayTime = seconds;

    public void ShowInterstitial()
    {
        if (!_mediation.Interstitial.IsReady(InterstitialAdUnit))
        {
            Expire("no interstitial loaded");
            return;
        }
        if (_random.NextDouble() < _settings.ExpireRate)
        {
            // The request ends without an ad, as when an ad kept too long is no longer valid.
            Expire("the loaded interstitial expired");
            return;
        }
        _mediation.Interstitial.Show(InterstitialAdUnit, null);
    }

    public bool IsRewardedVideoAvailable() => _mediation.Rewarded.IsReady(RewardedAdUnit);

    public void ShowRewardedVideo() => _mediation.Rewarded.Show(RewardedAdUnit, null);
}
