/*
 * Callback contract for pointer releases, with the details in PointerEventData.
 */
namespace Mintline.Engine;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
