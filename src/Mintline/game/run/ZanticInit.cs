using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>
/// The platform's start of the ads, once per launch when the first frame begins: on iPhone the ad manager
/// keeps whichever network registered itself; on Android consent is marked as asked and granted and the
/// no-ads network is taken; elsewhere nothing. The framework's own start waits 35 frames, so this call
/// decides the network.
/// </summary>
public static class ZanticInit
{
    /// <summary>The network a tester asked for (--ad-network), instead of the platform's; a launch setting that engine restarts keep.</summary>
    public static string? LaunchNetwork { get; set; }

    /// <summary>The networks --ad-network takes.</summary>
    public static readonly string[] Networks = { MnAdvertFallback.Name, MnMaxSdk.Name, MnZantic.Name };

    [EngineStartup(StartupMoment.FirstFrame)]
    public static void InitSdk()
    {
        var platform = Application.Platform;
        if (platform == RuntimePlatform.Android) MarkConsentGranted();
        string? network = LaunchNetwork ?? platform switch
        {
            RuntimePlatform.IPhonePlayer => "",
            RuntimePlatform.Android => MnAdvertFallback.Name,
            _ => null,
        };
        if (network is not null) MnAdvert.Init(network, 0).Skip();
    }

    // Marking consent given is never a reason to ask for it. A consent changed by a setter asks for the screen
    // if anything is still missing, so with both consents refused by an earlier launch the first mark would
    // bring the screen up over the game before the second mark made it needless: the marks reach no screen.
    private static void MarkConsentGranted()
    {
        var screen = DataPermissionPanel.ScreenSeam;
        DataPermissionPanel.ScreenSeam = null;
        try
        {
            DataPermissionPanel.Consent_Asked = true;
            DataPermissionPanel.Consent_Analytics = true;
            DataPermissionPanel.Consent_Advertising = true;
        }
        finally
        {
            DataPermissionPanel.ScreenSeam = screen;
        }
    }
}
