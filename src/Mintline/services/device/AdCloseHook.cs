using Mintline.Engine;

namespace Velmora.Utilities;

/// <summary>
/// The close of every interstitial and rewarded ad request (true when an ad was shown), for the device
/// services that must undo what a full-screen ad may have changed. The ad layer raises it from its
/// close callbacks; app-open closes are not raised here.
/// </summary>
public static class AdCloseHook
{
    public static event Action<bool>? Closed;

    public static void Raise(bool shown) => Closed?.Invoke(shown);

    [EngineReset]
    private static void ResetStatics() => Closed = null;
}
