/*
 * Controls banners keyed by ad unit, with results reported through the inherited callbacks.
 */
using Mintline.Engine;

namespace Velmora.Platform;

public interface IBannerAds : IAdViewEvents
{
    /// <summary>
    /// The publisher service calls this once, before its first Load.
    /// </summary>
    void Create(string adUnit, MediationBannerPosition position);
    void SetBackgroundColor(string adUnit, Color color);
    void Load(string adUnit);
    void Show(string adUnit);
    void Hide(string adUnit);
    void StartAutoRefresh(string adUnit);
    void StopAutoRefresh(string adUnit);
}
