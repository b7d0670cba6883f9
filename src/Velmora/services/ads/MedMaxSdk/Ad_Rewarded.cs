/*
 * Fills the rewarded slot through one FullScreenAd; Rewarded in its Kind makes that shared code
 * also listen for the reward callback. The outcome and the close travel separately: OnReward
 * raises the result, OnClosed the close, and each reaches the caller through its own slot.
 * OnReward is static, so the publisher's rewarded ad uses it too.
 */
namespace Velmora.MedMaxSdk;

/// <summary>The mediation service's rewarded ad.</summary>
public sealed class Ad_Rewarded : Advert.Ad_Rewarded
{
    internal static readonly FullScreenKind Kind = new()
    {
        Name = "Ad_Rewarded",
        AdType = "REWARDED",
        Rewarded = true,
        DisplayFailedEvent = "rewardedFailedToShow",
        FirstLoadDelay = static () => AdRandom.Range(1f, 2f),
        Calls = static s => s.Rewarded,
        Ready = static v => MnEvents.OnReady_Rewarded(v),
        Start = static () => MnEvents.OnStart_Rewarded(),
        Click = static () => MnEvents.OnClick_Rewarded(),
        Close = static v => MnEvents.OnClose_Rewarded(v),
        SetCallerSlots = static (onClose, onReward) =>
        {
            // Both slots are filled before FullScreenAd checks availability, so a show that cannot
            // start still answers this caller, with false for the reward and false for the close.
            MnEvents.OnClose_Rewarded_Custom = onClose;
            MnEvents.OnResult_Rewarded_Custom = onReward;
        },
    };

    private readonly FullScreenAd _unit;

    public Ad_Rewarded() => _unit = new FullScreenAd(this, Kind, MnMaxSdk.Keys.ApplovinKey_Rewarded);

    public override bool IsAvailable(string placementName) => _unit.IsAvailable();

    public override void Show(string source, Action<bool>? onClose, Action<bool>? onReward) => _unit.Show(source, onClose, onReward);

    public Task Load(float delaySeconds) => _unit.Load(delaySeconds);

    public Task OnClosed(bool result, float delaySeconds) => _unit.OnClosed(result, delaySeconds);

    /// <summary>Reports the reward outcome after <paramref name="delaySeconds"/> of unscaled time (at once for 0).</summary>
    public static async Task OnReward(bool result, float delaySeconds)
    {
        await AdReports.Delay(delaySeconds);
        MnEvents.OnResult_Rewarded(result);
    }
}
