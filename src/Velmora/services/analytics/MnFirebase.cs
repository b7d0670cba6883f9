using Mintline.Engine;

namespace Velmora;

/// <summary>The place of a cloud analytics bridge. It does no work in this system: the names given to it go nowhere.</summary>
public static class MnFirebase
{
    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
        => VelmoApp.InitAfterSceneLoad.Register(true, InitAfterSceneLoad, ViewCore.ConstClient, -20);

    // Done at once: a yield here would hold every later service of the phase (analytics, ads) back a frame.
    public static Task InitAfterSceneLoad(object? value) => ExtTask.WaitInstant();

    public static void LogEvent(string name)
    {
    }
}
