using Microsoft.Data.Sqlite;
using Mintline.Collector;
using TestSupport;
using Velmora.Platform;

namespace Velmora.Tests.Services;

/// <summary>
/// The revenue experiments against the real model server of the collector (Kestrel and SQLite on a
/// loopback port). The game runs on the manual clock; where the server must answer, the test waits
/// on that answer.
/// </summary>
public sealed class ModelServerEndToEndTests : IDisposable
{
    private const string Rules = """
        { "experiments": { "rev": { "rules": [ { "when": { "level_id": { ">=": 5 } }, "prediction": 1 } ], "otherwise": 0 } } }
        """;

    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mintline-ml-e2e-" + Guid.NewGuid().ToString("N"))).FullName;
    private readonly LocalCollector _collector;
    private readonly AnalyticsHost _host;

    public ModelServerEndToEndTests()
    {
        _collector = LocalCollector.Start(Path.Combine(_dir, "events.db"), model: ModelRules.Parse(Rules));
        // "rev" is known to the server, "other" only to the game.
        _host = new AnalyticsHost(collector: _collector.EventUrl, modelServer: _collector.Address, dataDir: Path.Combine(_dir, "game"),
            configure: s => s.ExperimentElements = new List<ExperimentElement> { new() { ExperimentID = "rev", Percent = 1f }, new() { ExperimentID = "other", Percent = 1f } });
    }

    public void Dispose()
    {
        _host.Dispose();
        _collector.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Waits for the model server's answers to the requests in flight, then runs frames until the game has dealt with them.</summary>
    private void Answered()
    {
        var sent = MachineLearning.RequestsInFlight.ToArray();
        Assert.True(Task.WaitAll(sent, TimeSpan.FromSeconds(20)), "the model server did not answer within 20 seconds");
        for (int i = 0; i < 600 && MachineLearning.RequestsInFlight.Count > 0; i++) _host.Step();
        Assert.Empty(MachineLearning.RequestsInFlight);
    }

    [Fact]
    public void A_payment_from_another_thread_reaches_the_revenue_endpoint_once_and_the_dashboard_counts_it_for_the_devices_experiments()
    {
        var ad = new Thread(() => MachineLearning.OnAdRevenue(MachineLearning.Rewarded, 0.0125f));
        ad.Start();
        ad.Join();
        _host.Step();
        Answered();

        using (var c = new SqliteConnection($"Data Source={_collector.Store.FilePath};Mode=ReadOnly"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT ad_type, revenue, udid, sid FROM ml_revenue";
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            Assert.Equal(("rewarded", 0.0125, DeviceInfo.Current.DeviceId, Analytics.SESSION_ID), (r.GetString(0), r.GetDouble(1), r.GetString(2), r.GetString(3)));
            Assert.False(r.Read());
        }

        // The events say which experiments the device is in.
        _host.Flush();
        Assert.Equal(new[] { new ExperimentRevenue("other", "rewarded", 1, 0.0125), new ExperimentRevenue("rev", "rewarded", 1, 0.0125) },
            _collector.Store.Summary().Experiments);
        Assert.Empty(_host.Errors);
    }

    [Theory]
    [InlineData("rev", 7, true, 1)]
    [InlineData("rev", 2, true, 0)]
    [InlineData("other", 7, false, 0)]
    public void A_prediction_goes_to_the_model_server_and_calls_back_exactly_once_with_its_answer(string experiment, int level, bool success, int prediction)
    {
        var calls = new List<(bool, int)>();
        MachineLearning.PredictBooleanWithExperiment(experiment, new Dictionary<string, object?> { ["level_id"] = level }, (ok, n) => calls.Add((ok, n)));
        Answered();
        _host.Step(60);
        Assert.Equal((success, prediction), Assert.Single(calls));
    }
}
