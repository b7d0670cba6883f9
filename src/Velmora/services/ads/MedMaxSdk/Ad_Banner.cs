/*
 * Turns the mediation service's banner events and the consent screen's visibility changes into one
 * shown-or-hidden state. Init creates the banner and starts the first load; later loads follow a
 * failure or an expansion and pass through the LoadGate. Show and Hide record the wish in
 * wasActive, and RestoreState replays it.
 */
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora.MedMaxSdk;

/// <summary>
/// The mediation service's banner. It remembers whether it should be on screen and reapplies that after
/// each load and each change of the consent screen: a banner shown while the screen is up appears when the
/// screen goes.
/// </summary>
public sealed class Ad_Banner : Advert.Ad_Banner
{
    private readonly string _key;
    private readonly LoadGate _gate = new();

    public Ad_Banner()
    {
        // An empty key leaves the banner inert: Init, Load, Show and Hide make no service call.
        _key = MnMaxSdk.Keys.ApplovinKey_Banner ?? "";
        MnThread.ExecuteInThread(SetUp);
    }

    private static IBannerAds Service => AdServices.Mediation.Banner;

    private void SetUp()
    {
        // Stands until the first load, which replaces it with the format the service reports.
        AdType = "BANNER";
        var s = Service;
        s.Loaded += (unit, info) => Queue(unit, () => OnLoaded(info));
        s.LoadFailed += (unit, error) => Queue(unit, () => OnLoadFailed(unit, error));
        s.Expanded += (unit, _) => Queue(unit, OnExpanded);
        s.Collapsed += (unit, _) => Queue(unit, () => MnEvents.OnVisible_Banner(false));
        s.Clicked += (unit, _) => Queue(unit, () => MnEvents.OnClick_Banner());
        s.RevenuePaid += (unit, info) => Queue(unit, () => MnMaxSdk.OnAdRevenuePaidEvent(AdType, info));
        s.ReviewCreativeIdGenerated += static (_, _, _) => { };
        DataPermissionPanel.OnConsentScreenVisibilityChanged += OnConsentVisibilityChanged;
        DataPermissionPanel.OnConsentWarningVisibilityChanged += OnConsentVisibilityChanged;
    }

    /// <summary>
    /// Drops events of other ad units and hands the rest to MnThread.
    /// </summary>
    private void Queue(string unit, Action work)
    {
        if (unit == _key) MnThread.ExecuteInThread(work);
    }

    /// <summary>The service's position for ours; a value outside the nine positions is bottom-centre.</summary>
    public static MediationBannerPosition ConvertPosition(AdViewPosition position) => position switch
    {
        AdViewPosition.TopLeft => MediationBannerPosition.TopLeft,
        AdViewPosition.TopCenter => MediationBannerPosition.TopCenter,
        AdViewPosition.TopRight => MediationBannerPosition.TopRight,
        AdViewPosition.CenterLeft => MediationBannerPosition.CenterLeft,
        AdViewPosition.Centered => MediationBannerPosition.Centered,
        AdViewPosition.CenterRight => MediationBannerPosition.CenterRight,
        AdViewPosition.BottomLeft => MediationBannerPosition.BottomLeft,
        AdViewPosition.BottomRight => MediationBannerPosition.BottomRight,
        _ => MediationBannerPosition.BottomCenter,
    };

    public override void Init(Color bgColor, AdViewPosition position)
    {
        if (_key.Length == 0) return;
        Log.Info("Ad_Banner:Init");
        Service.Create(_key, ConvertPosition(position));
        Service.SetBackgroundColor(_key, bgColor);
        Load(0f).Skip();
        // Replays a Show or Hide asked for before the banner was created.
        RestoreState();
    }

    /// <summary>
    /// The sooner wait wins: with a 10-second retry pending, a 2-second reload sends the request
    /// and the retry ends without one.
    /// </summary>
    public override async Task Load(float delaySeconds)
    {
        if (!await _gate.Wait(delaySeconds) || _key.Length == 0) return;
        _gate.RequestInFlight = true;
        Service.Load(_key);
    }

    public override void Show()
    {
        // Hide clears wasActive, so the flag must be set after it. While the consent screen is up
        // the method stops there, with the wish remembered.
        Hide();
        wasActive = true;
        if (DataPermissionPanel.isConsentScreenVisibile || _key.Length == 0) return;
        Service.Show(_key);
        Service.StartAutoRefresh(_key);
    }

    public override void Hide()
    {
        wasActive = false;
        if (_key.Length == 0) return;
        Service.Hide(_key);
        Service.StopAutoRefresh(_key);
    }

    public void RestoreState()
    {
        if (wasActive) Show();
        else Hide();
    }

    /// <summary>
    /// The panel updates its flag before raising the change, so Show already sees the new
    /// visibility.
    /// </summary>
    public void OnConsentVisibilityChanged(bool status) => RestoreState();

    private void OnLoaded(AdInfo info)
    {
        _gate.RequestInFlight = false;
        AdType = info.AdFormat;
        Network = info.NetworkName;
        RestoreState();
    }

    private void OnLoadFailed(string unit, MediationError error)
    {
        // Unless cleared, the gate would refuse the retry once its 10 seconds are over.
        _gate.RequestInFlight = false;
        Log.Warning("OnAdLoadFailedEvent:" + unit + ":" + error);
        Load(10f).Skip();
    }

    private void OnExpanded()
    {
        Load(2f).Skip();
        MnEvents.OnVisible_Banner(true);
    }
}
