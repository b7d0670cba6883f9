/*
 * Opens one screen per case, takes a picture of the window and judges it by counting pixels. Each
 * check names a rectangle, a colour test and a number of matching pixels, so small changes in text
 * or edges pass while a missing or misplaced part fails. The case name selects both the action
 * that opens the screen and the checks made on its picture. The collector override is static
 * state, set in the constructor and cleared in Dispose, which xUnit runs around every case.
 */
using Mintline.Engine;
using Mintline.Game;
using TestSupport;
using Velmora;
using Velmora.Utilities;
using Raylib = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Mintline.Tests.Screens;

/// <summary>
/// The framework's screens in a real window at the default 540 x 960, over the front-end test scene, each
/// checked where its parts must be drawn. MINTLINE_KEEP_SHOTS=DIR keeps the pictures there for a look.
/// </summary>
public sealed class ScreenShotTests : IDisposable
{
    private readonly WindowShot _shot = new();

    public ScreenShotTests() => CollectorAddress.LaunchOverride = "";

    public void Dispose()
    {
        _shot.Dispose();
        CollectorAddress.LaunchOverride = null;
    }

    /// <summary>
    /// Compares the channels with each other, so lighter and darker shades both count: (40, 160,
    /// 90) passes, while white fails because 255 is not above 255 + 60. The sums are int, so they
    /// do not wrap at 255.
    /// </summary>
    private static bool AccentGreen(RColor c) => c.G > c.R + 60 && c.G > c.B + 60;
    /// <summary>
    /// Stricter than AccentGreen: every colour that passes here passes there too, but not the other
    /// way round.
    /// </summary>
    private static bool PureGreen(RColor c) => c.G > 190 && c.R < 60 && c.B < 60;
    private static bool Amber(RColor c) => c.R > 200 && c.G is > 110 and < 200 && c.B < 90;
    /// <summary>
    /// Overlaps Amber, as (230, 180, 80) passes both, so the two cannot tell neighbouring parts
    /// apart within one rectangle.
    /// </summary>
    private static bool Gold(RColor c) => c.R > 225 && c.G > 165 && c.B < 130;
    private static bool OptionBlue(RColor c) => c.B > 160 && c.R < 100 && c.G is > 80 and < 140;
    private static bool Paper(RColor c) => c.R > 245 && c.G > 245 && c.B > 245;
    private static bool Dark(RColor c) => c.R < 130 && c.G < 130 && c.B < 140;
    private static bool LinkBlue(RColor c) => c.R < 60 && c.G is > 40 and < 110 && c.B is > 90 and < 160;

    private static void ShowConsentPage(int page)
    {
        DataPermissionPanel.TryShowConsentScreen(true, page);
    }

    /// <summary>
    /// These names are also the keys of both switches below and the file names of kept pictures. A
    /// new name needs an arm in each switch, or it falls through to the A/B test panel and its
    /// checks.
    /// </summary>
    public static TheoryData<string> Shots => new()
    {
        "consent-page0", "consent-page1", "consent-page2", "consent-page3", "consent-banner", "rate", "debug", "abtest",
    };

