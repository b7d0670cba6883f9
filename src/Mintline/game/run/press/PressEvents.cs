using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The press's event hub; receivers are bound in the press template.</summary>
public sealed class PressEvents : Behaviour
{
    [Authored] public EngineEvent PressEvent = new();
    [Authored] public EngineEvent ThrowEvent = new();
    [Authored] public EngineEvent EnterRoadPressAreaEvent = new();
    [Authored] public EngineEvent EnterWallPressAreaEvent = new();
    [Authored] public EngineEvent EnterFinishPressAreaEvent = new();
}
