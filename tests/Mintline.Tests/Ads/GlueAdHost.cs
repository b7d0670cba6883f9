using Mintline.Engine;
using Mintline.Game;
using TestSupport;
using Velmora;
using Velmora.Platform;

namespace Mintline.Tests.Ads;

/// <summary>The ads started as the game starts them: the framework's ad host with the game's start-up glue and a tester's --ad-network.</summary>
internal static class GlueAdHost
{
    public static AdHost Start(RuntimePlatform platform, string initNetwork = MnAdvert.Manual, string? launchNetwork = null,
        Action<AdStandInSettings>? services = null, Action? beforeServices = null)
    {
        ZanticInit.LaunchNetwork = launchNetwork;
        return new AdHost(platform, initNetwork, services, beforeServices, game: new[] { typeof(ZanticInit).Assembly },
            onDispose: static () => ZanticInit.LaunchNetwork = null);
    }
}
