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
        if (platform == RuntimePlatform.Android)
        {
            DataPermissionPanel.Consent_Asked = true;
            DataPermissionPanel.Consent_Analytics = true;
            DataPermissionPanel.Consent_Advertising = true;
        }
        string? network = LaunchNetwork ?? platform switch
        {
            RuntimePlatform.IPhonePlayer => "",
            RuntimePlatform.Android => MnAdvertFallback.Name,
            _ => null,
        };
        if (network is not null) MnAdvert.Init(network, 0).Skip();
    }
}
