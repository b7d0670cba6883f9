using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Stacks its active children from the top down (links, buttons, list rows): each child
/// spans the group's width less the padding and keeps its own height; with <see cref="FitHeight"/> the
/// group grows to hold them (the content of a scroll view). Arranged every frame and on
/// <see cref="Arrange"/>.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    [Authored] public float Spacing = 10f;
    [Authored] public float PaddingTop;
    [Authored] public float PaddingBottom;
    [Authored] public float PaddingLeft;
    [Authored] public float PaddingRight;
    [Authored] public bool FitHeight = true;

    public void Arrange()
    {
        float y = PaddingTop;
        int placed = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            var rt = child.SceneObject.GetComponent<RectTransform>() ?? child.SceneObject.AddComponent<RectTransform>();
            float h = rt.SizeDelta.Y;
            if (placed > 0) y += Spacing;
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), h);
            rt.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) / 2f, -y);
            y += h;
            placed++;
        }
        if (!FitHeight) return;
        var own = GetComponent<RectTransform>();
        if (own is null) return;
        float height = y + PaddingBottom;
        // Grow or shrink the rectangle, whatever its anchors, so its height is the stack's.
        float anchored = UiLayout.Resolve(this).Rect.Height - own.SizeDelta.Y;
        own.SizeDelta = new Vector2(own.SizeDelta.X, height - anchored);
    }

    protected override void LateUpdate() => Arrange();
}
