using Mintline.Engine;

namespace Engine.Tests;

public class FlashMeterTests
{
    /// <summary>60 frames a second for two seconds; the lit share of the grid blinks between dark and light at the given rate.</summary>
    private static FlashMeter Run(float blinksPerSecond, float litShare, float dark, float light)
    {
        var meter = new FlashMeter(10, 10);
        var cells = new float[100];
        for (int f = 0; f < 120; f++)
        {
            float t = f / 60f;
            bool on = blinksPerSecond > 0f && (int)(t * blinksPerSecond * 2f) % 2 == 1;
            for (int c = 0; c < cells.Length; c++) cells[c] = c < litShare * 100f && on ? light : dark;
            meter.AddFrame(t, cells);
        }
        return meter;
    }

    [Theory]
    [InlineData(5f, 1f, 0.05f, 0.9f, false)] // a full-screen strobe
    [InlineData(4f, 0.3f, 0.05f, 0.9f, false)] // a third of the screen, four times a second
    [InlineData(3f, 1f, 0.05f, 0.9f, true)] // three a second is allowed
    [InlineData(8f, 0.1f, 0.05f, 0.9f, true)] // fast, but over a small part
    [InlineData(8f, 1f, 0.85f, 1f, true)] // all of it between light colours
    [InlineData(8f, 1f, 0.3f, 0.35f, true)] // too small a change to count
    [InlineData(0f, 1f, 0.2f, 0.2f, true)] // nothing moves
    public void Flashes_count_over_a_large_area_only_above_three_a_second(float rate, float share, float dark, float light, bool passes)
    {
        var meter = Run(rate, share, dark, light);
        Assert.Equal(passes, meter.Passes);
    }

    [Fact]
    public void A_slow_fade_is_no_flash_and_pixels_are_averaged_per_cell()
    {
        var meter = new FlashMeter(2, 2);
        var pixels = new byte[8 * 8 * 4];
        for (int f = 0; f < 120; f++)
        {
            byte v = (byte)(f * 2);
            for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (v, v, v, 255);
            meter.AddFrame(f / 60f, pixels, 8, 8);
        }
        Assert.Equal(0, meter.WorstPerSecond);
        Assert.Equal(120, meter.Frames);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(255, 1f)]
    [InlineData(128, 0.2158f)]
    public void Luminance_is_that_of_linear_light(byte grey, float expected)
        => Assert.Equal(expected, FlashMeter.RelativeLuminance(grey, grey, grey), 3);
}
