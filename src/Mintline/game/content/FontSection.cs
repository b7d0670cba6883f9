using System.Buffers.Binary;
using Velmora.Content;

namespace Mintline.Game;

/// <summary>
/// The interface font (content/fonts) and the list of characters the renderer loads from it. The renderer
/// library quietly falls back to its own ASCII font when a font does not load, and every Chinese caption then
/// shows question marks; so the font is checked with the content: an OpenType or TrueType file whose tables
/// lie inside it with matching checksums, and a glyph for every listed character.
/// </summary>
public sealed class FontSection : IContentSection
{
    public const string FontFile = "fonts/MintlineSans-Bold.otf";
    public const string CharsFile = "fonts/MintlineSans-Bold.chars.txt";

    public string File => FontFile;
    public int Order => 1;

    /// <summary>The characters listed for loading (from the characters file), once it has been read.</summary>
    public IReadOnlyList<int> Characters { get; private set; } = Array.Empty<int>();

    public void Load(ContentSet content, ContentErrors errors)
    {
        var font = content.Reader.ReadBytes(FontFile, errors);
        var chars = content.Reader.ReadBytes(CharsFile, errors);
        if (chars is not null) Characters = CodePoints(System.Text.Encoding.UTF8.GetString(chars));
        if (font is null) return;
        var problem = OpenTypeCheck.Problem(font, chars is null ? Array.Empty<int>() : Characters, out var missing);
        if (problem is not null)
        {
            errors.Add(FontFile, "(file)", problem);
            return;
        }
        if (missing.Count > 0)
        {
            var shown = string.Join(", ", missing.Take(8).Select(c => $"{char.ConvertFromUtf32(c)} (U+{c:X4})"));
            errors.Add(CharsFile, "(file)", $"the font has no glyph for {missing.Count} listed character(s): {shown}{(missing.Count > 8 ? ", ..." : "")}");
        }
    }

    /// <summary>The code points of a text at or above the space, each once, in order: what the renderer loads.</summary>
    public static IReadOnlyList<int> CodePoints(string text)
    {
        var seen = new SortedSet<int>();
        for (int i = 0; i < text.Length; i++)
        {
            // A character above U+FFFF takes two chars, and the ++i consumes the second so that it
            // is not listed by itself. Text decoded from UTF-8 holds no lone surrogates, so a high
            // one has its partner here.
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            // Drops line breaks and tabs, so the list file may be split into lines.
            if (cp >= 0x20) seen.Add(cp);
        }
        return seen.ToArray();
    }
}

