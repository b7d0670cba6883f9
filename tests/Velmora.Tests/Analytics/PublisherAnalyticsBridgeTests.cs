/*
 * Checks that level events and requests for the settings view reach the desktop publisher service
 * only once it is ready, while Analytics logs level events either way. The tests call static entry
 * points, Analytics or the application event, on an AdHost and read what the service recorded. The
 * service starts on another thread, so a test has to go through Ready before it expects anything
 * there. What came earlier is not kept for it.
 */
using TestSupport;
using Velmora.Platform;

namespace Velmora.Tests.Services;

/// <summary>
/// The publisher analytics bridge over the desktop service, which reports that it is initialised (and later
/// that its remote configuration is loaded) from a thread-pool thread a quarter of a second after the start.
/// </summary>
public sealed class PublisherAnalyticsBridgeTests : IDisposable
{
    private readonly AdHost _host = new();

    public void Dispose() => _host.Dispose();

    private DesktopPublisherAnalytics Service => _host.PublisherAnalytics;

    /// <summary>
    /// Evaluated afresh on each use, so it shows what the service has received up to that moment.
    /// </summary>
    private IEnumerable<PublisherAnalyticsEvent> LevelEvents => Service.Received.Where(e => e.Kind.StartsWith("level_", StringComparison.Ordinal));

    /// <summary>
    /// Waits for the later of the two start-up messages, so initialisation is done as well.
    /// </summary>
    private void Ready() => _host.RunUntil(() => _host.Messages.Contains("MnPavane:onRemoteConfigLoaded"), 5f, "the publisher service's start");

    private static void Log(string kind)
    {
        switch (kind)
        {
            case "start": Analytics.LogLevelStarted(3, new Dictionary<string, object?> { ["mode"] = "hard" }); break;
            // The fraction and the null show how values turn into text: 0.5f becomes "0.5" and
            // null becomes empty, as in "bonus=".
            case "success": Analytics.LogLevelSucceeded(3, 42, new Dictionary<string, object?> { ["stars"] = 2, ["ratio"] = 0.5f, ["bonus"] = null }); break;
            default: Analytics.LogLevelFailed(3, 42, new Dictionary<string, object?> { ["stars"] = 2, ["ratio"] = 0.5f, ["bonus"] = null }); break;
        }
    }

    [Theory]
    // The second start of level 3 is a replay.
    [InlineData("start", "level_start", "level_started", "mode=hard level_id=3 replay=True")]
    [InlineData("success", "level_success", "level_completed", "stars=2 ratio=0.5 bonus= level_id=3 level_duration=42")]
    [InlineData("failure", "level_failed", "level_failed", "stars=2 ratio=0.5 bonus= level_id=3 level_duration=42")]
    public void A_level_event_before_the_service_is_ready_stays_with_analytics_and_one_after_reaches_the_service_with_its_values_as_text(
        string kind, string analyticsType, string publisherKind, string parameters)
    {
        Log(kind);
        _host.Settle();
        // Confirms the premise that the first event really was logged too early for the service.
        Assert.False(Service.IsInitialized);
        Ready();
        // Becoming ready does not replay the earlier event.
        Assert.Empty(LevelEvents);

        Log(kind);
        var e = Assert.Single(LevelEvents);
        Assert.Equal((publisherKind, 3), (e.Kind, e.Level));
        Assert.Equal(parameters, string.Join(" ", e.Parameters.Select(kv => kv.Key + "=" + kv.Value)));
        _host.Settle();
        // Analytics has both events, the early one and the late one.
        Assert.Equal(2, _host.LoggedTypes().Count(t => t == analyticsType));
        Assert.True(_host.Messages.ToList().IndexOf("MnPavane:onInitialized") < _host.Messages.ToList().IndexOf("MnPavane:onRemoteConfigLoaded"));
    }

    [Fact]
    public void The_settings_view_opens_through_the_application_event_once_the_service_is_ready_and_closes_with_its_button()
    {
        VelmoApp.AppEvent.Invoke(null!, MnPavane.ShowSettingsView);
        Assert.Equal(0, Service.SettingsShown);
        Ready();
        Analytics.LogLevelStarted(0, null);

        VelmoApp.AppEvent.Invoke(null!, MnPavane.ShowSettingsView);
        var view = Service.SettingsView!;
        Assert.NotNull(view);
        Assert.Contains("started: yes", view.BodyText);
        Assert.Contains("remote configuration: loaded", view.BodyText);
        Assert.Contains("events received: 1", view.BodyText);
        Assert.Contains("level_started:0", view.BodyText);
        // Another view is not what opens the publisher's settings.
        VelmoApp.AppEvent.Invoke(null!, "ShowSomethingElse");
        // Would be 2 if the request made before the service was ready had been kept and replayed.
        Assert.Equal(1, Service.SettingsShown);

        _host.Settle();
        AdHost.Tap(view.CloseButton);
        _host.Settle();
        Assert.Null(Service.SettingsView);
        // The local variable still holds its reference, so this is true only through the engine
        // object's own equality, which treats a destroyed object as null.
        Assert.True(view == null, "the view is still there");
    }
}
