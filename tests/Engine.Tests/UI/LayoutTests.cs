/*
 * Checks how anchors, pivots, canvas scaling and parent transforms become rectangles, and that hit
 * testing reads the same geometry. The canvas tests set the screen size first, because the scale
 * factor and the expected numbers follow from it, then build elements through Ui and compare what
 * UiLayout, LocalToCanvas or UiEvents.Raycast return. Screen and UiEvents are static, so the test
 * host is started with each test instance and disposed with it; xUnit makes a new instance for
 * each case. The aspect test at the end is plain arithmetic on rectangles.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The reference layout is 1080 x 1920. At 1080 x 2400 the width ratio is 1 and the height
    /// ratio 1.25; a match of 0.5 blends them geometrically, sqrt(1 x 1.25) = 1.118034, not the
    /// plain mean 1.125.
    /// </summary>
    public static TheoryData<int, int, float, float> Scales => new()
    {
        // screen, match (0 width .. 1 height), scale factor
        { 1080, 1920, 0.5f, 1f },
        { 540, 960, 0.5f, 0.5f },
        { 1080, 2400, 0f, 1f },
        { 1080, 2400, 1f, 1.25f },
        { 1080, 2400, 0.5f, 1.118034f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Screen_canvases_scale_the_reference_layout_to_the_window(int w, int h, float match, float expected)
    {
        Screen.SetSize(w, h);
        var c = Ui.Canvas("C", 0);
        c.MatchWidthOrHeight = match;
        Assert.Equal(expected, c.ScaleFactor, 4);
        // Canvas size is in reference units, so the window is divided by the scale: 540 / 0.5 =
        // 1080.
        Assert.Equal(w / expected, c.Size.X, 2);
    }

    /// <summary>
    /// Second row: the anchor is the corner (1080, 1920), the offset puts the pivot at (1040,
    /// 1880), and a top right pivot leaves the origin at (1040 - 360, 1880 - 110) = (680, 1770).
    /// With stretched anchors the size delta is added to the anchored span: 1080 - 100 = 980 wide.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, size delta, anchored position -> rectangle in canvas units (x, y, w, h), y up
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.Zero, new Rect(440, 910, 200, 100) },
        { new(1, 1), new(1, 1), new(1, 1), new(360, 110), new(-40, -40), new Rect(680, 1770, 360, 110) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-100, -200), Vector2.Zero, new Rect(50, 100, 980, 1720) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, 150), Vector2.Zero, new Rect(0, 1770, 1080, 150) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        Screen.SetSize(1080, 1920);
        var c = Ui.Canvas("C", 0);
        var e = Ui.Element(c.Transform, "E").GetComponent<RectTransform>()!;
        e.AnchorMin = min; e.AnchorMax = max; e.Pivot = pivot; e.SizeDelta = size; e.AnchoredPosition = pos;
        var p = UiLayout.Resolve(e);
        // The resolved rectangle is in the element's own space. Mapping two opposite corners is
        // enough to compare only because nothing here is rotated.
        var lo = Vector2.Transform(p.Rect.Position, p.ToCanvas);
        var hi = Vector2.Transform(p.Rect.Position + p.Rect.Size, p.ToCanvas);
        Assert.Equal(expected.X, lo.X, 2);
        Assert.Equal(expected.Y, lo.Y, 2);
        Assert.Equal(expected.XMax, hi.X, 2);
        Assert.Equal(expected.YMax, hi.Y, 2);
    }

    [Fact]
    public void Children_follow_a_turned_and_scaled_parent_and_hit_testing_follows_them()
    {
        Screen.SetSize(1080, 1920);
        var c = Ui.Canvas("C", 0);
        var parent = Ui.Image(c.Transform, "Parent", null, Color.White);
        parent.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 100), Vector2.Zero, new Vector2(0.5f, 0.5f));
        parent.Transform.LocalRotation = Rotation.Euler(0, 0, 90);   // now 100 wide, 400 tall
        parent.Transform.LocalScale = new Vector3(2, 2, 1);           // 200 wide, 800 tall
        var child = Ui.Image(parent.Transform, "Child", null, Color.White);
        // Anchored to the middle of the parent's right edge, 200 units from its centre before the
        // scale of 2 makes that 400.
        child.RectTransform!.Place(new Vector2(1f, 0.5f), new Vector2(20, 20), Vector2.Zero, new Vector2(0.5f, 0.5f));

        // The parent's right edge turned a quarter counter-clockwise points up: the child sits 400 above the centre.
        var at = child.RectTransform.LocalToCanvas(Vector2.Zero);
        Assert.Equal(540f, at.X, 2);
        Assert.Equal(960f + 400f, at.Y, 2);
        Assert.Same(child, UiEvents.Raycast(new Vector2(540, 1360)));
        // The turned parent covers y 560 to 1360, so y 600 lies on it but far from the child.
        Assert.Same(parent, UiEvents.Raycast(new Vector2(540, 600)));
        // Without the turn the scaled parent would span x 140 to 940; turned, it spans only 440 to
        // 640.
        Assert.Null(UiEvents.Raycast(new Vector2(800, 960)));   // inside the unturned rectangle only
    }

    [Fact]
    public void Later_siblings_and_higher_canvases_are_hit_first_and_inactive_objects_not_at_all()
    {
        Screen.SetSize(1080, 1920);
        var low = Ui.Canvas("Low", 0);
        var high = Ui.Canvas("High", 3);
        var a = Ui.Image(low.Transform, "A", null, Color.White);
        var b = Ui.Image(low.Transform, "B", null, Color.White);
        var top = Ui.Image(high.Transform, "Top", null, Color.White);
        var centre = new Vector2(540, 960);
        Assert.Same(top, UiEvents.Raycast(centre));
        top.RaycastTarget = false;
        Assert.Same(b, UiEvents.Raycast(centre));
        b.SceneObject.SetActive(false);
        Assert.Same(a, UiEvents.Raycast(centre));
        // Lowered before it becomes a target again, so the last raycast shows that the new order
        // counts: A wins although Top can be hit.
        high.SortingOrder = -1;
        top.RaycastTarget = true;
        Assert.Same(a, UiEvents.Raycast(centre));
    }

    [Fact]
    public void Preserve_aspect_centres_the_largest_fitting_rectangle()
    {
        // The aspect is width over height. For 1 the height limits, leaving (200 - 100) / 2 = 50
        // on each side; for 2 the width limits, giving a height of 50 and (300 - 50) / 2 = 125
        // below.
        var r = Image.FitAspect(new Rect(0, 0, 200, 100), 1f);
        Assert.Equal(new Rect(50, 0, 100, 100), r);
        r = Image.FitAspect(new Rect(0, 0, 100, 300), 2f);
        Assert.Equal(new Rect(0, 125, 100, 50), r);
    }
}
