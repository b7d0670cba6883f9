/*
 * Damages the font or its character list in a content copy, then checks that loading the content
 * and starting the game both give the same reason. Damage picks the change by name and uses Table
 * to find the bytes to hit. A last test loads the undamaged copy and compares the game's captions
 * with the listed characters.
 */
using System.Buffers.Binary;
using Mintline.Game;
using TestSupport;
using Velmora.Content;

namespace Mintline.Tests.ContentChecks;

/// <summary>
/// The interface font is content: a garbage, cut-short or damaged font, or one without a listed character,
/// fails the check and the start, where the renderer would quietly have drawn question marks.
/// </summary>
public sealed class FontCheckTests : IDisposable
{
    private readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    private string Font => _content.PathOf(FontSection.FontFile);

    /// <summary>
    /// Walks the font's table directory: a big-endian table count at byte 4, then 16-byte records
    /// from byte 12, each holding tag, checksum, offset and length. The second record starts at 28,
    /// so its offset is read at 36 and its length at 40.
    /// </summary>
    private static (int offset, int length) Table(byte[] font, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 12)));
        throw new InvalidOperationException($"the shipped font has no {tag} table");
    }

    /// <summary>
    /// A name without a case changes nothing, and the theory then fails because it finds no
    /// problem.
    /// </summary>
    private void Damage(string how)
    {
        var font = File.ReadAllBytes(Font);
        switch (how)
        {
            case "garbage":
                // A fixed formula gives the same bytes on each run; they begin 00 8A 19, which is
                // no font signature.
                File.WriteAllBytes(Font, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray());
                break;
            case "cut in half":
                // The directory sits at the front and survives the cut, but tables it lists now
                // lie past the end.
                File.WriteAllBytes(Font, font[..(font.Length / 2)]);
                break;
            case "empty":
                File.WriteAllBytes(Font, Array.Empty<byte>());
                break;
            case "a byte flipped in the outlines":
                // Tags are four bytes long, so the trailing space belongs to the name. One changed
                // byte in the middle leaves the table's place and length intact, so only its
                // checksum can give it away.
                var (offset, length) = Table(font, "CFF ");
                font[offset + length / 2] ^= 0x5A;
                File.WriteAllBytes(Font, font);
                break;
            case "a collection":
                "ttcf"u8.CopyTo(font);
                File.WriteAllBytes(Font, font);
                break;
            case "a character it lacks":
                // The list grows while the font stays whole, so the problem is expected under the
                // characters file.
                File.AppendAllText(_content.PathOf(FontSection.CharsFile), "龍");
                break;
            case "no characters file":
                File.Delete(_content.PathOf(FontSection.CharsFile));
                break;
        }
    }

    [Theory]
    [InlineData("garbage", FontSection.FontFile, "not an OpenType or TrueType font (it starts with 0x")]
    [InlineData("cut in half", FontSection.FontFile, "damaged or cut short: the table")]
    [InlineData("empty", FontSection.FontFile, "not a font: 0 bytes is too short for a font header")]
    [InlineData("a byte flipped in the outlines", FontSection.FontFile, "damaged: the checksum of the table CFF does not match")]
    [InlineData("a collection", FontSection.FontFile, "a font collection, not a single font")]
    [InlineData("a character it lacks", FontSection.CharsFile, "the font has no glyph for 1 listed character(s): 龍 (U+9F8D)")]
    [InlineData("no characters file", FontSection.CharsFile, "missing")]
    public void A_broken_font_fails_the_check_and_the_start(string how, string file, string reason)
    {
        Damage(how);
        var problems = new ContentErrors();
        GameContent.Load(_content.Root, problems);
        // One fault must give one problem, with no follow-up errors from the same cause.
        var problem = Assert.Single(problems.Problems);
        Assert.Equal((file, "(file)"), (problem.File, problem.Field));
        Assert.StartsWith(reason, problem.Reason);

        // The real start has to refuse as well: exit code 65, nothing on the output, and the same
        // reason among the errors.
        var (code, output, errors) = GameCommand.Run(new[] { "--headless", "--frames", "1" }, _content.Root);
        Assert.Equal(65, code);
        Assert.Empty(output);
        Assert.Contains($"  {file}: (file): {reason}", errors);
    }

    [Fact]
    public void The_shipped_font_has_a_glyph_for_every_character_of_the_captions()
    {
        var problems = new ContentErrors();
        var content = GameContent.Load(_content.Root, problems);
        // A listed character without a glyph would be a problem here, so a clean load vouches for
        // the list. The loop below then only has to find each caption character in it.
        Assert.Empty(problems.Problems);
        var listed = content.Get<FontSection>().Characters;
        // Captions come from the game's own constants and formatters where it has them, so a
        // reworded one is checked without a change here.
        foreach (var caption in new[] { string.Format(LevelPanel.Format, 4), "级别 3", BaseUpgradePanel<float>.MaxText,
            RunScreens.EarnedCaption, RunScreens.WalletCaption, RunGainsPanel.GainsText(12, 6f, 40f), BaseUpgradePanel<float>.Factor(1.05f) + " → " })
            Assert.All(caption, c => Assert.Contains((int)c, listed));
    }
}
