/*
 * Ranks severities by number, because sinks compare them against a minimum.
 */
namespace Mintline.Engine;

public enum LogSeverity
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}
