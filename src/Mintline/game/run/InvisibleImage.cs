using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A graphic that takes pointer hits but draws nothing: the full-screen touch surface.</summary>
public sealed class InvisibleImage : HitArea
{
    public override void Paint(IUiPainter painter, Rect rect)
    {
    }
}
