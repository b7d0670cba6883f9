using Mintline.Engine;
using Velmora.Advert;
using Velmora.Platform;

namespace Velmora.MedMaxSdk;

/// <summary>What sets the interstitial, app-open and rewarded kinds apart; the rest of their life is <see cref="FullScreenAd"/>.</summary>
internal sealed class FullScreenKind
{
    public required string Name { get; init; }
    public required string AdType { get; init; }
    public required bool Rewarded { get; init; }

    /// <summary>The event logged when a show fails to display; null for none.</summary>
    public required string? DisplayFailedEvent { get; init; }

    public required Func<float> FirstLoadDelay { get; init; }
    public required Func<IMediationService, IFullScreenAds> Calls { get; init; }

    // The hub's callbacks are read when raised, since services attach to them at any time.
    public required Action<bool> Ready { get; init; }
    public required Action Start { get; init; }
    public required Action Click { get; init; }
    public required Action<bool> Close { get; init; }
    public required Action<Action<bool>?, Action<bool>?> SetCallerSlots { get; init; }
}

/// <summary>
/// One full-screen ad unit of the mediation service: it loads in the background and retries after failures,
/// reports availability changes, pauses the game while an ad shows, reports each step to analytics and to
/// the hub, and passes revenue on. Service callbacks arrive on other threads and only queue their work here.
/// </summary>
internal sealed class FullScreenAd
{
    private readonly Ad_Base _ad;
    private readonly FullScreenKind _kind;
    private readonly string _key;
    private readonly LoadGate _gate = new();

    public FullScreenAd(Ad_Base ad, FullScreenKind kind, string key)
    {
        _ad = ad;
        _kind = kind;
        _key = key ?? "";
        MnThread.ExecuteInThread(SetUp);
    }

    private IFullScreenAds Service => _kind.Calls(AdServices.Mediation);

    private void SetUp()
    {
        _ad.AdType = _kind.AdType;
        var s = Service;
        s.Loaded += (unit, info) => Queue(unit, () => OnLoaded(info));
        s.LoadFailed += (unit, error) => Queue(unit, () => OnLoadFailed(unit, error));
        s.Displayed += (unit, info) => Queue(unit, () => OnDisplayed(info));
        s.DisplayFailed += (unit, error, info) => Queue(unit, () => OnDisplayFailed(unit, error, info));
        s.Hidden += (unit, info) => Queue(unit, () => OnHidden(info));
        s.Clicked += (unit, _) => Queue(unit, _kind.Click);
        s.RevenuePaid += (unit, info) => Queue(unit, () => MnMaxSdk.OnAdRevenuePaidEvent(_ad.AdType, info));
        if (_kind.Rewarded) s.RewardReceived += (unit, _, info) => Queue(unit, () => OnRewardReceived(info));
        Load(_kind.FirstLoadDelay()).Skip();
    }

    // Callbacks of other units (the same service calls serve every unit of the format) are not ours.
    private void Queue(string unit, Action work)
    {
        if (unit == _key) MnThread.ExecuteInThread(work);
    }

    public bool IsAvailable()
    {
        bool available = !DataPermissionPanel.isConsentScreenVisibile && _key.Length > 0 && _ad.hasRequested && Service.IsReady(_key);
        return AdReports.Availability(_ad, available, _kind.Ready);
    }

    public async Task Load(float delaySeconds)
    {
        if (!await _gate.Wait(delaySeconds)) return;
        if (IsAvailable() || _key.Length == 0) return;
        _gate.RequestInFlight = true;
        Service.Load(_key);
        _ad.hasRequested = true;
    }

    public void Show(string source, Action<bool>? onClose, Action<bool>? onReward)
    {
        VelmoApp.SetPause(true);
        _ad.Source = source;
        _kind.SetCallerSlots(onClose, onReward);
        if (IsAvailable())
        {
            Analytics.LogAdWillDisplay(_ad.AdType, _ad.Source, _ad.Network);
            Service.Show(_key, _ad.Source);
            return;
        }
        Log.Warning(_kind.Name + ":IsAvailable:false");
        EndUnshown();
    }

    private void EndUnshown()
    {
        if (_kind.Rewarded) Ad_Rewarded.OnReward(false, 0).Skip();
        OnClosed(false, 0).Skip();
    }

    public async Task OnClosed(bool result, float delaySeconds)
    {
        await AdReports.Delay(delaySeconds);
        VelmoApp.SetPause(false);
        IsAvailable();
        _kind.Close(result);
        Load(2f).Skip();
    }

    private void FromInfo(AdInfo info)
    {
        _ad.AdType = info.AdFormat;
        _ad.Network = info.NetworkName;
    }

    private void OnLoaded(AdInfo info)
    {
        _gate.RequestInFlight = false;
        FromInfo(info);
        IsAvailable();
    }

    private void OnLoadFailed(string unit, MediationError error)
    {
        _gate.RequestInFlight = false;
        Log.Warning("OnAdLoadFailedEvent:" + unit + ":errorInfo:" + error);
        IsAvailable();
        Load(10f).Skip();
    }

    private void OnDisplayed(AdInfo info)
    {
        FromInfo(info);
        Analytics.LogAdStarted(_ad.AdType, _ad.Source, _ad.Network, info.Revenue);
        _kind.Start();
    }

    private void OnDisplayFailed(string unit, MediationError error, AdInfo info)
    {
        Log.Warning("OnAdDisplayFailedEvent:" + unit + ":" + info + ":errorInfo:" + error);
        if (_kind.DisplayFailedEvent is { } name)
            Analytics.LogEvent(name, new Dictionary<string, object?> { ["reason"] = "errorCode: " + error.Code + " adUnitId: " + unit });
        EndUnshown();
    }

    private void OnRewardReceived(AdInfo info)
    {
        _ad.AdType = info.AdFormat;
        Analytics.LogAdDisplayed(_ad.AdType, _ad.Source);
        Ad_Rewarded.OnReward(true, 0).Skip();
    }

    private void OnHidden(AdInfo info)
    {
        // A rewarded ad was reported watched when its reward came; the others are reported now.
        if (!_kind.Rewarded)
        {
            _ad.AdType = info.AdFormat;
            Analytics.LogAdDisplayed(_ad.AdType, _ad.Source);
        }
        OnClosed(true, 1f).Skip();
    }
}
