using Mintline.Engine;

namespace Velmora;

/// <summary>The tracking-permission stub: this platform has no permission prompt, so the answer is yes at once.</summary>
public static class MnTracking
{
    public static Action<bool> OnRequestAuthorizationTrackingComplete = static _ => { };

    [EngineReset]
    private static void ResetStatics() => OnRequestAuthorizationTrackingComplete = static _ => { };

    public static void RequestAuthorizationTracking() => OnRequestAuthorizationTrackingComplete(true);

    /// <summary>No effect on this platform.</summary>
    public static void SetAdvertiserTracking(bool isGranted) => Log.Debug($"MnTracking:SetAdvertiserTracking:{isGranted}");
}
