/*
 * Selects how TextLayout.Layout turns a parsed text run into items.
 */
namespace Mintline.Engine;

public enum TextRunKind
{
    Glyphs,
    Sprite,
    LineBreak,
}
