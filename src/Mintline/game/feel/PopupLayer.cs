using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Floating numbers and words over the game on a canvas of their own: a fixed pool of texts, each anchored to a world
/// point (projected every frame), a transform (following it) or a screen point. They pop, rise a little and fade within
/// <see cref="Life"/> seconds; with reduced motion they only fade. None takes a touch.
/// </summary>
public sealed class PopupLayer : Behaviour
{
    public const int SortingOrder = 40;

    [Authored] public float Life = 0.85f;

    /// <summary>Seconds within which a second amount for the same key joins the first: coins landing together.</summary>
    [Authored] public float MergeWithin = 0.12f;

    /// <summary>Canvas units a pop-up rises over its life.</summary>
    [Authored] public float Rise = 120f;

    private sealed class Popup
    {
        public Text Text = null!;
        public RectTransform Rect = null!;
        public bool Active;
        public float Age;
        public Vector3 World;
        public Transform? Follow;
        public Vector2 Screen;
        public bool OnScreen;
        public string Key = "";
        public float Amount;
        public float Size;
        public float Lean;
    }

    /// <summary>Canvas units a keyed pop-up leans left or right of its point, in turn, so numbers in a row do not stack.</summary>
    [Authored] public float LeanWidth = 55f;

    private readonly Dictionary<string, float> _lastLean = new();

    private readonly List<Popup> _pool = new();
    private Canvas? _canvas;

    public bool ReduceMotion { get; set; }

    /// <summary>Screen pixels per canvas unit of the layer.</summary>
    public float ScaleFactor => _canvas != null ? _canvas.ScaleFactor : 1f;

    /// <summary>Texts showing now (for tests and the trace).</summary>
    public IEnumerable<string> Showing => _pool.Where(p => p.Active).Select(p => p.Text.Content);

    public static PopupLayer Build(int poolSize = 24)
    {
        var canvas = Ui.Canvas("FeedbackPopupCanvas", SortingOrder);
        var layer = canvas.SceneObject.AddComponent<PopupLayer>();
        layer._canvas = canvas;
        for (int i = 0; i < poolSize; i++)
        {
            var text = Ui.Text(canvas.Transform, "Popup" + i, "", 64f, Color.White);
            text.RaycastTarget = false;
            text.Wrap = false;
            text.Outline = 0.09f;
            text.OutlineColor = new Color(0.08f, 0.06f, 0.12f, 0.85f);
            var rect = text.EnsureRectTransform().Place(Vector2.Zero, new Vector2(520f, 120f), Vector2.Zero, new Vector2(0.5f, 0.5f));
            text.SceneObject.SetActive(false);
            layer._pool.Add(new Popup { Text = text, Rect = rect });
        }
        return layer;
    }

    /// <summary>
    /// Shows a text; "{0}" in <paramref name="format"/> is filled with the amount. A pop-up with the same key that is
    /// has just appeared adds its amount instead of a second text stacking on the first.
    /// </summary>
    public string Show(string format, float amount, Color color, float size, Vector3 world, Transform? follow = null, string? key = null, bool onScreen = false)
    {
        Popup? p = key is not null ? Joinable(key) : null;
        if (p is not null) p.Amount += amount;
        else
        {
            // A joined amount stays where the first one appeared.
            // Out of texts: the oldest makes way.
            p = Free();
            p.Active = true;
            p.Amount = amount;
            p.Text.SceneObject.SetActive(true);
            p.World = world;
            p.Follow = follow;
            p.OnScreen = onScreen;
            p.Screen = new Vector2(world.X, world.Y);
            p.Lean = 0f;
            if (key is not null)
            {
                p.Lean = _lastLean.TryGetValue(key, out var last) && last < 0f ? LeanWidth : -LeanWidth;
                _lastLean[key] = p.Lean;
            }
        }
        p.Age = 0f;
        p.Key = key ?? "";
        p.Size = size;
        p.Text.Color = color;
        p.Text.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, Money(p.Amount));
        Place(p);
        return p.Text.Content;
    }

    private Popup? Joinable(string key)
    {
        foreach (var q in _pool)
            if (q.Active && q.Key == key && q.Age < MergeWithin) return q;
        return null;
    }

    /// <summary>The first text not showing, else the oldest one showing.</summary>
    private Popup Free()
    {
        Popup oldest = _pool[0];
        foreach (var q in _pool)
        {
            if (!q.Active) return q;
            if (q.Age > oldest.Age) oldest = q;
        }
        return oldest;
    }

    /// <summary>Money as a player reads it: whole from 10 up, else one decimal at most.</summary>
    public static string Money(float amount)
        => amount >= 10f || amount <= -10f
            ? MathF.Round(amount).ToString("0", System.Globalization.CultureInfo.InvariantCulture)
            : amount.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        foreach (var p in _pool)
        {
            if (!p.Active) continue;
            p.Age += dt;
            if (p.Age >= Life || (p.Follow is not null && p.Follow == null))
            {
                p.Active = false;
                p.Text.SceneObject.SetActive(false);
                continue;
            }
            Place(p);
        }
    }

    private void Place(Popup p)
    {
        float k = Math.Clamp(p.Age / Life, 0f, 1f);
        // Full for the first half, then gone quickly: a number is read at a glance and must not linger.
        float alpha = k < 0.5f ? 1f : 1f - (k - 0.5f) / 0.5f;
        var c = p.Text.Color;
        p.Text.Color = new Color(c.R, c.G, c.B, alpha);
        p.Text.OutlineColor = p.Text.OutlineColor with { A = 0.85f * alpha };
        float scale = 1f, rise = 0f;
        if (!ReduceMotion)
        {
            // A quick overshoot on appearing, then a rise that is fast at first, clearing the way for the next one.
            scale = p.Age < 0.12f ? 0.6f + 0.5f * (p.Age / 0.12f) : p.Age < 0.2f ? 1.1f - 0.1f * ((p.Age - 0.12f) / 0.08f) : 1f;
            rise = Rise * (1f - (1f - k) * (1f - k) * (1f - k));
        }
        p.Text.FontSize = p.Size * scale;
        Vector2 at;
        if (p.OnScreen) at = p.Screen;
        else
        {
            var cam = Camera.Main;
            var world = p.Follow is not null ? p.Follow.Position + p.World : p.World;
            if (cam == null) return;
            var s = cam.WorldToScreenPoint(world);
            if (s.Z <= 0f || !float.IsFinite(s.X))
            {
                p.Text.Color = p.Text.Color with { A = 0f };
                return;
            }
            at = new Vector2(s.X, Screen.Height - s.Y);
        }
        var pos = at / ScaleFactor + new Vector2(p.Lean, rise);
        // Kept whole on the screen: a number over an edge pot would otherwise be cut in half.
        float half = MathF.Min(p.Rect.SizeDelta.X, p.Text.Content.Length * p.Size * 0.35f) / 2f + 12f;
        float width = _canvas != null ? _canvas.Size.X : float.MaxValue;
        if (width > 2f * half) pos.X = Math.Clamp(pos.X, half, width - half);
        p.Rect.AnchoredPosition = pos;
    }
}
