/*
 * Covers the static consent state in DataPermissionPanel: flags stored in the device preferences,
 * the switch that says whether consent rules apply, and the requests made to a consent screen. The
 * host is built before each test and gives access to the log. Tests write the stored flags or use
 * the properties, place a recording screen in ScreenSeam, and compare the pages asked for with the
 * events raised. The last test starts the NONE network to follow the same state through a real
 * start.
 */
using TestSupport;

namespace Velmora.Tests.Ads;

/// <summary>The consent flags the ads and analytics read, and the way they reach the consent screen.</summary>
public sealed class ConsentTests : IDisposable
{
    private readonly AdHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Notes the pages asked for and does nothing else. It never reports itself visible, so a test
    /// sees the request without the effects of a screen that is up.
    /// </summary>
    private sealed class RecordingScreen : IConsentScreen
    {
        public readonly List<int> Pages = new();

        public void Display(int pageNumber) => Pages.Add(pageNumber);
    }

    /// <summary>
    /// The first row stores three refusals and still reads three grants, because the rules do not
    /// apply. In the second nothing is stored: asked reads false while both consents read true, so
    /// a consent counts as granted until it is refused.
    /// </summary>
    [Theory]
    // stored: asked, analytics, advertising (-1: nothing stored); read: the same three.
    [InlineData(false, 0, 0, 0, true, true, true)]
    [InlineData(true, -1, -1, -1, false, true, true)]
    [InlineData(true, 1, 0, 1, true, false, true)]
    [InlineData(true, 0, 1, 0, false, true, false)]
    public void The_flags_read_granted_whenever_consent_rules_do_not_apply_else_what_is_stored(bool apply, int asked, int analytics, int advertising,
        bool readAsked, bool readAnalytics, bool readAdvertising)
    {
        // For -1 the key is left unwritten, which lets the property fall back to its own default.
        if (asked >= 0) DevicePrefs.SetInt(DataPermissionPanel.ConsentAskedKey, asked);
        if (analytics >= 0) DevicePrefs.SetInt(DataPermissionPanel.AnalyticConsentKey, analytics);
        if (advertising >= 0) DevicePrefs.SetInt(DataPermissionPanel.AdvertisingConsentKey, advertising);
        DataPermissionPanel.Consent_Apply = apply;
        Assert.Equal((readAsked, readAnalytics, readAdvertising),
            (DataPermissionPanel.Consent_Asked, DataPermissionPanel.Consent_Analytics, DataPermissionPanel.Consent_Advertising));
        Assert.Contains($"Consent_Apply:{apply}", _host.Messages);
    }

    [Fact]
    public void Taking_a_consent_back_stores_it_says_so_and_asks_again_while_setting_it_to_what_it_is_does_nothing()
    {
        var screen = new RecordingScreen();
        DataPermissionPanel.ScreenSeam = screen;
        var changed = new List<bool>();
        DataPermissionPanel.OnConsentChanged_Advertising += changed.Add;
        // Marked as asked beforehand, so the screen request expected below stems from the refusal
        // and not from a question still open.
        DataPermissionPanel.Consent_Asked = true;

        // Nothing is stored yet and an unstored consent reads as granted, so this is no change and
        // must stay silent.
        DataPermissionPanel.Consent_Advertising = true;
        Assert.Empty(changed);
        Assert.Empty(screen.Pages);

        DataPermissionPanel.Consent_Advertising = false;
        Assert.Equal(new[] { false }, changed);
        // The fallback passed is 1, so reading 0 proves that the refusal was really written.
        Assert.Equal(0, DevicePrefs.GetInt(DataPermissionPanel.AdvertisingConsentKey, 1));
        Assert.Contains("Consent_Advertising:False", _host.Messages);
        Assert.Equal(new[] { 0 }, screen.Pages);
    }

    /// <summary>
    /// The first row lacks all three flags but the rules do not apply, so nothing is shown. The
    /// next three each lack a different flag, and one is enough to show the screen; the last lacks
    /// none.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, false)]
    [InlineData(true, false, true, true, true)]
    [InlineData(true, true, false, true, true)]
    [InlineData(true, true, true, false, true)]
    [InlineData(true, true, true, true, false)]
    public void The_screen_is_shown_only_when_consent_rules_apply_and_something_is_not_asked_or_granted(bool apply, bool asked, bool analytics, bool advertising, bool shown)
    {
        DevicePrefs.SetInt(DataPermissionPanel.ConsentAskedKey, asked ? 1 : 0);
        DevicePrefs.SetInt(DataPermissionPanel.AnalyticConsentKey, analytics ? 1 : 0);
        DevicePrefs.SetInt(DataPermissionPanel.AdvertisingConsentKey, advertising ? 1 : 0);
        DataPermissionPanel.Consent_Apply = apply;
        var screen = new RecordingScreen();
        // Put in place after the flags and Consent_Apply are set, so the pages recorded come from
        // the two calls that follow.
        DataPermissionPanel.ScreenSeam = screen;
        DataPermissionPanel.TryShowConsentScreen(false, 0);
        Assert.Equal(shown ? new[] { 0 } : Array.Empty<int>(), screen.Pages);
        // Forced, it opens at the page asked for whatever the flags say.
        DataPermissionPanel.TryShowConsentScreen(true, 2);
        // Looks at the last page because the unforced call may already have recorded page 0.
        Assert.Equal(2, screen.Pages[^1]);
    }

    [Fact]
    public void Without_a_screen_nothing_is_shown_and_nothing_fails()
    {
        // Even the forced request below has to cope with no screen: the visible flag stays false
        // and no error is logged.
        DataPermissionPanel.ScreenSeam = null;
        DataPermissionPanel.Consent_Apply = true;
        DataPermissionPanel.TryShowConsentScreen(true, 0);
        Assert.False(DataPermissionPanel.isConsentScreenVisibile);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Visibility_changes_are_raised_once_each_and_hiding_the_screen_logs_the_advertising_consent()
    {
        var screen = new List<bool>();
        var warning = new List<bool>();
        DataPermissionPanel.OnConsentScreenVisibilityChanged += screen.Add;
        DataPermissionPanel.OnConsentWarningVisibilityChanged += warning.Add;
        // Repeats are dropped, so four calls give two events. The warning starts out hidden, so
        // its leading false is no change either and three calls give one event.
        foreach (var v in new[] { true, true, false, false }) DataPermissionPanel.ConsentScreenVisibilityChanged(v);
        foreach (var v in new[] { false, true, true }) DataPermissionPanel.ConsentWarningVisibilityChanged(v);
        _host.Settle();
        Assert.Equal(new[] { true, false }, screen);
        Assert.Equal(new[] { true }, warning);
        // The consent is logged on hiding, once despite the repeated false. It is granted because
        // this test refuses nothing.
        var set = Assert.Single(_host.Logged(), e => (string)e["type"]! == "admanager_setuserconsent");
        Assert.True((bool)set["granted"]!);
    }

    [Fact]
    public void The_no_ads_network_takes_the_tracking_answer_as_consent_rules_applying_and_passes_the_advertising_consent_on()
    {
        DataPermissionPanel.Consent_Apply = false;
        // With the question answered and nothing refused, the rules may come to apply during the
        // start without a page being asked for.
        DataPermissionPanel.Consent_Asked = true;
        var screen = new RecordingScreen();
        DataPermissionPanel.ScreenSeam = screen;
        _host.Start("NONE");
        Assert.True(DataPermissionPanel.Consent_Apply);
        Assert.Empty(screen.Pages);
        Assert.Contains("MnTracking:SetAdvertiserTracking:True", _host.Messages);
    }
}
