/*
 * Reads the pixels of the named icon sprites to check that each has a shape on a transparent
 * ground, that transparent pixels keep usable colour, and that a sprite rejects a pixel array of
 * the wrong length.
 */
using Mintline.Engine;

namespace Engine.Tests.UI;

public sealed class SpriteArtTests
{
    public static TheoryData<string> Icons => new()
    {
        "Money", "Coin", "CoinBronze", "CoinSilver", "CoinGold", "CoinRuby", "CoinEmerald", "CoinDiamond",
        "HapticOn", "HapticOff", "ButtonActive", "ButtonInactive", "Hand", "Shine", "Circle", "SoftDot",
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void Every_icon_is_there_with_a_shape_on_a_clear_ground(string name)
    {
        var s = Sprites.Get(name);
        Assert.NotNull(s);
        int opaque = 0, clear = 0;
        for (int y = 0; y < s!.Height; y++)
        for (int x = 0; x < s.Width; x++)
        {
            float a = s.GetPixel(x, y).A;
            // Partly transparent pixels, such as soft edges, count as neither solid nor clear.
            if (a > 0.9f) opaque++;
            else if (a == 0f) clear++;
        }
        // Shine and SoftDot may lack solid pixels, but they must still pass the two checks below.
        Assert.True(opaque > 0 || name is "Shine" or "SoftDot", $"{name} has nothing solid");
        Assert.True(clear > 0, $"{name} fills its whole square");
        Assert.Equal(0f, s.GetPixel(0, 0).A);
    }

    [Fact]
    public void Clear_pixels_beside_a_shape_carry_its_colour_so_filtering_leaves_no_dark_rim()
    {
        var money = Sprites.Get(SpriteArt.Money)!;
        var beside = money.GetPixel(2, 56);      // just left of the note's dark green edge
        Assert.Equal(0f, beside.A);
        // Filtering blends the colours of neighbouring pixels, so a black transparent one would
        // darken the edge; this one has to be green despite zero alpha.
        Assert.True(beside.G > beside.R + 0.2f && beside.G > 0.3f);
    }

    /// <summary>
    /// A 2 x 2 sprite needs 16 bytes, so 15 is one short.
    /// </summary>
    [Fact]
    public void A_sprite_needs_four_bytes_per_pixel()
        => Assert.Throws<ArgumentException>(() => new Sprite("Bad", 2, 2, new byte[15]));
}
