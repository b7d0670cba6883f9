using System.ComponentModel;
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The game's options of the debug panel: save deletion, the A/B-test panel, the consent screen, the
/// rating popup and every ad format. Every option is an action, so no property change is ever announced.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
    /// <summary>The placement the ad requests of the panel name, so reports tell them from the game's.</summary>
    public const string Placement = "debug_panel";

    public static int clickDelete;

    public static DebugOptions? Current { get; private set; }

    private bool bannerInit;
    private bool stateBanner;
    private bool stateMREC;
    private SceneObject? mrecRect;

    public event PropertyChangedEventHandler? PropertyChanged
    {
        add { }
        remove { }
    }

    // One engine run is one launch: the press count starts again with it.
    [EngineReset]
    private static void ResetStatics()
    {
        clickDelete = 0;
        Current = null;
    }

    [EngineStartup(StartupMoment.AfterSceneLoad)]
    public static void OnStartup()
    {
        Current = new DebugOptions();
        DebugPanel.AddOptionContainer(Current);
    }

    [EngineStartup(StartupMoment.AfterSceneLoad)]
    public static void PrintInfo() => PrintBuild(LogSeverity.Debug);

    // At start nobody asked for it (the log file and the debug level keep it); a debug-panel press did.
    private static void PrintBuild(LogSeverity severity)
    {
        if (Application.IsEditor) return;
        var settings = VelmoraSettings.ins;
        if (settings is not null) Log.Write(severity, $"buildNumber:{settings.buildNumber}", null, null);
    }

    public void ProjectTest() => Log.Info("ProjectTest");

    /// <summary>The fifth press in this launch deletes every save and quits; the presses need not follow each other.</summary>
    [Category("Velmora")]
    public void DeleteSave_x5()
    {
        int n = clickDelete++;
        if (n == 4) Common.DeleteAllSaveAndQuit();
        else PrintBuild(LogSeverity.Warning);
    }

    [Category("Velmora")]
    public void AbPanel() => Analytics.ShowABTestPanel();

    [Category("Velmora")]
    public void ShowConsent() => DataPermissionPanel.TryShowConsentScreen(true, 0);

    [Category("Velmora")]
    public void RatePopup() => global::Velmora.Utilities.RatePopup.Show();

    // The ad options go through the slots each time: a network replaces the objects when it becomes ready.

    [Category("ADVERT")]
    public void Init_MnAdvert() => MnAdvert.Init("", 0).Skip();

    [Category("ADVERT")]
    public void ShowInterstitial() => MnAdvert.interstitial.Show(Placement, shown => Log.Warning($"Interstitial:OnClose:{shown}"));

    [Category("ADVERT")]
    public void ShowRewarded()
        => MnAdvert.rewarded.Show(Placement, shown => Log.Warning($"Rewarded:OnClose:{shown}"), earned => Log.Warning($"Rewarded:OnReward:{earned}"));

    [Category("ADVERT")]
    public void ShowAppOpen() => MnAdvert.appOpen.Show(Placement, shown => Log.Warning($"AppOpen:OnClose:{shown}"));

    [Category("ADVERT")]
    public void ShowOfferwall() => MnAdvert.offerwall.Show();

    [Category("ADVERT")]
    public void ToggleBanner()
    {
        if (!bannerInit)
        {
            bannerInit = true;
            MnAdvert.banner.Init(new Color(1f, 1f, 1f, 1f), AdViewPosition.BottomCenter);
        }
        if (stateBanner) MnAdvert.banner.Hide();
        else MnAdvert.banner.Show();
        stateBanner = !stateBanner;
    }

    [Category("ADVERT")]
    public void ToggleMREC()
    {
        if (stateMREC)
        {
            MnAdvert.mrec.Hide();
            if (mrecRect != null) EngineObject.Destroy(mrecRect);
            mrecRect = null;
        }
        else
        {
            // A new, empty rectangle: the ad places itself.
            mrecRect = new SceneObject("MRecRect");
            MnAdvert.mrec.Show(mrecRect.AddComponent<RectTransform>());
        }
        stateMREC = !stateMREC;
    }

    [Category("MAXSDK")]
    public void MediationDebugger_Max() => AdServices.Mediation.ShowMediationDebugger();
}
