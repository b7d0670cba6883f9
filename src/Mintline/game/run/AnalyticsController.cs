using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Level reports for analytics: one start per level creation, one success per continue. Analytics
/// counts levels from 0 while the game shows them from 1.
/// </summary>
public static class AnalyticsController
{
    public static int LevelNumber => GameData.LevelNumber - 1;

    public static void LogLevelStarted()
    {
        Log.Debug($"LogLevelStarted {LevelNumber}");
        Velmora.Analytics.LogLevelStarted(LevelNumber, null);
    }

    public static void LogLevelSucceeded()
    {
        Log.Debug($"LogLevelSucceeded {LevelNumber}");
        Velmora.Analytics.LogLevelSucceeded(LevelNumber, 0, null);
    }
}
