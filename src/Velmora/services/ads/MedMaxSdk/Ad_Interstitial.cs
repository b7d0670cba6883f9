/*
 * Fills the interstitial slot by handing each call to one FullScreenAd, which holds the loading,
 * showing and closing logic. Kind gives that shared code the labels, service calls and MnEvents
 * callbacks of this format, and the constructor passes the object itself so that AdType, Source
 * and Network are written back to it.
 */
namespace Velmora.MedMaxSdk;

/// <summary>The mediation service's interstitial.</summary>
public sealed class Ad_Interstitial : Advert.Ad_Interstitial
{
    internal static readonly FullScreenKind Kind = new()
    {
        Name = "Ad_Interstitial",
        AdType = "INTERSTITIAL",
        Rewarded = false,
        DisplayFailedEvent = "interstitialFailedToShow",
        FirstLoadDelay = static () => AdRandom.Range(1f, 2f),
        Calls = static s => s.Interstitial,
        Ready = static v => MnEvents.OnReady_Interstitial(v),
        Start = static () => MnEvents.OnStart_Interstitial(),
        Click = static () => MnEvents.OnClick_Interstitial(),
        Close = static v => MnEvents.OnClose_Interstitial(v),
        SetCallerSlots = static (onClose, _) => MnEvents.OnClose_Interstitial_Custom = onClose,
    };

    private readonly FullScreenAd _unit;

    public Ad_Interstitial() => _unit = new FullScreenAd(this, Kind, MnMaxSdk.Keys.ApplovinKey_Interstitial);

    public override bool IsAvailable(string placementName) => _unit.IsAvailable();

    /// <summary>
    /// The null is the reward callback, which this kind's SetCallerSlots ignores.
    /// </summary>
    public override void Show(string source, Action<bool>? onClose) => _unit.Show(source, onClose, null);

    public Task Load(float delaySeconds) => _unit.Load(delaySeconds);

    public Task OnClosed(bool result, float delaySeconds) => _unit.OnClosed(result, delaySeconds);
}
