using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Counts what the touch surface receives and shows it, so routing can be seen in the window.</summary>
internal sealed class DemoPointerProbe : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Text? Status;
    public int Clicks, Drags, Downs;
    public float DragX;

    public void OnPointerDown(PointerEventData eventData) => Downs++;

    public void OnDrag(PointerEventData eventData)
    {
        Drags++;
        DragX += eventData.Delta.X;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    protected override void LateUpdate()
    {
        if (Status is not null) Status.Content = $"clicks {Clicks} · drags {Drags} · dx {DragX:0}";
    }
}