    [DisplayTheory]
    [MemberData(nameof(Shots))]
    public void Each_screen_draws_its_parts_where_the_layout_puts_them(string shot)
    {
        Action open = shot switch
        {
            "consent-page0" => () => ShowConsentPage(0),
            "consent-page1" => () => ShowConsentPage(1),
            "consent-page2" => () => ShowConsentPage(2),
            "consent-page3" => () => ShowConsentPage(3),
            "consent-banner" => ShowConsentBanner,
            "rate" => RatePopup.Show,
            "debug" => DebugPanel.Open,
            _ => ShowAbTestPanel,
        };

        static void ShowConsentBanner()
        {
            // Consent counts as asked with advertising set to 0, the state in which the banner is
            // expected without the full panel.
            DataPermissionPanel.Consent_Asked = true;
            DevicePrefs.SetInt(DataPermissionPanel.AdvertisingConsentKey, 0);
            DataPermissionScreen.CheckInstance();
        }

        static void ShowAbTestPanel()
        {
            Analytics.ABTests = new List<ABTest>
            {
                new(new ABTestElement { Name = "price_curve", Percent = 0.5f, GroupCount = 3 }),
                new(new ABTestElement { Name = "plinko_rows", Percent = 1f, GroupCount = 2 }),
            };
            // The groups are set by hand so that both tests have a known group in force, which the
            // two green checks in the default case look for.
            Analytics.ABTests[0].CustomGroupID = 2;
            Analytics.ABTests[1].CustomGroupID = 1;
            Analytics.ShowABTestPanel();
        }

        var path = _shot.Shoot(DemoScenes.UiTest, 0.6f, typeof(Program).Assembly, open, Program.FontPath, alsoStartup: new[] { typeof(VelmoApp).Assembly });
        // An unset or empty variable skips the copy. Copying comes before the checks, so the
        // picture of a failing case is kept as well.
        if (Environment.GetEnvironmentVariable("MINTLINE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, shot + ".png"), overwrite: true);
        }

        var image = Raylib.LoadImage(path);
        try
        {
            // The rectangles below are absolute pixel positions, so they mean something only at
            // this size.
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The thresholds are well below the full area. The accept button's rectangle on page 0
            // is 340 x 60, or 20400 pixels, and a little under half must be green.
            int Count(int x0, int y0, int x1, int y1, Func<RColor, bool> test) => WindowShot.Count(image, x0, y0, x1, y1, test).count;
            switch (shot)
            {
                case "consent-page0":
                    Assert.True(Count(200, 130, 340, 270, Gold) > 2000, "the logo's coin");
                    Assert.True(Count(100, 710, 440, 770, AccentGreen) > 10000, "the accept button");
                    Assert.True(Count(60, 350, 480, 540, Dark) > 1500, "the welcome text");
                    break;
                case "consent-page1":
                    // The same rectangle as the logo's on page 0, now with an upper limit: a few
                    // stray pixels pass, but a page that did not change fails.
                    Assert.True(Count(200, 130, 340, 270, Gold) < 50, "no logo on the explanation");
                    Assert.True(Count(100, 700, 440, 755, AccentGreen) > 10000, "accept all");
                    Assert.True(Count(60, 200, 480, 600, Dark) > 2000, "the explanation");
                    break;
                case "consent-page2":
                    Assert.True(Count(400, 215, 480, 255, AccentGreen) > 800, "the analytics switch, on");
                    Assert.True(Count(400, 345, 480, 385, AccentGreen) > 800, "the advertising switch, on");
                    Assert.True(Count(290, 775, 470, 835, AccentGreen) > 6000, "accept");
                    Assert.True(Count(60, 480, 480, 700, LinkBlue) > 1500, "the partner links");
                    break;
                case "consent-page3":
                    Assert.True(Count(215, 140, 325, 250, Amber) > 3000, "the warning mark");
                    Assert.True(Count(100, 700, 440, 755, AccentGreen) > 10000, "let me fix my settings");
                    break;
                case "consent-banner":
                    Assert.True(Count(30, 155, 510, 230, Amber) > 15000, "the banner");
                    Assert.True(Count(110, 185, 500, 235, Dark) > 500, "its text");
                    Assert.False(DataPermissionScreen.IsPanelActive);
                    break;
                case "rate":
                    Assert.True(Count(100, 420, 440, 510, Gold) > 4000, "five stars");
                    Assert.True(Count(60, 80, 480, 880, Paper) > 80000, "the card");
                    break;
                case "debug":
                    Assert.True(Count(40, 200, 500, 860, OptionBlue) > 40000, "the option buttons");
                    break;
                default:
                    Assert.True(Count(40, 230, 500, 295, PureGreen) > 1500, "the first test's group in force");
                    Assert.True(Count(40, 365, 500, 430, PureGreen) > 1500, "the second test's group in force");
                    break;
            }
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when a check throws.
            Raylib.UnloadImage(image);
        }
        // A screen can look right and still have logged an error while it opened or drew.
        Assert.DoesNotContain(_shot.Log.Entries, e => e.Severity == LogSeverity.Error);
    }
}
