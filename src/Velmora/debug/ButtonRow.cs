using System.Numerics;
using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Lines its active children up from the left, each as tall as the row and as wide as <see cref="MaxWidth"/>
/// or, when they would not fit, an equal share of the row (the group buttons of an A/B-test row).
/// </summary>
public sealed class ButtonRow : Behaviour
{
    [Authored] public float Spacing = 14f;
    [Authored] public float MaxWidth = 150f;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        int n = 0;
        foreach (var child in Transform.Children)
            if (child.SceneObject.ActiveSelf) n++;
        if (n == 0) return;
        float width = UiLayout.Resolve(this).Rect.Width;
        float each = MathF.Min(MaxWidth, (width - Spacing * (n - 1)) / n);
        float x = 0f;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            var rt = child.SceneObject.GetComponent<RectTransform>() ?? child.SceneObject.AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0f, 0f);
            rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 0.5f);
            rt.SizeDelta = new Vector2(each, 0f);
            rt.AnchoredPosition = new Vector2(x, 0f);
            x += each + Spacing;
        }
    }
}
