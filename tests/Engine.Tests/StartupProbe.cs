/*
 * Records the order in which the engine calls start-up hooks: tagged static methods append a line
 * to Seen, which a test clears before booting and reads afterwards. The methods are not declared
 * in the order of their moments, so the order in Seen comes from the engine.
 */
using Mintline.Engine;

namespace Engine.Tests;

public static class StartupProbe
{
    public static readonly List<string> Seen = new();

    [EngineStartup(StartupMoment.AfterSceneLoad)]
    private static void After() => Seen.Add("AfterSceneLoad:" + World.ActiveSceneName);

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    private static void Register()
    {
        Seen.Add("SubsystemRegistration");
        // Registering runs nothing yet; "scene" is added when the scene is loaded. The name has to
        // be known before the host loads its first scene.
        World.RegisterScene("Probe", () => Seen.Add("scene"));
    }

    [EngineStartup(StartupMoment.BeforeSceneLoad)]
    private static void Before() => Seen.Add("BeforeSceneLoad");

    [EngineStartup(StartupMoment.AfterAssembliesLoaded)]
    private static void Assemblies() => Seen.Add("AfterAssembliesLoaded");

    [EngineStartup(StartupMoment.BeforeSplashScreen)]
    private static void Splash() => Seen.Add("BeforeSplashScreen");

    [EngineStartup(StartupMoment.FirstFrame)]
    private static void First() => Seen.Add("FirstFrame:" + Time.FrameCount);
}
