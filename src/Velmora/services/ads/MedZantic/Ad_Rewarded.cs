/*
 * Runs one rewarded ad across two services: Load requests the publisher's unit from the mediation
 * service, and the publisher's callbacks then drive the rest. Show pauses the game and fills the
 * close and result slots in MnEvents. An earned reward is raised through the shared static
 * OnReward, a close through OnClosed, and a show that fails goes through EndUnshown, which answers
 * both. OnClosed resumes the game and schedules the next load.
 */
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora.MedZantic;

/// <summary>
/// The publisher's rewarded ad: loaded through the mediation service with the publisher's unit, shown by the
/// publisher's service, which also hears of every impression and completion.
/// </summary>
public sealed class Ad_Rewarded : Advert.Ad_Rewarded
{
    public const string RequestEvent = "Zantic_RequestRewardedAd";

    /// <summary>
    /// Load marks a request as in flight here, and the loaded and failed callbacks clear the mark;
    /// a callback that left it set would leave the gate believing a request is still pending.
    /// </summary>
    private readonly LoadGate _gate = new();

    public Ad_Rewarded() => MnThread.ExecuteInThread(SetUp);

    private static IPublisherAdService Publisher => AdServices.Publisher;

    private void SetUp()
    {
        AdType = "REWARDED";
        var p = Publisher;
        p.RewardedLoaded += info => MnThread.ExecuteInThread(() =>
        {
            _gate.RequestInFlight = false;
            Network = info;
            IsAvailable(Default);
        });
        p.RewardedFailed += (a, b) => MnThread.ExecuteInThread(() =>
        {
            _gate.RequestInFlight = false;
            Log.Warning("Ad_Rewarded:OnZanticAdsRewardedVideoFailedEvent:" + a + ":" + b);
            IsAvailable(Default);
            // A failed load is tried again after 10 seconds, against 2 seconds after a close.
            Load(10f).Skip();
        });
        p.RewardedShown += () =>
        {
            // Told to the outside services at once, from the callback's thread; the rest waits for the main thread.
            Report("_impression");
            MnThread.ExecuteInThread(static () => MnEvents.OnStart_Rewarded());
        };
        p.RewardedFailedToPlay += () => MnThread.ExecuteInThread(() =>
        {
            Log.Warning("Ad_Rewarded:OnZanticAdsRewardedVideoFailedToPlayEvent");
            EndUnshown(1f).Skip();
        });
        p.RewardedReceived += () =>
        {
            Report("_completed");
            MnThread.ExecuteInThread(static () => MedMaxSdk.Ad_Rewarded.OnReward(true, 1f).Skip());
        };
        p.RewardedClosed += () => MnThread.ExecuteInThread(() =>
        {
            // True means that the ad was shown and closed, not that the reward was earned; that
            // goes through OnResult_Rewarded.
            OnClosed(true, 1f).Skip();
            Analytics.LogAdDisplayed(AdType, Source);
        });
        p.RewardedClicked += static () => MnThread.ExecuteInThread(static () => MnEvents.OnClick_Rewarded());
        p.RewardedLeavingApplication += static () => { };
        p.RewardedResult += static _ => { };
        AdServices.Mediation.Rewarded.RevenuePaid += (_, info) => MnThread.ExecuteInThread(() => MnZantic.OnAdRevenuePaidEvent(AdType, info));
        Load(AdRandom.Range(1f, 2f)).Skip();
    }

    /// <summary>"rw_" + the placement + the suffix, to the cloud bridge and to the publisher's analytics with the level played.</summary>
    private void Report(string suffix)
    {
        // With Source "shop" and suffix "_completed" the name is "rw_shop_completed". Source is
        // the one set by the latest Show.
        string name = "rw_" + Source + suffix;
        MnFirebase.LogEvent(name);
        AdServices.PublisherAnalytics.CustomEvent(name, Analytics.lastPlayedLevel, null);
    }

    public override bool IsAvailable(string placementName)
    {
        bool available = !DataPermissionPanel.isConsentScreenVisibile && Publisher.IsRewardedVideoAvailable();
        return AdReports.Availability(this, available, MnEvents.OnReady_Rewarded);
    }

    public async Task Load(float delaySeconds)
    {
        // Stops when the gate refuses or an ad is already available, so a ready ad is not
        // requested again. Availability is checked after the wait, since it can change meanwhile.
        if (!await _gate.Wait(delaySeconds) || IsAvailable(Default)) return;
        // Set before the request goes out, so this write cannot come after a callback's clearing
        // of the mark.
        _gate.RequestInFlight = true;
        AdServices.PublisherAnalytics.AdEvent(RequestEvent, Publisher.RewardedAdUnit, "");
        AdServices.Mediation.Rewarded.Load(Publisher.RewardedAdUnit);
        await ExtTask.WaitInstant();
    }

    public override void Show(string source, Action<bool>? onClose, Action<bool>? onReward)
    {
        VelmoApp.SetPause(true);
        Source = source;
        // Both slots are filled before the availability check, since EndUnshown answers through
        // them.
        MnEvents.OnClose_Rewarded_Custom = onClose;
        MnEvents.OnResult_Rewarded_Custom = onReward;
        if (IsAvailable(Default))
        {
            Analytics.LogAdWillDisplay(AdType, Source, Network);
            Publisher.ShowRewardedVideo();
            return;
        }
        Log.Warning("Ad_Rewarded:IsAvailable:false");
        EndUnshown(0f).Skip();
    }

    // The reward (not earned) before the close, both after the delay: one wait, so their order holds.
    private async Task EndUnshown(float delaySeconds)
    {
        await AdReports.Delay(delaySeconds);
        // Awaited with no delay of its own, so the result handlers have run before OnClosed
        // starts.
        await MedMaxSdk.Ad_Rewarded.OnReward(false, 0f);
        await OnClosed(false, 0f);
    }

    public async Task OnClosed(bool result, float delaySeconds)
    {
        await AdReports.Delay(delaySeconds);
        // Resumes before raising the close, so that a Show started from the caller's callback
        // keeps its own pause.
        VelmoApp.SetPause(false);
        IsAvailable(Default);
        MnEvents.OnClose_Rewarded(result);
        Load(2f).Skip();
    }
}
