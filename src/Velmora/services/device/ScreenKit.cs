using System.Numerics;
using Mintline.Engine;

namespace Velmora;

/// <summary>
/// The look shared by the framework's own screens (consent, rating, debug and A/B-test panels), laid
/// out in the 1080 x 1920 reference: a shaded backdrop that takes every touch, white cards, tinted
/// buttons with the run's rounded face, dark text, and scrolling lists. Builders take their parts from here.
/// </summary>
public static class ScreenKit
{
    public static readonly Color Ink = Color.FromHex("#1E2433");
    public static readonly Color Muted = Color.FromHex("#5C6370");
    public static readonly Color Paper = Color.White;
    public static readonly Color Rule = Color.FromHex("#E3E6EB");
    public static readonly Color Accent = new(0.30f, 0.78f, 0.30f);
    public static readonly Color Quiet = Color.FromHex("#8C939E");
    public static readonly Color Warning = Color.FromHex("#F29D12");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Backdrop = new(0.05f, 0.07f, 0.12f, 0.72f);

    /// <summary>Body text size: 20 pixels at the default 540 x 960 window.</summary>
    public const float BodySize = 40f;

    // Pictures are drawn at half the reference size: sharp in the default window, whole at full size.
    // They are plain pixels, kept for the process like the game's icons.
    private const float PixelsPerUnit = 0.5f;
    private static readonly Dictionary<(string kind, int w, int h), Sprite> Drawn = new();

    /// <summary>A white rounded rectangle of this size (tinted by the image's colour).</summary>
    public static Sprite Panel(Vector2 size, float radius = 40f) => Draw("Panel", size, (c, w, h, s) => c.RoundRect(0, 0, w, h, radius * s, Color.White));

    /// <summary>A button face of this size: white over a grey edge with a light band on top, so a tint gives face, edge and band.</summary>
    public static Sprite ButtonFace(Vector2 size) => Draw("Button", size, (c, w, h, s) =>
    {
        float r = MathF.Min(26f * s * 2f, h / 2f);
        float edge = MathF.Max(2f, 8f * s);
        c.RoundRect(1, edge, w - 2, h - edge - 1, r, new Color(0.62f, 0.62f, 0.62f));
        c.RoundRect(1, 1, w - 2, h - edge - 2, r, new Color(0.9f, 0.9f, 0.9f));
        c.RoundRect(r * 0.4f, 3, w - r * 0.8f, (h - edge) * 0.36f, r * 0.7f, Color.White);
    });

    /// <summary>A switch's track with its knob at one end: on (knob right, green) or off (knob left, grey).</summary>
    public static Sprite Switch(Vector2 size, bool on) => Draw(on ? "SwitchOn" : "SwitchOff", size, (c, w, h, s) =>
    {
        c.RoundRect(0, 0, w, h, h / 2f, on ? Accent : new Color(0.78f, 0.80f, 0.83f));
        float k = h / 2f - MathF.Max(2f, 6f * s);
        c.Circle(on ? w - h / 2f : h / 2f, h / 2f + 1f, k + 1f, new Color(0f, 0f, 0f, 0.18f));
        c.Circle(on ? w - h / 2f : h / 2f, h / 2f, k, Color.White);
    });

    /// <summary>The logo shown when the game names none: a rounded app tile with a stamped gold coin.</summary>
    public static Sprite PlaceholderLogo() => Draw("Logo", new Vector2(320, 320), (c, w, h, s) =>
    {
        c.RoundRect(0, 4, w, h - 4, w * 0.22f, new Color(0.16f, 0.45f, 0.22f));
        c.RoundRect(0, 0, w, h - 6, w * 0.22f, new Color(0.27f, 0.68f, 0.34f));
        float cx = w / 2f, cy = h / 2f - 2f, r = w * 0.3f;
        c.Circle(cx, cy + 4f, r, new Color(0.62f, 0.42f, 0.02f));
        c.Circle(cx, cy, r, Gold);
        c.RingAt(cx, cy, r * 0.72f, MathF.Max(2f, r * 0.09f), new Color(0.85f, 0.62f, 0.08f));
        c.Circle(cx - r * 0.35f, cy - r * 0.4f, r * 0.14f, new Color(1f, 1f, 1f, 0.8f));
    });

