/*
 * Runs the load and show cycle of one full-screen format, with its state kept per ad unit: idle,
 * loading or holding an ad. Load starts a fill whose answer makes the unit ready or idle again,
 * and Show takes the ad out, so each show needs a load of its own. Outcomes are posted to the
 * service's channel as events, and neither method returns one.
 */
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>Interstitials or rewarded ads of the desktop mediation service.</summary>
public sealed class StandInFullScreenAds : IFullScreenAds
{
    private readonly DesktopMediationService _service;
    private readonly string _format;
    private readonly string _formatKey;
    private readonly float _seconds;
    private readonly bool _rewarded;
    /// <summary>
    /// A unit is never in this map and in the loading set at once: Load turns away units found in
    /// either, and a fill leaves the set before its ad is stored here.
    /// </summary>
    private readonly Dictionary<string, AdInfo> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _calls = new(StringComparer.Ordinal);

    internal StandInFullScreenAds(DesktopMediationService service, string format, string formatKey, float seconds, bool rewarded)
    {
        _service = service;
        _format = format;
        _formatKey = formatKey;
        _seconds = seconds;
        _rewarded = rewarded;
    }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, MediationError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, MediationError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, MediationReward, AdInfo>? RewardReceived;

    /// <summary>Load requests the service has taken for the unit.</summary>
    public int Requests(string adUnit) => _requests.TryGetValue(adUnit, out var n) ? n : 0;

    /// <summary>Load calls for the unit, including those it ignored because a load was under way or an ad was loaded.</summary>
    public int Calls(string adUnit) => _calls.TryGetValue(adUnit, out var n) ? n : 0;

    /// <summary>Loads of the unit that have not been answered yet.</summary>
    public bool IsLoading(string adUnit) => _loading.Contains(adUnit);

    private void Post(Action callback) => _service.Channel.Post(callback);

    public void Load(string adUnit)
    {
        if (string.IsNullOrEmpty(adUnit))
        {
            // Answered like a failed load, but counted neither as a call nor as a request.
            Post(() => LoadFailed?.Invoke("", new MediationError(MediationErrorCode.NoAdUnit, "no ad unit")));
            return;
        }
        _calls[adUnit] = Calls(adUnit) + 1;
        // Like a real service: a unit that is loading or loaded takes no second request.
        if (_loading.Contains(adUnit) || _ready.ContainsKey(adUnit)) return;
        // Marked before Fill is called, so that even an immediate answer finds the mark and clears
        // it.
        _loading.Add(adUnit);
        _requests[adUnit] = Requests(adUnit) + 1;
        _service.Fill(_formatKey, adUnit, _format, info =>
        {
            // The state changes before the event is posted, so a handler of Loaded can show the ad
            // at once.
            _loading.Remove(adUnit);
            _ready[adUnit] = info;
            Post(() => Loaded?.Invoke(adUnit, info));
        }, error =>
        {
            _loading.Remove(adUnit);
            Post(() => LoadFailed?.Invoke(adUnit, error));
        });
    }

    public bool IsReady(string adUnit) => adUnit is not null && _ready.ContainsKey(adUnit);

    public void Show(string adUnit, string? placement)
    {
        // Remove both checks for the ad and claims it: a second Show without a new load in between
        // finds nothing and reports AdNotReady.
        if (adUnit is null || !_ready.Remove(adUnit, out var loaded))
        {
            var none = new AdInfo(adUnit ?? "", _format, "", placement, 0);
            Post(() => DisplayFailed?.Invoke(none.AdUnitIdentifier, new MediationError(MediationErrorCode.AdNotReady, "no ad loaded"), none));
            return;
        }
        // The placement belongs to this show request, so it is set on a copy that all the events
        // below carry.
        var info = loaded with { Placement = placement };
        // The ad has already been taken out here, so a failed display uses it up and the unit must
        // load again.
        if (_service.FailsToDisplay())
        {
            Post(() => DisplayFailed?.Invoke(adUnit, new MediationError(MediationErrorCode.DisplayFailed, "the ad failed to display"), info));
            return;
        }
        // The card shows "default" for an empty placement, while the events keep the caller's
        // value.
        AdOverlay.Instance.ShowCard(new FullScreenAdCard.Request(
            Label(info.AdFormat), info.NetworkName, string.IsNullOrEmpty(placement) ? "default" : placement, _seconds, _rewarded, Colour(info.AdFormat),
            OnClick: () => Post(() => Clicked?.Invoke(adUnit, info)),
            OnReward: () => Post(() => RewardReceived?.Invoke(adUnit, new MediationReward("coins", 1), info)),
            OnClose: () => Post(() => Hidden?.Invoke(adUnit, info))));
        Post(() => Displayed?.Invoke(adUnit, info));
        Post(() => RevenuePaid?.Invoke(adUnit, info));
    }

    /// <summary>
    /// Changes only the card's caption: "inter" becomes "INTERSTITIAL", and an unlisted format such
    /// as "rewarded" is just put in capitals.
    /// </summary>
    private static string Label(string format) => format.ToUpperInvariant() switch
    {
        "INTER" => "INTERSTITIAL",
        "APPOPEN" or "APP_OPEN" => "APP OPEN",
        var f => f,
    };

    private static Color Colour(string format) => format.ToUpperInvariant() switch
    {
        "REWARDED" => new Color(0.45f, 0.25f, 0.7f),
        "APPOPEN" or "APP_OPEN" => new Color(0.1f, 0.5f, 0.5f),
        _ => new Color(0.16f, 0.36f, 0.72f),
    };
}
