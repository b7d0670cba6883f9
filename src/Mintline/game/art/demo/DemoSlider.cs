using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Slides the swipe hand left and right on unscaled time.</summary>
internal sealed class DemoSlider : Behaviour
{
    private Vector2 _base;

    protected override void Start() => _base = GetComponent<RectTransform>()!.AnchoredPosition;

    protected override void Update()
    {
        float x = MathF.Sin(Time.UnscaledTime * 2.2f) * 220f;
        GetComponent<RectTransform>()!.AnchoredPosition = _base + new Vector2(x, 0f);
    }
}
