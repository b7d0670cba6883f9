/*
 * Keeps one record per ad unit and turns each call into a change of that record; the base class
 * then settles at the next frame what has to be drawn or removed, through Draw and Undraw. Create
 * must come first for a unit: showing, hiding, colouring and auto-refresh silently ignore an
 * unknown one, while Load answers it with a failure. Auto-refresh is a timer that renews itself.
 */
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>Banners of the desktop mediation service: a strip at the banner's position, refreshed while auto-refresh is on.</summary>
public sealed class StandInBannerAds : StandInAdViews, IBannerAds
{
    private sealed class Banner : View
    {
        public Banner(string unit) : base(unit)
        {
        }

        public MediationBannerPosition Position = MediationBannerPosition.BottomCenter;
        public Color Background = Color.White;
        public bool AutoRefresh;
        public int RefreshTicket;
    }

    private readonly DesktopMediationService _service;
    private readonly Dictionary<string, Banner> _banners = new(StringComparer.Ordinal);

    internal StandInBannerAds(DesktopMediationService service) : base(service) => _service = service;

    protected override IEnumerable<View> Views => _banners.Values;

    public bool IsCreated(string adUnit) => _banners.ContainsKey(adUnit);

    public bool IsOnScreen(string adUnit) => _banners.TryGetValue(adUnit, out var b) && b.OnScreen is not null;

    public MediationBannerPosition? PositionOf(string adUnit) => _banners.TryGetValue(adUnit, out var b) ? b.Position : null;

    public int Requests(string adUnit) => _banners.TryGetValue(adUnit, out var b) ? b.Requests : 0;

    /// <summary>
    /// A repeated call keeps the unit's ad, request count and shown state, and only moves the
    /// banner.
    /// </summary>
    public void Create(string adUnit, MediationBannerPosition position)
    {
        if (!_banners.TryGetValue(adUnit, out var b)) _banners[adUnit] = b = new Banner(adUnit);
        b.Position = position;
        Changed();
    }

    public void SetBackgroundColor(string adUnit, Color color)
    {
        if (!_banners.TryGetValue(adUnit, out var b)) return;
        b.Background = color;
        Changed();
    }

    public void Load(string adUnit)
    {
        if (_banners.TryGetValue(adUnit, out var b)) LoadView(b, "banner", "BANNER");
        else PostLoadFailed(adUnit, new MediationError(MediationErrorCode.NoAdUnit, "the banner was not created"));
    }

    public void Show(string adUnit) => SetShown(adUnit, true);

    public void Hide(string adUnit) => SetShown(adUnit, false);

    private void SetShown(string adUnit, bool shown)
    {
        if (!_banners.TryGetValue(adUnit, out var b)) return;
        b.Shown = shown;
        Changed();
    }

    public void StartAutoRefresh(string adUnit)
    {
        // A running timer is left alone, so repeated calls do not push the next refresh back.
        if (!_banners.TryGetValue(adUnit, out var b) || b.AutoRefresh) return;
        b.AutoRefresh = true;
        ScheduleRefresh(b);
    }

    public void StopAutoRefresh(string adUnit)
    {
        if (!_banners.TryGetValue(adUnit, out var b)) return;
        b.AutoRefresh = false;
        b.RefreshTicket++;
    }

    private void ScheduleRefresh(Banner b)
    {
        // Each timer remembers the ticket it was set with. If that is 4, a stop and a new start
        // raise the ticket to 6, so the old timer ends and only one chain goes on.
        int ticket = ++b.RefreshTicket;
        AdServiceThreads.After(_service.Settings.BannerRefreshSeconds, () =>
        {
            if (ticket != b.RefreshTicket || !b.AutoRefresh) return;
            // A hidden banner requests nothing, but the timer keeps running, so refreshing resumes
            // once it is shown again.
            if (b.Shown) LoadView(b, "banner", "BANNER");
            ScheduleRefresh(b);
        });
    }

    protected override void Draw(View view)
    {
        var b = (Banner)view;
        // Runs at each settle while the banner is shown with an ad, even if the ad is the same,
        // which is how a new position or colour reaches the overlay.
        AdOverlay.Instance.ShowBanner(b.Unit, b.Position, b.Background, Describe("banner", b), () => Click(b));
    }

    protected override void Undraw(View view) => AdOverlay.Instance.HideBanner(view.Unit);
}
