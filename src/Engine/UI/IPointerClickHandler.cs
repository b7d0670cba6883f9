/*
 * Callback contract for pointer clicks, with the details in PointerEventData.
 */
namespace Mintline.Engine;

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
