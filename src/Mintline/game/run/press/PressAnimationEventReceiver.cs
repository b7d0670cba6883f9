using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Receives the stamping clips' events and passes them to the press's hub.</summary>
public sealed class PressAnimationEventReceiver : Behaviour
{
    public PressEvents? PressEvents { get; set; }

    public void Press() => PressEvents?.PressEvent.Invoke();

    public void Throw() => PressEvents?.ThrowEvent.Invoke();
}
