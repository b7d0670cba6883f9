using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>
/// Sets the banner up once the ad manager is ready: white, at the bottom centre, loaded. Nothing in the game
/// shows it; showing and hiding belong to the ad manager and its networks.
/// </summary>
public sealed class BannerManager : Behaviour
{
    protected override void Awake() => SetUpWhenReady().Skip();

    private static async Task SetUpWhenReady()
    {
        // Checked once per frame; if the ads never become ready this waits for ever, harmlessly.
        await ExtTask.WaitUntil(static () => MnAdvert.initComplete, 0);
        MnAdvert.banner.Init(Color.White, AdViewPosition.BottomCenter);
        MnAdvert.banner.Load(0f).Skip();
    }
}
