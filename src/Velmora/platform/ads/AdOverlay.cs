using System.Globalization;
using System.Numerics;
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// Where the desktop ad services draw their ads: one screen canvas above everything the game shows, kept
/// across scenes. A full-screen card takes every touch while it is up; a banner strip and the MRec box
/// take only the touches that land on them. Headless runs build the same elements, undrawn.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const string ObjectName = "AdServiceOverlay";
    public const int SortingOrder = 1000;

    private static AdOverlay? _instance;

    private Canvas _canvas = null!;
    private readonly Dictionary<string, AdViewBox> _banners = new(StringComparer.Ordinal);
    private AdViewBox? _mrec;

    [EngineReset]
    private static void ResetStatics() => _instance = null;

    /// <summary>The overlay, made on first use. Main thread only.</summary>
    public static AdOverlay Instance
    {
        get
        {
            if (_instance != null) return _instance;
            var canvas = Ui.Canvas(ObjectName, SortingOrder);
            DontDestroyOnLoad(canvas.SceneObject);
            _instance = canvas.SceneObject.AddComponent<AdOverlay>();
            _instance._canvas = canvas;
            return _instance;
        }
    }

    /// <summary>The full-screen card on screen, if any.</summary>
    public FullScreenAdCard? Card { get; private set; }

    public Canvas Canvas => _canvas;

    public IReadOnlyDictionary<string, AdViewBox> Banners => _banners;

    public AdViewBox? MRec => _mrec;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Puts up a full-screen card; a card already up is closed first (a service shows one ad at a time).
    /// </summary>
    public FullScreenAdCard ShowCard(FullScreenAdCard.Request request)
    {
        if (Card != null) Card.Close();
        var root = Ui.Element(_canvas.Transform, "FullScreenAd");
        root.GetComponent<RectTransform>()!.Stretch();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0.05f, 0.06f, 0.09f, 0.97f);

        var badge = Ui.Text(root.Transform, "Badge", "AD  -  stand-in ad service", 40, new Color(1f, 1f, 1f, 0.7f), TextAlignment.Left);
        badge.RaycastTarget = false;
        badge.EnsureRectTransform().Place(V(0f, 1f), V(760, 70), V(40, -60), V(0f, 1f));

        var panel = Ui.Image(root.Transform, "Card", null, request.Colour);
        panel.EnsureRectTransform().Place(V(0.5f, 0.5f), V(900, 1150), V(0, -20), V(0.5f, 0.5f));
        var click = panel.SceneObject.AddComponent<Button>();
        click.TargetImage = panel;

        var title = Ui.Text(panel.Transform, "Format", request.Format, 110, Color.White);
        title.Outline = 0.05f;
        title.RaycastTarget = false;
        title.EnsureRectTransform().Place(V(0.5f, 1f), V(860, 150), V(0, -60), V(0.5f, 1f));
        var art = Ui.Image(panel.Transform, "Creative", Sprites.Get(BasicSprites.Circle), new Color(1f, 1f, 1f, 0.85f));
        art.RaycastTarget = false;
        art.PreserveAspect = true;
        art.EnsureRectTransform().Place(V(0.5f, 0.5f), V(380, 380), V(0, 90), V(0.5f, 0.5f));
        var network = Ui.Text(panel.Transform, "Network", "network: " + request.Network, 56, Color.White);
        network.RaycastTarget = false;
        network.EnsureRectTransform().Place(V(0.5f, 0f), V(860, 80), V(0, 330), V(0.5f, 0f));
        var placement = Ui.Text(panel.Transform, "Placement", "placement: " + request.Placement, 56, Color.White);
        placement.RaycastTarget = false;
        placement.EnsureRectTransform().Place(V(0.5f, 0f), V(860, 80), V(0, 240), V(0.5f, 0f));
        var hint = Ui.Text(panel.Transform, "Hint", "tap the card to visit the advertiser", 40, new Color(1f, 1f, 1f, 0.75f));
        hint.RaycastTarget = false;
        hint.EnsureRectTransform().Place(V(0.5f, 0f), V(860, 70), V(0, 60), V(0.5f, 0f));

        var dial = Ui.Image(root.Transform, "Countdown", Sprites.Get(BasicSprites.Circle), new Color(0f, 0f, 0f, 0.55f));
        dial.RaycastTarget = false;
        dial.EnsureRectTransform().Place(V(1f, 1f), V(150, 150), V(-40, -40), V(1f, 1f));
        var seconds = Ui.Text(dial.Transform, "Seconds", "", 76, Color.White);
        seconds.RaycastTarget = false;
        seconds.EnsureRectTransform().Stretch();

        var reward = Ui.Text(root.Transform, "Reward", "", 60, new Color(1f, 0.88f, 0.35f));
        reward.Outline = 0.05f;
        reward.RaycastTarget = false;
        reward.EnsureRectTransform().Place(V(0.5f, 0f), V(1000, 100), V(0, 140), V(0.5f, 0f));

        var close = Ui.Button(root.Transform, "Close", Sprites.Get(BasicSprites.Circle), "X", 70);
        close.TargetImage!.Color = new Color(0.95f, 0.95f, 0.95f);
        close.GetComponentInChildren<Text>()!.Color = new Color(0.1f, 0.1f, 0.12f);
        close.EnsureRectTransform().Place(V(1f, 1f), V(150, 150), V(-40, -40), V(1f, 1f));
        close.SceneObject.SetActive(false);

        var card = root.AddComponent<FullScreenAdCard>();
        card.Begin(request, seconds, reward, close, this);
        click.OnClick.AddListener(card.ClickCard);
        close.OnClick.AddListener(card.Close);
        Card = card;
        return card;
    }

    internal void CardGone(FullScreenAdCard card)
    {
        if (ReferenceEquals(Card, card)) Card = null;
    }

    /// <summary>Shows (or moves) the banner strip of an ad unit at a position.</summary>
    public AdViewBox ShowBanner(string adUnit, MediationBannerPosition position, Color background, string label, Action onClick)
    {
        if (!_banners.TryGetValue(adUnit, out var box) || box == null)
        {
            box = AdViewBox.Create(_canvas.Transform, "Banner " + adUnit, onClick);
            _banners[adUnit] = box;
        }
        var (anchor, _) = Anchor(position);
        box.Place(anchor, V(960, 150), Vector2.Zero, anchor, 0f);
        box.Paint(background, label);
        box.SceneObject.SetActive(true);
        return box;
    }

    public void HideBanner(string adUnit)
    {
        if (_banners.TryGetValue(adUnit, out var box) && box != null) box.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Shows the MRec box: its top-left corner at x percent of the width and y percent of the height from the
    /// top left, its size in percent of the shorter side, turned about its centre by <paramref name="rotation"/>
    /// degrees clockwise.
    /// </summary>
    public AdViewBox ShowMRec(float x, float y, float w, float h, float rotation, string label, Action onClick)
    {
        if (_mrec == null) _mrec = AdViewBox.Create(_canvas.Transform, "MRec", onClick);
        var size = _canvas.Size;
        float shorter = MathF.Min(size.X, size.Y);
        var box = V(w / 100f * shorter, h / 100f * shorter);
        var centre = V(x / 100f * size.X + box.X / 2f, -(y / 100f * size.Y + box.Y / 2f));
        _mrec.Place(V(0f, 1f), box, centre, V(0.5f, 0.5f), -rotation);
        _mrec.Paint(new Color(0.16f, 0.42f, 0.75f), label);
        _mrec.SceneObject.SetActive(true);
        return _mrec;
    }

    public void HideMRec()
    {
        if (_mrec != null) _mrec.SceneObject.SetActive(false);
    }

    private static (Vector2 anchor, string name) Anchor(MediationBannerPosition p) => p switch
    {
        MediationBannerPosition.TopLeft => (V(0f, 1f), "top-left"),
        MediationBannerPosition.TopCenter => (V(0.5f, 1f), "top-centre"),
        MediationBannerPosition.TopRight => (V(1f, 1f), "top-right"),
        MediationBannerPosition.Centered => (V(0.5f, 0.5f), "centre"),
        MediationBannerPosition.CenterLeft => (V(0f, 0.5f), "centre-left"),
        MediationBannerPosition.CenterRight => (V(1f, 0.5f), "centre-right"),
        MediationBannerPosition.BottomLeft => (V(0f, 0f), "bottom-left"),
        MediationBannerPosition.BottomRight => (V(1f, 0f), "bottom-right"),
        _ => (V(0.5f, 0f), "bottom-centre"),
    };

    /// <summary>The anchor (fractions of the screen, y up) a banner position stands for.</summary>
    public static Vector2 AnchorOf(MediationBannerPosition p) => Anchor(p).anchor;

    internal static string Money(double usd) => "$" + usd.ToString("0.0000", CultureInfo.InvariantCulture);
}
