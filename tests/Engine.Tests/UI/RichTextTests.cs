/*
 * Checks how RichText splits marked-up text into runs that each carry their own colour, weight,
 * size scale or sprite, and that input it does not recognise as markup survives as plain text.
 */
using Mintline.Engine;

namespace Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// The last case gives two different names, A as the tag's value and Icon as its name
    /// attribute; Icon must win.
    /// </summary>
    [Theory]
    [InlineData("<sprite=\"Icon\" name=\"Icon\">1250", "Icon", "1250")]
    [InlineData("<sprite name=\"Icon\">99", "Icon", "99")]
    [InlineData("<sprite=StarGold>7", "StarGold", "7")]
    [InlineData("<sprite=\"A\" name=\"Icon\">5", "Icon", "5")]
    public void Sprite_tags_become_a_sprite_before_the_amount(string text, string sprite, string digits)
    {
        var runs = RichText.Parse(text);
        Assert.Equal(2, runs.Count);
        Assert.Equal(TextRunKind.Sprite, runs[0].Kind);
        Assert.Equal(sprite, runs[0].SpriteName);
        Assert.Equal(digits, runs[1].Text);
    }

    [Fact]
    public void Colour_bold_and_size_nest_and_close()
    {
        var runs = RichText.Parse("a<color=#FF0000>b<b>c</b></color><size=50%>d</size>e", baseSize: 40);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, runs.Select(r => r.Text));
        Assert.Null(runs[0].Color);
        Assert.Equal(Color.Red, runs[1].Color);
        // The c sits inside both tags, so bold adds to the enclosing red instead of replacing it.
        Assert.True(runs[2].Bold && runs[2].Color == Color.Red);
        // Sizes are kept relative: 50% gives a scale of 0.5, and closing the tag restores 1.
        Assert.Equal(0.5f, runs[3].SizeScale);
        Assert.Equal(1f, runs[4].SizeScale);
        Assert.False(runs[4].Bold);
    }

    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("<foo>x", "<foo>x")]
    [InlineData("<color=nonsense>x", "<color=nonsense>x")]
    [InlineData("x<", "x<")]
    [InlineData("你好 3", "你好 3")]
    public void Text_that_is_not_markup_stays_as_written(string text, string shown)
        => Assert.Equal(shown, RichText.StripTags(text));

    [Fact]
    public void Plain_mode_shows_tags_as_text()
        => Assert.Equal("<b>x</b>", string.Concat(RichText.Parse("<b>x</b>", rich: false).Select(r => r.Text)));
}
