/*
 * Drives the consent screen, the debug panel and the ad slots by taps against a running ad host,
 * then checks flags, stored preferences, banner visibility and frame rate. The tests on the ad
 * host call Host first, which fills _host; OpenPanel, Tap and TapOption all step that host and
 * fail without it. A tap shows its effect only after frames have passed, so the helpers settle the
 * host and the tests add Run or RunUntil before they assert. Dispose ends the host and clears the
 * static start request, so that one test does not steer the next.
 */
using Mintline.Engine;
using TestSupport;
using Velmora;
using Velmora.Platform;
using Velmora.Utilities;

namespace Mintline.Tests.Ads;

/// <summary>
/// The consent screen, the debug panel and the frame rate over the real ad manager and its desktop services:
/// one set of consent flags, the screen reached through them, the debug options driving the ad slots.
/// </summary>
public sealed class ScreensWithAdsTests : IDisposable
{
    private AdHost? _host;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mintline-screens-ads-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The host is null in the headless autoplay test, which boots the engine by itself.
        _host?.Dispose();
        ShowAtStart.Requested = null;
        // Only the headless autoplay test writes to this folder, and deleting a folder that is not
        // there throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static string BannerKey => MnMaxSdk.Keys.ApplovinKey_Banner;

    /// <summary>
    /// Read afresh on each use, and usable only while an ad card exists: the null-forgiving
    /// operators check nothing.
    /// </summary>
    private static FullScreenAdCard Card => AdOverlay.Instance.Card!;

    /// <summary>
    /// Call it once per test: the field keeps a single host, and Dispose ends only that one.
    /// </summary>
    private AdHost Host(RuntimePlatform platform, string? launchNetwork, Action? beforeServices = null)
        => _host = GlueAdHost.Start(platform, launchNetwork: launchNetwork, beforeServices: beforeServices);

    private void OpenPanel()
    {
        DebugPanel.Open();
        _host!.Run(0.05f);
    }

    private void Tap(Component element)
    {
        Taps.Tap(element);
        _host!.Settle();
    }

    private void TapOption(string name)
    {
        Taps.Option(name);
        _host!.Settle();
    }

    /// <summary>
    /// The search starts at the parent of the screen's object, so it also finds buttons that are
    /// siblings of that object. The screen must exist already.
    /// </summary>
    private static Button ConsentButton(string name)
        => DataPermissionScreen.ins!.SceneObject.Transform.Parent!.FindDeep(name)!.SceneObject.GetComponent<Button>()!;

