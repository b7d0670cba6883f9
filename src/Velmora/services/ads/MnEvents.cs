using Mintline.Engine;

namespace Velmora;

/// <summary>
/// The ad event hub: every step of an ad's life is raised here, for any service to listen to. Each callback
/// starts as an empty handler, so raising one is always safe. The four "_Custom" slots hold the callbacks of
/// the pending show request; forwarders hand each to its caller once.
/// </summary>
public static class MnEvents
{
    public static Action<bool> OnReady_AppOpen = static _ => { };
    public static Action OnStart_AppOpen = static () => { };
    public static Action OnClick_AppOpen = static () => { };
    public static Action<bool> OnClose_AppOpen = static _ => { };

    public static Action<bool> OnReady_Interstitial = static _ => { };
    public static Action OnStart_Interstitial = static () => { };
    public static Action OnClick_Interstitial = static () => { };
    public static Action<bool> OnClose_Interstitial = static _ => { };

    public static Action<bool> OnReady_Rewarded = static _ => { };
    public static Action OnStart_Rewarded = static () => { };
    public static Action OnClick_Rewarded = static () => { };
    public static Action<bool> OnClose_Rewarded = static _ => { };
    public static Action<bool> OnResult_Rewarded = static _ => { };

    public static Action<bool> OnVisible_Banner = static _ => { };
    public static Action OnClick_Banner = static () => { };
    public static Action<bool> OnVisible_MRec = static _ => { };
    public static Action OnClick_MRec = static () => { };

    public static Action<bool>? OnClose_OpenApp_Custom;
    public static Action<bool>? OnClose_Interstitial_Custom;
    public static Action<bool>? OnClose_Rewarded_Custom;
    public static Action<bool>? OnResult_Rewarded_Custom;

    // The hub belongs to one engine run: the next run's services attach afresh.
    [EngineReset]
    private static void ResetStatics()
    {
        OnReady_AppOpen = static _ => { };
        OnStart_AppOpen = static () => { };
        OnClick_AppOpen = static () => { };
        OnClose_AppOpen = static _ => { };
        OnReady_Interstitial = static _ => { };
        OnStart_Interstitial = static () => { };
        OnClick_Interstitial = static () => { };
        OnClose_Interstitial = static _ => { };
        OnReady_Rewarded = static _ => { };
        OnStart_Rewarded = static () => { };
        OnClick_Rewarded = static () => { };
        OnClose_Rewarded = static _ => { };
        OnResult_Rewarded = static _ => { };
        OnVisible_Banner = static _ => { };
        OnClick_Banner = static () => { };
        OnVisible_MRec = static _ => { };
        OnClick_MRec = static () => { };
        OnClose_OpenApp_Custom = null;
        OnClose_Interstitial_Custom = null;
        OnClose_Rewarded_Custom = null;
        OnResult_Rewarded_Custom = null;
    }

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
        => VelmoApp.InitAfterAssembliesLoaded.Register(true, InitAfterAssembliesLoadedRegister, ViewCore.ConstClient, 10);

    public static Task InitAfterAssembliesLoadedRegister(object? value)
    {
        OnClose_AppOpen += ForwardCloseAppOpen;
        OnClose_Interstitial += ForwardCloseInterstitial;
        OnClose_Rewarded += ForwardCloseRewarded;
        OnResult_Rewarded += ForwardResultRewarded;
        return ExtTask.WaitInstant();
    }

    // Each forwarder empties its slot before calling the caller: a caller that starts a new request from its
    // callback keeps the new request's callback, and a second raise reaches nobody.
    private static void ForwardCloseAppOpen(bool v) => Take(ref OnClose_OpenApp_Custom)?.Invoke(v);

    private static void ForwardCloseInterstitial(bool v) => Take(ref OnClose_Interstitial_Custom)?.Invoke(v);

    private static void ForwardCloseRewarded(bool v) => Take(ref OnClose_Rewarded_Custom)?.Invoke(v);

    private static void ForwardResultRewarded(bool v) => Take(ref OnResult_Rewarded_Custom)?.Invoke(v);

    private static Action<bool>? Take(ref Action<bool>? slot)
    {
        var taken = slot;
        slot = null;
        return taken;
    }
}
