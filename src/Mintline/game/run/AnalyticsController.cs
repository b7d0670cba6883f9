using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Level reports for analytics. Analytics counts levels from 0 while the game shows them from 1.
/// Until the analytics client exists the reports go to <see cref="Reporter"/>.
/// </summary>
public static class AnalyticsController
{
    /// <summary>Receives ("started" or "succeeded", level) for each report.</summary>
    public static Action<string, int>? Reporter;

    public static int LevelNumber => GameData.LevelNumber - 1;

    public static void LogLevelStarted()
    {
        Log.Debug($"LogLevelStarted {LevelNumber}");
        Reporter?.Invoke("started", LevelNumber);
    }

    public static void LogLevelSucceeded()
    {
        Log.Debug($"LogLevelSucceeded {LevelNumber}");
        Reporter?.Invoke("succeeded", LevelNumber);
    }
}
