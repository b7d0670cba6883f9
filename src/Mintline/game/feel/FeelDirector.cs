using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Answers the gameplay moments raised through <see cref="FeedbackEffects.Cues"/>: a sound (within each clip's voice
/// limit, the pot's coins climbing in pitch), a number or word where it happened, and a camera shake for a broken piggy
/// bank or a power wall. It reads the game and writes only to the view, the pop-ups and the speakers; its pitch jitter
/// has its own random source, so a seed plays the same game with it or without it.
/// </summary>
public sealed class FeelDirector : Behaviour
{
    /// <summary>Trauma a broken piggy bank adds to the shake; a power wall.</summary>
    public const float BankTrauma = 0.55f, PowerWallTrauma = 0.45f;

    private static readonly Color MoneyColour = new(1f, 0.86f, 0.25f);
    private static readonly Color GoodColour = new(0.45f, 1f, 0.45f);
    private static readonly Color BadColour = new(1f, 0.42f, 0.36f);
    private static readonly Color PowerColour = new(0.7f, 0.95f, 1f);

    [Authored] public PopupLayer? popups;
    [Authored] public CameraShake? shake;

    private readonly PitchLadder _potPitch = new();
    private readonly Random _jitter = new(7);
    private Player? _player;

    public FeedbackTrace Trace { get; } = new();

    /// <summary>Where the trace is written when the game quits (none: kept in memory only).</summary>
    public string? TracePath { get; set; }

    /// <summary>The trace file asked for on the command line, handed to the director of each boot.</summary>
    public static string? TraceFile { get; set; }

    public static FeelDirector? Current { get; private set; }

    [EngineReset]
    private static void ResetStatics() => Current = null;

    protected override void OnEnable()
    {
        Current = this;
        FeedbackEffects.Cues += OnCue;
        FeedbackEffects.EffectPlayed += OnEffect;
        FeelSettings.Changed += ApplySettings;
        ApplySettings();
    }

    protected override void Start() => ApplySettings();

    protected override void OnDisable()
    {
        FeedbackEffects.Cues -= OnCue;
        FeedbackEffects.EffectPlayed -= OnEffect;
        FeelSettings.Changed -= ApplySettings;
        if (Current == this) Current = null;
    }

    protected override void OnApplicationQuit() => WriteTrace();

    private void WriteTrace()
    {
        if (TracePath is null) return;
        try
        {
            AtomicFile.WriteAllText(TracePath, Trace.Text());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FeelDirector:could not write the feedback trace {TracePath} ({e.Message})");
        }
    }

    private void ApplySettings()
    {
        bool still = FeelSettings.ReduceMotion;
        if (popups != null) popups.ReduceMotion = still;
        if (shake != null && still) shake.Clear();
    }

    private void OnEffect(SceneObject fx) => Trace.AddEffect(Time.FrameCount, fx.Name);

    private void OnCue(CueEvent e)
    {
        // The moment is raised from inside the game's own code: a fault here must cost the feel, never the game.
        try
        {
            string sound = Sound(e);
            string popup = Popup(e);
            float trauma = Shake(e);
            Trace.Add(new FeedbackTrace.Entry(Time.FrameCount, e.Kind, sound, popup, trauma));
        }
        catch (Exception ex)
        {
            if (_failed.Add(e.Kind)) Log.Error($"FeelDirector:could not answer {e.Kind}", ex);
        }
    }

    private readonly HashSet<Cue> _failed = new();

    private string Sound(CueEvent e)
    {
        if (!FeelSettings.SoundOn) return "off";
        var sounds = GameSounds.Shared;
        AudioClip clip = e.Kind == Cue.WallPassed && !e.Good ? sounds.WallBad : sounds.For(e.Kind);
        float pitch = e.Kind == Cue.PotCoin
            ? _potPitch.Next(Time.UnscaledTime)
            : e.Kind is Cue.Stamp or Cue.CoinOnTreadmill or Cue.CoinOnWall or Cue.LockCoin or Cue.BankHit
                // Repeated small sounds vary a little so a run of them does not drone.
                ? 1f + ((float)_jitter.NextDouble() - 0.5f) * 0.08f
                : 1f;
        float volume = e.Kind is Cue.CoinOnTreadmill or Cue.CoinOnWall ? 0.6f : 1f;
        // The voice is named whether or not a device plays it: a machine without sound traces the same.
        return Audio.Play(clip, volume, pitch, out int voice) == VoiceStart.Started
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{clip.Name}#{voice}@{pitch:0.###}")
            : "limited";
    }

    private string Popup(CueEvent e)
    {
        if (popups == null) return "";
        var up = new Vector3(0f, 1.2f, 0f);
        switch (e.Kind)
        {
            case Cue.WallPassed:
                // Over the player, who runs on: it stays below the walls ahead, where the next choice is.
                var player = Player();
                var colour = e.Words is { } w && w.StartsWith("power", StringComparison.Ordinal) ? PowerColour : e.Good ? GoodColour : BadColour;
                return player != null
                    ? popups.Show(Escape(e.Words ?? ""), 0f, colour, 84f, new Vector3(0f, 2.7f, 0f), player.Transform)
                    : popups.Show(Escape(e.Words ?? ""), 0f, colour, 84f, e.At + up * 2f);
            case Cue.PotCoin:
                return popups.Show("+{0}", e.Amount, MoneyColour, 86f, e.At + up, key: Key(e.At));
            case Cue.CashCollected:
                var p = Player();
                return p != null
                    ? popups.Show("+<sprite name=\"Money\">{0}", e.Amount, MoneyColour, 78f, new Vector3(0f, 2.3f, 0f), p.Transform, key: "cash")
                    : popups.Show("+<sprite name=\"Money\">{0}", e.Amount, MoneyColour, 78f, e.At + up);
            case Cue.Purchase:
                // Above the card just bought, rising into the view: it covers no button and no other card.
                return popups.Show(Escape(e.Words ?? "") + "<br><size=44>-<sprite name=\"Money\">{0}</size>", e.Amount, GoodColour, 64f,
                    e.At + new Vector3(0f, 330f * popups.ScaleFactor, 0f), onScreen: true);
            default:
                return "";
        }
    }

    private float Shake(CueEvent e)
    {
        float trauma = e.Kind switch
        {
            Cue.BankBroken => BankTrauma,
            Cue.WallPassed when e.Words is { } w && w.StartsWith("power", StringComparison.Ordinal) => PowerWallTrauma,
            _ => 0f,
        };
        if (trauma <= 0f || shake == null || FeelSettings.ReduceMotion) return 0f;
        shake.AddTrauma(trauma);
        return trauma;
    }

    private Player? Player()
    {
        if (_player == null) _player = FindFirstObjectByType<Player>();
        return _player;
    }

    // Pots sit apart on the board: coins of the same pot in a row add up on one number.
    private static string Key(Vector3 at) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"pot{MathF.Round(at.X, 1)}:{MathF.Round(at.Y, 1)}");

    private static string Escape(string words) => words.Replace("{", "{{").Replace("}", "}}");

    /// <summary>Builds the director with its pop-up layer, a shake on the camera and sounds on the given buttons.</summary>
    public static FeelDirector Build(Camera camera, params Button[] buttons)
    {
        var shake = camera.SceneObject.AddComponent<CameraShake>();
        // A knock the player feels on a phone's small screen, still well under a degree for one piggy bank.
        shake.MaxAngle = 3.5f;
        shake.MaxOffset = 0.25f;
        var layer = PopupLayer.Build();
        var director = layer.SceneObject.AddComponent<FeelDirector>();
        director.popups = layer;
        director.shake = shake;
        director.TracePath = TraceFile;
        if (TraceFile is not null) director.Trace.Limit = int.MaxValue;
        foreach (var b in buttons) b.OnClick.AddListener(() => FeedbackEffects.Raise(Cue.Button, Vector3.Zero));
        return director;
    }
}
