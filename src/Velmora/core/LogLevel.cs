namespace Velmora;

/// <summary>How much the services log: a message is written when the configured level is at or below its severity.</summary>
public enum LogLevel
{
    DEBUG = 0,
    WARNING = 1,
    ERROR = 2,
    FATAL = 3,
}
