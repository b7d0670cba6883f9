/*
 * Drives the consent screen by tapping buttons by name, and checks the page, the sound, the
 * consent flags, the warning banner and the logged events. Show asks DataPermissionPanel to open
 * the screen, Tap presses one button, and both then run frames so the effects land. NewEvents
 * returns only what was logged since its last call, so tests often call it once to discard earlier
 * events before the step they check. CurrentPage counts from 0 while button names count from 1, so
 * Page1AcceptButton belongs to page 0.
 */
using System.Text.Json.Nodes;
using Mintline.Engine;
using TestSupport;
using Velmora;

namespace Velmora.Tests.Screens;

/// <summary>The consent screen over the analytics client as the game starts it, reached and reporting through the consent flags' owner.</summary>
public class ConsentScreenTests : IDisposable
{
    /// <summary>
    /// Types missing from this set are ignored by NewEvents, so a new consent event must be added
    /// here before a test can see it.
    /// </summary>
    private static readonly HashSet<string> ConsentEvents = new()
    {
        "admanager_consentscreendispatched", "consent_screen_opened", "consent_screen_closed",
        "page1_accept_button_clicked", "page2_accept_button_clicked", "page3_accept_button_clicked", "i_understand_button_clicked",
        "manage_data_settings_clicked", "page2_next_button_clicked", "page3_back_button_clicked", "let_me_fix_button_clicked",
        "page3_accept_without_consent", "consent_warning_clicked", "admanager_setuserconsent",
    };

    private readonly AnalyticsHost _host = new();
    /// <summary>
    /// Counts consent events already returned. It indexes the filtered list, not the whole log, so
    /// both must be filtered the same way.
    /// </summary>
    private int _seen;

    /// <summary>
    /// Field initialisers run before the constructor, so the host is already up. 0.8 is neither
    /// silence nor full volume, which makes both muting and restoring visible.
    /// </summary>
    public ConsentScreenTests() => Audio.MasterVolume = 0.8f;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up afresh on each use; it is null until a screen has been opened, so call Show first.
    /// </summary>
    private static DataPermissionScreen Screen => DataPermissionScreen.ins!;

    /// <summary>The consent events logged since the last call, after the frame that dispatches them.</summary>
    private List<JsonObject> NewEvents()
    {
        _host.Step();
        var all = _host.Logged().Where(e => ConsentEvents.Contains((string)e["type"]!)).ToList();
        var fresh = all.Skip(_seen).ToList();
        _seen = all.Count;
        return fresh;
    }

    private List<string> NewEventTypes() => NewEvents().Select(e => (string)e["type"]!).ToList();

    private void Show(bool force = false)
    {
        DataPermissionPanel.TryShowConsentScreen(force, 0);
        _host.Step(2);
    }

    /// <summary>
    /// The search starts at the screen's parent, so buttons placed beside the screen's own object
    /// are found too.
    /// </summary>
    private static Button ButtonNamed(string name) => Screen.SceneObject.Transform.Parent!.FindDeep(name)!.SceneObject.GetComponent<Button>()!;

    private void Tap(string buttonName)
    {
        Taps.Tap(ButtonNamed(buttonName));
        _host.Step();
    }