/// <summary>Reads just enough of an OpenType (TrueType or CFF outlines) file to tell a sound font from a broken one.</summary>
internal static class OpenTypeCheck
{
    /// <summary>
    /// The cmap, head and maxp tables are read further below; hhea and hmtx need only be present
    /// with a matching checksum.
    /// </summary>
    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "maxp" };

    /// <summary>Null when the file is a sound font (then <paramref name="missing"/> lists the characters without a glyph); else what is wrong.</summary>
    public static string? Problem(byte[] data, IReadOnlyList<int> characters, out List<int> missing)
    {
        missing = new List<int>();
        var span = data.AsSpan();
        if (span.Length < 12) return $"not a font: {span.Length} bytes is too short for a font header";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (version == 0x74746366) return "a font collection, not a single font";
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return $"not an OpenType or TrueType font (it starts with 0x{version:X8})";
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        // The directory is 12 header bytes plus 16 for each table, so 10 tables need 172 bytes.
        // Passing this keeps the record slices in the loop within the file.
        if (count == 0 || 12 + 16 * count > span.Length) return $"damaged: the table directory ({count} tables) does not fit in the file";
        var tables = new Dictionary<string, (int offset, int length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var rec = span.Slice(12 + 16 * i, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            // Held as long because two unsigned 32-bit values can add up to more than 32 bits.
            // Once the sum is known to fit in the file, the casts to int below lose nothing.
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > span.Length) return $"damaged or cut short: the table {tag.Trim()} ends at byte {offset + length} of {span.Length}";
            if (Checksum(span.Slice((int)offset, (int)length), tag == "head") != sum) return $"damaged: the checksum of the table {tag.Trim()} does not match";
            tables[tag] = ((int)offset, (int)length);
        }
        foreach (var t in Required)
            if (!tables.ContainsKey(t)) return $"not a usable font: it has no {t} table";
        // Tags are four characters, so the space in "CFF " is part of the key. TrueType outlines
        // count only when glyf and loca are both there.
        if (!tables.ContainsKey("CFF ") && !tables.ContainsKey("CFF2") && !(tables.ContainsKey("glyf") && tables.ContainsKey("loca")))
            return "not a usable font: it has no glyph outlines";
        var (hOff, hLen) = tables["head"];
        if (hLen < 54 || BinaryPrimitives.ReadUInt32BigEndian(span[(hOff + 12)..]) != 0x5F0F3CF5) return "damaged: the head table is not a font header";
        var (mOff, mLen) = tables["maxp"];
        // The glyph count occupies bytes 4 and 5, hence the minimum of six.
        if (mLen < 6) return "damaged: the maxp table is too short";
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(span[(mOff + 4)..]);
        var (cOff, cLen) = tables["cmap"];
        var map = CharacterMap.Read(span.Slice(cOff, cLen));
        if (map is null) return "damaged: the cmap table has no readable Unicode subtable";
        foreach (int c in characters)
        {
            int g = map(c);
            // Glyph 0 means none, and valid indices end at glyphs - 1: with 100 glyphs, 1 to 99
            // pass. The test for negatives matters because a format 12 index too large for an int
            // wraps below zero.
            if (g <= 0 || g >= glyphs) missing.Add(c);
        }
        return null;
    }

    // The sum of the table's big-endian 32-bit words (zero-padded); the head table counts its adjustment field as 0.
    private static uint Checksum(ReadOnlySpan<byte> table, bool head)
    {
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            uint word = 0;
            // Bytes past the table's end count as zero, whatever follows in the file. The five
            // bytes 01 02 03 04 05 give 0x01020304 + 0x05000000 = 0x06020304.
            for (int k = 0; k < 4; k++) word = (word << 8) | (i + k < table.Length ? table[i + k] : 0u);
            // The adjustment field at byte 8 is left out of the head table's own checksum, so
            // counting it would make sound fonts fail.
            if (head && i == 8) word = 0;
            sum = unchecked(sum + word);
        }
        return sum;
    }

    private static class CharacterMap
    {
        /// <summary>A lookup from code point to glyph index (0: none) from the best Unicode subtable, or null if none can be read.</summary>
        public static Func<int, int>? Read(ReadOnlySpan<byte> cmap)
        {
            if (cmap.Length < 4) return null;
            int n = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
            if (4 + 8 * n > cmap.Length) return null;
            Func<int, int>? best = null;
            int bestRank = 0;
            for (int i = 0; i < n; i++)
            {
                var rec = cmap.Slice(4 + 8 * i, 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
                long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode || offset + 4 > cmap.Length) continue;
                var sub = cmap[(int)offset..];
                int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
                // Format 12 outranks format 4 because it also reaches characters above U+FFFF.
                // Other formats rank 0 and are skipped by the next test, which also keeps the
                // first of two equals.
                int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
                if (rank <= bestRank) continue;
                var lookup = format == 12 ? Format12(sub) : Format4(sub);
                // An unreadable subtable leaves the best one so far in place, and later records
                // still get their chance.
                if (lookup is null) continue;
                best = lookup;
                bestRank = rank;
            }
            return best;
        }

        private static Func<int, int>? Format4(ReadOnlySpan<byte> sub)
        {
            if (sub.Length < 14) return null;
            int length = Math.Min(BinaryPrimitives.ReadUInt16BigEndian(sub[2..]), sub.Length);
            int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
            // A 14-byte header, four arrays of two bytes per segment and two bytes of padding: two
            // segments need 32 bytes.
            if (14 + 8 * segments + 2 > length) return null;
            // The returned lookup outlives this call and a lambda cannot capture a span, so it
            // keeps its own copy.
            var table = sub[..length].ToArray();
            return c =>
            {
                if (c > 0xFFFF) return 0;
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(table, 14 + 2 * s);
                    // Segments are taken to be sorted by end, so the first one ending at or after
                    // c decides; if c lies before its start, no segment holds it.
                    if (c > end) continue;
                    int start = U16(table, 16 + 2 * segments + 2 * s);
                    if (c < start) return 0;
                    int delta = U16(table, 16 + 4 * segments + 2 * s);
                    int rangeAt = 16 + 6 * segments + 2 * s;
                    int range = U16(table, rangeAt);
                    // The addition wraps at 16 bits, which lets delta act as a negative number: 65
                    // + 65507 = 65572, which becomes glyph 36.
                    if (range == 0) return (c + delta) & 0xFFFF;
                    // The range counts from its own position in the table, not from the table's
                    // start. With rangeAt 28, range 4 and c three past start, the glyph is read at
                    // 28 + 4 + 6 = 38.
                    int at = rangeAt + range + 2 * (c - start);
                    if (at + 2 > table.Length) return 0;
                    int g = U16(table, at);
                    return g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                return 0;
            };
        }

        private static Func<int, int>? Format12(ReadOnlySpan<byte> sub)
        {
            if (sub.Length < 16) return null;
            // Held as long so that a huge group count cannot overflow the size test below.
            long groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            if (16 + 12 * groups > sub.Length) return null;
            var table = sub[..(int)(16 + 12 * groups)].ToArray();
            return c =>
            {
                for (int i = 0; i < groups; i++)
                {
                    int at = 16 + 12 * i;
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(table.AsSpan(at));
                    uint end = BinaryPrimitives.ReadUInt32BigEndian(table.AsSpan(at + 4));
                    if ((uint)c < start || (uint)c > end) continue;
                    // Glyphs run in step with characters inside a group: if it starts at U+4E00
                    // with glyph 500, U+4E05 gets 505.
                    return (int)(BinaryPrimitives.ReadUInt32BigEndian(table.AsSpan(at + 8)) + ((uint)c - start));
                }
                return 0;
            };
        }

        /// <summary>
        /// Yields 0 past the end of the array, which the format 4 lookup treats as no glyph when it
        /// reads an index.
        /// </summary>
        private static int U16(byte[] b, int at) => at + 2 <= b.Length ? (b[at] << 8) | b[at + 1] : 0;
    }
}
