namespace Mintline.Engine;

/// <summary>
/// A graphic that draws nothing but takes pointer hits over its rectangle: the full-screen touch surface
/// behind the buttons.
/// </summary>
public class HitArea : Graphic
{
}
