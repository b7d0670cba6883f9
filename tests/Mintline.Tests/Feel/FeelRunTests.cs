/*
 * Plays a level with the autoplay bot and compares two records of it: what a Watcher saw happen
 * and what the feel director's trace says it answered. Play sets money and feel settings, builds
 * the scene, attaches the bot, and then steps the host, polling the Watcher after every step until
 * the session is done. One test pairs each seen moment with one trace entry and checks its frame,
 * sound and pop-up. The other plays with sound off and motion reduced and checks that the trace
 * and the camera stay quiet.
 */
using System.Text.RegularExpressions;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Feel;

/// <summary>
/// The bot plays the first shipped level (with money for a row of purchases at the end) while a watcher that knows
/// nothing of the feel director notes when each gameplay moment happened; the director's trace must answer each one.
/// </summary>
public class FeelRunTests : IDisposable
{
    private TestHost? _host;

    public void Dispose() => _host?.Dispose();

    /// <summary>Gameplay moments as the game's own state and signals show them, frame by frame.</summary>
    private sealed class Watcher
    {
        public readonly List<(Cue cue, int frame)> Seen = new();
        /// <summary>
        /// Remembers each coin already counted, so a coin that lives for many frames is one stamp.
        /// </summary>
        private readonly HashSet<Coin> _coins = new();
        /// <summary>
        /// Keeps the wall's value beside the lock, so its health can still be read when the lock is
        /// no longer found in the scene.
        /// </summary>
        private readonly Dictionary<WallLock, WallValue> _locks = new();
        private readonly List<PiggyBank> _banks = new();
        private int _banked;

        /// <summary>
        /// Wall passes and purchases are moments without a lasting state to poll, so they are noted
        /// as their signals fire. Rate and power walls count as the same cue.
        /// </summary>
        public Watcher()
        {
            GameSignals.CallPressRateWallInteraction.Register(true, _ => Note(Cue.WallPassed), "Client", 30);
            GameSignals.CallPressPowerWallInteraction.Register(true, _ => Note(Cue.WallPassed), "Client", 30);
            GameSignals.CallSpendMoney.Register(true, _ => Note(Cue.Purchase), "Client", 30);
        }

        private Task Note(Cue cue)
        {
            Seen.Add((cue, Time.FrameCount));
            return Task.CompletedTask;
        }

        /// <summary>
        /// Must run once after every step: the frame it notes is the frame in which the change is
        /// first visible, and a skipped step would date it too late.
        /// </summary>
        public void Poll()
        {
            int frame = Time.FrameCount;
            foreach (var coin in EngineObject.FindObjectsByType<Coin>())
                if (_coins.Add(coin)) Seen.Add((Cue.Stamp, frame));
            // Only locks seen locked are followed, so one that is open from the start is never
            // reported as opened.
            foreach (var l in EngineObject.FindObjectsByType<WallLock>())
                if (l.wallValue != null && l.wallValue.IsLocked) _locks.TryAdd(l, l.wallValue);
            // Iterates over a copy because entries are removed inside the loop; removal also makes
            // sure that an opened lock is reported once.
            foreach (var (l, value) in _locks.ToArray())
            {
                if (value.Health > 0) continue;
                Seen.Add((Cue.LockOpened, frame));
                _locks.Remove(l);
            }
            // Banks are kept after they are first seen, since a destroyed one may no longer be
            // found when its end has to be noted.
            foreach (var b in EngineObject.FindObjectsByType<PiggyBank>())
                if (!_banks.Contains(b)) _banks.Add(b);
            foreach (var b in _banks.ToArray())
            {
                // A bank counts as broken only if it is destroyed with less than 1 health; one
                // removed with health left, as when a level is cleared away, is not a break.
                if (!b.IsDestroyed || b.Health >= 1f) continue;
                Seen.Add((Cue.BankBroken, frame));
                _banks.Remove(b);
            }
            var plinko = EngineObject.FindFirstObjectByType<Plinko>();
            int banked = plinko?.GainedCoinCount ?? 0;
            // One entry per coin: a count going from 3 to 5 within a step adds two entries for the
            // same frame.
            for (; _banked < banked; _banked++) Seen.Add((Cue.PotCoin, frame));
            // When the board is gone or a new one starts, the count falls, and the tally follows
            // it down so that the next coins are counted from there.
            if (banked < _banked) _banked = banked;
        }
    }

