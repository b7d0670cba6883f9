/*
 * Checks that the named game icons load and have a visible shape on a transparent ground, and that
 * transparent pixels next to a shape keep its colour.
 */
using Mintline.Engine;
using Mintline.Game;
using TestSupport;

namespace Mintline.Tests.Art;

public sealed class GameSpritesTests
{
    public static TheoryData<string> Icons => new()
    {
        "Money", "Coin", "CoinBronze", "CoinSilver", "CoinGold", "CoinRuby", "CoinEmerald", "CoinDiamond",
        "CoinSapphire", "CoinAmethyst", "CoinRoseGold", "CoinOnyx", "CoinOpal", "CoinSunstone", "CoinMoonstone", "CoinStarmetal",
        "HapticOn", "HapticOff", "ButtonActive", "ButtonInactive", "Hand", "Shine",
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void Every_icon_is_there_with_a_shape_on_a_clear_ground(string name)
        => SpriteChecks.HasShapeOnClearGround(name, soft: name is "Shine");

    [Fact]
    public void Clear_pixels_beside_a_shape_carry_its_colour_so_filtering_leaves_no_dark_rim()
    {
        var money = Sprites.Get(GameSprites.Money)!;
        // Filtering blends neighbouring pixels, colour included, so a fully transparent pixel must
        // still be green: alpha 0, with green above 0.3 and more than 0.2 over red.
        var beside = money.GetPixel(2, 56);      // just left of the note's dark green edge
        Assert.Equal(0f, beside.A);
        Assert.True(beside.G > beside.R + 0.2f && beside.G > 0.3f);
    }
}
