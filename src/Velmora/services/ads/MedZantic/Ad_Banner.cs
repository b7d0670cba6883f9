/*
 * Keeps the banner in step with what the game last asked for, held in wasActive, and with the
 * consent screen. Show and Hide record the request; a banner load or a consent change calls
 * RestoreState, which replays it. Service callbacks pass through MnThread.ExecuteInThread before
 * they touch this state or raise MnEvents.
 */
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora.MedZantic;

/// <summary>
/// The publisher's banner: the publisher loads it and decides where it goes (so <see cref="Advert.Ad_Banner.Init"/>
/// does nothing); showing goes through the mediation service with the publisher's banner unit.
/// </summary>
public sealed class Ad_Banner : Advert.Ad_Banner
{
    public Ad_Banner() => MnThread.ExecuteInThread(SetUp);

    private static IPublisherAdService Publisher => AdServices.Publisher;

    private void SetUp()
    {
        AdType = "BANNER";
        DataPermissionPanel.OnConsentScreenVisibilityChanged += OnConsentVisibilityChanged;
        var p = Publisher;
        p.BannerLoaded += () => MnThread.ExecuteInThread(RestoreState);
        p.BannerFailed += error => MnThread.ExecuteInThread(() =>
        {
            Log.Warning("Ad_Banner:OnZanticAdsAdFailedEvent:" + error);
            Load(10f).Skip();
        });
        p.BannerExpanded += static () => MnThread.ExecuteInThread(static () => MnEvents.OnVisible_Banner(true));
        p.BannerCollapsed += static () => MnThread.ExecuteInThread(static () => MnEvents.OnVisible_Banner(false));
        p.BannerClicked += static () => MnThread.ExecuteInThread(static () => MnEvents.OnClick_Banner());
        // The unit argument is ignored, so revenue from any banner unit of the mediation service
        // is passed on.
        AdServices.Mediation.Banner.RevenuePaid += (_, info) => MnThread.ExecuteInThread(() => MnZantic.OnAdRevenuePaidEvent(AdType, info));
        p.SetAdaptiveBanners(true);
        p.LoadBanner(true);
        Load(0f).Skip();
    }

    public override void Show()
    {
        Hide();
        // Must follow Hide, which clears the flag; in the other order RestoreState would hide the
        // banner instead of showing it again.
        wasActive = true;
        // Under the consent screen the request stays recorded but nothing is shown; the next
        // visibility event replays it through RestoreState.
        if (!DataPermissionPanel.isConsentScreenVisibile) AdServices.Mediation.Banner.Show(Publisher.BannerAdUnit);
    }

    public override void Hide()
    {
        wasActive = false;
        Publisher.HideBanner();
    }

    /// <summary>Loading belongs to the publisher's service.</summary>
    public override Task Load(float delaySeconds) => ExtTask.WaitInstant();

    public void RestoreState()
    {
        if (wasActive) Show();
        else Hide();
    }

    public void OnConsentVisibilityChanged(bool status) => RestoreState();
}
