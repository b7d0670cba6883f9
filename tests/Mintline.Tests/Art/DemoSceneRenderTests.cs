using Mintline.Engine;
using Mintline.Game;
using TestSupport;
using Raylib = Raylib_cs.Raylib;

namespace Mintline.Tests.Art;

public static class DemoTestScenes
{
    // A boot resets the scene registry, so the scenes are registered from a start-up hook.
    [EngineStartup(StartupMoment.SubsystemRegistration)]
    public static void Register() => DemoScenes.Register();
}

/// <summary>The demo scene in a real window (CI runs the tests under xvfb-run); without a display it is reported skipped.</summary>
public sealed class DemoSceneRenderTests : IDisposable
{
    private readonly WindowShot _shot = new();

    public void Dispose() => _shot.Dispose();

    [DisplayFact]
    public void The_test_scene_shows_the_caption_the_money_sprite_before_its_amount_the_wall_value_and_plus_x_on_the_right()
    {
        var path = _shot.Shoot(DemoScenes.UiTest, 0.5f, typeof(DemoTestScenes).Assembly, fontPath: Program.FontPath);
        Assert.True(FontLibrary.HasGlyph('关') && FontLibrary.HasGlyph('卡'), "the subset font lacks 关 or 卡");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            static bool White(Raylib_cs.Color c) => c.R > 235 && c.G > 235 && c.B > 235;
            static bool Blue(Raylib_cs.Color c) => c.B > 200 && c.R < 90 && c.G < 130;
            static bool Green(Raylib_cs.Color c) => c.G > c.R + 50 && c.G > c.B + 50;

            // The blue marker stands at +X: it must be drawn on the right half only.
            Assert.True(WindowShot.Count(image, 270, 0, 540, 960, Blue).count > 500);
            Assert.Equal(0, WindowShot.Count(image, 0, 0, 270, 960, Blue).count);

            // The caption 关卡 3 at the top centre: white glyph strokes with the dark outline around them.
            var caption = WindowShot.Count(image, 180, 60, 360, 140, White);
            Assert.InRange(caption.count, 300, 6000);

            // The money panel (top right): the green note left of the white digits.
            var note = WindowShot.Count(image, 340, 20, 520, 75, Green);
            var digits = WindowShot.Count(image, 340, 20, 520, 75, White);
            Assert.True(note.count > 200 && digits.count > 100);
            Assert.True(note.meanX < digits.meanX);

            // Lit coins are gold, not shadowed from behind (normals of the instanced batch).
            static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 160 && c.B < 100;
            Assert.True(WindowShot.Count(image, 80, 540, 460, 680, Gold).count > 2000);

            // "+12" on the green wall.
            Assert.True(WindowShot.Count(image, 140, 330, 265, 400, White).count > 200);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.DoesNotContain(_shot.Log.Entries, e => e.Severity == LogSeverity.Error);
    }
}
