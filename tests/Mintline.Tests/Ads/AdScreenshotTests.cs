using System.Numerics;
using Mintline.Engine;
using Mintline.Game;
using TestSupport;
using Velmora;
using Velmora.Platform;
using Velmotility;
using Raylib = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Mintline.Tests.Ads;

/// <summary>The game's scene with one ad asked for as soon as the ads can give it.</summary>
public sealed class AdShowcase : Behaviour
{
    public const string Scene = "AdShowcase";

    internal static string Kind = "interstitial";

    private bool _asked;
    private bool _panelOpened;

    internal static void Register() => World.RegisterScene(Scene, static () =>
    {
        MainScene.Build(GameContent.LoadOrThrow(Resources.ContentRoot), autoFirstTouch: true);
        new SceneObject("AdShowcase").AddComponent<AdShowcase>();
    });

    protected override void Update()
    {
        if (_asked || !MnAdvert.initComplete) return;
        switch (Kind)
        {
            case "interstitial" when MnAdvert.interstitial.IsAvailable("default"):
                MnAdvert.interstitial.Show("level_end", null);
                break;
            // The debug panel opens first; a frame later, laid out, a finger taps its interstitial option.
            case "debug_panel" when !_panelOpened && MnAdvert.interstitial.IsAvailable("default"):
                DebugPanel.Open();
                _panelOpened = true;
                return;
            case "debug_panel" when DebugPanel.View is { } view:
                var at = view.Buttons["ShowInterstitial"].ScreenCentre();
                UiEvents.PointerDown(at);
                UiEvents.PointerUp(at);
                break;
            case "rewarded" when MnAdvert.rewarded.IsAvailable("default"):
                MnAdvert.rewarded.Show("double_reward", null, null);
                break;
            case "banner":
                MnAdvert.banner.Show();
                break;
            case "mrec":
                // An MRec-sized slot (300 x 250) in the middle of a screen of the game.
                var canvas = Ui.Canvas("ShopCanvas", 3);
                var slot = Ui.Element(canvas.Transform, "MRecSlot").GetComponent<RectTransform>()!;
                slot.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 750), new Vector2(0, 150), new Vector2(0.5f, 0.5f));
                MnAdvert.mrec.Show(slot);
                break;
            default:
                return;
        }
        _asked = true;
    }
}

/// <summary>Each kind of ad drawn over the run in a real window; without a display they are reported skipped.</summary>
public sealed class AdScreenshotTests : IDisposable
{
    private readonly WindowShot _shot = new();

    public void Dispose()
    {
        _shot.Dispose();
        AdBootHook.BeforeServices = null;
        ZanticInit.LaunchNetwork = null;
    }

    /// <summary>Shoots the showcase of one kind; a copy stays in the temporary folder to be looked at.</summary>
    private string Shoot(string kind, float at, Action<AdStandInSettings>? services = null)
    {
        AdShowcase.Kind = kind;
        ZanticInit.LaunchNetwork = "MAXSDK";
        var settings = AdHost.StandIns();
        settings.Mediation.InterstitialSeconds = 5f;
        settings.Mediation.RewardedSeconds = 15f;
        settings.Mediation.Networks = new() { "Stand-in Video" };
        services?.Invoke(settings);
        AdBootHook.BeforeServices = () =>
        {
            AdServices.Settings = settings;
            AdShowcase.Register();
        };
        var path = _shot.Shoot(AdShowcase.Scene, at, typeof(Program).Assembly, fontPath: Program.FontPath, alsoStartup: new[] { typeof(MnAdvert).Assembly, typeof(AdShowcase).Assembly });
        var keep = Path.Combine(Path.GetTempPath(), "mintline-ad-shots");
        Directory.CreateDirectory(keep);
        File.Copy(path, Path.Combine(keep, kind + ".png"), overwrite: true);
        return path;
    }

    private static int Count(string path, int x0, int y0, int x1, int y1, Func<RColor, bool> test)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            return WindowShot.Count(image, x0, y0, x1, y1, test).count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool Near(RColor c, int r, int g, int b) => Math.Abs(c.R - r) < 14 && Math.Abs(c.G - g) < 14 && Math.Abs(c.B - b) < 14;

    [DisplayFact]
    public void An_interstitial_covers_the_run_with_its_card_and_countdown()
    {
        var path = Shoot("interstitial", 3.5f);
        // The blue card fills the middle; its top-right dial counts down.
        Assert.True(Count(path, 60, 220, 480, 760, c => Near(c, 41, 92, 184)) > 100_000);
        Assert.True(Count(path, 460, 20, 530, 95, c => c.R > 235 && c.G > 235 && c.B > 235) > 80, "no countdown digits");
    }

    [DisplayFact]
    public void A_rewarded_ad_shows_its_countdown_to_the_reward()
    {
        var path = Shoot("rewarded", 4f);
        Assert.True(Count(path, 60, 220, 480, 760, c => Near(c, 115, 64, 179)) > 100_000);
        // "reward in N s", gold, under the card.
        Assert.True(Count(path, 60, 860, 480, 905, c => c.R > 200 && c.G > 170 && c.B < 130) > 200, "no reward countdown");
    }

    [DisplayFact]
    public void The_debug_panels_interstitial_option_covers_the_panel_with_an_ad_for_the_panel()
    {
        var path = Shoot("debug_panel", 3f);
        Assert.Equal(DebugOptions.Placement, AdOverlay.Instance.Card?.Shown.Placement);
        Assert.True(DebugPanel.IsOpen);
        // The card, over the panel.
        Assert.True(Count(path, 60, 220, 480, 760, c => Near(c, 41, 92, 184)) > 100_000);
    }

    [DisplayFact]
    public void A_banner_sits_at_the_bottom_over_the_run()
    {
        var path = Shoot("banner", 2.5f);
        // A white strip 480 x 75 at the bottom centre, the run above it.
        Assert.True(Count(path, 40, 890, 500, 958, c => c.R > 240 && c.G > 240 && c.B > 240) > 25_000);
        Assert.True(Count(path, 0, 300, 540, 800, c => c.R > 240 && c.G > 240 && c.B > 240) < 60_000);
    }

    [DisplayFact]
    public void An_MRec_fills_the_slot_it_is_shown_in()
    {
        var path = Shoot("mrec", 2.5f);
        // The slot: 450 x 375 around (270, 405) in the 540 x 960 window.
        Assert.True(Count(path, 60, 230, 480, 580, c => Near(c, 41, 107, 191)) > 120_000);
        Assert.True(Count(path, 0, 0, 540, 200, c => Near(c, 41, 107, 191)) < 500);
    }
}
