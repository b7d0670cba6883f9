using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    private readonly ScrollRect _scroll;
    private readonly Button _bottomButton;
    private int _clicks;

    // On a 540 x 960 window (scale 0.5) a 600 x 400 view centred on the screen spans x 120..420,
    // y 380..580 on screen; its content is 1000 tall, so it scrolls 600 canvas units (300 pixels).
    public ScrollRectTests()
    {
        Screen.SetSize(540, 960);
        var canvas = Ui.Canvas("Consent", 0);
        var view = Ui.Element(canvas.Transform, "View");
        view.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 400), Vector2.Zero);
        view.AddComponent<HitArea>();
        view.AddComponent<RectMask>();
        _scroll = view.AddComponent<ScrollRect>();
        var content = Ui.Element(view.Transform, "Content").GetComponent<RectTransform>()!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        _scroll.Content = content;
        _bottomButton = Ui.Button(content.Transform, "Accept", TestSprites.Button, "OK");
        _bottomButton.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(0, 60), new Vector2(0.5f, 0f));
        _bottomButton.OnClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _host.Dispose();

    // Where the button sits once the content is scrolled to its bottom: 60..160 units above the view's bottom.
    private static readonly Vector2 ButtonAtBottom = new(270, 380 + 55);

    [Fact]
    public void Content_below_the_view_is_masked_from_hits_until_it_is_scrolled_in()
    {
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition);
        Assert.Same(_scroll.GetComponent<HitArea>(), UiEvents.Raycast(ButtonAtBottom));
        // The button is really there, 600 units (300 pixels) below, outside the mask.
        Assert.Null(UiEvents.Raycast(ButtonAtBottom - new Vector2(0, 300)));

        Input.Simulated.Drag(new Vector2(270, 400), new Vector2(270, 550));   // 150 px up: half way
        _host.Step();
        Assert.Equal(0.5f, _scroll.VerticalNormalizedPosition, 3);

        Input.Simulated.Drag(new Vector2(270, 400), new Vector2(270, 900));   // far past the end: clamped
        _host.Step();
        Assert.Equal(0f, _scroll.VerticalNormalizedPosition, 3);

        Input.Simulated.Click(ButtonAtBottom);
        _host.Step();
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_inside_scrolls_the_view_and_clicks_nothing()
    {
        _scroll.VerticalNormalizedPosition = 0f;
        Input.Simulated.Drag(ButtonAtBottom, ButtonAtBottom - new Vector2(0, 100));   // down: back toward the top
        _host.Step();
        Assert.Equal(1f / 3f, _scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0, _clicks);

        _scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, _scroll.Content!.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(40f, 0)]
    [InlineData(8f, 1)]
    public void A_press_that_scrolled_the_list_clicks_nothing_even_when_it_ends_on_the_button_it_began_on(float pixels, int clicks)
    {
        // Near the bottom (the button 60 units lower than at the end): dragging up moves it with the finger, inside the view.
        _scroll.VerticalNormalizedPosition = 0.1f;
        var at = ButtonAtBottom - new Vector2(0, 30);
        Assert.Same(_bottomButton.TargetImage, UiEvents.Raycast(at));
        Input.Simulated.Drag(at, at + new Vector2(0, pixels));
        _host.Step();
        Assert.Equal(clicks, _clicks);
    }
}
