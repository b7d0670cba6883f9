using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>Sets up input: one finger at a time.</summary>
public sealed class GameManager : Behaviour
{
    protected override void Awake() => Input.MultiTouchEnabled = false;
}

/// <summary>A graphic that takes pointer hits but draws nothing: the full-screen touch surface.</summary>
public sealed class InvisibleImage : HitArea
{
    public override void Paint(IUiPainter painter, Rect rect)
    {
    }
}

/// <summary>Turns touches on the touch surface into the three pointer signals; listeners decide what a touch means.</summary>
public sealed class PointerInput : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => GameSignals.CallOnPointerDown.Invoke(eventData).Skip();

    public void OnDrag(PointerEventData eventData) => GameSignals.CallOnDrag.Invoke(eventData).Skip();

    public void OnPointerUp(PointerEventData eventData) => GameSignals.CallOnPointerUp.Invoke(eventData).Skip();
}
