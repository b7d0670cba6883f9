/*
 * Holds one ready-made clip per Cue plus a second one for a bad wall, rendered from formulas
 * rather than loaded. The first read of Shared runs the private constructor, which mixes each
 * sound as a function of time and files it through Add. FeelDirector then asks For the clip of a
 * cue, or takes WallBad directly. A new Cue needs an Add here: For throws on a missing key, and
 * the director would log that and skip the moment's pop-up and shake too.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The game's sound effects, made once per process by <see cref="SoundSynth"/>, with each one's voice limit.</summary>
public sealed class GameSounds
{
    private static GameSounds? _made;

    public static GameSounds Shared => _made ??= new GameSounds();

    private readonly Dictionary<Cue, AudioClip> _byCue = new();

    public AudioClip WallGood { get; }
    public AudioClip WallBad { get; }

    private GameSounds()
    {
        // Steps 3, 7, 10 and 15 lie 4, 3 and 5 apart: a major chord closed by its octave.
        float c5 = SoundSynth.Hz(3), e5 = SoundSynth.Hz(7), g5 = SoundSynth.Hz(10), c6 = SoundSynth.Hz(15);

        // A noise source takes no time argument, so the lambda calls it once for each t; each
        // noisy clip has a source of its own.
        var thud = SoundSynth.Noise(11, 0.85f);
        Add(Cue.Stamp, 3, SoundSynth.Render(0.2f, t =>
            SoundSynth.Glide(t, 170f, 55f, 0.12f) * SoundSynth.Decay(t, 0.06f) + 0.5f * thud() * SoundSynth.Decay(t, 0.012f)));

        Add(Cue.CoinOnTreadmill, 3, SoundSynth.Render(0.12f, t =>
            SoundSynth.Note(t, 0f, 2650f, 0.03f) + 0.6f * SoundSynth.Note(t, 0f, 3980f, 0.02f), 0.5f));

        var knock = SoundSynth.Noise(23, 0.6f);
        Add(Cue.CoinOnWall, 3, SoundSynth.Render(0.09f, t =>
            SoundSynth.Note(t, 0f, 720f, 0.025f) + 0.4f * SoundSynth.Note(t, 0f, 1460f, 0.015f) + 0.5f * knock() * SoundSynth.Decay(t, 0.008f), 0.55f));

        // Passing a wall: a rising major arpeggio for a good one, a falling minor slide for a bad one.
        WallGood = Add(Cue.WallPassed, 2, SoundSynth.Render(0.42f, t =>
            Square(t, 0f, c5) + Square(t, 0.07f, e5) + Square(t, 0.14f, g5) + 1.2f * Square(t, 0.21f, c6), 0.75f));
        // Built without Add, because the WallPassed key already holds WallGood and a second Add
        // would replace it.
        WallBad = new AudioClip("WallBad", SoundSynth.Render(0.42f, t =>
            SoundSynth.Glide(t, SoundSynth.Hz(-2), SoundSynth.Hz(-14), 0.35f) * SoundSynth.Decay(t, 0.16f)
            + 0.5f * SoundSynth.Glide(t, SoundSynth.Hz(1), SoundSynth.Hz(-11), 0.35f) * SoundSynth.Decay(t, 0.14f), 0.7f), SoundSynth.Rate, 2);

        Add(Cue.LockCoin, 3, SoundSynth.Render(0.08f, t =>
            SoundSynth.Note(t, 0f, 1850f, 0.012f) + SoundSynth.Note(t, 0.03f, 1250f, 0.012f), 0.45f));

        var clunk = SoundSynth.Noise(37, 0.9f);
        Add(Cue.LockOpened, 2, SoundSynth.Render(0.55f, t =>
            clunk() * SoundSynth.Decay(t, 0.03f) + SoundSynth.Bell(t, 0.06f, SoundSynth.Hz(19), 0.12f) + SoundSynth.Bell(t, 0.14f, SoundSynth.Hz(26), 0.16f), 0.8f));

        // The pot's coin: a bell whose pitch the director raises for coins in a row.
        Add(Cue.PotCoin, 4, SoundSynth.Render(0.35f, t => SoundSynth.Bell(t, 0f, c6, 0.09f), 0.6f));

        Add(Cue.BankHit, 3, SoundSynth.Render(0.12f, t =>
            SoundSynth.Note(t, 0f, 430f, 0.03f) + 0.6f * SoundSynth.Note(t, 0f, 1120f, 0.018f), 0.55f));

        var crash = SoundSynth.Noise(53, 0.35f);
        Add(Cue.BankBroken, 2, SoundSynth.Render(0.6f, t =>
            crash() * SoundSynth.Decay(t, 0.09f) + 1.2f * SoundSynth.Glide(t, 120f, 45f, 0.2f) * SoundSynth.Decay(t, 0.08f)
            + 0.35f * SoundSynth.Bell(t, 0.05f, SoundSynth.Hz(31), 0.08f) + 0.3f * SoundSynth.Bell(t, 0.11f, SoundSynth.Hz(36), 0.07f), 0.9f));

        var ka = SoundSynth.Noise(71, 0.2f);
        Add(Cue.CashCollected, 3, SoundSynth.Render(0.5f, t =>
            0.6f * ka() * SoundSynth.Decay(t, 0.01f) + SoundSynth.Bell(t, 0.04f, SoundSynth.Hz(19), 0.1f) + SoundSynth.Bell(t, 0.1f, SoundSynth.Hz(24), 0.14f), 0.7f));

        Add(Cue.Purchase, 2, SoundSynth.Render(0.55f, t =>
            Square(t, 0f, SoundSynth.Hz(10)) + Square(t, 0.06f, SoundSynth.Hz(15)) + 0.8f * SoundSynth.Bell(t, 0.12f, SoundSynth.Hz(22), 0.16f)
            + 0.5f * SoundSynth.Bell(t, 0.12f, SoundSynth.Hz(27), 0.12f), 0.75f));

        Add(Cue.Button, 2, SoundSynth.Render(0.07f, t => SoundSynth.Glide(t, 950f, 600f, 0.04f) * SoundSynth.Decay(t, 0.018f), 0.45f));
    }

    /// <summary>The clip of a cue (a wall's good sound for walls; <see cref="WallBad"/> is asked for by name).</summary>
    public AudioClip For(Cue cue) => _byCue[cue];

    /// <summary>
    /// WallBad has no key in the dictionary, so it must be appended here.
    /// </summary>
    public IEnumerable<AudioClip> All => _byCue.Values.Append(WallBad);

    private AudioClip Add(Cue cue, int voices, float[] samples)
    {
        var clip = new AudioClip(cue.ToString(), samples, SoundSynth.Rate, voices);
        // The indexer overwrites silently: a repeated cue would drop the earlier clip from For and
        // All.
        _byCue[cue] = clip;
        return clip;
    }

    // A soft square: the first odd harmonics of a note, decaying.
    private static float Square(float t, float at, float hz)
    {
        // Silence before the note's start lets one formula stagger several notes: in WallGood at t
        // = 0.1 the first has run 0.1, the second 0.03, and the other two still give 0.
        if (t < at) return 0f;
        float u = t - at;
        float env = SoundSynth.Decay(u, 0.07f);
        // The fifth harmonic is weighted 1/6, below the 1/5 of a true square wave, which softens
        // the tone.
        return (SoundSynth.Sine(hz, u) + SoundSynth.Sine(hz * 3f, u) / 3f + SoundSynth.Sine(hz * 5f, u) / 6f) * env;
    }
}
