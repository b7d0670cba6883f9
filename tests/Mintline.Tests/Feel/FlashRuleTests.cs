using Mintline.Engine;
using Mintline.Game;
using TestSupport;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Mintline.Tests.Feel;

/// <summary>
/// The busiest moments of a run in a real window, measured on the drawn frames: a strong press pours coins into the
/// pots and breaks the piggy banks one after the other, then the end screen buys a row of upgrades. No large part of
/// the screen may flash more than three times in any second.
/// </summary>
public sealed class FlashRuleTests : IDisposable
{
    private const int Cols = 16, Rows = 16, Samples = 4;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "flash-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        EngineHost.Shutdown();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [DisplayFact]
    public void Pots_banks_and_purchases_never_flash_a_large_area_more_than_three_times_a_second()
    {
        EngineHost.Boot(new EngineSettings { ManualClock = true, DataDir = _dir, LogToConsole = false, LogToFile = false });
        SaveStore.Set("GameData.PlayerMoney", 700f);
        SaveStore.Set("Upgrade.PressPower", 7);
        var content = GameContent.LoadOrThrow(Resources.ContentRoot);
        var scene = MainScene.Build(content);
        var session = Mintline.Game.Autoplay.Attach(scene, content.Get<RunSettingsSection>().Settings, new AutoplayOptions { Levels = 1 });
        var director = FeelDirector.Current!;
        var meter = new FlashMeter(Cols, Rows);
        var cells = new float[Cols * Rows];
        void Measure()
        {
            if (session.Done)
            {
                Application.Quit();
                return;
            }
            // From the Plinko board on: the pots, the piggy banks, the end screen.
            var plinko = EngineObject.FindFirstObjectByType<Plinko>();
            if (plinko == null || plinko.CollectedCoinCount == 0) return;
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                for (int cy = 0; cy < Rows; cy++)
                    for (int cx = 0; cx < Cols; cx++)
                    {
                        float sum = 0f;
                        for (int sy = 0; sy < Samples; sy++)
                            for (int sx = 0; sx < Samples; sx++)
                            {
                                int x = (cx * Samples + sx) * image.Width / (Cols * Samples), y = (cy * Samples + sy) * image.Height / (Rows * Samples);
                                var c = Raylib.GetImageColor(image, x, y);
                                sum += FlashMeter.RelativeLuminance(c.R, c.G, c.B);
                            }
                        cells[cy * Cols + cx] = sum / (Samples * Samples);
                    }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            meter.AddFrame(Time.UnscaledTime, cells);
        }
        // The road to the board is played without drawing; the window opens for the busy part.
        for (int f = 0; f < 60 * 60 && EngineObject.FindFirstObjectByType<Plinko>() is not { CollectedCoinCount: > 0 }; f++) EngineHost.Step(1f / 60f);
        EngineLoop.AddSystem(FrameStage.Render, Measure, order: 100);
        // As fast as the machine draws: the manual clock keeps the game's pace.
        Application.TargetFrameRate = 100_000;
        int code = WindowHost.Run(new WindowOptions { Width = 270, Height = 480, ShowFps = false, MaxFrames = 150 * 60, Audio = false });
        Assert.Equal(0, code);
        Assert.True(session.Done, "the level did not end");
        Assert.True(meter.Frames > 300, $"measured {meter.Frames} frames");
        Assert.True(meter.Passes, $"{meter.WorstPerSecond} flashes in a second over a large area at {meter.WorstAt:0.00} s");
        var record = session.Recorder.Records[0];
        Assert.True(record.Banked >= 30, $"banked {record.Banked}");
        Assert.True(record.Purchases.Count >= 3, $"bought {record.Purchases.Count}");
        int broken = director.Trace.Entries.Count(e => e.Cue == Cue.BankBroken);
        Assert.True(broken >= 5, $"{broken} piggy banks broke");
    }
}
