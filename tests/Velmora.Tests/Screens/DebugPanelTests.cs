/*
 * Exercises the debug panel on a booted host, through simulated keys, held pointers and taps, and
 * checks what its options do. RecordingAds fills the static slots of MnAdvert with fakes that
 * write their calls to one shared list, so a test creates it before tapping an ad option and then
 * compares that list. The outcomes that the options report come back through the log, which
 * Warnings counts by exact text. Input takes effect when the host steps a frame, so the helpers
 * Open, Press and TapOption step it themselves. The host is made before the test body runs and is
 * disposed after it.
 */
using System.Numerics;
using Mintline.Engine;
using TestSupport;
using Velmora.Utilities;
using Velmotility;

namespace Velmora.Tests.Screens;

/// <summary>
/// Ad objects in the ad manager's slots that write down what the debug options asked of them and answer as a
/// network would: the interstitial and rewarded ads were shown (no reward), the app-open one was not.
/// </summary>
internal sealed class RecordingAds
{
    /// <summary>
    /// One list serves the six fakes, so it keeps the order of calls across ad kinds as well as
    /// within one.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Constructing the object is what installs it: the slots are static, so the panel's options
    /// reach these fakes without being handed them.
    /// </summary>
    public RecordingAds()
    {
        MnAdvert.interstitial = new Interstitial(this);
        MnAdvert.rewarded = new Rewarded(this);
        MnAdvert.appOpen = new AppOpen(this);
        MnAdvert.offerwall = new Offerwall(this);
        MnAdvert.banner = new Banner(this);
        MnAdvert.mrec = new MRec(this);
    }

    private sealed class Interstitial(RecordingAds ads) : Velmora.Advert.Ad_Interstitial
    {
        /// <summary>
        /// The callback runs at once, inside Show, so the option's report is already logged when
        /// the tap's frame ends. The true passed here becomes "Interstitial:OnClose:True".
        /// </summary>
        public override void Show(string source, Action<bool>? onClose) { ads.Calls.Add($"ShowInterstitial({source})"); onClose?.Invoke(true); }
    }

    private sealed class Rewarded(RecordingAds ads) : Velmora.Advert.Ad_Rewarded
    {
        /// <summary>
        /// The two callbacks get different values, true for close and false for reward, so a mix-up
        /// between them would show in the warnings.
        /// </summary>
        public override void Show(string source, Action<bool>? onClose, Action<bool>? onReward)
        {
            ads.Calls.Add($"ShowRewarded({source})");
            onClose?.Invoke(true);
            onReward?.Invoke(false);
        }
    }

    private sealed class AppOpen(RecordingAds ads) : Velmora.Advert.Ad_AppOpen
    {
        /// <summary>
        /// Answers false, unlike the interstitial, so that a report which ignored its argument
        /// would fail one of the two cases.
        /// </summary>
        public override void Show(string source, Action<bool>? onClose) { ads.Calls.Add($"ShowAppOpen({source})"); onClose?.Invoke(false); }
    }

    private sealed class Offerwall(RecordingAds ads) : Velmora.Advert.Ad_Offerwall
    {
        public override void Show() => ads.Calls.Add("ShowOfferwall");
    }

    private sealed class Banner(RecordingAds ads) : Velmora.Advert.Ad_Banner
    {
        /// <summary>
        /// The arguments go into the recorded text, so opaque white at the bottom reads
        /// "InitBanner(#FFFFFFFF,BottomCenter)".
        /// </summary>
        public override void Init(Color bgColor, AdViewPosition position) => ads.Calls.Add($"InitBanner({bgColor.ToHex()},{position})");

        public override void Show() => ads.Calls.Add("ShowBanner");

        public override void Hide() => ads.Calls.Add("HideBanner");
    }

    private sealed class MRec(RecordingAds ads) : Velmora.Advert.Ad_MRec
    {
        /// <summary>
        /// A missing rectangle is recorded under a different text, so the MREC test also proves
        /// that the option passed one.
        /// </summary>
        public override void Show(RectTransform? rectTransform) => ads.Calls.Add(rectTransform is null ? "ShowMRec(none)" : "ShowMRec");

