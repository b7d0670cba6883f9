using Mintline.Engine;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The publisher's network. It registers itself as the default network at load; once the mediation service
/// (which the publisher's library starts) is ready, it puts the publisher's banner, interstitial and rewarded
/// objects in the slots, with the mediation app-open and MRec objects beside them.
/// </summary>
public sealed class MnZantic : Ad_Network
{
    public const string Name = "ZANTIC";

    public override string DefineName => Name;

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
    {
        if (MnAdvert.selectedNetwork is null) MnAdvert.selectedNetwork = new MnZantic();
    }

    public override async Task Init()
    {
        if (initStep >= 1)
        {
            Log.Warning($"MnZantic:initStep:{initStep}");
            return;
        }
        initStep = 1;
        Log.Info($"MnZantic:initStep:{initStep}");
        // The publisher's library starts with its first use, and starts the mediation service itself.
        _ = AdServices.Publisher;
        var mediation = AdServices.Mediation;
        Log.Info($"MaxSdk:IsInitialized:{mediation.IsInitialized}");
        if (mediation.IsInitialized) OnZanticAdsSdkInitializedEvent();
        else mediation.Initialized += _ => OnZanticAdsSdkInitializedEvent();
        await ExtTask.WaitUntil(() => hasInit, 100);
        await ExtTask.WaitFrames(1);
    }

    public void OnZanticAdsSdkInitializedEvent() => MnThread.ExecuteInThread(() =>
    {
        // The mediation service may report ready more than once; the objects are made once.
        if (hasInit) return;
        Log.Info("MnZantic:OnZanticAdsSdkInitializedEvent");
        MnAdvert.banner = new MedZantic.Ad_Banner();
        MnAdvert.interstitial = new MedZantic.Ad_Interstitial();
        MnAdvert.rewarded = new MedZantic.Ad_Rewarded();
        MnAdvert.appOpen = new MedMaxSdk.Ad_AppOpen();
        MnAdvert.mrec = new MedMaxSdk.Ad_MRec();
        hasInit = true;
    });

    /// <summary>Revenue of any publisher ad: to analytics only.</summary>
    public static void OnAdRevenuePaidEvent(string adType, AdInfo? adInfo)
    {
        if (adInfo is null || Application.IsEditor) return;
        Analytics.LogAdRevenue(adType, adInfo.AdUnitIdentifier, adInfo.NetworkName, adInfo.Revenue);
    }
}
