using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// A text standing in the world (values shown over objects of the scene): <see cref="Size"/> is the em
/// height in world units; by default it turns toward the camera.
/// </summary>
public sealed class WorldText : Behaviour
{
    private readonly TextLayoutResult _layout = new();
    private string? _laidContent;
    private IFontMetrics? _laidFont;
    private Color _laidColor;

    [Authored] public string Content = "";
    [Authored] public float Size = 1f;
    [Authored] public Color Color = Color.White;
    [Authored] public TextAlignment Alignment = TextAlignment.Center;
    [Authored] public bool FaceCamera = true;
    [Authored] public float Outline = 0.06f;
    [Authored] public Color OutlineColor = new(0f, 0f, 0f, 0.8f);

    private static readonly List<WorldText> EnabledList = new();

    public static IReadOnlyList<WorldText> EnabledTexts => EnabledList;

    /// <summary>Layout in ems (the renderer scales by <see cref="Size"/>), centred on the object per the alignment.</summary>
    public TextLayoutResult LayoutWith(IFontMetrics font)
    {
        if (_laidContent == Content && ReferenceEquals(_laidFont, font) && _laidColor == Color) return _layout;
        TextLayout.Layout(Content, font, 1f, Vector2.Zero, Alignment, wrap: false, Color, rich: true, into: _layout);
        _laidContent = Content; _laidFont = font; _laidColor = Color;
        return _layout;
    }

    protected override void OnEnable() => EnabledList.Add(this);

    protected override void OnDisable() => EnabledList.Remove(this);

    [EngineReset]
    private static void ResetStatics() => EnabledList.Clear();
}
