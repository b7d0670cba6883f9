/*
 * Names failure causes; RewardedFailed passes the member's name on as text.
 */
namespace Velmora.Platform;

public enum MediationErrorCode
{
    Unspecified,
    NoFill,
    NetworkError,
    AdNotReady,
    DisplayFailed,
    NotInitialized,
    NoAdUnit,
}
