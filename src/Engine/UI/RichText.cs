/*
 * Turns marked-up text into a flat list of runs, each with its own colour, weight and scale. Parse
 * collects characters in a buffer and hands every complete tag to ApplyTag, which updates the
 * style state or adds a run. The buffer must be flushed before any style change, so that collected
 * text keeps the style it was read under. StripTags runs the same parser and keeps only characters
 * and line breaks, so both agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;

namespace Mintline.Engine;

/// <summary>
/// Parses the rich-text markup the game writes: <c>&lt;color=#RRGGBB[AA]&gt;</c>, <c>&lt;b&gt;</c>,
/// <c>&lt;size=N&gt;</c> or <c>&lt;size=N%&gt;</c> (each closed by its end tag), <c>&lt;br&gt;</c>, and inline sprites
/// <c>&lt;sprite name="Icon"&gt;</c> or <c>&lt;sprite="Icon"&gt;</c> (a <c>name</c> attribute wins). Anything else
/// between angle brackets stays as text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Null or empty text gives an empty list. With rich false, tags stay as text but newlines
    /// still split runs. Scales are multiples of baseSize: size=30 with a base of 20 gives 1.5.
    /// </summary>
    public static List<TextRun> Parse(string? text, float baseSize = 1f, bool rich = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // A depth rather than a flag, so nested bold ends only with its outermost end tag.
        int bold = 0;
        var sb = new StringBuilder();

        // Null means that no color tag is open.
        Color? CurrentColor() => colors.Count > 0 ? colors.Peek() : null;
        float CurrentScale() => sizes.Count > 0 ? sizes.Peek() : 1f;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(TextRunKind.Glyphs, sb.ToString(), CurrentColor(), bold > 0, CurrentScale()));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                Flush();
                runs.Add(new TextRun(TextRunKind.LineBreak, "", null, false, CurrentScale()));
                continue;
            }
            // Dropped so that a CR LF pair gives a single line break.
            if (ch == '\r') continue;
            if (!rich || ch != '<')
            {
                sb.Append(ch);
                continue;
            }
            int close = text.IndexOf('>', i + 1);
            if (close < 0)
            {
                sb.Append(ch);
                continue;
            }
            string tag = text.Substring(i + 1, close - i - 1).Trim();
            if (!ApplyTag(tag))
            {
                // Only the bracket becomes text and scanning resumes right after it, so a real tag
                // further on still works: in "1 < 2 <b>x", the first bracket pairs with the last
                // one and is rejected, yet the bold tag is found later.
                sb.Append(ch);
                continue;
            }
            // Jumps to the closing bracket; the loop's increment then steps past it.
            i = close;
        }
        Flush();
        return runs;

        bool ApplyTag(string tag)
        {
            // Lower case serves matching only; values are cut from the untouched tag, because
            // sprite names are looked up with their case.
            string lower = tag.ToLowerInvariant();
            switch (lower)
            {
                case "b":
                    Flush(); bold++; return true;
                case "/b":
                    // An end tag without a start is swallowed and changes nothing.
                    Flush(); if (bold > 0) bold--; return true;
                case "/color":
                    Flush(); if (colors.Count > 0) colors.Pop(); return true;
                case "/size":
                    Flush(); if (sizes.Count > 0) sizes.Pop(); return true;
                case "br" or "br/" or "br /":
                    Flush(); runs.Add(new TextRun(TextRunKind.LineBreak, "", null, false, CurrentScale())); return true;
            }
            if (lower.StartsWith("color=", StringComparison.Ordinal) || lower.StartsWith("color =", StringComparison.Ordinal))
            {
                var value = Unquote(tag[(tag.IndexOf('=') + 1)..]);
                // Returning false before any flush leaves the state untouched, and the tag shows
                // up as text.
                if (!TryParseColor(value, out var color)) return false;
                Flush();
                colors.Push(color);
                return true;
            }
            if (lower.StartsWith("size=", StringComparison.Ordinal))
            {
                var value = Unquote(tag[5..]);
                float scale;
                // A percentage refers to the base size, not to an enclosing size tag: 50% inside
                // 200% gives 0.5, not 1.
                if (value.EndsWith('%') && float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) scale = pct / 100f;
                else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var abs) && baseSize > 0) scale = abs / baseSize;
                else return false;
                // Written as a negation so that NaN is rejected along with zero and negative
                // sizes.
                if (!(scale > 0) || !float.IsFinite(scale)) return false;
                Flush();
                sizes.Push(scale);
                return true;
            }
            if (lower == "sprite" || lower.StartsWith("sprite ", StringComparison.Ordinal) || lower.StartsWith("sprite=", StringComparison.Ordinal))
            {
                // Falls back to the value after "sprite=" when there is no name attribute. Whether
                // such a sprite exists is not checked here.
                var name = Attribute(tag, "name") ?? (lower.StartsWith("sprite=", StringComparison.Ordinal) ? FirstValue(tag[7..]) : null);
                if (string.IsNullOrEmpty(name)) return false;
                Flush();
                runs.Add(new TextRun(TextRunKind.Sprite, "", CurrentColor(), bold > 0, CurrentScale(), name));
                return true;
            }
            return false;
        }
    }

    /// <summary>The text without markup (sprites dropped), as a reader would see the characters.</summary>
    public static string StripTags(string? text)
    {
        // Unknown tags survive, since Parse returns them as ordinary characters.
        var sb = new StringBuilder();
        foreach (var r in Parse(text))
        {
            if (r.Kind == TextRunKind.Glyphs) sb.Append(r.Text);
            else if (r.Kind == TextRunKind.LineBreak) sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Tries the colour words first, in any case, then hex notation.
    /// </summary>
    private static bool TryParseColor(string value, out Color color)
    {
        switch (value.ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
        }
        return Color.TryParseHex(value, out color);
    }

    /// <summary>
    /// Removes one pair of matching quotes; a lone or mismatched quote stays in the value.
    /// </summary>
    private static string Unquote(string v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>The value right after "sprite=": quoted text or a bare word.</summary>
    private static string? FirstValue(string rest)
    {
        rest = rest.TrimStart();
        if (rest.Length == 0) return null;
        if (rest[0] is '"' or '\'')
        {
            // The closing quote must be of the same kind as the opening one; without it there is
            // no value, and the sprite tag is left as text.
            int end = rest.IndexOf(rest[0], 1);
            return end > 0 ? rest[1..end] : null;
        }
        int space = rest.IndexOf(' ');
        return space < 0 ? rest : rest[..space];
    }

    /// <summary>
    /// Finds name = value inside a tag, ignoring case. The name must follow a space, so "filename="
    /// does not match "name", and spaces before the equals sign are allowed.
    /// </summary>
    private static string? Attribute(string tag, string name)
    {
        int i = 0;
        while ((i = tag.IndexOf(name, i, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            bool boundary = i > 0 && tag[i - 1] == ' ';
            int j = i + name.Length;
            while (j < tag.Length && tag[j] == ' ') j++;
            if (boundary && j < tag.Length && tag[j] == '=') return FirstValue(tag[(j + 1)..]);
            // Not an attribute here, so the search continues behind this match; without the step
            // it would find the same place forever.
            i += name.Length;
        }
        return null;
    }
}
