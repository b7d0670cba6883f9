using Mintline.Engine;
using Raylib = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>Resizes the window on the third frame, as a user dragging its edge would.</summary>
public sealed class WindowResizer : Behaviour
{
    protected override void Update()
    {
        if (Time.FrameCount == 3) Raylib.SetWindowSize(720, 960);
    }
}
