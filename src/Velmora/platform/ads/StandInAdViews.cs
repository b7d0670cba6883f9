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