    private static Sprite Draw(string kind, Vector2 size, Action<PixelCanvas, int, int, float> paint)
    {
        int w = Math.Max(8, (int)MathF.Round(size.X * PixelsPerUnit)), h = Math.Max(8, (int)MathF.Round(size.Y * PixelsPerUnit));
        lock (Drawn)
        {
            if (Drawn.TryGetValue((kind, w, h), out var done)) return done;
            var c = new PixelCanvas(w, h);
            paint(c, w, h, PixelsPerUnit);
            return Drawn[(kind, w, h)] = c.ToSprite($"Velmora{kind}{w}x{h}");
        }
    }

    // ---------------------------------------------------------------- parts

    /// <summary>A template root: an inactive screen canvas that outlives scene loads, as a loaded asset does.</summary>
    public static Canvas TemplateCanvas(string name, int sortingOrder)
    {
        var canvas = Ui.Canvas(name, sortingOrder);
        canvas.SceneObject.SetActive(false);
        EngineObject.DontDestroyOnLoad(canvas.SceneObject);
        return canvas;
    }

    /// <summary>A template root for an element that lives inside another screen's canvas (a list row, a button): inactive and lasting.</summary>
    public static SceneObject TemplateElement(string name, Vector2 size)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        EngineObject.DontDestroyOnLoad(o);
        o.AddComponent<RectTransform>().SizeDelta = size;
        return o;
    }

    /// <summary>The shaded full-screen backdrop: the game behind it takes no touch while the screen is up.</summary>
    public static Image Shade(Transform parent, string name = "Shade")
    {
        var img = Ui.Image(parent, name, null, Backdrop);
        img.EnsureRectTransform().Stretch();
        return img;
    }

    public static Image Card(Transform parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var img = Ui.Image(parent, name, Panel(size), Paper);
        img.EnsureRectTransform().Place(anchor ?? new Vector2(0.5f, 0.5f), size, position);
        return img;
    }

    /// <summary>A text that takes no touch; place its box afterwards.</summary>
    public static Text Label(Transform parent, string name, string content, float size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var t = Ui.Text(parent, name, content, size, color, alignment);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A tinted button with a white label (shrunk to fit).</summary>
    public static Button Button(Transform parent, string name, string label, Color face, Vector2 size, Vector2 position, Vector2? anchor = null, float labelSize = 52f)
    {
        var b = Ui.Button(parent, name, ButtonFace(size), label, labelSize);
        b.TargetImage!.Color = face;
        b.EnsureRectTransform().Place(anchor ?? new Vector2(0.5f, 0.5f), size, position);
        var text = b.GetComponentInChildren<Text>(true)!;
        text.Outline = 0.03f;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.35f);
        text.RectTransform!.Stretch(18, 14, 18, 12);
        return b;
    }

    /// <summary>A button drawn as its text only (its whole rectangle still takes the tap).</summary>
    public static Button TextButton(Transform parent, string name, string label, Color color, Vector2 size, Vector2 position, Vector2? anchor = null, float labelSize = BodySize)
    {
        var img = Ui.Image(parent, name, null, Color.Clear);
        img.EnsureRectTransform().Place(anchor ?? new Vector2(0.5f, 0.5f), size, position);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetImage = img;
        var t = Label(img.Transform, "Label", label, labelSize, color);
        t.ShrinkToFit = true;
        t.EnsureRectTransform().Stretch();
        return b;
    }

    /// <summary>
    /// A scrolling view filling its parent with margins (left, bottom, right, top): its content hangs from
    /// the top and stacks its children, growing to hold them.
    /// </summary>
    public static (ScrollRect view, RectTransform content) ScrollView(Transform parent, string name, float left, float bottom, float right, float top, float spacing = 16f)
    {
        var view = Ui.Element(parent, name);
        view.GetComponent<RectTransform>()!.Stretch(left, bottom, right, top);
        view.AddComponent<HitArea>();
        view.AddComponent<RectMask>();
        var content = Ui.Element(view.Transform, "Content");
        var rt = content.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, 100f);
        rt.AnchoredPosition = Vector2.Zero;
        var stack = content.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = spacing;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = rt;
        return (scroll, rt);
    }

    /// <summary>A paragraph for a stacked list: as tall as its wrapped text.</summary>
    public static Text Paragraph(Transform parent, string name, string content, float size, Color color, TextAlignment alignment = TextAlignment.TopLeft)
    {
        var t = Label(parent, name, content, size, color, alignment);
        t.EnsureRectTransform().SizeDelta = new Vector2(0f, size * 1.3f);
        t.SceneObject.AddComponent<FitTextHeight>();
        return t;
    }
}
