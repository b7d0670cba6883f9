/*
 * Turns rich text into positioned glyphs and sprites in three passes. Layout first flattens the
 * parsed runs into one list of measured items, then cuts that list into lines held as index
 * ranges, and last walks the lines to place each item by the alignment. No state stays between
 * calls: the output goes into a TextLayoutResult, which Text and WorldText keep and pass in again.
 */
using System.Numerics;

namespace Mintline.Engine;

/// <summary>Lays out rich text: word wrapping (any CJK character may start a line), alignment, inline sprites.</summary>
public static class TextLayout
{
    private readonly struct Item
    {
        public readonly int Codepoint;      // 0 for a sprite, -1 for a line break
        public readonly float Width, Size;
        public readonly Color Color;
        public readonly bool Bold;
        public readonly Sprite? Sprite;

        public Item(int cp, float width, float size, Color color, bool bold, Sprite? sprite)
        {
            Codepoint = cp; Width = width; Size = size; Color = color; Bold = bold; Sprite = sprite;
        }

        public bool IsSpace => Codepoint == ' ';
        public bool IsBreak => Codepoint == -1;
        public bool BreaksAnywhere => Sprite is not null || FixedFontMetrics.IsWide(Codepoint);
    }

    /// <summary>Horizontal room a sprite takes, in ems (its height is 1 em).</summary>
    public const float SpriteGap = 0.08f;

