using System.Numerics;
using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Keeps a text element as tall as its wrapped text at its current width (paragraphs in stacked lists,
/// whose layout groups keep each child's height). Measured with the interface font once a window has it.
/// </summary>
public sealed class FitTextHeight : Behaviour
{
    [Authored] public float padding = 8f;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var text = GetComponent<Text>();
        var rt = GetComponent<RectTransform>();
        if (text is null || rt is null) return;
        var box = UiLayout.Resolve(rt).Rect.Size;
        if (box.X <= 0f) return;
        // The box the text is drawn in, so drawing finds the same layout cached.
        var layout = text.LayoutIn(box, FontLibrary.Metrics);
        float height = MathF.Ceiling(layout.Size.Y + padding);
        if (MathF.Abs(rt.SizeDelta.Y - height) > 0.5f) rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
    }
}
