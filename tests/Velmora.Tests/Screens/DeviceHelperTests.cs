/*
 * Checks device-related helpers on a bare TestHost: the target frame rate, toggle buttons, panels
 * fitted to the safe area and links inside a scrolling list. The frame rate tests set a display
 * rate through InitFrameRate, then compare the rate SetFrameRate keeps with the one the engine has
 * in Application. The interface tests build small canvases by hand; where a component needs its
 * fields set before it wakes, the canvas stays inactive until they are.
 */
using System.Numerics;
using Mintline.Engine;
using TestSupport;
using Velmora.Utilities;
using Velmotility;

namespace Velmora.Tests.Screens;

public class DeviceHelperTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The display rate must be set first, because the initialisation derives the target from it:
    /// 90 gives 90, while 0 or -5 gives 60.
    /// </summary>
    private static void InitFrameRate(int displayHertz)
    {
        Screen.SetRefreshRate(displayHertz);
        SetFrameRate.InitBeforeStart(null).Skip();
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(-5, 60)]
    [InlineData(90, 90)]
    public void The_target_frame_rate_starts_at_the_display_rate_or_60_when_the_display_reports_none(int displayHertz, int expected)
    {
        InitFrameRate(displayHertz);
        Assert.Equal(expected, SetFrameRate.TargetFrameRate);
        Assert.Equal(expected, Application.TargetFrameRate);
        Assert.Contains($"InitFrameRate:{expected}", _host.Log.Messages);
    }

    [Fact]
    public void A_display_that_reports_its_rate_late_replaces_the_fallback_but_not_a_chosen_rate()
    {
        // With no rate reported the target falls back to 60, and the later report of 144 then
        // replaces it.
        InitFrameRate(0);
        Screen.SetRefreshRate(144);
        Assert.Equal(144, Application.TargetFrameRate);

        // The second half needs a fresh start, so the first host ends here and another takes over.
        // Dispose will call _host.Dispose again after the test, so a second call has to be
        // harmless.
        _host.Dispose();
        using var again = TestHost.Start();
        InitFrameRate(0);
        // Choosing 30 ends the fallback, so the late 144 no longer applies.
        SetFrameRate.TargetFrameRate = 30;
        Screen.SetRefreshRate(144);
        Assert.Equal(30, Application.TargetFrameRate);
    }

    [Fact]
    public void A_change_within_a_second_of_the_last_is_ignored_and_setting_the_current_rate_does_not_restart_the_second()
    {
        InitFrameRate(60);
        // This change is accepted right after initialisation, so initialising does not itself
        // start the one-second wait.
        SetFrameRate.TargetFrameRate = 30;
        Assert.Equal(30, Application.TargetFrameRate);

        _host.StepSeconds(0.5f);
        // Half a second after the change to 30, the request for 120 is dropped, both in the kept
        // rate and in the engine's.
        SetFrameRate.TargetFrameRate = 120;
        Assert.Equal(30, SetFrameRate.TargetFrameRate);
        Assert.Equal(30, Application.TargetFrameRate);

        // Now 0.5 + 0.6 = 1.1 seconds have passed since 30 was accepted.
        _host.StepSeconds(0.6f);
        // Setting 30 again changes nothing. If it restarted the wait, the 120 on the next line
        // would be ignored.
        SetFrameRate.TargetFrameRate = 30;
        SetFrameRate.TargetFrameRate = 120;
        Assert.Equal(120, Application.TargetFrameRate);
    }

    /// <summary>
    /// Each row holds a label, the event to raise and the rate expected afterwards, where 60 means
    /// restored and 24 means left alone. The events are lambdas so that they are raised inside the
    /// test, after its host has started.
    /// </summary>
    public static TheoryData<string, Action, int> Restorers => new()
    {
        { "interstitial close, shown", () => MnEvents.OnClose_Interstitial(true), 60 },
        { "interstitial close, not shown", () => MnEvents.OnClose_Interstitial(false), 60 },
        { "rewarded close, shown", () => MnEvents.OnClose_Rewarded(true), 60 },
        { "rewarded close, not shown", () => MnEvents.OnClose_Rewarded(false), 60 },
        { "scene change", () => World.LoadScene("Other"), 60 },
        // App-open closes are not watched.
        { "app-open close", () => MnEvents.OnClose_AppOpen(true), 24 },
    };

    [Theory]
    [MemberData(nameof(Restorers))]
    public void Whatever_changed_the_frame_rate_is_undone(string what, Action restore, int after)
    {
        // Gives the scene change row a scene to load; it needs no content.
        World.RegisterScene("Other", static () => { });
        InitFrameRate(60);
        // Writes the engine's rate directly, past SetFrameRate, which still holds 60 and so has
        // something to restore.
        Application.TargetFrameRate = 24;
        restore();
        // Uses Assert.True for the sake of its message, which names the failing row. No frame is
        // stepped, so the restoring must happen within the event.
        Assert.True(Application.TargetFrameRate == after, what);
    }

    [Fact]
    public void Returning_from_the_background_restores_the_frame_rate_and_going_there_leaves_it()
    {
        VelmoApp.InitInstance();
        InitFrameRate(60);
        _host.Step();
        Application.TargetFrameRate = 24;
        // Two frames in the background leave the 24 in place, so the later return to 60 comes from
        // resuming and not from pausing.
        EngineLoop.SetPaused(true);
        _host.Step(2);
        Assert.Equal(24, Application.TargetFrameRate);
        EngineLoop.SetPaused(false);
        _host.Step(2);
        Assert.Equal(60, Application.TargetFrameRate);
    }

    /// <summary>
    /// Builds a button with a ToggleButton and its two state objects. The canvas is inactive while
    /// the fields are filled and is activated last, so the toggle first wakes with onObject,
    /// offObject and isOn already set.
    /// </summary>
    private static (ToggleButton toggle, SceneObject on, SceneObject off, Button button) MakeToggle(bool isOn)
    {
        var canvas = Ui.Canvas("Canvas", 0);
        canvas.SceneObject.SetActive(false);
        var button = Ui.Button(canvas.Transform, "Toggle", null, null);
        button.EnsureRectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var on = Ui.Element(button.Transform, "On");
        var off = Ui.Element(button.Transform, "Off");
        var toggle = button.SceneObject.AddComponent<ToggleButton>();
        toggle.onObject = on;
        toggle.offObject = off;
        toggle.isOn = isOn;
        // The click is bound by method name, so a tap on the button runs Toggle on this component.
        button.OnClick.Bind(toggle, nameof(ToggleButton.Toggle));
        canvas.SceneObject.SetActive(true);
        return (toggle, on, off, button);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toggle_shows_its_state_when_created_and_reports_only_changes(bool isOn)
    {
        var (toggle, on, off, button) = MakeToggle(isOn);
        Assert.Equal(isOn, on.ActiveSelf);
        Assert.Equal(!isOn, off.ActiveSelf);
        var changes = new List<bool>();
        toggle.onChange += changes.Add;

        // Setting the state it already has must not raise onChange; the tap below is then the
        // first and only change recorded.
        toggle.SetState(isOn);
        Assert.Empty(changes);

        Taps.Tap(button);
        Assert.Equal(new[] { !isOn }, changes);
        Assert.Equal(!isOn, toggle.isOn);
        Assert.Equal(!isOn, on.ActiveSelf);
        Assert.Equal(isOn, off.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 60f / 2340f)]
    public void A_notch_panel_follows_the_safe_area_and_its_bottom_only_with_a_banner(bool bannerEnabled, float bottom)
    {
        // The safe area starts 60 above the bottom and is 2200 high, so its top is at 2260 of
        // 2340. The anchors are fractions of the screen: about 0.966 at the top and, with a
        // banner, about 0.026 at the bottom.
        Screen.Set(1080, 2340, new Rect(0, 60, 1080, 2200));
        var canvas = Ui.Canvas("Canvas", 0);
        canvas.SceneObject.SetActive(false);
        var panel = Ui.Element(canvas.Transform, "Panel");
        panel.AddComponent<ResolveNotch>().bannerEnabled = bannerEnabled;
        canvas.SceneObject.SetActive(true);
        _host.Step();

        var rt = panel.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0f, bottom), rt.AnchorMin);
        Assert.Equal(0f, rt.AnchorMax.X - 1f, 5);
        Assert.Equal(2260f / 2340f, rt.AnchorMax.Y, 5);

        // On a device it is fitted when it starts or is enabled, not every frame.
        Screen.Set(1080, 2340, new Rect(0, 0, 1080, 2340));
        _host.Step();
        Assert.Equal(2260f / 2340f, rt.AnchorMax.Y, 5);
        panel.SetActive(false);
        // Enabling the panel again is what refits it: the safe area now fills the screen, so the
        // top anchor becomes 1.
        panel.SetActive(true);
        Assert.Equal(1f, rt.AnchorMax.Y, 5);
    }

    [Fact]
    public void A_link_in_a_list_opens_its_address_when_tapped_but_not_when_the_finger_scrolled_the_list()
    {
        var canvas = Ui.Canvas("Canvas", 0);
        var frame = Ui.Element(canvas.Transform, "Frame");
        frame.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 300), Vector2.Zero);
        // Eight links of height 70 need at least 560 in a frame of 300, so the list really can
        // scroll.
        var (_, content) = ScreenKit.ScrollView(frame.Transform, "List", 0, 0, 0, 0);
        Text link = null!;
        for (int i = 0; i < 8; i++)
        {
            var text = ScreenKit.Label(content.Transform, "Link" + i, $"Partner {i} Privacy Policy", 40, Color.White);
            text.RaycastTarget = true;
            text.EnsureRectTransform().SizeDelta = new Vector2(0, 70);
            text.SceneObject.AddComponent<OpenHyperlinks>().url = $"https://partner{i}.example/privacy";
            if (i == 1) link = text;
        }
        _host.Step(2);

        var centre = link.ScreenCentre();
        // The drag starts on the link itself, so it is the movement, not the place, that keeps it
        // from counting as a tap.
        Taps.Drag(centre, centre + new Vector2(0, 60));
        Assert.Empty(Application.OpenedUrls);

        Taps.Tap(link);
        Assert.Equal(new[] { "https://partner1.example/privacy" }, Application.OpenedUrls);
    }
}
