namespace Mintline.Engine;

/// <summary>One styled piece of a rich text: characters, an inline sprite, or a line break.</summary>
public readonly record struct TextRun(TextRunKind Kind, string Text, Color? Color, bool Bold, float SizeScale, string? SpriteName = null);
