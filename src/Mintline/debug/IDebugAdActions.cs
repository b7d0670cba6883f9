using Mintline.Engine;

namespace Velmora;

/// <summary>
/// What the debug options ask of the ad manager, one call per ad-manager operation they use:
/// <c>MnAdvert.Init</c>, the <c>Show</c> of the interstitial, rewarded, app-open and offer-wall slots,
/// the banner's <c>Init</c> (at the bottom centre), <c>Show</c> and <c>Hide</c>, the MRec's <c>Show</c>
/// and <c>Hide</c>, and the mediation service's debugger. The ad manager installs its own in
/// <see cref="DebugAdActions.Current"/>; until then the inert one answers as the inert ad slots do.
/// </summary>
public interface IDebugAdActions
{
    Task Init(string preferredNetwork, int delayFrames);

    void ShowInterstitial(string source, Action<bool> onClose);

    void ShowRewarded(string source, Action<bool> onClose, Action<bool> onReward);

    void ShowAppOpen(string source, Action<bool> onClose);

    void ShowOfferwall();

    /// <summary>Initialises the banner with this background at the bottom centre of the screen.</summary>
    void InitBanner(Color background);

    void ShowBanner();

    void HideBanner();

    void ShowMRec(RectTransform rect);

    void HideMRec();

    void ShowMediationDebugger();
}

public static class DebugAdActions
{
    private static IDebugAdActions? _current;

    public static IDebugAdActions Current
    {
        get => _current ??= new InertDebugAdActions();
        set => _current = value;
    }

    [EngineReset]
    private static void ResetStatics() => _current = null;
}

/// <summary>No ad service: every show reports at once that nothing was shown; everything else does nothing.</summary>
public sealed class InertDebugAdActions : IDebugAdActions
{
    public Task Init(string preferredNetwork, int delayFrames) => Task.CompletedTask;

    public void ShowInterstitial(string source, Action<bool> onClose) => onClose(false);

    public void ShowRewarded(string source, Action<bool> onClose, Action<bool> onReward)
    {
        onClose(false);
        onReward(false);
    }

    public void ShowAppOpen(string source, Action<bool> onClose) => onClose(false);

    public void ShowOfferwall()
    {
    }

    public void InitBanner(Color background)
    {
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void ShowMRec(RectTransform rect)
    {
    }

    public void HideMRec()
    {
    }

    public void ShowMediationDebugger()
    {
    }
}
