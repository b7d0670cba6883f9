namespace Mintline.Engine;

/// <summary>Fixed widths for headless layout: half an em for narrow characters, a full em for CJK and wide forms.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public float Advance(int codepoint, float size) => size * (IsWide(codepoint) ? 1f : 0.55f);

    public float LineHeight(float size) => size * 1.25f;

    public static bool IsWide(int cp) => cp >= 0x2E80 && cp <= 0xFFEF;
}
