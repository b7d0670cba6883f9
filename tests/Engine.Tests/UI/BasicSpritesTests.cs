/*
 * Checks that the built-in sprites have a visible shape and that a sprite refuses pixel data whose
 * length does not match its size.
 */
using Mintline.Engine;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class BasicSpritesTests
{
    [Theory]
    [InlineData(BasicSprites.Circle, false)]
    [InlineData(BasicSprites.SoftDot, true)]
    public void Every_basic_sprite_is_there_with_a_shape_on_a_clear_ground(string name, bool soft)
        => SpriteChecks.HasShapeOnClearGround(name, soft);

    /// <summary>
    /// Two by two pixels need 16 bytes, so 15 is one short.
    /// </summary>
    [Fact]
    public void A_sprite_needs_four_bytes_per_pixel()
        => Assert.Throws<ArgumentException>(() => new Sprite("Bad", 2, 2, new byte[15]));
}
