namespace Mintline.Engine;

/// <summary>Cuts the elements below it to its own rectangle, for drawing and for pointer hits.</summary>
public sealed class RectMask : Behaviour
{
}