    public static TextLayoutResult Layout(string? text, IFontMetrics font, float size, Vector2 box, TextAlignment alignment,
        bool wrap, Color color, bool rich = true, float lineSpacing = 1f, TextLayoutResult? into = null)
    {
        var result = into ?? new TextLayoutResult();
        result.Glyphs.Clear();
        result.Sprites.Clear();
        var items = new List<Item>();
        foreach (var run in RichText.Parse(text, size, rich))
        {
            float s = size * run.SizeScale;
            var c = run.Color ?? color;
            c = c with { A = c.A * color.A };
            switch (run.Kind)
            {
                case TextRunKind.LineBreak:
                    items.Add(new Item(-1, 0, s, c, false, null));
                    break;
                case TextRunKind.Sprite:
                    var sprite = Sprites.Get(run.SpriteName!);
                    if (sprite is null) break;
                    // The advance is the sprite's width at a full em of height plus a gap on each
                    // side: at size 50 a square sprite takes 50 + 8 = 58.
                    float w = s * sprite.Width / sprite.Height + s * SpriteGap * 2f;
                    // Sprites keep their own colours; only the text's alpha applies.
                    items.Add(new Item(0, w, s, Color.White.WithAlpha(color.A), false, sprite));
                    break;
                default:
                    for (int i = 0; i < run.Text.Length; i++)
                    {
                        int cp = CodepointAt(run.Text, ref i);
                        items.Add(new Item(cp, font.Advance(cp, s) + (run.Bold ? s * 0.04f : 0f), s, c, run.Bold, null));
                    }
                    break;
            }
        }

        // Break into lines.
        var lines = new List<(int start, int end, float width, float height)>();
        int lineStart = 0;
        float lineWidth = 0, lineHeight = 0;
        int lastBreak = -1;            // index of the item after which the line may break
        float widthAtBreak = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.IsBreak)
            {
                lines.Add((lineStart, i, lineWidth, MathF.Max(lineHeight, font.LineHeight(it.Size) * lineSpacing)));
                lineStart = i + 1; lineWidth = 0; lineHeight = 0; lastBreak = -1;
                continue;
            }
            float h = font.LineHeight(it.Size) * lineSpacing;
            // The first item of a line is placed even when wider than the box, so each cut moves
            // forward. Spaces never trigger a cut and may hang past the edge.
            bool overflows = wrap && box.X > 0 && lineWidth + it.Width > box.X + 0.01f && i > lineStart && !it.IsSpace;
            if (overflows)
            {
                // Cuts right before item i where a break is allowed there or none was recorded on
                // this line, otherwise after the last recorded break. With "aa bb", each item 10
                // wide and a box of 45, the last b overflows, lastBreak is 2 and the cut is 3,
                // which takes "bb" down whole.
                int cut = it.BreaksAnywhere || (i > 0 && items[i - 1].IsSpace) || lastBreak < lineStart ? i : lastBreak + 1;
                if (cut <= lineStart) cut = i;
                float w = cut == i ? lineWidth : widthAtBreak;
                lines.Add((lineStart, cut, TrimmedWidth(items, lineStart, cut, w), MathF.Max(MaxHeight(items, lineStart, cut, font, lineSpacing), 0)));
                // Skip spaces at the start of the new line.
                while (cut < items.Count && items[cut].IsSpace) cut++;
                lineStart = cut;
                lineWidth = 0; lineHeight = 0; lastBreak = -1;
                // Items from the cut up to i move to the new line, so its width and height are
                // rebuilt from them before item i is added.
                for (int k = lineStart; k < i; k++)
                {
                    lineWidth += items[k].Width;
                    lineHeight = MathF.Max(lineHeight, font.LineHeight(items[k].Size) * lineSpacing);
                }
                if (it.IsSpace) continue;
            }
            if (it.IsSpace || it.BreaksAnywhere)
            {
                // A space allows a break after itself, a wide character or sprite before itself,
                // hence i - 1.
                lastBreak = it.IsSpace ? i : i - 1;
                widthAtBreak = lineWidth;
            }
            lineWidth += it.Width;
            lineHeight = MathF.Max(lineHeight, h);
        }
        // The remaining items form the last line, added even when there are none, so empty text
        // still has one line of the base size's height.
        lines.Add((lineStart, items.Count, TrimmedWidth(items, lineStart, items.Count, lineWidth), lineHeight > 0 ? lineHeight : font.LineHeight(size) * lineSpacing));

        float total = 0, widest = 0;
        foreach (var l in lines)
        {
            total += l.height;
            widest = MathF.Max(widest, l.width);
        }
        // The enum value is read as a cell of a 3 by 3 grid: 5 gives column 2 and row 1,
        // right-aligned and vertically centred.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => 0f, 1 => (box.Y - total) / 2f, _ => box.Y - total };
        foreach (var l in lines)
        {
            float x = col switch { 0 => 0f, 1 => (box.X - l.width) / 2f, _ => box.X - l.width };
            for (int i = l.start; i < l.end; i++)
            {
                var it = items[i];
                // Smaller pieces sit on the line's baseline.
                float yOffset = l.height - font.LineHeight(it.Size) * lineSpacing;
                if (it.Sprite is not null)
                {
                    float sh = it.Size * 0.92f;
                    float sw = sh * it.Sprite.Width / it.Sprite.Height;
                    result.Sprites.Add(new PlacedSprite(it.Sprite, new Rect(x + it.Size * SpriteGap, y + yOffset + (font.LineHeight(it.Size) * lineSpacing - sh) / 2f, sw, sh), it.Color));
                }
                else if (!it.IsSpace && it.Codepoint > 0)
                {
                    // Extra line spacing is split above and below the glyph: a line height of 40
                    // at spacing 1.5 puts it 10 lower.
                    result.Glyphs.Add(new PlacedGlyph(it.Codepoint, new Vector2(x, y + yOffset + (font.LineHeight(it.Size) * lineSpacing - font.LineHeight(it.Size)) / 2f), it.Size, it.Color, it.Bold));
                }
                x += it.Width;
            }
            y += l.height;
        }
        result.LineCount = lines.Count;
        result.Size = new Vector2(widest, total);
        return result;
    }

    /// <summary>
    /// Sums the item widths, then takes trailing spaces off again so they don't shift centred or
    /// right-aligned lines.
    /// </summary>
    private static float TrimmedWidth(List<Item> items, int start, int end, float width)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += items[i].Width;
        for (int i = end - 1; i >= start && items[i].IsSpace; i--) w -= items[i].Width;
        return w;
    }

    private static float MaxHeight(List<Item> items, int start, int end, IFontMetrics font, float spacing)
    {
        float h = 0;
        for (int i = start; i < end; i++) h = MathF.Max(h, font.LineHeight(items[i].Size) * spacing);
        return h;
    }

    /// <summary>
    /// Moves i onto the low half of a surrogate pair, so the caller's loop increment passes both; a
    /// lone surrogate is returned as its own value.
    /// </summary>
    private static int CodepointAt(string s, ref int i)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
            return cp;
        }
        return s[i];
    }
}
