/*
 * Runs one interstitial across two services: the publisher reports its life and shows it, while
 * the mediation service answers whether the publisher's unit is ready and reports revenue. Show
 * pauses the game and stores the caller's callback; the dismissed and expired callbacks, or a
 * failed availability check, lead to OnClosed, which resumes the game and raises the close.
 * Callbacks are queued through MnThread.ExecuteInThread first.
 */
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora.MedZantic;

/// <summary>The publisher's interstitial: loaded by the publisher's service, shown through its paced interstitial call.</summary>
public sealed class Ad_Interstitial : Advert.Ad_Interstitial
{
    public Ad_Interstitial() => MnThread.ExecuteInThread(SetUp);

    private static IPublisherAdService Publisher => AdServices.Publisher;

    private void SetUp()
    {
        AdType = "INTERSTITIAL";
        var p = Publisher;
        p.InterstitialLoaded += info => MnThread.ExecuteInThread(() =>
        {
            Network = info;
            // Called for its side effect: the result is dropped, but the check passes the new
            // state to AdReports together with OnReady_Interstitial.
            IsAvailable(Default);
        });
        p.InterstitialFailed += error => MnThread.ExecuteInThread(() =>
        {
            Log.Warning("Ad_Interstitial:OnZanticAdsInterstitialFailedEvent:" + error);
            IsAvailable(Default);
            Load().Skip();
        });
        p.InterstitialShown += static () => MnThread.ExecuteInThread(static () => MnEvents.OnStart_Interstitial());
        p.InterstitialExpired += info => MnThread.ExecuteInThread(() =>
        {
            Log.Warning("Ad_Interstitial:OnZanticAdsInterstitialExpiredEvent:" + info);
            OnClosed(false, 1f).Skip();
        });
        p.InterstitialDismissed += () => MnThread.ExecuteInThread(() =>
        {
            // OnClosed waits 1 second before it resumes the game, so the analytics call below runs
            // before the close is raised.
            OnClosed(true, 1f).Skip();
            Analytics.LogAdDisplayed(AdType, Source);
        });
        p.InterstitialClicked += static () => MnThread.ExecuteInThread(static () => MnEvents.OnClick_Interstitial());
        AdServices.Mediation.Interstitial.RevenuePaid += (_, info) => MnThread.ExecuteInThread(() => MnZantic.OnAdRevenuePaidEvent(AdType, info));
        Load().Skip();
    }

    public override bool IsAvailable(string placementName)
    {
        bool available = !DataPermissionPanel.isConsentScreenVisibile && AdServices.Mediation.Interstitial.IsReady(Publisher.InterstitialAdUnit);
        return AdReports.Availability(this, available, MnEvents.OnReady_Interstitial);
    }

    /// <summary>Loading belongs to the publisher's service.</summary>
    public Task Load() => ExtTask.WaitInstant();

    public override void Show(string source, Action<bool>? onClose)
    {
        VelmoApp.SetPause(true);
        Source = source;
        // Stored before the availability check, because the failure path also answers through this
        // slot, with false.
        MnEvents.OnClose_Interstitial_Custom = onClose;
        if (IsAvailable(Default))
        {
            Analytics.LogAdWillDisplay(AdType, Source, Network);
            Publisher.SetLastAdDisplayTime(0);
            Publisher.ShowInterstitial();
            return;
        }
        Log.Warning("Ad_Interstitial:IsAvailable:false");
        OnClosed(false, 0f).Skip();
    }

    public async Task OnClosed(bool result, float delaySeconds)
    {
        await AdReports.Delay(delaySeconds);
        // The pause is lifted before the close is raised: a caller that shows another ad from its
        // callback pauses the game again, and a later SetPause(false) would undo that.
        VelmoApp.SetPause(false);
        IsAvailable(Default);
        MnEvents.OnClose_Interstitial(result);
        Load().Skip();
    }
}
