using Mintline.Engine;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The mediation network: starts the ad-mediation service with the application's key, takes the consent
/// state from it, then puts the mediation banner, interstitial, rewarded, app-open and MRec objects in the
/// slots of <see cref="MnAdvert"/>. Progress: 1 start asked, 2 service ready, 3 ad objects made.
/// </summary>
public sealed class MnMaxSdk : Ad_Network
{
    public const string Name = "MAXSDK";
    public const string RevenueSource = "applovin_max_sdk";

    public override string DefineName => Name;

#if DEBUG
    private const bool DebugBuild = true;
#else
    private const bool DebugBuild = false;
#endif

    /// <summary>The running platform's keys; empty ones when there are no settings.</summary>
    internal static PlatformConfig Keys => VelmoraSettings.ins?.platform ?? new PlatformConfig();

    private static IMediationService Service => AdServices.Mediation;

    public override async Task Init()
    {
        if (initStep > 0)
        {
            Log.Warning($"initStep:{initStep}");
            return;
        }
        initStep = 1;
        Log.Info($"initStep:{initStep}");
        DataPermissionPanel.OnConsentScreenVisibilityChanged += OnConsentScreenVisibilityChanged;
        var service = Service;
        service.Initialized += OnSdkInitialized;
        service.SetVerboseLogging(DebugBuild);
        service.SetCreativeDebuggerEnabled(DebugBuild);
        service.SetSdkKey(Keys.ApplovinKey);
        service.Initialize();
        await ExtTask.WaitUntil(() => hasInit, 100);
        await ExtTask.WaitFrames(1);
    }

    /// <summary>Arrives from the service, on its thread.</summary>
    public void OnSdkInitialized(MediationConfiguration configuration)
    {
        if (initStep >= 2)
        {
            Log.Warning($"initStep:{initStep}");
            return;
        }
        initStep = 2;
        MnThread.ExecuteInThread(() =>
        {
            Log.Info($"initStep:{2}");
            Log.Info("OnSdkInitialized:" + configuration);
            DataPermissionPanel.Consent_Apply = configuration.ConsentDialogState == ConsentDialogState.Applies || Application.IsEditor;
            DataPermissionPanel.TryShowConsentScreen(false, 0);
            if (!DataPermissionPanel.isConsentScreenVisibile) OnConsentScreenVisibilityChanged(false);
            CreateAdUnits();
        });
    }

    public void CreateAdUnits()
    {
        if (initStep >= 3)
        {
            Log.Warning($"initStep:{initStep}");
            return;
        }
        initStep = 3;
        Log.Info($"initStep:{initStep}");
        MnAdvert.banner = new MedMaxSdk.Ad_Banner();
        MnAdvert.interstitial = new MedMaxSdk.Ad_Interstitial();
        MnAdvert.rewarded = new MedMaxSdk.Ad_Rewarded();
        MnAdvert.appOpen = new MedMaxSdk.Ad_AppOpen();
        MnAdvert.mrec = new MedMaxSdk.Ad_MRec();
        hasInit = true;
    }

    public void OnConsentScreenVisibilityChanged(bool value)
    {
        if (!value) OnConsentChanged_Advertising(DataPermissionPanel.Consent_Advertising);
    }

    public void OnConsentChanged_Advertising(bool result)
    {
        Log.Info($"OnConsentChanged_Advertising:{result}");
        Service.SetHasUserConsent(result);
    }

    /// <summary>Revenue of a mediation ad object: to analytics and to the attribution service.</summary>
    public static void OnAdRevenuePaidEvent(string adType, AdInfo? adInfo)
    {
        if (adInfo is null || Application.IsEditor) return;
        Analytics.LogAdRevenue(adType, adInfo.AdUnitIdentifier, adInfo.NetworkName, adInfo.Revenue);
        AdServices.Attribution.TrackAdRevenue(new AttributionAdRevenue(RevenueSource, adInfo.Revenue, "USD", adInfo.NetworkName, adInfo.AdUnitIdentifier, adInfo.Placement ?? ""));
    }
}