    [Fact]
    public void When_due_the_screen_opens_at_page_0_muted_and_a_second_call_changes_nothing()
    {
        Assert.Null(DataPermissionScreen.ins);
        Show();
        Assert.True(DataPermissionScreen.IsPanelActive);
        Assert.Equal(0, Screen.CurrentPage);
        Assert.Equal(0f, Audio.MasterVolume);
        Assert.True(DataPermissionPanel.isConsentScreenVisibile);
        Assert.Equal(new[] { "admanager_consentscreendispatched", "consent_screen_opened" }, NewEventTypes());

        // The screen is already open, so this call must log nothing, not even another dispatch
        // event, and must not move the page.
        Show();
        Assert.Empty(NewEventTypes());
        Assert.Equal(0, Screen.CurrentPage);
        // One live screen (the template stays inactive).
        Assert.Single(EngineObject.FindObjectsByType<DataPermissionScreen>(includeInactive: true), s => s.SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_every_consent_given_and_asked_it_is_not_due_but_forcing_opens_it()
    {
        // Both consents read as given when nothing is stored, so setting the asked flag leaves the
        // screen with no reason to open.
        DataPermissionPanel.Consent_Asked = true;
        Show();
        Assert.False(DataPermissionScreen.IsPanelActive);
        Assert.Empty(NewEventTypes());

        Show(force: true);
        Assert.True(DataPermissionScreen.IsPanelActive);
        Assert.Equal(0, Screen.CurrentPage);
    }

    [Theory]
    [InlineData("Page1AcceptButton", "page1_accept_button_clicked", new string[0])]
    [InlineData("Page2AcceptButton", "page2_accept_button_clicked", new[] { "ManageDataSettingsButton" })]
    public void Accepting_all_turns_both_consents_on_closes_restores_the_sound_and_leaves_no_banner(string accept, string eventName, string[] before)
    {
        // Advertising starts refused, so finding it on afterwards proves that accepting changed it
        // and that it was not just the default.
        DevicePrefs.SetInt(DataPermissionPanel.AdvertisingConsentKey, 0);
        Show();
        foreach (var b in before) Tap(b);
        // Throws away the opening and navigation events, leaving only those of the accept tap.
        NewEvents();

        Tap(accept);
        Assert.True(Screen.analyticsToggleButton!.isOn && Screen.advertisingToggleButton!.isOn);
        Assert.True(DataPermissionPanel.Consent_Analytics && DataPermissionPanel.Consent_Advertising && DataPermissionPanel.Consent_Asked);
        Assert.False(DataPermissionScreen.IsPanelActive);
        Assert.False(DataPermissionPanel.isConsentScreenVisibile);
        Assert.Equal(0.8f, Audio.MasterVolume);
        Assert.False(Screen.warningPanel!.ActiveSelf);

        var events = NewEvents();
        // The order matters to the checks below: entry 0 is the click carrying both choices, entry
        // 2 the combined result.
        Assert.Equal(new[] { eventName, "consent_screen_closed", "admanager_setuserconsent" }, events.Select(e => (string)e["type"]!));
        Assert.True((bool)events[0]["advertising_consent"]! && (bool)events[0]["analytics_consent"]!);
        Assert.True((bool)events[2]["granted"]!);
    }

    [Fact]
    public void Refusing_advertising_asks_again_closes_with_the_banner_and_the_banner_reopens_the_choices()
    {
        Show();
        Tap("ManageDataSettingsButton");
        Tap("Page2NextButton");
        Assert.Equal(2, Screen.CurrentPage);
        NewEvents();

        // The switch writes the flag at once; no accept button is needed for the refusal to count.
        Tap("AdvertisingToggle");
        Assert.False(DataPermissionPanel.Consent_Advertising);
        Assert.True(DataPermissionPanel.Consent_Analytics);
        // With a consent off, accepting does not close the screen. It goes to page 3 to ask again
        // and logs the event for accepting without consent in place of the usual click.
        Tap("Page3AcceptButton");
        Assert.Equal(3, Screen.CurrentPage);
        Assert.Equal(new[] { "page3_accept_without_consent" }, NewEventTypes());

        Tap("IUnderstandButton");
        Assert.False(DataPermissionScreen.IsPanelActive);
        Assert.True(Screen.warningPanel!.ActiveSelf);
        Assert.True(DataPermissionPanel.isConsentWarningVisibile);
        var events = NewEvents();
        Assert.Equal(new[] { "i_understand_button_clicked", "consent_screen_closed", "admanager_setuserconsent" }, events.Select(e => (string)e["type"]!));
        Assert.False((bool)events[0]["advertising_consent"]!);
        Assert.True((bool)events[0]["analytics_consent"]!);
        // Granted is false although analytics is on: refusing advertising alone is enough.
        Assert.False((bool)events[2]["granted"]!);

        // The banner leads straight to the choices on page 2, not to page 0, and logs no dispatch
        // event because the opening does not go through TryShowConsentScreen.
        Tap("Banner");
        Assert.True(DataPermissionScreen.IsPanelActive);
        Assert.Equal(2, Screen.CurrentPage);
        Assert.False(Screen.warningPanel.ActiveSelf);
        Assert.False(Screen.advertisingToggleButton!.isOn);
        Assert.Equal(new[] { "consent_warning_clicked", "consent_screen_opened" }, NewEventTypes());
    }

    /// <summary>
    /// Each case gives the taps, the page reached and the events expected. The last has five taps
    /// but four events, since a switch logs nothing; turning analytics off there makes accepting
    /// lead to page 3, from which the fix button returns to page 2.
    /// </summary>
    public static TheoryData<string[], int, string[]> Navigation => new()
    {
        { new[] { "ManageDataSettingsButton" }, 1, new[] { "manage_data_settings_clicked" } },
        { new[] { "ManageDataSettingsButton", "Page2NextButton" }, 2, new[] { "manage_data_settings_clicked", "page2_next_button_clicked" } },
        { new[] { "ManageDataSettingsButton", "Page2NextButton", "Page3BackButton" }, 1, new[] { "manage_data_settings_clicked", "page2_next_button_clicked", "page3_back_button_clicked" } },
        { new[] { "ManageDataSettingsButton", "Page2NextButton", "AnalyticsToggle", "Page3AcceptButton", "LetMeFixMySettingsButton" }, 2,
            new[] { "manage_data_settings_clicked", "page2_next_button_clicked", "page3_accept_without_consent", "let_me_fix_button_clicked" } },
    };

    [Theory]
    [MemberData(nameof(Navigation))]
    public void Each_navigation_button_reports_itself_and_goes_to_its_page(string[] taps, int page, string[] events)
    {
        Show();
        NewEvents();
        foreach (var b in taps) Tap(b);
        Assert.Equal(page, Screen.CurrentPage);
        Assert.Equal(events, NewEventTypes());
    }

    [Fact]
    public void Choices_with_both_consents_on_close_at_once_from_page_2()
    {
        // Analytics starts refused, so the one tap on its switch below turns it on and both
        // consents are given when page 3's accept button is pressed.
        DevicePrefs.SetInt(DataPermissionPanel.AnalyticConsentKey, 0);
        Show();
        Tap("ManageDataSettingsButton");
        Tap("Page2NextButton");
        Assert.False(Screen.analyticsToggleButton!.isOn);
        Tap("AnalyticsToggle");
        NewEvents();
        Tap("Page3AcceptButton");
        Assert.False(DataPermissionScreen.IsPanelActive);
        Assert.Equal("page3_accept_button_clicked", NewEventTypes()[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_consent_turned_off_while_the_screen_is_hidden_opens_it_again(bool analytics)
    {
        Show();
        Tap("Page1AcceptButton");
        Assert.False(DataPermissionScreen.IsPanelActive);

        // Only the flag is changed and TryShowConsentScreen is not called, so the setter's change
        // alone must bring the screen back within one frame, at page 0.
        if (analytics) DataPermissionPanel.Consent_Analytics = false;
        else DataPermissionPanel.Consent_Advertising = false;
        _host.Step();
        Assert.True(DataPermissionScreen.IsPanelActive);
        Assert.Equal(0, Screen.CurrentPage);
    }

    [Fact]
    public void With_consent_rules_not_applying_the_screen_is_never_due_and_every_consent_counts_as_given()
    {
        DataPermissionPanel.Consent_Apply = false;
        // The stored 0 would normally read as refused; with the rules not applying, the getter
        // must return true in spite of it.
        DevicePrefs.SetInt(DataPermissionPanel.AnalyticConsentKey, 0);
        Assert.True(DataPermissionPanel.Consent_Analytics && DataPermissionPanel.Consent_Asked);
        Show();
        // Null is stricter than inactive: the screen must not even have been created.
        Assert.Null(DataPermissionScreen.ins);
    }

    [Fact]
    public void Unbound_buttons_and_switches_do_nothing()
    {
        Show();
        Tap("ManageDataSettingsButton");
        Tap("Page2NextButton");
        // Unbinding happens on the choices page, where both taps below would otherwise have an
        // effect: the switch would turn advertising off and the back button would go to page 1.
        Screen.UnbindEvents();
        NewEvents();
        Tap("AdvertisingToggle");
        Tap("Page3BackButton");
        Assert.True(DataPermissionPanel.Consent_Advertising);
        Assert.Equal(2, Screen.CurrentPage);
        Assert.Empty(NewEventTypes());
    }

    [Fact]
    public void The_texts_name_the_game_and_the_banner_stands_where_the_settings_say()
    {
        Show();
        // Inactive objects are included so that the texts of pages not currently shown are checked
        // for leftover placeholders as well.
        var texts = Screen.SceneObject.Transform.Parent!.SceneObject.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.DoesNotContain(texts, t => t.Content.Contains("{GameName}"));
        Assert.Contains(texts, t => t.Content.Contains("Welcome to " + Application.ProductName + "!"));
        var banner = Screen.warningPanel!.Transform.Children[0].SceneObject.GetComponent<RectTransform>()!;
        // Both vertical anchors must equal the same setting, which pins the banner to one height
        // instead of stretching it with its parent.
        Assert.Equal(VelmoraSettings.ins!.GDPRBannerAnchorY, banner.AnchorMin.Y);
        Assert.Equal(VelmoraSettings.ins.GDPRBannerAnchorY, banner.AnchorMax.Y);
        Assert.Equal(VelmoraSettings.ins.GDPRBannerPosY, banner.AnchoredPosition.Y);
    }
}