    /// <summary>
    /// Leaves the preferences of a player who was asked and refused both consents. It needs a
    /// started engine, so it runs as the host's beforeServices hook or between a boot and a
    /// shutdown.
    /// </summary>
    private static void RefusedEarlier()
    {
        DevicePrefs.SetInt(DataPermissionPanel.ConsentAskedKey, 1);
        DevicePrefs.SetInt(DataPermissionPanel.AnalyticConsentKey, 0);
        DevicePrefs.SetInt(DataPermissionPanel.AdvertisingConsentKey, 0);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(ShowAtStart.Consent, true)]
    public void On_Android_consents_refused_by_an_earlier_launch_bring_no_screen_up_but_a_tester_can_still_open_it(string? show, bool opens)
    {
        ShowAtStart.Requested = show;
        Host(RuntimePlatform.Android, launchNetwork: null, beforeServices: RefusedEarlier);
        _host!.Run(1f);
        // The stored zeros do not carry into this launch: all three flags read true although
        // RefusedEarlier wrote 0 for two of them.
        Assert.True(DataPermissionPanel.Consent_Asked && DataPermissionPanel.Consent_Analytics && DataPermissionPanel.Consent_Advertising);
        Assert.Equal("NONE", MnAdvert.SelectedSDK);
        Assert.Equal(opens, DataPermissionScreen.IsPanelActive);
        Assert.Equal(opens, DataPermissionPanel.isConsentScreenVisibile);
        // The dispatch event is logged only when the screen really opens, so the count follows the
        // same flag: 1 with the request, 0 without.
        Assert.Equal(opens ? 1 : 0, _host.LoggedTypes().Count(t => t == "admanager_consentscreendispatched"));
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void A_headless_autoplay_over_consents_refused_earlier_plays_as_over_a_fresh_folder()
    {
        var refused = Path.Combine(_dir, "refused");
        // This boot serves only to write the refusals into the folder; it is shut down before the
        // autoplay takes the same folder over.
        EngineHost.Boot(new EngineSettings { Headless = true, ManualClock = true, DataDir = refused, LogToConsole = false, LogToFile = false });
        RefusedEarlier();
        EngineHost.Shutdown();
        Assert.Equal(GameWithAdsTests.Autoplay(Path.Combine(_dir, "fresh")), GameWithAdsTests.Autoplay(refused));
    }

    [Fact]
    public void Advertising_refused_on_the_screen_hides_the_banner_while_the_screen_is_up_and_brings_it_back_after_it()
    {
        Host(RuntimePlatform.Android, launchNetwork: "MAXSDK");
        _host!.RunUntil(() => MnAdvert.initComplete, 10f, "the ad manager's start");
        var banners = _host.Mediation.BannerAds;
        OpenPanel();
        TapOption("ToggleBanner");
        _host.RunUntil(() => banners.IsOnScreen(BannerKey), 3f, "the banner");

        TapOption("ShowConsent");
        Assert.True(DataPermissionPanel.isConsentScreenVisibile);
        _host.Run(0.2f);
        // Nothing has been refused yet at this point: the open screen alone hides the banner.
        Assert.False(banners.IsOnScreen(BannerKey));

        Tap(ConsentButton("ManageDataSettingsButton"));
        Tap(ConsentButton("Page2NextButton"));
        Tap(ConsentButton("AdvertisingToggle"));
        Tap(ConsentButton("Page3AcceptButton"));
        // Accepting with advertising switched off does not close the screen. It moves on to page
        // 3, and the banner stays hidden until the last button is tapped.
        Assert.Equal(3, DataPermissionScreen.ins!.CurrentPage);
        _host.Run(0.2f);
        Assert.False(banners.IsOnScreen(BannerKey));

        Tap(ConsentButton("IUnderstandButton"));
        Assert.False(DataPermissionPanel.isConsentScreenVisibile);
        Assert.True(DataPermissionPanel.isConsentWarningVisibile);
        Assert.False(DataPermissionPanel.Consent_Advertising);
        // The default of 1 tells a stored refusal from a missing key, which would read as 1 and
        // fail.
        Assert.Equal(0, DevicePrefs.GetInt(DataPermissionPanel.AdvertisingConsentKey, 1));
        _host.Run(0.2f);
        // Refusing advertising consent does not remove the banner; it returns as soon as the
        // screen is gone.
        Assert.True(banners.IsOnScreen(BannerKey));
        // The refusal reached the mediation service when the screen closed.
        Assert.False(_host.Mediation.UserConsent);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void The_interstitial_option_shows_a_stand_in_ad_for_the_panel_and_its_close_restores_the_frame_rate()
    {
        Host(RuntimePlatform.Android, launchNetwork: "MAXSDK");
        // The option can only show an ad that has loaded, so the test waits for one before it
        // opens the panel.
        _host!.RunUntil(() => MnAdvert.interstitial.IsAvailable("default"), 10f, "an interstitial");
        int target = SetFrameRate.TargetFrameRate;
        Assert.True(target > 0);
        OpenPanel();

        TapOption("ShowInterstitial");
        Assert.Equal(("INTERSTITIAL", DebugOptions.Placement), (Card.Shown.Format, Card.Shown.Placement));
        // Game time stands still under the ad, yet the host's frames go on, which lets the close
        // button appear.
        Assert.Equal(0f, Time.TimeScale);
        // The ad's own player took the frame rate down.
        Application.TargetFrameRate = 24;
        _host.RunUntil(() => Card.CloseButton.SceneObject.ActiveSelf, 8f, "the close button");
        Tap(Card.CloseButton);
        // The tap alone restores nothing: the rate is still 24 here and goes back to the target
        // only with the close callback, seen below as a logged warning.
        Assert.Equal(24, Application.TargetFrameRate);
        _host.RunUntil(() => _host.Warnings.Contains("Interstitial:OnClose:True"), 3f, "the close");
        Assert.Equal(target, Application.TargetFrameRate);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_panel_starts_the_ads_with_no_preference_and_reaches_the_mediation_services_debugger_and_the_MRec()
    {
        Host(RuntimePlatform.LinuxPlayer, launchNetwork: null);
        OpenPanel();
        TapOption("Init_MnAdvert");
        _host!.RunUntil(() => MnAdvert.initComplete, 10f, "the ad manager's start");
        // The whole message must match, so nothing may follow the last colon: no network was asked
        // for.
        Assert.Contains("MnAdvert:Init:", _host.Messages);
        // No preference keeps the publisher's network, which registers itself.
        Assert.Equal("ZANTIC", MnAdvert.SelectedSDK);

        TapOption("MediationDebugger_Max");
        Assert.Contains(_host.Messages, m => m.StartsWith("MediationStandIn:debugger: started=True", StringComparison.Ordinal));
        // The new, empty rectangle places the MRec by the layout's defaults, on the screen.
        TapOption("ToggleMREC");
        _host.Run(0.5f);
        Assert.True(_host.Mediation.CrossPromoView.IsOnScreen);
        // The same option switches the MRec off again on its second tap.
        TapOption("ToggleMREC");
        _host.Run(0.5f);
        Assert.False(_host.Mediation.CrossPromoView.IsOnScreen);
        Assert.Empty(_host.Log.Errors);
    }
}
