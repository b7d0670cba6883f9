/*
 * Tests the parts of the game's feedback one by one: pitch ladder, wall wording, pop-up numbers,
 * settings toggles, cue listeners and trace. The simple parts are built directly, while those that
 * need engine objects or frames start a TestHost, kept in a field so that Dispose ends it even
 * when an assertion throws. The last test goes through the real command line and reads the trace
 * file back. Static state such as the cue listeners and the trace path outlives a test, so the
 * tests that set it clear it in a finally block.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Feel;

public class FeelPartsTests : IDisposable
{
    /// <summary>
    /// Stays null in tests that need no engine, which is why Dispose checks for it.
    /// </summary>
    private TestHost? _host;

    public void Dispose() => _host?.Dispose();

    [Theory]
    // Coins 0.3 s apart climb the pentatonic ladder to its cap; a pause longer than the window starts over.
    [InlineData(new[] { 0f, 0.3f, 0.6f, 0.9f }, new[] { 0, 2, 4, 7 })]
    [InlineData(new[] { 0f, 0.3f, 0.6f, 0.9f, 1.2f, 1.5f, 1.8f, 2.1f, 2.4f, 2.7f }, new[] { 0, 2, 4, 7, 9, 12, 14, 16, 16, 16 })]
    [InlineData(new[] { 0f, 0.3f, 1.5f, 1.8f }, new[] { 0, 2, 0, 2 })]
    public void The_pot_pitch_climbs_with_coins_in_a_row_caps_and_starts_over_after_a_pause(float[] times, int[] semitones)
    {
        // One ladder hears all the times in order, since each step depends on the calls before. In
        // the second row the eighth coin reaches 16 and the next two stay there; in the third the
        // gap of 1.2 s returns it to 0.
        var ladder = new PitchLadder();
        Assert.Equal(semitones, times.Select(ladder.NextSemitones).ToArray());
    }

    /// <summary>
    /// The number is value times presses after the wall divided by the same before it, to one
    /// decimal: 8 / 3 is shown as 2.7. With 60 on both sides there is no gain to state, so only
    /// "power up" is left.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 2f, 1, "power x2")] // bronze to silver
    [InlineData(3f, 1, 4f, 2, "power x2.7")] // a single gold press to a double ruby one: 3 to 8 a stamp
    [InlineData(20f, 3, 20f, 3, "power up")] // the top of the table
    public void A_power_wall_says_how_much_more_a_stamp_makes(float valueNow, int pressesNow, float valueNext, int pressesNext, string words)
    {
        static PressPowerData Power(float value, int presses) => new()
        {
            CoinDataSO = new CoinDataSO { Value = value },
            PressDataSO = new PressDataSO { PressCount = presses },
        };
        Assert.Equal(words, PressPowerWall.PowerWords(Power(valueNow, pressesNow), Power(valueNext, pressesNext)));
        // Without a current level there is nothing to divide by, so the wording falls back to the
        // plain text.
        Assert.Equal("power up", PressPowerWall.PowerWords(null, Power(1f, 1)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pop_ups_rise_and_pop_unless_motion_is_reduced_and_are_gone_within_their_life(bool reduce)
    {
        _host = TestHost.Start();
        var layer = PopupLayer.Build(4);
        layer.ReduceMotion = reduce;
        layer.Show("+{0}", 12f, Color.White, 60f, new Vector3(300f, 400f, 0f), onScreen: true);
        // Inactive children are searched too, and Single then requires that one Show call has
        // switched on exactly one text.
        var text = layer.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.ActiveSelf);
        var rect = text.GetComponent<RectTransform>()!;
        var start = rect.AnchoredPosition;
        // The size is sampled each frame because the pop is brief: it must be seen both below and
        // above 60, which one reading at the end would miss.
        var sizes = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            _host.Step();
            sizes.Add(text.FontSize);
        }
        Assert.Equal("+12", text.Content);
        if (reduce)
        {
            Assert.Equal(start, rect.AnchoredPosition);
            Assert.All(sizes, s => Assert.Equal(60f, s));
        }
        else
        {
            Assert.True(rect.AnchoredPosition.Y > start.Y + 20f, $"rose to {rect.AnchoredPosition.Y} from {start.Y}");
            Assert.True(sizes.Min() < 60f && sizes.Max() > 60f, "no pop");
        }
        // A full life on top of the 20 frames already stepped, so the pop-up must have run out.
        _host.StepSeconds(layer.Life);
        Assert.Empty(layer.Showing);
    }

    [Fact]
    public void Coins_of_one_pot_add_up_on_one_number_and_a_full_pool_makes_the_oldest_give_way()
    {
        _host = TestHost.Start();
        var layer = PopupLayer.Build(3);
        layer.Show("+{0}", 3f, Color.White, 60f, Vector3.Zero, onScreen: true, key: "pot A");
        _host.Step(5);
        // The same key adds to the number already showing, 3 + 4.5 = 7.5, and takes no second
        // place in the pool of three.
        Assert.Equal("+7.5", layer.Show("+{0}", 4.5f, Color.White, 60f, Vector3.Zero, onScreen: true, key: "pot A"));
        Assert.Equal(new[] { "+7.5" }, layer.Showing);
        layer.Show("+{0}", 2f, Color.White, 60f, Vector3.Zero, onScreen: true, key: "pot B");
        _host.Step();
        layer.Show("{0}", 11.6f, Color.White, 60f, Vector3.Zero, onScreen: true);
        // The pool is full with pot A, pot B and the first unkeyed number, so pot A's, the oldest,
        // makes way. 11.6 and 12.4 both print as 12 but stay separate because they have no key.
        layer.Show("{0}", 12.4f, Color.White, 60f, Vector3.Zero, onScreen: true);
        // Both sides are sorted, so the test does not depend on the order in which the layer lists
        // its numbers.
        Assert.Equal(new[] { "12", "+2", "12" }.Order(), layer.Showing.Order());
    }

    [Fact]
    public void The_home_screen_toggles_switch_sound_and_motion_and_keep_them_in_the_preferences()
    {
        _host = TestHost.Start();
        var content = GameContent.LoadOrThrow(Resources.ContentRoot);
        var scene = MainScene.Build(content);
        _host.Step(3);
        var toggles = EngineObject.FindObjectsByType<FeelToggle>();
        var sound = toggles.Single(t => !t.motion);
        var motion = toggles.Single(t => t.motion);
        // On means that motion is allowed, the opposite of ReduceMotion, so one tap turns this
        // toggle off and ReduceMotion on.
        Assert.True(sound.IsOn && motion.IsOn);
        foreach (var t in toggles) TestSupport.Taps.Tap(t);
        Assert.False(FeelSettings.SoundOn);
        Assert.True(FeelSettings.ReduceMotion);
        Assert.Equal(Sprites.Get(FeelIcons.SoundOff), sound.buttonImage!.Sprite);
        Assert.Equal(Sprites.Get(FeelIcons.MotionOff), motion.buttonImage!.Sprite);
        // Written at once, and read back from the file.
        Preferences.Unload();
        // Each default is the opposite of the expected value, so a key that never reached the file
        // fails the test.
        Assert.Equal((0, 1), (Preferences.GetInt(FeelSettings.SoundKey, 1), Preferences.GetInt(FeelSettings.ReduceMotionKey, 0)));
        Assert.Equal(new[] { "off", "off" }, FeelDirector.Current!.Trace.Entries.Where(e => e.Cue == Cue.Button).Select(e => e.Sound).TakeLast(2));
        _ = scene;
    }

    [Fact]
    public void A_failing_listener_of_the_moments_costs_its_answer_and_never_the_game_code_that_raised_it()
    {
        _host = TestHost.Start();
        var heard = new List<Cue>();
        // The broken listener is registered first: a plain delegate call would stop at its
        // exception, and the second listener would hear nothing.
        FeedbackEffects.Cues += _ => throw new InvalidOperationException("broken feel");
        FeedbackEffects.Cues += e => heard.Add(e.Kind);
        try
        {
            FeedbackEffects.Raise(Cue.Stamp, Vector3.Zero);
            Assert.Equal(new[] { Cue.Stamp }, heard);
            Assert.Contains(_host.Log.Errors, e => e.Message.Contains("Stamp"));
        }
        finally
        {
            // Clears every listener, or the throwing one would go on answering cues in later
            // tests.
            FeedbackEffects.Cues = null;
        }
    }

    [Fact]
    public void A_trace_nobody_writes_keeps_only_its_newest_entries()
    {
        var trace = new FeedbackTrace { Limit = 100 };
        for (int f = 0; f < 1000; f++)
        {
            trace.Add(new FeedbackTrace.Entry(f, Cue.Stamp, "off", "", 0f));
            trace.AddEffect(f, "Burst");
        }
        // A thousand entries go in with a limit of 100; the range allows the list to run up to a
        // quarter over the limit between trims.
        Assert.InRange(trace.Entries.Count, 100, 125);
        Assert.Equal(999, trace.Entries[^1].Frame);
        Assert.InRange(trace.Effects.Count, 100, 125);
    }

    [Fact]
    public void A_headless_run_writes_the_feedback_trace_it_was_asked_for()
    {
        var dir = Path.Combine(Path.GetTempPath(), "feel-trace-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "trace.txt");
        try
        {
            Assert.Equal(file, LaunchOptions.Parse(new[] { "--feedback-trace", file }).FeedbackTracePath);
            var (code, _, errors) = GameCommand.Run(new[] { "--headless", "--autoplay", "--frames", "900", "--data-dir", dir, "--feedback-trace", file });
            // Exit codes 0 and 1 are both accepted, because this test is about the trace and not
            // about how the run ended.
            Assert.True(code is 0 or 1, errors);
            var lines = File.ReadAllLines(file);
            Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^frame=\d+ cue=Stamp sound=(Stamp#[0-2]@[\d.]+|limited) popup="""" shake=0$"));
            Assert.Contains(lines, l => l.Contains("cue=WallPassed") && l.Contains("popup=\"rate "));
        }
        finally
        {
            // The path is static and points into the folder about to be deleted, so it must not
            // stay set for later runs.
            FeelDirector.TraceFile = null;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
