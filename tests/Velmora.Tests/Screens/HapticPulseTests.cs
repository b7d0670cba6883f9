using Mintline.Engine;
using Velmora.Platform;

namespace Velmora.Tests.Screens;

/// <summary>The desktop's pulse for a felt haptic lights the whole screen, so it may start at most three times a second.</summary>
public class HapticPulseTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.05f, 3)] // presets as fast as a finger taps: the pulse starts every third of a second
    [InlineData(0.5f, 2)] // slow taps each get their pulse
    public void Presets_felt_in_quick_succession_light_the_screen_at_most_three_times_a_second(float every, int starts)
    {
        var o = new SceneObject("Pulse");
        var image = o.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0f);
        o.AddComponent<HapticPulse>().image = image;
        int rises = 0;
        float last = 0f, next = 0f;
        for (float t = 0f; t < 1f; t += 1f / 60f)
        {
            if (t >= next)
            {
                Haptics.Play(HapticPreset.MediumImpact);
                next += every;
            }
            _host.Step();
            if (image.Color.A > last + 0.01f) rises++;
            last = image.Color.A;
        }
        Assert.Equal(starts, rises);
    }
}
