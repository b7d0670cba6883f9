using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>Turns touches on the touch surface into the three pointer signals; listeners decide what a touch means.</summary>
public sealed class PointerInput : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => GameSignals.CallOnPointerDown.Invoke(eventData).Skip();

    public void OnDrag(PointerEventData eventData) => GameSignals.CallOnDrag.Invoke(eventData).Skip();

    public void OnPointerUp(PointerEventData eventData) => GameSignals.CallOnPointerUp.Invoke(eventData).Skip();
}
