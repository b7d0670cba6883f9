/*
 * Describes a failed load or display; its text reads like "NoFill: no ad".
 */
namespace Velmora.Platform;

public sealed record MediationError(MediationErrorCode Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}
