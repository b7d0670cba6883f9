/*
 * Runs the game's analytics against a collector started in the test process and compares what was
 * logged with what was stored. StartCollector puts a middleware in front of the collector that
 * reads _mode for each event request and lets it through, answers 500 or holds it until _release
 * is set. Some tests run the whole program headless; the others use an AnalyticsHost, whose Flush
 * and Step move the game on by hand. Event ids tie the two sides together: Ids and
 * AssertStoredOnce show that nothing was lost or stored twice. A test that changes _mode must do
 * so before the flush it is meant for.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Mintline.Collector;
using Mintline.Engine;
using TestSupport;
using Velmora;

namespace Mintline.Tests.Services;

/// <summary>
/// The game's analytics against the real collector (Kestrel and SQLite on a loopback port). The game
/// runs on the manual clock; where the collector must answer, the test waits on that answer.
/// </summary>
public sealed class CollectorEndToEndTests : IDisposable
{
    /// <summary>
    /// Holds the collector's database and, for some tests, the game's data folder; the random name
    /// keeps tests apart.
    /// </summary>
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mintline-e2e-" + Guid.NewGuid().ToString("N"))).FullName;

    // What the collector does with the next batches: "ok", "500" or "hang".
    private volatile string _mode = "ok";
    /// <summary>
    /// Filled on the server's threads, hence the lock, and only by batches that _mode let through.
    /// </summary>
    private readonly List<string> _bodies = new();
    /// <summary>
    /// Continuations run asynchronously so that setting the result does not run the held request's
    /// remaining code on the test's own thread.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Dispose()
    {
        // A test may have released the request already; the Try form then returns false instead of
        // throwing.
        _release.TrySetResult();
        // A file that is still held open leaves the temporary folder behind rather than failing
        // the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; a fixed port lets a collector appear later at an
    /// address the game already has. The database path is the same for each start within a test.
    /// </summary>
    private LocalCollector StartCollector(int port = 0) => LocalCollector.Start(Path.Combine(_dir, "events.db"), port, app => app.Use(async (HttpContext ctx, RequestDelegate next) =>
    {
        if (ctx.Request.Path == "/event")
        {
            if (_mode == "500")
            {
                // Returning without calling next keeps the batch from the collector, so a failed
                // batch is never stored.
                ctx.Response.StatusCode = 500;
                return;
            }
            if (_mode == "hang")
            {
                // The wait ends when the test releases it or when the client gives up. Either way
                // the answer is 503 and nothing is stored, so a later resend cannot make a
                // duplicate.
                try { await _release.Task.WaitAsync(ctx.RequestAborted); }
                catch (OperationCanceledException) { }
                ctx.Response.StatusCode = 503;
                return;
            }
            // ASP.NET Core keeps the form it has read on the request, so the collector can read it
            // again after this middleware.
            var form = await ctx.Request.ReadFormAsync();
            lock (_bodies) _bodies.Add(form["datas"].ToString());
        }
        await next(ctx);
    }));

    /// <summary>
    /// Binding to port 0 makes the system pick a port. The listener is stopped again, so nothing
    /// answers there until a collector is started on it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A set drops repeated ids, so a set smaller than the list it came from means that an event
    /// was stored twice.
    /// </summary>
    private static HashSet<string> Ids(IEnumerable<string> json) => json.Select(j => (string)JsonNode.Parse(j)!["event_id"]!).ToHashSet();

    /// <summary>
    /// Checks that no stored id repeats and that each given id is among the stored ones. Further
    /// stored events are allowed, so callers that want an exact match compare the sets as well.
    /// </summary>
    private static void AssertStoredOnce(LocalCollector collector, IReadOnlyCollection<string> ids)
    {
        var stored = collector.Store.Recent(null, null, CollectorApp.MaxLimit);
        Assert.Equal(stored.Count, Ids(stored).Count);
        Assert.Subset(Ids(stored), ids.ToHashSet());
    }

    [Fact]
    public void A_headless_autoplay_of_two_levels_delivers_its_install_session_and_level_events_each_once_with_the_common_fields()
    {
        using var collector = StartCollector();
        // The program prints to the console, so its output is swallowed for the run and the old
        // writer is put back even if Main throws.
        var output = Console.Out;
        Console.SetOut(new StringWriter());
        int code;
        try
        {
            code = Mintline.Program.Main(new[] { "--headless", "--autoplay", "--levels", "2", "--collector", collector.EventUrl, "--data-dir", Path.Combine(_dir, "game") });
        }
        finally
        {
            Console.SetOut(output);
            // The address is static and would otherwise outlive this run and reach later tests in
            // the process.
            CollectorAddress.LaunchOverride = null;
        }
        Assert.Equal(0, code);

        var events = collector.Store.Recent(null, null, CollectorApp.MaxLimit).Select(j => JsonNode.Parse(j)!.AsObject()).ToList();
        // A null level counts the type at any level; an event without level_id reads as null and
        // matches no given level.
        int Count(string type, int? level) => events.Count(e => (string)e["type"]! == type && (level is null || (int?)e["level_id"] == level));
        Assert.Equal(1, Count("install", null));
        Assert.Equal(1, Count("session_start", null));
        // Level ids start at 0, so two levels played are 0 and 1.
        foreach (int level in new[] { 0, 1 })
        {
            Assert.Equal(1, Count("level_start", level));
            Assert.Equal(1, Count("level_success", level));
        }
        // The install id is random, so the first event supplies the value that the others must
        // share.
        var iid = (string)events[0]["iid"]!;
        foreach (var e in events)
        {
            foreach (var field in new[] { "api", "event_id", "time", "sid", "last_interaction", "app_id", "version", "udid", "iid", "os", "os_version", "ab_placeholder_test", "type" })
                Assert.True(e.ContainsKey(field), $"{e["type"]} lacks {field}");
            Assert.Equal((11, iid, "android", "com.velmora.mintline"), ((int)e["api"]!, (string)e["iid"]!, (string)e["os"]!, (string)e["app_id"]!));
            Assert.Matches("^[0-9a-f]{32}$", (string)e["udid"]!);
        }
        // One run is one session: each event carries the same sid.
        Assert.Single(events.Select(e => (string)e["sid"]!).Distinct());
        // Everything went out before the run ended: the log it leaves is empty.
        Assert.Equal("[]", File.ReadAllText(Path.Combine(_dir, "game", "cache", "vm_sf_el11")));
    }

    [Fact]
    public void A_headless_autoplay_with_poison_planted_in_its_log_delivers_every_good_event_once_the_poison_goes_to_the_quarantine_and_the_log_empties()
    {
        using var collector = StartCollector();
        var gameDir = Path.Combine(_dir, "game");
        var logFile = Path.Combine(gameDir, "cache", "vm_sf_el11");
        Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Left by an older build: two events the collector cannot store, one it can, and an entry that is no event.
        var planted = new[]
        {
            $"{{\"event_id\":\"poison-level\",\"type\":\"level_start\",\"level_id\":4294967301,\"time\":{now}}}",
            $"{{\"event_id\":\"poison-text\",\"type\":\"screen\",\"screen_name\":\"\\ud800\",\"time\":{now}}}",
            $"{{\"event_id\":\"kept\",\"type\":\"screen\",\"screen_name\":\"home\",\"time\":{now}}}",
            "{\"event_id\": tru",
        };
        // The log is a JSON array of strings, each holding one event as JSON text. Serialising the
        // array escapes the entries, so even the cut-off one leaves the file itself readable.
        File.WriteAllText(logFile, System.Text.Json.JsonSerializer.Serialize(planted));
        var output = Console.Out;
        Console.SetOut(new StringWriter());
        int code;
        try
        {
            code = Mintline.Program.Main(new[] { "--headless", "--autoplay", "--levels", "3", "--collector", collector.EventUrl, "--data-dir", gameDir });
        }
        finally
        {
            Console.SetOut(output);
            CollectorAddress.LaunchOverride = null;
        }
        Assert.Equal(0, code);

        var stored = collector.Store.Recent(null, null, CollectorApp.MaxLimit).Select(j => JsonNode.Parse(j)!.AsObject()).ToList();
        Assert.Equal(stored.Count, Ids(stored.Select(e => e.ToJsonString())).Count);
        Assert.Contains(stored, e => (string)e["event_id"]! == "kept");
        foreach (int level in new[] { 0, 1, 2 })
            Assert.Equal(1, stored.Count(e => (string)e["type"]! == "level_success" && (int?)e["level_id"] == level));
        Assert.DoesNotContain(stored, e => ((string)e["event_id"]!).StartsWith("poison"));

        var quarantine = Wait(collector.Store.QuarantineAsync(10));
        // Sorting makes the order of arrival irrelevant. Only two rows are expected: the cut-off
        // entry is not in the quarantine, and the empty log below shows that it did not stay
        // behind either.
        Assert.Equal(new[] { ("poison-level", "\"level_id\" is not a whole number from 0 to 1,000,000"), ("poison-text", "a text is not valid Unicode") },
            quarantine.Newest.Select(q => ((string)JsonNode.Parse(q.Raw)!["event_id"]!, q.Reason)).Order());
        Assert.Equal("[]", File.ReadAllText(logFile));
    }

    /// <summary>
    /// Blocks until the task ends and rethrows its own exception rather than an AggregateException.
    /// </summary>
    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Refers to itself without end, so the JSON serialiser runs past its depth limit and throws.
    /// </summary>
    private sealed class Cycle
    {
        public Cycle Self => this;
    }

    [Fact]
    public void An_event_that_cannot_be_serialised_is_dropped_with_an_error_and_the_events_around_it_are_delivered()
    {
        using var collector = StartCollector();
        using var host = new AnalyticsHost(collector: collector.EventUrl);
        Analytics.LogScreen("before");
        // JsonValue.Create only wraps the object; the failure comes later, when the event is
        // turned into text.
        Analytics.LogEvent("poison", new Dictionary<string, object?> { ["value"] = JsonValue.Create(new Cycle()) });
        Analytics.LogScreen("after");
        host.Flush();

        Assert.Single(host.Errors, e => e.StartsWith("Analytics event poison cannot be serialised"));
        var screens = collector.Store.Recent("screen", null, 10).Select(j => (string)JsonNode.Parse(j)!["screen_name"]!).Order();
        Assert.Equal(new[] { "after", "before" }, screens);
        // The dropped event is not kept for another try, or the log would still hold one entry.
        Assert.Equal(0, host.Endpoint.eventLog.Count);
    }

    [Fact]
    public void A_collector_down_for_three_flushes_gets_every_event_once_when_it_comes_up_and_the_interval_grows_a_second_a_failure_then_resets()
    {
        // Nothing listens on this port yet, so each flush fails to connect.
        int port = FreePort();
        using var host = new AnalyticsHost(collector: $"http://127.0.0.1:{port}/event");
        Analytics.LogScreen("before");
        var intervals = new List<float>();
        for (int failure = 0; failure < 3; failure++)
        {
            host.Flush();
            intervals.Add(host.Endpoint.pushInterval);
            Analytics.LogScreen("during " + failure);
        }
        host.Step();
        var pending = host.Endpoint.eventLog.ToList();
        // Four are ab_start, install, session_start and the screen \"before\"; three are the
        // \"during\" screens, one logged after each failed flush.
        Assert.Equal(4 + 3, pending.Count);

        // Takes the port the game has been calling all along, so the next flush gets through
        // without any change to the host.
        using var collector = StartCollector(port);
        host.Flush();
        intervals.Add(host.Endpoint.pushInterval);

        // The interval starts at 3 seconds; three failures make it 4, 5 and 6, and the first
        // success puts it back to 3.
        Assert.Equal(new[] { 4f, 5f, 6f, 3f }, intervals);
        Assert.Equal(0, host.Endpoint.eventLog.Count);
        AssertStoredOnce(collector, Ids(pending));
        // Exact equality also rules out extra events, which AssertStoredOnce would let pass.
        Assert.Equal(Ids(pending), Ids(collector.Store.Recent(null, null, 100)));
        Assert.Equal(3, host.Log.Warnings.Count(w => w.Message.StartsWith("API ERROR: Snowflake ConnectionError")));
        // Once, where the events wait and how to start a collector.
        var told = Assert.Single(host.Log.Warnings, w => w.Message.Contains("no collector answers"));
        Assert.Contains(host.Endpoint.EventLogPath, told.Message);
        Assert.Contains("dotnet run --project tools/Collector", told.Message);
    }

    [Fact]
    public void With_a_damaged_log_a_collector_answering_500_and_then_hanging_the_game_runs_on_and_loses_nothing_it_logged()
    {
        var gameDir = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(gameDir, "cache"));
        // The array breaks off inside its first string, so the file as a whole cannot be parsed,
        // unlike a sound array with one bad entry.
        File.WriteAllText(Path.Combine(gameDir, "cache", "vm_sf_el11"), "[\"{\\\"event_id\\\": tru");
        using var collector = StartCollector();
        using var host = new AnalyticsHost(collector: collector.EventUrl, dataDir: gameDir);
        Assert.Single(host.Log.Warnings, w => w.Message.StartsWith("LoadEventLog: damaged event log"));

        _mode = "500";
        Analytics.LogScreen("one");
        host.Flush();
        Assert.Equal(4f, host.Endpoint.pushInterval);
        Assert.Single(host.Log.Warnings, w => w.Message == "API ERROR: Snowflake HTTP 500 Internal Server Error");

        _mode = "hang";
        Analytics.LogScreen("two");
        // Steps until the push interval has run out and a request is under way. The loop gives up
        // after 3,600 frames, so the check for null below is what proves that a request started.
        for (int i = 0; i < 60 * 60 && host.Endpoint.RequestInFlight is null; i++) host.Step();
        var hung = host.Endpoint.RequestInFlight;
        Assert.NotNull(hung);
        // The game keeps its frames while the collector says nothing, and logs on.
        int frame = Time.FrameCount;
        host.Step(600);
        Analytics.LogScreen("three");
        host.Step();
        // 600 frames and the single one after the third screen make 601: no frame waited for the
        // collector.
        Assert.Equal(frame + 601, Time.FrameCount);
        Assert.True(host.Endpoint.isRequestRunning);
        // The timeout runs on its own clock, which is why 601 frames did not end the request. Once
        // it is moved on, the game still needs some frames to notice.
        host.RequestClock.Advance(TimeSpan.FromSeconds(EndpointStandard.RequestTimeoutSeconds));
        for (int i = 0; i < 600 && host.Endpoint.isRequestRunning; i++) host.Step();
        Assert.False(host.Endpoint.isRequestRunning);
        Assert.Equal(5f, host.Endpoint.pushInterval);
        Assert.Single(host.Log.Warnings, w => w.Message == "API ERROR: Snowflake no answer within 10 seconds");

        var pending = host.Endpoint.eventLog.ToList();
        // Three start-up events and the three screens: both failed batches are still in the log,
        // along with what was logged during the hang.
        Assert.Equal(new[] { "ab_start", "install", "session_start", "screen", "screen", "screen" }.Order(), pending.Select(p => (string)JsonNode.Parse(p)!["type"]!).Order());
        // The mode changes before the release, so the next batch finds a working collector.
        _mode = "ok";
        _release.TrySetResult();
        host.Flush();
        Assert.Equal(3f, host.Endpoint.pushInterval);
        AssertStoredOnce(collector, Ids(pending));
        Assert.Equal(Ids(pending), Ids(collector.Store.Recent(null, null, 100)));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Events_logged_a_b_c_go_out_as_c_b_a_and_after_a_failure_the_log_holds_them_with_a_on_top()
    {
        using var collector = StartCollector();
        using var host = new AnalyticsHost(collector: collector.EventUrl);
        foreach (var name in new[] { "a", "b", "c" }) Analytics.LogEvent("letter", new Dictionary<string, object?> { ["name"] = name });
        host.Flush();
        // Start-up events travel in the same batch, so only the letters are picked out, in the
        // order they stand.
        string Names(IEnumerable<JsonNode?> events) => string.Concat(events.Where(e => (string)e!["type"]! == "letter").Select(e => (string)e!["name"]!));
        // One flush sends one batch, with the newest event first.
        Assert.Equal("cba", Names(JsonNode.Parse(Assert.Single(_bodies))!.AsArray()));

        _mode = "500";
        foreach (var name in new[] { "a", "b", "c" }) Analytics.LogEvent("letter", new Dictionary<string, object?> { ["name"] = name });
        host.Flush();
        // The log works as a stack: c, b, a are taken off for sending and put back in that same
        // order, which leaves a on top, the reverse of how they stood before.
        Assert.Equal("abc", Names(host.Endpoint.eventLog.ToList().Select(s => JsonNode.Parse(s))));
    }
}
