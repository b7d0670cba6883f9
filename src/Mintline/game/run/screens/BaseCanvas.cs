using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>A screen shown and hidden by enabling its canvas.</summary>
public abstract class BaseCanvas : BaseM
{
    [Authored] public Canvas? canvas;

    protected void Show(bool on)
    {
        if (canvas != null) canvas.Enabled = on;
    }
}
