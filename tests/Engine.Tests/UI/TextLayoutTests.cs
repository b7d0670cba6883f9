/*
 * Checks where TextLayout puts glyphs and inline sprites when text wraps, is aligned, holds a
 * sprite tag or must shrink. Most tests call the static Layout with fixed-width metrics, so the
 * expected positions can be worked out by hand. The last one goes through a Text element instead,
 * under a TestHost it starts and disposes itself.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests
{
    private static readonly IFontMetrics Font = FixedFontMetrics.Instance;   // 0.55 em narrow, 1 em wide

    [Fact]
    public void Words_wrap_at_spaces_and_Chinese_characters_anywhere()
    {
        // "aaa bbb" is 7 x 5.5 = 38.5 wide at size 10; a box of 25 holds one word per line.
        var latin = TextLayout.Layout("aaa bbb", Font, 10, new Vector2(25, 100), TextAlignment.TopLeft, wrap: true, Color.White);
        Assert.Equal(2, latin.LineCount);
        // Index 3 is the first b only because the space at the break yields no glyph.
        Assert.Equal(0f, latin.Glyphs[3].TopLeft.X);   // first b starts the second line
        var cjk = TextLayout.Layout("你好你好", Font, 10, new Vector2(25, 100), TextAlignment.TopLeft, wrap: true, Color.White);
        // Each character is 10 wide: two take 20 of the 25 and a third would need 30, so four make
        // two lines without any space to break at.
        Assert.Equal(2, cjk.LineCount);
        var off = TextLayout.Layout("aaa bbb", Font, 10, new Vector2(25, 100), TextAlignment.TopLeft, wrap: false, Color.White);
        Assert.Equal(1, off.LineCount);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Center, 39f, 43.75f)]
    [InlineData(TextAlignment.BottomRight, 78f, 87.5f)]
    public void Alignment_places_the_block_in_the_box(TextAlignment align, float x, float y)
    {
        // "ab" at size 20: 22 wide, one line of 25.
        var r = TextLayout.Layout("ab", Font, 20, new Vector2(100, 112.5f), align, wrap: true, Color.White);
        // The free room is 100 - 22 = 78 across and 112.5 - 25 = 87.5 down; top left uses none of
        // it, centre half (39 and 43.75), bottom right all. Y grows downward.
        Assert.Equal(x, r.Glyphs[0].TopLeft.X, 3);
        Assert.Equal(y, r.Glyphs[0].TopLeft.Y, 3);
    }

    [Fact]
    public void An_inline_sprite_comes_before_the_digits_on_the_same_line()
    {
        var r = TextLayout.Layout("<sprite name=\"Circle\">1250", Font, 40, new Vector2(400, 60), TextAlignment.Center, wrap: true, Color.White);
        var sprite = Assert.Single(r.Sprites);
        Assert.Equal(BasicSprites.Circle, sprite.Sprite.Name);
        Assert.Equal("1250", string.Concat(r.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
        Assert.True(sprite.Rect.XMax <= r.Glyphs[0].TopLeft.X);
        // A sprite centre within 40 units below the glyph's top means both share one line.
        Assert.InRange(sprite.Rect.Center.Y, r.Glyphs[0].TopLeft.Y, r.Glyphs[0].TopLeft.Y + 40);
    }

    [Fact]
    public void An_unknown_sprite_is_left_out()
    {
        var r = TextLayout.Layout("<sprite name=\"Nope\">5", Font, 40, new Vector2(400, 60), TextAlignment.Center, wrap: true, Color.White);
        Assert.Empty(r.Sprites);
        // Only the 5 is left: the tag is consumed even though its sprite is missing, not shown as
        // text.
        Assert.Single(r.Glyphs);
    }

    [Fact]
    public void Shrink_to_fit_makes_a_long_price_fit_its_button()
    {
        var host = TestHost.Start();
        try
        {
            var c = Ui.Canvas("C", 0);
            var t = Ui.Text(c.Transform, "Price", "123456789", 40, Color.White);
            t.ShrinkToFit = true;
            t.Wrap = false;
            var layout = t.LayoutIn(new Vector2(150, 60), Font);
            // At size 40 the nine digits take 9 x 22 = 198, so they must shrink to about size 30
            // to fit 150; the extra half unit allows for rounding.
            Assert.True(layout.Size.X <= 150.5f);
            Assert.True(layout.Glyphs[0].Size < 40f);
        }
        finally
        {
            host.Dispose();
        }
    }
}
