/*
 * Checks that a screen requested at launch opens by itself once frames run. ShowAtStart.Requested
 * is static and must be set before the host starts.
 */
using Mintline.Engine;
using TestSupport;
using Velmora.Utilities;

namespace Velmora.Tests.Screens;

public class ShowAtStartTests
{
    public static TheoryData<string, Func<bool>> Screens => new()
    {
        { ShowAtStart.Consent, () => DataPermissionScreen.IsPanelActive },
        { ShowAtStart.Rate, () => RatePopup.instance != null },
        { ShowAtStart.ABTest, () => EngineObject.FindFirstObjectByType<ABTestDebugPanel>() is not null },
        { ShowAtStart.Debug, () => DebugPanel.IsOpen },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_launch_option_opens_its_screen_at_the_first_frame(string screen, Func<bool> isOpen)
    {
        ShowAtStart.Requested = screen;
        try
        {
            using var host = new AnalyticsHost();
            // Starting the host alone opens nothing; the screen appears with the frames stepped
            // next.
            Assert.False(isOpen());
            host.Step(2);
            Assert.True(isOpen());
            Assert.Empty(host.Errors);
        }
        finally
        {
            // Cleared even when an assertion fails, so the request does not reach a later test's
            // launch.
            ShowAtStart.Requested = null;
        }
    }
}
