/*
 * Receives pointer drags; ScrollRect implements it to move its content.
 */
namespace Mintline.Engine;

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
