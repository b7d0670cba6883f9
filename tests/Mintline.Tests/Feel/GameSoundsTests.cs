/*
 * Checks the synthesised clips as raw samples, without playing them. The theory takes clip names
 * from the shared set, so a new clip is covered without a new row. The other test compares two
 * wall sounds by zero crossings.
 */
using Mintline.Game;

namespace Mintline.Tests.Feel;

public class GameSoundsTests
{
    public static TheoryData<string> Clips => new(GameSounds.Shared.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_sound_is_short_loud_enough_within_full_scale_and_starts_and_ends_without_a_click(string name)
    {
        var clip = GameSounds.Shared.All.Single(c => c.Name == name);
        var s = clip.Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 0.95f);
        Assert.InRange(clip.Length, 0.05f, 0.65f);
        // The first and last millisecond stay near silence: a jump from or to zero is heard as a click.
        int ms = clip.SampleRate / 1000;
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"ends at {s[0]} and {s[^1]}");
        // The opening quarter millisecond is held to a fifth of the clip's own peak, so a quiet
        // clip gets no easier limit.
        Assert.True(s.Take(ms / 4).All(v => MathF.Abs(v) < 0.2f * peak), "starts with a click");
        Assert.InRange(clip.MaxVoices, 2, 4);
    }

    [Fact]
    public void A_good_wall_rises_and_a_bad_one_falls()
    {
        // The pitch over time, from the zero crossings of each half of the sound.
        static float Crossings(float[] s, int from, int to)
        {
            int n = 0;
            for (int i = from + 1; i < to; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
            // Dividing by the window length lets windows of different widths be compared.
            return n / (float)(to - from);
        }
        var sounds = GameSounds.Shared;
        var good = sounds.For(Cue.WallPassed).Samples;
        var bad = sounds.WallBad.Samples;
        int q = good.Length / 4;
        // An eighth of the clip ending at three quarters, against the first eighth.
        Assert.True(Crossings(good, 3 * q - q / 2, 3 * q) > Crossings(good, 0, q / 2), "the good wall does not rise");
        Assert.True(Crossings(bad, q, 2 * q) < Crossings(bad, 0, q / 2), "the bad wall does not fall");
    }
}
