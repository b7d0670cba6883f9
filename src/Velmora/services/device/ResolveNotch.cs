using System.Numerics;
using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Fits an interface panel to the screen's safe area when it starts and whenever it is enabled. The
/// bottom edge follows the safe area only with <see cref="bannerEnabled"/>; otherwise it stays at the
/// screen's bottom, under which a banner ad would sit.
/// </summary>
public sealed class ResolveNotch : Behaviour
{
    [Authored] public RectTransform? panel;

    /// <summary>The safe area simulated inside an editor, in fractions of the screen.</summary>
    [Authored] public Rect iPhoneXsMaxPortrait = new(0f, 102f / 2688f, 1f, 2454f / 2688f);

    [Authored] public Rect iPhoneXPortrait = new(0f, 102f / 2436f, 1f, 2202f / 2436f);

    [Authored] public bool bannerEnabled;

    protected override void Awake() => panel = GetComponent<RectTransform>();

    protected override void Start() => Refresh();

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (Application.IsEditor) Refresh();
    }

    public void Refresh() => ApplySafeArea(GetSafeArea());

    public Rect GetSafeArea()
    {
        if (!Application.IsEditor) return Screen.SafeArea;
        var s = iPhoneXsMaxPortrait;
        return new Rect(s.X * Screen.Width, s.Y * Screen.Height, s.Width * Screen.Width, s.Height * Screen.Height);
    }

    public void ApplySafeArea(Rect r)
    {
        if (panel == null) return;
        float w = Screen.Width, h = Screen.Height;
        panel.AnchorMin = new Vector2(r.X / w, bannerEnabled ? r.Y / h : 0f);
        panel.AnchorMax = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
    }
}
