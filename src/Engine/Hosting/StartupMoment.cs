namespace Mintline.Engine;

/// <summary>The engine's start-up moments, in the order they happen.</summary>
public enum StartupMoment
{
    /// <summary>The earliest moment: subsystems register their listeners here and do nothing else.</summary>
    SubsystemRegistration = 0,
    AfterAssembliesLoaded = 1,
    BeforeSplashScreen = 2,
    BeforeSceneLoad = 3,
    AfterSceneLoad = 4,
    /// <summary>The start of the first frame, before any update.</summary>
    FirstFrame = 5,
}