    private (Watcher watcher, FeelDirector director, Camera camera) Play(bool soundOn, bool reduceMotion, Action<Camera>? eachFrame = null)
    {
        _host = TestHost.Start();
        // Money and settings are put in place before the scene is built, so they hold from its
        // first frame.
        SaveStore.Set("GameData.PlayerMoney", 700f);
        FeelSettings.SoundOn = soundOn;
        FeelSettings.ReduceMotion = reduceMotion;
        var content = GameContent.LoadOrThrow(Resources.ContentRoot);
        var scene = MainScene.Build(content);
        var session = Mintline.Game.Autoplay.Attach(scene, content.Get<RunSettingsSection>().Settings, new AutoplayOptions { Levels = 1 });
        var watcher = new Watcher();
        var camera = Camera.Main!;
        // At most 9000 steps, 150 s of play at 60 steps a second; a bot that gets stuck fails the
        // assertion below and does not hang the run.
        for (int f = 0; f < 150 * 60 && !session.Done; f++)
        {
            _host.Step();
            watcher.Poll();
            eachFrame?.Invoke(camera);
        }
        // Done on continue, after the end screen's row of purchases.
        Assert.True(session.Done, "the level did not end within 150 s");
        Assert.Empty(_host.Log.Errors);
        return (watcher, FeelDirector.Current!, camera);
    }

    // Pop-ups that lie over a button the player can press now: a number must never hide the next choice.
    private static IEnumerable<string> PopupsOverButtons()
    {
        var layer = EngineObject.FindFirstObjectByType<PopupLayer>();
        if (layer == null) yield break;
        // Only buttons that can be pressed now matter: those that are interactable and lie on an
        // active canvas.
        var buttons = EngineObject.FindObjectsByType<Button>()
            .Where(b => b.Interactable && b.GetComponentInParent<Canvas>() is { } c && c.IsActiveAndEnabled)
            .Select(b => (b.Name, at: UiTree.Bounds(UiLayout.Resolve(b)))).ToList();
        foreach (var text in layer.GetComponentsInChildren<Text>())
        {
            // A number that has almost faded out hides nothing, so it is left out.
            if (text.Color.A < 0.2f) continue;
            var box = UiTree.Bounds(UiLayout.Resolve(text));
            // The glyphs, not the whole box: about half a font size per character, one line per break.
            var lines = text.Content.Split("<br>");
            // Tags do not count as characters, and a sprite counts as two. "+12" at size 60 is
            // taken as 3 x 60 x 0.55 = 99 wide and 60 high.
            float w = lines.Max(l => Regex.Replace(l, "<[^>]+>", "").Length + (l.Contains("<sprite") ? 2 : 0)) * text.FontSize * 0.55f;
            float h = lines.Length * text.FontSize;
            // The estimate is laid around the middle of the box, on the footing that the text is
            // centred in it.
            float cx = box.X + box.Width / 2f, cy = box.Y + box.Height / 2f;
            foreach (var (name, at) in buttons)
                if (cx + w / 2f > at.X && cx - w / 2f < at.XMax && cy + h / 2f > at.Y && cy - h / 2f < at.YMax)
                    yield return $"\"{text.Content}\" over {name} at frame {Time.FrameCount}";
        }
    }

    /// <summary>
    /// Cues without an entry here have no pop-up wording checked.
    /// </summary>
    private static readonly Dictionary<Cue, Regex> Popups = new()
    {
        [Cue.WallPassed] = new(@"^(rate [+-]?\d+|power x[\d.]+|power up)$"),
        [Cue.PotCoin] = new(@"^\+\d+(\.\d)?$"),
        [Cue.Purchase] = new(@"^(rate|power|pots|cash) up<br><size=44>-<sprite name=""Money"">\d+</size>$"),
    };

