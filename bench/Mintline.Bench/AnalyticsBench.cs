using System.Text;
using BenchmarkDotNet.Attributes;
using Mintline.Collector;
using Mintline.Engine;
using Velmora;

namespace Mintline.Bench;

/// <summary>
/// What the caller of <see cref="Analytics.LogEvent"/> pays: a queue insertion for the main thread.
/// Goal: under 200 ns and at most one small allocation. Each iteration queues a fixed number of events
/// and the queues are drained between iterations, as each frame drains them in the game, so they keep
/// their storage and never grow without bound.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(100_000)]
public class AnalyticsLogEventBench
{
    private readonly Dictionary<string, object?> _parameters = new() { ["level_id"] = 3, ["replay"] = false };

    [IterationCleanup]
    public void Drain()
    {
        while (MnThread.actionQueue.TryDequeue(out _))
        {
        }
        Analytics.ClearPending();
    }

    [Benchmark]
    public void LogEvent() => Analytics.LogEvent("level_start", _parameters);
}

/// <summary>
/// The main thread's share of one event: the common fields, the A/B and experiment members, the JSON
/// record, the push onto the endpoint's log. Goal: under 10 µs.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBuildEventBench
{
    private TestHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        CollectorAddress.LaunchOverride = "";
        _host = TestHost.Start();
        Analytics.settings = VelmoraSettings.ins;
        Analytics.ABTests = new List<ABTest> { new(new ABTestElement { Name = "placeholder_test", Percent = 0.5f, GroupCount = 2 }) };
        MachineLearning.Experiments.Add(new Experiment("placeholder_experiment", 1f));
        Analytics.ExperimentParameters = MachineLearning.GetExperimentParameters;
        AnalyticsParameters.InitAfterSceneLoad(null!);
        var endpoint = new SnowflakeEndpoint();
        endpoint.Init();
        Analytics.loggers.Add(endpoint);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        CollectorAddress.LaunchOverride = null;
    }

    [Benchmark]
    public void BuildAndSerialise()
        => Analytics.Dispatch("level_start", new Dictionary<string, object?> { ["level_id"] = 3, ["replay"] = false });
}

/// <summary>
/// The collector's ingest over HTTP on loopback: each operation posts batches of 100 new events the
/// way the game does (form field "datas") from 1 or 4 clients at once. Events per second = 100 x
/// clients / mean time. Goal: 20,000 events per second or more.
/// </summary>
public class CollectorIngestBench
{
    private const int BatchSize = 100;

    private string _dir = "";
    private LocalCollector? _collector;
    private HttpClient? _http;
    private string _template = "";
    private long _batch;

    [Params(1, 4)]
    public int Clients { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "collector-bench-" + Guid.NewGuid().ToString("N"))).FullName;
        _collector = LocalCollector.Start(Path.Combine(_dir, "events.db"));
        _http = new HttpClient();
        // An event as the game sends it, with the batch number standing in the identifier.
        var b = new StringBuilder("[");
        for (int i = 0; i < BatchSize; i++)
        {
            if (i > 0) b.Append(',');
            b.Append("{\"ab_placeholder_test\":1,\"level_id\":").Append(i % 30)
                .Append(",\"level_duration\":41,\"api\":11,\"event_id\":\"@@-").Append(i)
                .Append("\",\"time\":1798082150035,\"sid\":\"873797877c124115912fe99bff7e8728\",\"last_interaction\":0,\"app_id\":\"com.velmora.mintline\",\"version\":\"1.0.0\",\"udid\":\"6ef1a7815f6f8c696bf34e68ad4ad2de\",\"iid\":\"4b4697ed43ef478fbd0c6f7e314cec79\",\"os\":\"android\",\"os_version\":-1,\"type\":\"level_success\"}");
        }
        _template = b.Append(']').ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http?.Dispose();
        _collector?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private async Task Post()
    {
        var body = _template.Replace("@@", Interlocked.Increment(ref _batch).ToString());
        using var content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("datas", body) });
        using var response = await _http!.PostAsync(_collector!.EventUrl, content);
        response.EnsureSuccessStatusCode();
    }

    [Benchmark]
    public Task PostBatches() => Clients == 1 ? Post() : Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Post()));
}
