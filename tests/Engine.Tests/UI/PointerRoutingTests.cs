/*
 * Checks which element receives pointer and key input, and what it is told. The constructor lays a
 * touch surface over the whole screen and puts a HUD canvas with one button in front of it; clicks
 * are counted in _clicks, and the surface keeps its events and deltas. Tests queue input on the
 * simulated source or install a polled one, and nothing is delivered until _host.Step runs a
 * frame. The host is new for each test, so counts start from zero.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.UI;

public sealed class PointerRoutingTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    private readonly SurfaceProbe _surface;
    private readonly Canvas _hud;
    private readonly Button _button;
    private int _clicks;

    // A 540 x 960 window: the 1080 x 1920 layout at half size. The button is 400 x 200 reference units
    // at the bottom centre, 300 units up: on screen x 170..370, y 100..200 (origin bottom left).
    public PointerRoutingTests()
    {
        // The size comes first because the pixel positions used by the tests depend on the half
        // scale it gives.
        Screen.SetSize(540, 960);
        var touch = Ui.Canvas("TouchCanvas", 0);
        var surfaceObj = Ui.Element(touch.Transform, "TouchSurface");
        // The surface fills its canvas, so a point that misses the button still lands on something
        // that records it.
        surfaceObj.GetComponent<RectTransform>()!.Stretch();
        surfaceObj.AddComponent<HitArea>();
        _surface = surfaceObj.AddComponent<SurfaceProbe>();

        _hud = Ui.Canvas("Hud", 5);
        _button = Ui.Button(_hud.Transform, "Continue", TestSprites.Button, "CONTINUE");
        // Anchored at the bottom centre with its pivot in the middle, so at half scale the centre
        // is x 540 / 2 = 270 and y 300 / 2 = 150.
        _button.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(400, 200), new Vector2(0, 300), new Vector2(0.5f, 0.5f));
        _button.OnClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The centre of the button. The other point shares its x but lies at y 600, well above the
    /// button's top edge at 200, so it meets the surface alone.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 150);
    private static readonly Vector2 OffButton = new(270, 600);

    [Fact]
    public void A_click_on_the_button_runs_its_handler_and_not_the_surface()
    {
        // Press and release are both queued before the step, so one frame has to handle the whole
        // click.
        Input.Simulated.Click(OnButton);
        _host.Step();
        Assert.Equal(1, _clicks);
        Assert.Empty(_surface.Events);
    }

    [Fact]
    public void A_drag_on_the_surface_behind_reports_each_movement_since_the_previous_drag()
    {
        var sim = Input.Simulated;
        sim.PointerDown(OffButton);
        _host.Step();
        sim.PointerMove(OffButton + new Vector2(30, 0));
        _host.Step();
        // Positions are absolute, deltas are not: from (30, 0) to (10, 5) off the start gives
        // (-20, 5), measured from the last drag and not from the press.
        sim.PointerMove(OffButton + new Vector2(10, 5));
        sim.PointerMove(OffButton + new Vector2(10, 5));   // no movement: no drag event
        sim.PointerUp(OffButton + new Vector2(10, 5));
        _host.Step();

        Assert.Equal(new[] { "down", "drag", "drag", "up" }, _surface.Events);
        Assert.Equal(new[] { new Vector2(30, 0), new Vector2(-20, 5) }, _surface.Deltas);
        Assert.Equal(0, _clicks);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_press_that_starts_on_the_button_never_drags_the_surface_and_clicks_only_if_released_on_it()
    {
        // The button took the press, so it keeps the pointer until release: letting go over the
        // surface gives no click, and the surface sees neither a drag nor an up.
        Input.Simulated.Drag(OnButton, OffButton);
        _host.Step();
        Assert.Equal(0, _clicks);
        Assert.Empty(_surface.Events);

        // The release at (290, 160) is still inside the button, so movement alone does not cancel
        // a click.
        Input.Simulated.Drag(OnButton, OnButton + new Vector2(20, 10));
        _host.Step();
        Assert.Equal(1, _clicks);
    }

    public static TheoryData<bool, bool, int, int> ButtonStates => new()
    {
        // interactable, hud canvas enabled, clicks, surface downs
        { true, true, 1, 0 },
        { false, true, 0, 0 },   // a dimmed button still covers the surface
        { true, false, 0, 1 },   // a hidden canvas takes no hits
    };

    [Theory]
    [MemberData(nameof(ButtonStates))]
    public void What_a_tap_on_the_button_reaches(bool interactable, bool hudEnabled, int clicks, int downs)
    {
        _button.Interactable = interactable;
        _hud.Enabled = hudEnabled;
        Input.Simulated.Click(OnButton);
        _host.Step();
        Assert.Equal(clicks, _clicks);
        // Only presses are counted, since a tap that reaches the surface also records an up.
        Assert.Equal(downs, _surface.Events.Count(e => e == "down"));
    }

    [Fact]
    public void A_disabled_button_shows_its_disabled_sprite()
    {
        var dim = TestSprites.DimButton;
        _button.DisabledSprite = dim;
        _button.Interactable = false;
        _host.Step();
        // ActiveSprite is what the image shows at the moment; setting Interactable back must
        // restore the normal sprite without assigning it again.
        Assert.Same(dim, _button.Image!.ActiveSprite);
        _button.Interactable = true;
        _host.Step();
        Assert.Same(TestSprites.Button, _button.Image!.ActiveSprite);
    }

    [Fact]
    public void The_arrow_keys_drag_the_surface_while_no_finger_is_down()
    {
        Input.Simulated.SetKey(Key.Right, true);
        // Ten frames make one press and nine movements. A frame lasts 1/60 second, so the total is
        // the speed, as a share of the screen width per second, times 540 × 9/60.
        _host.Step(10);
        Input.Simulated.SetKey(Key.Right, false);
        _host.Step();

        Assert.Equal("down", _surface.Events[0]);
        Assert.Equal("up", _surface.Events[^1]);
        Assert.All(_surface.Deltas, d => Assert.True(d.X > 0 && d.Y == 0));
        float expected = Input.KeyDragSpeed * Screen.Width * 9 / 60f;   // the first frame only presses
        // Compared to two decimals because nine float steps are added up.
        Assert.Equal(expected, _surface.Deltas.Sum(d => d.X), 2);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_mouse_press_during_a_key_drag_does_not_start_a_second_stream()
    {
        Input.Simulated.SetKey(Key.Left, true);
        // One frame to press and one to move, so the key drag is under way when the click arrives.
        _host.Step(2);
        Input.Simulated.Click(OnButton);
        _host.Step();
        Input.Simulated.SetKey(Key.Left, false);
        // This frame follows the release of the key; a click that had only been held back would
        // show up here.
        _host.Step();
        // The key drag owns the stream: the click is ignored and the surface sees one press.
        Assert.Equal(0, _clicks);
        Assert.Equal(1, _surface.Events.Count(e => e == "down"));
        Assert.Equal(1, _surface.Events.Count(e => e == "up"));
    }

    [Fact]
    public void Losing_the_focus_ends_the_press_with_an_up_event()
    {
        Input.Simulated.PointerDown(OffButton);
        _host.Step();
        Assert.Equal(1, Input.TouchCount);
        // Ends the press with no pointer-up from the source. The move queued next has no press to
        // belong to, so it must not turn into a drag.
        Input.ReleasePointer();
        Input.Simulated.PointerMove(OffButton + new Vector2(50, 0));
        _host.Step();
        Assert.Equal(new[] { "down", "up" }, _surface.Events);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_button_in_a_cloned_template_calls_the_clone_it_is_bound_to()
    {
        var template = Ui.Canvas("UpgradeCanvas", 7);
        // The template is inactive, so it can take no hit itself; only the activated clone can be
        // clicked.
        template.SceneObject.SetActive(false);
        var panel = Ui.Element(template.Transform, "Panel").AddComponent<BuyPanel>();
        panel.GetComponent<RectTransform>()!.Stretch();
        var buy = Ui.Button(panel.Transform, "Buy", TestSprites.Button, "BUY");
        // At half scale the 200 × 100 button with a 20 unit inset becomes 100 × 50 pixels, 10
        // pixels from the top and right edges.
        buy.RectTransform!.Place(new Vector2(1f, 1f), new Vector2(200, 100), new Vector2(-20, -20));
        // Bound by target and method name, not by a lambda, so that cloning can point the call at
        // the panel inside the copy.
        buy.OnClick.Bind(panel, nameof(BuyPanel.ButtonPressed));

        var clone = EngineObject.Instantiate(template.SceneObject);
        clone.SetActive(true);
        // Pivot at its top right corner, 20 units in: on the 540 x 960 screen it spans x 430..530, y 900..950.
        Input.Simulated.Click(new Vector2(480, 925));
        _host.Step();

        // The template's panel stays at 0: a binding copied without being redirected would have
        // counted the press here.
        Assert.Equal(0, panel.Presses);
        Assert.Equal(1, clone.GetComponentInChildren<BuyPanel>()!.Presses);
        Assert.Equal(0, _clicks);
    }

    // A window's source, polled once a frame: it shows only whether the button is held, plus the presses
    // that began and ended between two polls.
    private sealed class PolledSource : IInputSource
    {
        public Vector2 MousePosition { get; set; }
        public bool MouseHeld { get; set; }
        /// <summary>
        /// A field and not a property, because Interlocked.Exchange needs a variable to pass by
        /// ref.
        /// </summary>
        public int Quick;
        public bool AnyKeyPressed => false;
        public bool IsKeyHeld(Key key) => false;
        /// <summary>
        /// Reads the count and sets it to zero in one step, so a quick click is handed out once and
        /// one added meanwhile from another thread is not lost.
        /// </summary>
        public int TakeQuickClicks() => Interlocked.Exchange(ref Quick, 0);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void A_press_released_within_one_frame_of_a_polled_source_still_clicks(int quick, int clicks)
    {
        // MouseHeld stays false, so polling the button state alone would never see these presses;
        // the count is the only trace of them.
        var src = new PolledSource { MousePosition = OnButton, Quick = quick };
        Input.Use(src);
        _host.Step();
        Assert.Equal(clicks, _clicks);
        Assert.Empty(_surface.Events);
        // The count was taken in the first frame, so a second frame must not click again.
        _host.Step();
        Assert.Equal(clicks, _clicks);
    }

    [Fact]
    public void A_held_press_released_later_and_a_quick_one_in_the_same_frame_click_once_each()
    {
        var src = new PolledSource { MousePosition = OnButton, MouseHeld = true };
        Input.Use(src);
        _host.Step();
        Assert.True(_button.IsPressed);
        // The release of the held press gives one click and the quick press another, both in this
        // frame, hence 2.
        src.MouseHeld = false;
        src.Quick = 1;
        _host.Step();
        Assert.Equal(2, _clicks);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void Resizing_the_window_moves_anchored_elements_with_it()
    {
        Screen.SetSize(1080, 2400);
        // Scale: halfway (in logarithms) between 1 (width) and 1.25 (height).
        float s = MathF.Sqrt(1.25f);
        // The width gives 1080 / 1080 = 1 and the height 2400 / 1920 = 1.25, so s is about 1.118
        // and the button's centre moves up to y 335.4; x is half the new width.
        var centre = new Vector2(540, 300 * s);
        Assert.Same(_button.Image, UiEvents.Raycast(centre));
        // A point near the new top edge, far above the old height of 960, shows that the stretched
        // surface has grown with the window.
        Assert.Same(_surface.GetComponent<HitArea>(), UiEvents.Raycast(new Vector2(540, 2300)));
    }
}