    [Fact]
    public void Every_stamp_wall_pass_lock_pot_bank_and_purchase_is_answered_in_its_frame_or_the_next()
    {
        // Collected while the level runs, because the pop-ups and buttons of a frame cannot be
        // looked up afterwards.
        var covered = new List<string>();
        var (watcher, director, _) = Play(soundOn: true, reduceMotion: false, _ => covered.AddRange(PopupsOverButtons()));
        Assert.Empty(covered);
        var trace = director.Trace.Entries;
        foreach (var cue in new[] { Cue.Stamp, Cue.WallPassed, Cue.LockOpened, Cue.PotCoin, Cue.BankBroken, Cue.Purchase })
        {
            var seen = watcher.Seen.Where(s => s.cue == cue).Select(s => s.frame).ToList();
            var answers = trace.Where(e => e.Cue == cue).ToList();
            // Without this a cue that never came up would pass with nothing compared.
            Assert.True(seen.Count > 0, $"the level had no {cue}");
            Assert.Equal(seen.Count, answers.Count);
            // Each answer can be used once: two coins banked in frame 100 need two entries in
            // frames 100 or 101, not one entry matched twice.
            var unused = answers.ToList();
            foreach (int frame in seen)
            {
                var answer = unused.FirstOrDefault(e => e.Frame == frame || e.Frame == frame + 1);
                Assert.True(answer is not null, $"{cue} of frame {frame} got no answer by frame {frame + 1}; answers near: {string.Join(",", answers.Where(a => Math.Abs(a.Frame - frame) < 30).Select(a => a.Frame))}; seen near: {string.Join(",", seen.Where(a => Math.Abs(a - frame) < 30))}");
                unused.Remove(answer!);
                Assert.True(answer!.Sound == "limited" || Regex.IsMatch(answer.Sound, "^" + (cue == Cue.WallPassed ? "Wall(Passed|Bad)" : cue.ToString()) + @"#\d@[\d.]+$"), $"{cue}: sound {answer.Sound}");
                if (Popups.TryGetValue(cue, out var popup)) Assert.Matches(popup, answer.Popup);
                if (cue == Cue.BankBroken) Assert.Equal(FeelDirector.BankTrauma, answer.Shake);
            }
        }
        // The pot's coins climb in pitch while they come in a row, within the ladder's cap.
        var pitches = trace.Where(e => e.Cue == Cue.PotCoin && e.Sound != "limited").Select(e => float.Parse(e.Sound.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The first coin has no coin before it, so it plays at the unchanged pitch.
        Assert.Equal(1f, pitches[0]);
        // Seven semitones give 1.498, just under the mark, so the run must climb at least to the
        // ladder's next step, nine semitones at about 1.68.
        Assert.Contains(pitches, p => p > 1.5f);
        // The cap of 16 semitones is a factor of about 2.52; the small allowance covers rounding
        // in the trace's text.
        Assert.All(pitches, p => Assert.InRange(p, 1f, MathF.Pow(2f, 16f / 12f) + 1e-3f));
        Assert.Contains(trace, e => e.Cue == Cue.WallPassed && e.Shake > 0f);
    }

    [Fact]
    public void With_sound_off_no_voice_starts_and_with_reduced_motion_the_view_never_shakes()
    {
        // Gathered over all frames, so a shake of a single frame is still known at the end.
        bool moved = false;
        var (watcher, director, _) = Play(soundOn: false, reduceMotion: true,
            cam => moved |= cam.ViewOffset != System.Numerics.Vector3.Zero || cam.ViewAngles != System.Numerics.Vector3.Zero);
        // A bank must really have broken, as that is a moment that shakes the view under normal
        // settings; otherwise the stillness would prove nothing.
        Assert.Contains(watcher.Seen, s => s.cue == Cue.BankBroken);
        Assert.Equal(0, Audio.VoicesStarted);
        // Entries are still written with the sound off, which shows that the moments were handled
        // and only muted.
        Assert.All(director.Trace.Entries, e => Assert.Equal("off", e.Sound));
        Assert.All(director.Trace.Entries, e => Assert.Equal(0f, e.Shake));
        Assert.False(moved, "the view shook");
        // The numbers still show.
        Assert.Contains(director.Trace.Entries, e => e.Cue == Cue.PotCoin && e.Popup.StartsWith('+'));
    }
}
