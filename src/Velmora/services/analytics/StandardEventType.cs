/*
 * Kinds of standard event, numbered implicitly from Install = 0 to ABTestEnd = 16, so inserting or
 * reordering members renumbers later ones.
 */
namespace Velmora;

/// <summary>The standard events; <see cref="AnalyticsParameters.standardEventMapping"/> names each.</summary>
public enum StandardEventType
{
    Install,
    SessionStart,
    Screen,
    Button,
    AdCompleted,
    LevelStarted,
    LevelSucceeded,
    Retention,
    LevelFailed,
    Progress,
    Attribution,
    Log,
    AdStarted,
    AdStarting,
    AdRevenue,
    ABTestStart,
    ABTestEnd,
}
