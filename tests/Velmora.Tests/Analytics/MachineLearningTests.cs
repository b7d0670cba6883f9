/*
 * Checks how MachineLearning enrols a device in experiments, forwards ad payments and asks for
 * predictions, using an in-memory transport in place of the model server. A test boots an
 * AnalyticsHost with chosen settings, calls the static MachineLearning or Analytics methods, then
 * steps frames so that queued work is sent and replies are handled. Posted requests are read back
 * from the recorder, and callbacks are collected in local lists. The engine and the experiment
 * list are static, so a host must be started before they are used and disposed afterwards. A
 * second, separate class checks how a root address becomes the two request addresses.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Mintline.Engine;
using TestSupport;
using Velmora.Platform;

namespace Velmora.Tests.Services;

/// <summary>A model server that records what it is sent and answers as the test says.</summary>
internal sealed class RecordingModelServer : IModelServerTransport
{
    /// <summary>
    /// Keeps arrival order, so a test can tell the first request from the second by index, and
    /// tolerates a post made while a test reads it.
    /// </summary>
    public ConcurrentQueue<(Uri address, JsonObject data)> Received { get; } = new();

    public List<CancellationToken> Tokens { get; } = new();

    /// <summary>
    /// Runs once for each post, so a test can replace it after the host has started and the next
    /// request gets the new answer. The default "{}" is a successful reply that holds no
    /// prediction.
    /// </summary>
    public Func<Task<ModelServerReply>> Answer { get; set; } = () => Task.FromResult(new ModelServerReply(RequestOutcome.Success, "{}", ""));

    public Task<ModelServerReply> PostData(Uri address, string data, CancellationToken token)
    {
        // A body that is not a JSON object throws here, before anything is recorded. Recording
        // comes before the answer, so a request whose reply never completes still leaves a trace.
        Received.Enqueue((address, JsonNode.Parse(data)!.AsObject()));
        // List is not safe for concurrent adds, hence the lock. The token is kept so that a test
        // can see whether the caller gave up the request.
        lock (Tokens) Tokens.Add(token);
        return Answer();
    }

    /// <summary>
    /// Filters on the path, so prediction requests do not count. Every read builds a new list from
    /// the queue as it is at that moment.
    /// </summary>
    public List<JsonObject> Revenue => Received.Where(r => r.address.AbsolutePath == "/ml_revenue").Select(r => r.data).ToList();
}

/// <summary>The revenue experiments: enrolment launch after launch, payment forwarding and predictions, against a recording model server.</summary>
public sealed class MachineLearningTests : IDisposable
{
    private const string Server = "http://127.0.0.1:6001";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case begins with an
    /// empty recorder, while relaunches inside one case share it.
    /// </summary>
    private readonly RecordingModelServer _server = new();
    private AnalyticsHost? _host;

    /// <summary>
    /// The host is null when a test fails before it starts one. One test disposes its host midway,
    /// so this can be the second Dispose of the same host.
    /// </summary>
    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// Percent is a fraction, not a number out of a hundred: 0.3f takes the draws below 0.3 and 1f
    /// takes every device. The list is replaced as a whole, so no arguments means no experiments.
    /// </summary>
    private static Action<VelmoraSettings> With(params (string id, float percent)[] experiments)
        => s => s.ExperimentElements = experiments.Select(e => new ExperimentElement { ExperimentID = e.id, Percent = e.percent }).ToList();

    // beforeStart runs at each boot before the services start, when the preferences can be written.
    private AnalyticsHost Start(Action<VelmoraSettings> configure, Action? beforeStart = null, string modelServer = Server,
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
        => _host = new AnalyticsHost(configure: s =>
        {
            configure(s);
            beforeStart?.Invoke();
        }, modelServer: modelServer, transport: _server, platform: platform);

    /// <summary>
    /// No experiments gives an empty string, which matches an empty slot in the expected text.
    /// </summary>
    private static string Enrolled() => string.Join(" ", MachineLearning.Experiments.Select(e => e.experimentId));

    /// <summary>
    /// In the first row C is listed only at the second launch, after the device enrolled in A and
    /// B, so it stays out. In the third row the first launch lists nothing, so enrolment waits for
    /// the second and takes A alone. In the last row A is gone while the list is empty and back
    /// when it is listed again.
    /// </summary>
    [Theory]
    // Each launch's settings list, separated by ";"; every experiment takes every device (percent 1).
    [InlineData("A B ; A B C", "A B ; A B")]
    [InlineData("A B ; B", "A B ; B")]
    [InlineData(" ; A ; A B", " ; A ; A")]
    [InlineData("A ; ; A", "A ; ; A")]
    public void A_device_enrols_at_the_first_launch_that_lists_experiments_and_later_ones_only_keep_or_drop_them(string launches, string enrolled)
    {
        // Dropping empty entries turns a blank launch into an empty array instead of one
        // experiment with an empty id.
        var settings = launches.Split(';').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        var seen = new List<string>();
        for (int i = 0; i < settings.Count; i++)
        {
            var ids = settings[i];
            // Only the first launch makes a host. Later ones restart it with other settings, so
            // they meet the enrolment that the earlier launch stored.
            if (i == 0) Start(With(ids.Select(id => (id, 1f)).ToArray()));
            else
            {
                _host!.Configure = With(ids.Select(id => (id, 1f)).ToArray());
                _host.Restart();
            }
            // Read straight after the boot with no frame stepped, so enrolment has to be complete
            // when start-up returns.
            seen.Add(Enrolled());
        }
        Assert.Equal(enrolled.Split(';').Select(e => e.Trim()), seen);
    }

    /// <summary>
    /// The middle row pins the boundary: a draw equal to the percent is out, because only a draw
    /// strictly below it is active.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, false)]
    [InlineData(0.9f, false)]
    public void With_A_at_three_tenths_and_B_at_one_every_event_carries_B_and_A_only_for_a_draw_below_three_tenths(float drawA, bool aActive)
    {
        // The draw is planted under "expr_" plus the id before the services start, so start-up
        // finds a stored value and A's result does not depend on chance.
        var host = Start(With(("A", 0.3f), ("B", 1f)), beforeStart: () => DevicePrefs.SetFloat("expr_A", drawA));
        Analytics.LogScreen("home");
        host.Step();

        Assert.Equal((aActive, true), (MachineLearning.IsExperimentActive("A"), MachineLearning.IsExperimentActive("B")));
        Assert.False(MachineLearning.IsExperimentActive("C"));
        var events = host.Logged();
        // Without this, an empty log would let the loop below pass with nothing checked.
        Assert.NotEmpty(events);
        foreach (var e in events)
        {
            // An active experiment is written as true. An inactive one is left out altogether, not
            // written as false, which is why A is tested by its key.
            Assert.True((bool)e["experiment_B"]!);
            Assert.Equal(aActive, e.ContainsKey("experiment_A"));
        }
        // The draw is the device's: the next launch keeps it and does not draw again.
        host.Restart();
        Assert.Equal(aActive, MachineLearning.IsExperimentActive("A"));
        Assert.Equal(drawA, DevicePrefs.GetFloat("expr_A"));
    }

    [Fact]
    public void An_experiment_added_in_a_later_version_stays_out_of_an_older_install_and_reaches_a_new_one()
    {
        var host = Start(With(("A", 0.3f), ("B", 1f)));
        host.Configure = With(("A", 0.3f), ("B", 1f), ("C", 1f));
        host.Restart();
        Analytics.LogScreen("home");
        host.Step();
        Assert.False(MachineLearning.IsExperimentActive("C"));
        Assert.False(host.Logged().Last().ContainsKey("experiment_C"));
        Assert.Equal(0, DevicePrefs.GetInt("experiment_C"));

        // The engine is one per process, so the old host has to go before another starts. The new
        // host acts as a fresh install that sees C at its first launch.
        host.Dispose();
        using var fresh = new AnalyticsHost(configure: With(("A", 0.3f), ("B", 1f), ("C", 1f)), modelServer: Server, transport: _server);
        Analytics.LogScreen("home");
        fresh.Step();
        Assert.True(MachineLearning.IsExperimentActive("C"));
        Assert.True((bool)fresh.Logged().Last()["experiment_C"]!);
    }

    [Fact]
    public void Two_payments_in_one_frame_are_two_requests_with_the_common_members_then_ad_type_and_revenue()
    {
        var host = Start(With(("B", 1f)), platform: RuntimePlatform.Android);
        MachineLearning.OnAdRevenue(MachineLearning.Interstitial, 0.0125f);
        MachineLearning.OnAdRevenue(MachineLearning.Banner, 0.002f);
        // OnAdRevenue only queues a payment. The next frame sends both, each as its own request.
        Assert.Empty(_server.Received);
        host.Step();

        var sent = _server.Received.ToList();
        Assert.Equal(2, sent.Count);
        Assert.All(sent, r => Assert.Equal(Server + "/ml_revenue", r.address.ToString()));
        // JsonObject keeps the order in which members were written, so this checks the order as
        // well as the names.
        Assert.Equal(new[] { "udid", "app_id", "version", "sid", "time", "os", "ad_type", "revenue", "report_id" }, sent[0].data.Select(m => m.Key));
        Assert.NotEqual((string)sent[0].data["report_id"]!, (string)sent[1].data["report_id"]!);
        var first = sent[0].data;
        Assert.Equal((DeviceInfo.Current.DeviceId, Application.Identifier, Application.Version, Analytics.SESSION_ID, "android"),
            ((string)first["udid"]!, (string)first["app_id"]!, (string)first["version"]!, (string)first["sid"]!, (string)first["os"]!));
        // Whole milliseconds in single precision.
        Assert.Equal((float)host.Clock.Now.ToUnixTimeMilliseconds(), (float)(double)first["time"]!);
        // The payments go in as floats but must arrive as exactly 0.0125 and 0.002. Widening
        // 0.002f to double would give about 0.00200000009, so the number has to be written in its
        // short decimal form.
        Assert.Equal(("interstitial", 0.0125, "banner", 0.002),
            ((string)first["ad_type"]!, (double)first["revenue"]!, (string)sent[1].data["ad_type"]!, (double)sent[1].data["revenue"]!));
        // More frames must neither send a payment again nor leave a finished request in the
        // in-flight list.
        host.Step(30);
        Assert.Equal(2, _server.Received.Count);
        Assert.Empty(MachineLearning.RequestsInFlight);
    }

    [Fact]
    public void Payments_from_eight_threads_at_once_while_frames_run_are_each_forwarded_once()
    {
        var host = Start(With(("B", 1f)));
        const int threads = 8, each = 250;
        // Releases the eight threads together, so that their calls overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // Gives each payment its own whole number: call 17 of thread 3 is 3017. A lost or
            // doubled payment therefore shows up in the comparison, and numbers this small are
            // exact in a float.
            for (int i = 0; i < each; i++) MachineLearning.OnAdRevenue(MachineLearning.Rewarded, t * 1000 + i);
        })).ToList();
        workers.ForEach(w => w.Start());
        // Frames drain the queue while the threads still fill it.
        while (workers.Any(w => w.IsAlive)) host.Step();
        // A payment may be queued after the loop's last frame has drained the queue. With the
        // threads ended, one more frame takes what is left.
        host.Step();

        // Arrival order depends on thread timing, so both lists are sorted and only their contents
        // are compared.
        var forwarded = _server.Revenue.Select(r => (int)(double)r["revenue"]!).Order().ToList();
        var paid = Enumerable.Range(0, threads).SelectMany(t => Enumerable.Range(0, each).Select(i => t * 1000 + i)).Order().ToList();
        Assert.Equal(paid, forwarded);
    }

    [Fact]
    public void Without_an_active_experiment_at_start_up_no_payment_is_forwarded_not_even_once_one_becomes_active()
    {
        var host = Start(With(("A", 0.3f)), beforeStart: () => DevicePrefs.SetFloat("expr_A", 0.5f));
        Assert.False(MachineLearning.ForwardsRevenue);
        MachineLearning.OnAdRevenue(MachineLearning.Interstitial, 0.01f);
        host.Step();

        // The stored draw of 0.5 is now below the percent, so A becomes active at once. Forwarding
        // keeps to what was decided at start-up, so the second payment is dropped like the first.
        MachineLearning.Experiments.Single().percent = 1f;
        Assert.True(MachineLearning.IsExperimentActive("A"));
        MachineLearning.OnAdRevenue(MachineLearning.Interstitial, 0.01f);
        host.Step(10);
        Assert.Empty(_server.Received);
    }

    /// <summary>
    /// Columns are the transport outcome, the body, the expected success flag and the expected
    /// number. A whole number counts, also when written as text, but 1.5 and "yes" do not. An "err"
    /// of true or a failed outcome overrides a prediction in the body, and a failure reports 0.
    /// </summary>
    public static TheoryData<RequestOutcome, string, bool, int> Answers => new()
    {
        { RequestOutcome.Success, "{\"prediction\":\"1\"}", true, 1 },
        { RequestOutcome.Success, "{\"prediction\":0}", true, 0 },
        { RequestOutcome.Success, "{\"err\":false,\"prediction\":3}", true, 3 },
        { RequestOutcome.Success, "{\"err\":true}", false, 0 },
        { RequestOutcome.Success, "{\"err\":true,\"prediction\":1}", false, 0 },
        { RequestOutcome.Success, "{\"prediction\":\"yes\"}", false, 0 },
        { RequestOutcome.Success, "{\"prediction\":1.5}", false, 0 },
        { RequestOutcome.Success, "{}", false, 0 },
        { RequestOutcome.Success, "[1]", false, 0 },
        { RequestOutcome.Success, "<html>busy</html>", false, 0 },
        { RequestOutcome.ProtocolError, "{\"prediction\":1}", false, 0 },
        { RequestOutcome.ConnectionError, "", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_prediction_calls_back_once_on_the_main_thread_with_what_the_answer_says(RequestOutcome outcome, string body, bool success, int prediction)
    {
        var host = Start(With(("B", 1f)));
        _server.Answer = () => Task.FromResult(new ModelServerReply(outcome, body, ""));
        var calls = new List<(bool, int, int thread)>();
        MachineLearning.PredictBooleanWithExperiment("B", null, (ok, n) => calls.Add((ok, n, Environment.CurrentManagedThreadId)));
        // Even when the reply is ready at once, the callback does not run inside the call. It
        // comes in a later frame, on the thread that steps the host.
        Assert.Empty(calls);
        host.Step(60);
        Assert.Equal((success, prediction, Environment.CurrentManagedThreadId), Assert.Single(calls));
        // A failed or malformed answer has to end in the callback, not in a logged error.
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Shows that an enum feature is sent by name, "Hard", and not by its number.
    /// </summary>
    private enum Difficulty { Easy, Hard }

    [Fact]
    public void A_prediction_request_carries_the_common_members_the_features_it_can_write_and_then_the_experiment()
    {
        var host = Start(With(("A", 0.3f), ("B", 1f)), beforeStart: () => DevicePrefs.SetFloat("expr_A", 0.9f));
        var features = new Dictionary<string, object?>
        {
            ["level_id"] = 7,
            ["ratio"] = 0.3f,
            ["mode"] = Difficulty.Hard,
            ["returning"] = true,
            ["list"] = new List<int> { 1 },
            ["none"] = null,
            ["name"] = "x",
        };
        // An experiment the device is in but not active for still asks.
        MachineLearning.PredictBooleanWithExperiment("A", features, (_, _) => { });
        host.Step(10);

        var (address, data) = Assert.Single(_server.Received);
        Assert.Equal(Server + "/ml_features", address.ToString());
        // "list" and "none" are absent: a collection or a null is left out and the rest of the
        // request still goes, in the order the features were added.
        Assert.Equal(new[] { "udid", "app_id", "version", "sid", "time", "os", "level_id", "ratio", "mode", "returning", "name", "experiment_id" }, data.Select(m => m.Key));
        Assert.Equal((7.0, 0.3, "Hard", true, "A"), ((double)data["level_id"]!, (double)data["ratio"]!, (string)data["mode"]!, (bool)data["returning"]!, (string)data["experiment_id"]!));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void An_unknown_experiment_calls_back_false_at_once_with_a_warning_and_asks_nothing()
    {
        var host = Start(With(("B", 1f)));
        var calls = new List<(bool, int)>();
        MachineLearning.PredictBooleanWithExperiment("Z", null, (ok, n) => calls.Add((ok, n)));
        // No frame has been stepped yet, so here the callback does run inside the call.
        Assert.Equal((false, 0), Assert.Single(calls));
        Assert.Contains(host.Log.Warnings, w => w.Message.Contains("Experiment not found"));
        host.Step(10);
        Assert.Single(calls);
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void A_model_server_that_never_answers_ends_the_prediction_false_after_ten_seconds_once_and_abandons_the_request()
    {
        var host = Start(With(("B", 1f)));
        // This task never completes, so only the time limit can end the request.
        _server.Answer = () => new TaskCompletionSource<ModelServerReply>().Task;
        var calls = new List<(bool, int)>();
        MachineLearning.PredictBooleanWithExperiment("B", null, (ok, n) => calls.Add((ok, n)));
        // At 60 frames a second this is ten seconds of game time, yet nothing ends, because the
        // limit is counted on RequestClock and not in frames.
        host.Step(600);
        Assert.Empty(calls);
        host.RequestClock.Advance(TimeSpan.FromSeconds(EndpointStandard.RequestTimeoutSeconds));
        host.Step(10);
        Assert.Equal((false, 0), Assert.Single(calls));
        Assert.True(Assert.Single(_server.Tokens).IsCancellationRequested);
        host.Step(60);
        Assert.Single(calls);
    }

    [Fact]
    public void A_refused_model_server_is_warned_about_once_and_then_nothing_is_sent_and_predictions_fail()
    {
        var host = Start(With(("B", 1f)), modelServer: "http://10.1.2.3:5080");
        var warning = Assert.Single(host.Log.Warnings);
        Assert.StartsWith("MachineLearning:model server refused: http://10.1.2.3:5080 is plain http to another machine", warning.Message);
        MachineLearning.OnAdRevenue(MachineLearning.Rewarded, 0.02f);
        var calls = new List<(bool, int)>();
        MachineLearning.PredictBooleanWithExperiment("B", null, (ok, n) => calls.Add((ok, n)));
        host.Step(10);
        // The device is in B, so the failure comes from the refused address and not from an
        // unknown experiment.
        Assert.Equal((false, 0), Assert.Single(calls));
        Assert.Empty(_server.Received);
    }
}

public sealed class ModelServerAddressTests
{
    /// <summary>
    /// The endpoint name goes between the root's path and its query, so "/v2?x=1" becomes
    /// "/v2/ml_features?x=1". The escaped plus sign must stay "%2B", since a bare plus in a query
    /// is often read as a space. Null marks a refused address.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/ml_features", "http://127.0.0.1:5080/ml_revenue")]
    [InlineData("https://ml.example.com/", "https://ml.example.com/ml_features", "https://ml.example.com/ml_revenue")]
    [InlineData("https://ml.example.com/v2?x=1", "https://ml.example.com/v2/ml_features?x=1", "https://ml.example.com/v2/ml_revenue?x=1")]
    [InlineData("http://127.0.0.1:5080/?key=abc%2B1", "http://127.0.0.1:5080/ml_features?key=abc%2B1", "http://127.0.0.1:5080/ml_revenue?key=abc%2B1")]
    [InlineData("http://10.0.0.7:5080", null, null)]
    [InlineData("", null, null)]
    public void The_paths_go_under_the_root_address_with_its_query_and_plain_http_only_to_this_machine(string address, string? features, string? revenue)
    {
        Assert.Equal(features is not null, ModelServerAddress.TryAccept(address, out var f, out var r, out _));
        Assert.Equal((features, revenue), (f?.ToString(), r?.ToString()));
    }
}
