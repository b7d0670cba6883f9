namespace Mintline.Game;

/// <summary>
/// Makes the game's sounds from sines, noise and envelopes, sample by sample, at start-up: no sound files.
/// The noise has its own fixed generator, apart from the game's random source.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>Samples for <paramref name="seconds"/>, each from f(time in seconds); then faded in and out and scaled to the peak.</summary>
    public static float[] Render(float seconds, Func<float, float> f, float peak = 0.9f)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = f(i / (float)Rate);
        // A few milliseconds of fade at both ends keep a sound from starting or ending on a click.
        int fade = Math.Min(n / 4, Rate / 400);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] *= k;
            s[n - 1 - i] *= k;
        }
        // Scaled after the fade, so a sound whose loudest moment is its attack still reaches its peak.
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float scale = max > 0f ? peak / max : 0f;
        for (int i = 0; i < n; i++) s[i] *= scale;
        return s;
    }

    public static float Sine(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);

    /// <summary>Exponential decay with the given time constant, seconds.</summary>
    public static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    /// <summary>A note that starts at <paramref name="at"/> and decays; silent before.</summary>
    public static float Note(float t, float at, float hz, float tau)
        => t < at ? 0f : Sine(hz, t - at) * Decay(t - at, tau);

    /// <summary>A sine whose pitch glides from one frequency to another over <paramref name="length"/> seconds (phase kept continuous).</summary>
    public static float Glide(float t, float from, float to, float length)
    {
        // The phase is the integral of the frequency: from*t + (to-from)*t^2/(2*length) while gliding.
        float phase = t <= length ? from * t + (to - from) * t * t / (2f * length) : from * length + (to - from) * length / 2f + to * (t - length);
        return MathF.Sin(2f * MathF.PI * phase);
    }

    /// <summary>A bell: a few inharmonic partials, the higher ones fading sooner.</summary>
    public static float Bell(float t, float at, float hz, float tau)
    {
        if (t < at) return 0f;
        float u = t - at;
        return Sine(hz, u) * Decay(u, tau) + 0.45f * Sine(hz * 2.0f, u) * Decay(u, tau * 0.6f)
            + 0.25f * Sine(hz * 2.76f, u) * Decay(u, tau * 0.4f) + 0.12f * Sine(hz * 5.4f, u) * Decay(u, tau * 0.25f);
    }

    /// <summary>White noise from a fixed seed, smoothed by a one-pole low-pass (0: none, near 1: dull).</summary>
    public static Func<float> Noise(uint seed, float smooth = 0f)
    {
        uint x = seed == 0 ? 1u : seed;
        float last = 0f;
        return () =>
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            float white = x / (float)uint.MaxValue * 2f - 1f;
            last = smooth * last + (1f - smooth) * white;
            return last;
        };
    }

    public static float Hz(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