        public override void Hide() => ads.Calls.Add("HideMRec");
    }
}

/// <summary>The debug panel as the game starts it (its options registered at launch), driven by keys, the corner hold and taps.</summary>
public class DebugPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own host.
    /// </summary>
    private readonly AnalyticsHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Opens the panel by code, skipping the keys and the corner hold, then steps three frames
    /// before handing out the view. View must be set by then, since callers use it without a null
    /// check.
    /// </summary>
    private DebugPanelView Open()
    {
        DebugPanel.Open();
        _host.Step(3);
        return DebugPanel.View!;
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so that two calls with the same
    /// key count as two separate presses.
    /// </summary>
    private void Press(Key key)
    {
        Input.Simulated.SetKey(key, true);
        _host.Step();
        Input.Simulated.SetKey(key, false);
        _host.Step();
    }

    /// <summary>
    /// Takes the option's name as it appears in view.Buttons, and steps a frame after the tap so
    /// the caller can check the result straight away.
    /// </summary>
    private void TapOption(string name)
    {
        Taps.Option(name);
        _host.Step();
    }

    /// <summary>
    /// Compares the severity as well as the whole message, so the same text logged at debug level
    /// is not counted.
    /// </summary>
    private int Warnings(string message) => _host.Log.Entries.Count(e => e.Severity == LogSeverity.Warning && e.Message == message);

    [Fact]
    public void The_panel_lists_every_option_as_a_button_under_its_category_in_declaration_order()
    {
        var view = Open();
        Assert.Equal(new[]
        {
            "ProjectTest", "DeleteSave_x5", "AbPanel", "ShowConsent", "RatePopup", "Init_MnAdvert", "ShowInterstitial", "ShowRewarded",
            "ShowAppOpen", "ShowOfferwall", "ToggleBanner", "ToggleMREC", "MediationDebugger_Max",
        }, view.Buttons.Keys);
        // Headers are recognised by the name of their scene object, which must start with
        // "Category " followed by the category.
        var headers = view.GetComponentsInChildren<Text>().Where(t => t.SceneObject.Name.StartsWith("Category ")).Select(t => t.SceneObject.Name);
        Assert.Equal(new[] { "Category General", "Category Velmora", "Category ADVERT", "Category MAXSDK" }, headers);
        // The first option, ProjectTest, is in General and the next four, DeleteSave_x5 to
        // RatePopup, are in Velmora.
        Assert.Equal(new[] { "General", "Velmora", "Velmora", "Velmora", "Velmora" }, DebugPanel.Options.Take(5).Select(o => o.Category));
    }

    [Fact]
    public void F1_and_the_backquote_key_open_and_close_it_and_so_does_its_close_button()
    {
        // Opening with one key and closing with the other shows that both toggle the same state.
        Press(Key.F1);
        Assert.True(DebugPanel.IsOpen);
        Press(Key.Backquote);
        Assert.False(DebugPanel.IsOpen);
        Press(Key.Backquote);
        Assert.True(DebugPanel.IsOpen);
        _host.Step(2);
        Taps.Tap(DebugPanel.View!.CloseButton!);
        Assert.False(DebugPanel.IsOpen);
        // IsOpen turns false with the tap itself, but the view object is looked for only after
        // another frame.
        _host.Step();
        Assert.Null(EngineObject.FindFirstObjectByType<DebugPanelView>());
    }

    /// <summary>
    /// The second row stops short of two seconds. The last two hold for longer but lie outside the
    /// corner, one too far right and the other too far down.
    /// </summary>
    [Theory]
    [InlineData(40f, 40f, 2.1f, true)]
    [InlineData(40f, 40f, 1.8f, false)]
    [InlineData(600f, 40f, 2.5f, false)]
    [InlineData(40f, 900f, 2.5f, false)]
    public void Holding_a_finger_two_seconds_on_the_top_left_corner_opens_it(float fromLeft, float fromTop, float seconds, bool opens)
    {
        // Screen Y grows upwards, so a distance from the top has to be subtracted from the height.
        var at = new Vector2(fromLeft, Mintline.Engine.Screen.Height - fromTop);
        Input.Simulated.PointerDown(at);
        // The host steps 60 frames a second, so 2.1 seconds is 126 frames and 1.8 seconds is 108.
        _host.Step((int)MathF.Round(seconds * 60f));
        Assert.Equal(opens, DebugPanel.IsOpen);
        Input.Simulated.PointerUp(at);
        _host.Step();
    }

    [Fact]
    public void A_press_that_began_elsewhere_and_slid_into_the_corner_does_not_open_it()
    {
        var corner = new Vector2(40, Mintline.Engine.Screen.Height - 40);
        // The press begins at mid-screen and moves to the corner before any frame runs. The 180
        // frames that follow are three seconds, long enough to open the panel had the press begun
        // there.
        Input.Simulated.PointerDown(new Vector2(540, 960)).PointerMove(corner);
        _host.Step(180);
        Assert.False(DebugPanel.IsOpen);
    }

    [Fact]
    public void The_list_scrolls_when_the_options_do_not_fit()
    {
        var view = Open();
        var list = view.GetComponentInChildren<ScrollRect>()!;
        // The scroll checks below mean nothing unless the content is taller than the list, so this
        // is asserted first.
        Assert.True(list.Range.Y > 0f, "every option fits: nothing to scroll");
        var last = view.Buttons["MediationDebugger_Max"];
        var viewRect = UiTree.Bounds(UiLayout.Resolve(list));
        // With Y growing upwards, a smaller Y than the list's own puts the last button below the
        // visible edge.
        Assert.True(UiTree.Bounds(UiLayout.Resolve(last)).Y < viewRect.Y);

        var centre = list.ScreenCentre();
        // Dragging up by 2000 is meant to overshoot the content, so the list stops at its end,
        // where the normalized position is 0.
        Taps.Drag(centre, centre + new Vector2(0, 2000));
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
        Assert.True(UiTree.Bounds(UiLayout.Resolve(last)).Y >= viewRect.Y);
    }

    [Fact]
    public void Four_presses_of_delete_save_print_the_build_and_keep_the_saves_the_fifth_deletes_them_and_quits()
    {
        // A stored 7 differs from the default of 0 used in the reads below, so reading 0 after the
        // fifth press means the key is gone.
        SaveStore.Set("GameData.LevelNumber", 7);
        Open();
        // The start says it at the debug level only; each press says it aloud.
        Assert.Equal(0, Warnings("buildNumber:1"));
        Assert.Contains(_host.Log.Entries, e => e.Severity == LogSeverity.Debug && e.Message == "buildNumber:1");
        for (int i = 0; i < 4; i++) TapOption("DeleteSave_x5");
        Assert.Equal(4, Warnings("buildNumber:1"));
        Assert.Equal(7, SaveStore.GetInt("GameData.LevelNumber", 0));
        Assert.False(Application.QuitRequested);

        // The count carries over from the four taps above, so this single tap is the fifth.
        TapOption("DeleteSave_x5");
        Assert.True(Application.QuitRequested);
        Assert.Equal(0, SaveStore.GetInt("GameData.LevelNumber", 0));
    }

    [Fact]
    public void Toggling_the_banner_shows_then_hides_it_and_initialises_it_once()
    {
        var ads = new RecordingAds();
        Open();
        TapOption("ToggleBanner");
        TapOption("ToggleBanner");
        // InitBanner comes before the first ShowBanner and is absent from the third toggle's entry
        // below, so initialisation is tied to the first showing.
        Assert.Equal(new[] { "InitBanner(#FFFFFFFF,BottomCenter)", "ShowBanner", "HideBanner" }, ads.Calls);
        TapOption("ToggleBanner");
        Assert.Equal(new[] { "InitBanner(#FFFFFFFF,BottomCenter)", "ShowBanner", "HideBanner", "ShowBanner" }, ads.Calls);
    }

    [Fact]
    public void Toggling_the_mrec_shows_it_in_a_new_rectangle_then_hides_it()
    {
        var ads = new RecordingAds();
        Open();
        TapOption("ToggleMREC");
        TapOption("ToggleMREC");
        Assert.Equal(new[] { "ShowMRec", "HideMRec" }, ads.Calls);
    }

    /// <summary>
    /// Each row holds the option to tap, the one call the fakes must record and the warnings that
    /// must follow. The offerwall's Show takes no callback, so its row expects no warnings.
    /// </summary>
    public static TheoryData<string, string, string[]> AdOptions => new()
    {
        { "ShowInterstitial", "ShowInterstitial(debug_panel)", new[] { "Interstitial:OnClose:True" } },
        { "ShowRewarded", "ShowRewarded(debug_panel)", new[] { "Rewarded:OnClose:True", "Rewarded:OnReward:False" } },
        { "ShowAppOpen", "ShowAppOpen(debug_panel)", new[] { "AppOpen:OnClose:False" } },
        { "ShowOfferwall", "ShowOfferwall", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(AdOptions))]
    public void An_ad_option_asks_the_ad_manager_and_reports_each_outcome(string option, string call, string[] warnings)
    {
        var ads = new RecordingAds();
        Open();
        TapOption(option);
        Assert.Equal(new[] { call }, ads.Calls);
        foreach (var w in warnings) Assert.Equal(1, Warnings(w));
    }

    /// <summary>
    /// No RecordingAds is created here, so the options meet the ad manager as the launch left it
    /// and must still report false for each callback.
    /// </summary>
    [Fact]
    public void Before_the_ads_are_started_every_ad_option_reports_nothing_shown()
    {
        Open();
        // The banner and MREC toggles are tapped twice, to cover both the showing and the hiding
        // side.
        foreach (var option in new[] { "ShowInterstitial", "ShowRewarded", "ShowAppOpen", "ToggleBanner", "ToggleMREC", "ToggleBanner", "ToggleMREC", "ShowOfferwall" })
            TapOption(option);
        foreach (var w in new[] { "Interstitial:OnClose:False", "Rewarded:OnClose:False", "Rewarded:OnReward:False", "AppOpen:OnClose:False" })
            Assert.Equal(1, Warnings(w));
        // Tapping the options must not start the ads as a side effect.
        Assert.False(MnAdvert.initStarted);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The rows hold functions instead of screens because the screens exist only after the tap. The
    /// consent row returns null unless its panel is active, so an instance that is merely present
    /// does not pass.
    /// </summary>
    public static TheoryData<string, Func<Component?>> ScreenOptions => new()
    {
        { "AbPanel", () => EngineObject.FindFirstObjectByType<ABTestDebugPanel>() },
        { "ShowConsent", () => DataPermissionScreen.IsPanelActive ? DataPermissionScreen.ins : null },
        { "RatePopup", () => RatePopup.instance },
    };

    [Theory]
    [MemberData(nameof(ScreenOptions))]
    public void A_screen_option_opens_its_screen_over_the_panel(string option, Func<Component?> opened)
    {
        // The consent screen opens even with every consent given: the option forces it.
        DataPermissionPanel.Consent_Asked = true;
        Open();
        TapOption(option);
        _host.Step(2);
        var screen = opened();
        Assert.NotNull(screen);
        Assert.True(DebugPanel.IsOpen);
        // Whatever lies topmost at the centre of the screen must belong to the opened screen's
        // canvas, which proves it is drawn over the panel that is still open.
        var top = UiEvents.Raycast(new Vector2(Mintline.Engine.Screen.Width / 2f, Mintline.Engine.Screen.Height / 2f))!;
        Assert.Same(screen.GetComponentInParent<Canvas>(), top.GetComponentInParent<Canvas>());
    }
}
