/*
 * Presents the app-open ad as a FullScreenAd that uses the service's interstitial calls. Kind
 * holds what sets this ad type apart, and the public methods forward to the unit.
 */
namespace Velmora.MedMaxSdk;

/// <summary>The mediation service's app-open ad: an interstitial of its own ad unit, loaded at once.</summary>
public sealed class Ad_AppOpen : Advert.Ad_AppOpen
{
    /// <summary>
    /// The lambdas reach MnEvents when invoked, not when this table is built. SetCallerSlots drops
    /// its second callback, for which Show passes null.
    /// </summary>
    internal static readonly FullScreenKind Kind = new()
    {
        Name = "Ad_AppOpen",
        AdType = "APPOPEN",
        Rewarded = false,
        DisplayFailedEvent = null,
        FirstLoadDelay = static () => 0f,
        Calls = static s => s.Interstitial,
        Ready = static v => MnEvents.OnReady_AppOpen(v),
        Start = static () => MnEvents.OnStart_AppOpen(),
        Click = static () => MnEvents.OnClick_AppOpen(),
        Close = static v => MnEvents.OnClose_AppOpen(v),
        SetCallerSlots = static (onClose, _) => MnEvents.OnClose_OpenApp_Custom = onClose,
    };

    private readonly FullScreenAd _unit;

    /// <summary>
    /// The ad unit key is read once, at construction.
    /// </summary>
    public Ad_AppOpen() => _unit = new FullScreenAd(this, Kind, MnMaxSdk.Keys.ApplovinKey_AppOpen);

    public override bool IsAvailable(string placementName) => _unit.IsAvailable();

    public override void Show(string source, Action<bool>? onClose) => _unit.Show(source, onClose, null);

    public Task Load(float delaySeconds) => _unit.Load(delaySeconds);

    public Task OnClosed(bool result, float delaySeconds) => _unit.OnClosed(result, delaySeconds);
}
