/*
 * Callback contract for pointer presses, with the details in PointerEventData.
 */
namespace Mintline.Engine;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
