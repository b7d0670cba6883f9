using Mintline.Engine;
using Velmora.Advert;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The ad manager: at start it selects one network adaptor (mediation, publisher or none), starts it, and
/// from then on offers one ad object per kind in its slots. Callers always go through a slot, since a network
/// replaces the inert objects with its own once its service is ready.
/// </summary>
public static class MnAdvert
{
    public const string Manual = "MANUAL";

    /// <summary>Set by the first <see cref="Init"/> that gets past its delay.</summary>
    public static bool initStarted;

    public static bool initComplete { get; private set; }

    /// <summary>The chosen network; a network may register itself before <see cref="Init"/> runs.</summary>
    public static Ad_Network? selectedNetwork;

    public static Ad_Banner banner = new();
    public static Ad_Interstitial interstitial = new();
    public static Ad_Rewarded rewarded = new();
    public static Ad_AppOpen appOpen = new();
    public static Ad_MRec mrec = new();
    public static Ad_Offerwall offerwall = new();

    /// <summary>Raised once, when the selected network has finished initialising.</summary>
    public static readonly ActionSortedSingle<object> OnReady = new();

    public static string SelectedSDK => selectedNetwork?.DefineName ?? "";

    // The manager's state belongs to one engine run (one launch); each run starts with the inert objects.
    [EngineReset]
    private static void ResetStatics()
    {
        initStarted = false;
        initComplete = false;
        selectedNetwork = null;
        banner = new Ad_Banner();
        interstitial = new Ad_Interstitial();
        rewarded = new Ad_Rewarded();
        appOpen = new Ad_AppOpen();
        mrec = new Ad_MRec();
        offerwall = new Ad_Offerwall();
        OnReady.ClearAll();
    }

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
    {
        VelmoApp.InitAfterSceneLoad.Register(true, InitAfterSceneLoad, ViewCore.ConstClient, 1);
        // The remote variables live in the mediation service's store, whichever network drives it.
        Analytics.RemoteVariables = static key => AdServices.Mediation.GetRemoteVariable(key);
    }

    public static Task InitAfterSceneLoad(object? value)
    {
        string network = VelmoraSettings.ins?.initNetwork ?? "";
        // With "MANUAL" the game starts the ads itself.
        if (network != Manual) Init(network, 35).Skip();
        return ExtTask.WaitInstant();
    }

    /// <summary>
    /// Chooses and starts the network after <paramref name="delayFrames"/> frames. The first call whose delay
    /// ends decides; a later one does nothing. "NONE" and "MAXSDK" replace a registered network; any other
    /// preference keeps it, and with none registered the mediation adaptor is taken.
    /// </summary>
    public static async Task Init(string preffered, int delayFrames)
    {
        await ExtTask.WaitFrames(delayFrames);
        if (initStarted) return;
        initStarted = true;
        Log.Info("MnAdvert:Init:" + preffered);
        selectedNetwork = preffered switch
        {
            MnAdvertFallback.Name => new MnAdvertFallback(),
            MnMaxSdk.Name => new MnMaxSdk(),
            _ => selectedNetwork,
        };
        selectedNetwork ??= new MnMaxSdk();
        Analytics.LogEvent("admanager_setup", null);
        Log.Info("MnAdvert:SelectedSDK:" + SelectedSDK);
        await selectedNetwork.Init();
        Log.Info("MnAdvert:Init:End");
        initComplete = true;
        OnReady.Invoke(null!, ViewCore.ConstClient).Skip();
    }
}
