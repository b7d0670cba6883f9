using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// Ad views of the desktop mediation service (banners, the cross-promotion MRec). A view is on screen while
/// it is shown and holds a filled ad. What is on screen is settled once per frame, so a hide followed by a
/// show in the same frame changes nothing: expanded and collapsed are raised only when the view appears or
/// goes, and each ad that appears pays one impression.
/// </summary>
public abstract class StandInAdViews : IAdViewEvents
{
    private readonly DesktopMediationService _service;
    private bool _settleQueued;

    protected StandInAdViews(DesktopMediationService service) => _service = service;

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, MediationError>? LoadFailed;
    public event Action<string, AdInfo>? Expanded;
    public event Action<string, AdInfo>? Collapsed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, string, AdInfo>? ReviewCreativeIdGenerated;

    protected class View
    {
        public View(string unit) => Unit = unit;

        public string Unit { get; }
        public AdInfo? Ad;
        public AdInfo? OnScreen;
        public bool Shown;
        public bool Loading;
        public int Requests;
    }

    protected abstract IEnumerable<View> Views { get; }

    protected abstract void Draw(View view);

    protected abstract void Undraw(View view);

    protected void Post(Action callback) => _service.Channel.Post(callback);

    protected void PostLoadFailed(string unit, MediationError error) => Post(() => LoadFailed?.Invoke(unit, error));

    /// <summary>Settles what is on screen at the next frame (once, however often it is asked within this one).</summary>
    protected void Changed()
    {
        if (_settleQueued) return;
        _settleQueued = true;
        AdServiceThreads.OnMain(() =>
        {
            _settleQueued = false;
            foreach (var v in Views) Settle(v);
        });
    }

    private void Settle(View v)
    {
        if (!v.Shown || v.Ad is null)
        {
            if (v.OnScreen is not { } gone) return;
            v.OnScreen = null;
            Undraw(v);
            Post(() => Collapsed?.Invoke(v.Unit, gone));
            return;
        }
        Draw(v);
        if (ReferenceEquals(v.OnScreen, v.Ad)) return;
        bool appeared = v.OnScreen is null;
        var ad = v.Ad;
        v.OnScreen = ad;
        if (appeared) Post(() => Expanded?.Invoke(v.Unit, ad));
        Post(() => RevenuePaid?.Invoke(v.Unit, ad));
    }

    protected void LoadView(View v, string formatKey, string format)
    {
        if (v.Loading) return;
        v.Loading = true;
        v.Requests++;
        _service.Fill(formatKey, v.Unit, format, info =>
        {
            v.Loading = false;
            v.Ad = info;
            string creative = "creative-" + _service.Random.Next(100000, 999999);
            Post(() => Loaded?.Invoke(v.Unit, info));
            Post(() => ReviewCreativeIdGenerated?.Invoke(v.Unit, creative, info));
            Changed();
        }, error =>
        {
            v.Loading = false;
            PostLoadFailed(v.Unit, error);
        });
    }

    protected void Click(View v)
    {
        if (v.OnScreen is { } ad) Post(() => Clicked?.Invoke(v.Unit, ad));
    }

    protected static string Describe(string kind, View v) => $"{kind} - {v.OnScreen?.NetworkName ?? v.Ad?.NetworkName} - {v.Unit}";
}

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
        int ticket = ++b.RefreshTicket;
        AdServiceThreads.After(_service.Settings.BannerRefreshSeconds, () =>
        {
            if (ticket != b.RefreshTicket || !b.AutoRefresh) return;
            if (b.Shown) LoadView(b, "banner", "BANNER");
            ScheduleRefresh(b);
        });
    }

    protected override void Draw(View view)
    {
        var b = (Banner)view;
        AdOverlay.Instance.ShowBanner(b.Unit, b.Position, b.Background, Describe("banner", b), () => Click(b));
    }

    protected override void Undraw(View view) => AdOverlay.Instance.HideBanner(view.Unit);
}

/// <summary>The cross-promotion view of the desktop mediation service, which shows the MRec box where it is told.</summary>
public sealed class StandInCrossPromo : StandInAdViews, ICrossPromo
{
    public const string Unit = "crosspromo-mrec";

    private readonly View _view = new(Unit);
    private bool _initialised;

    internal StandInCrossPromo(DesktopMediationService service) : base(service)
    {
    }

    protected override IEnumerable<View> Views
    {
        get { yield return _view; }
    }

    public bool Initialised => _initialised;

    public bool IsOnScreen => _view.OnScreen is not null;

    /// <summary>The last placement asked for: percentages of the screen and the rotation in degrees.</summary>
    public (float x, float y, float width, float height, float rotation) Placement { get; private set; }

    public void Init()
    {
        if (_initialised) return;
        _initialised = true;
        LoadView(_view, "mrec", "MREC");
    }

    public void ShowMRec(float xPercentage, float yPercentage, float widthPercentage, float heightPercentage, float rotation)
    {
        if (!_initialised)
        {
            Log.Warning("CrossPromoStandIn:ShowMRec before Init");
            return;
        }
        Placement = (xPercentage, yPercentage, widthPercentage, heightPercentage, rotation);
        _view.Shown = true;
        Changed();
    }

    public void HideMRec()
    {
        _view.Shown = false;
        Changed();
    }

    protected override void Draw(View view)
    {
        var (x, y, w, h, r) = Placement;
        AdOverlay.Instance.ShowMRec(x, y, w, h, r, Describe("MRec", view), () => Click(view));
    }

    protected override void Undraw(View view) => AdOverlay.Instance.HideMRec();
}
