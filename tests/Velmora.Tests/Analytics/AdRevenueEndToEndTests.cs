/*
 * Follows the payment for one shown ad from the game through HTTP into the collector's database.
 * The constructor starts the collector and puts a recording transport into MachineLearning; the
 * test then builds the host with the collector's address, shows an ad and lets the manual clock
 * run. The transport keeps the task of each post, so the test can wait in real time for the
 * answers before it reads the ml_revenue rows. The transport is static state, so Dispose must set
 * a plain one again.
 */
using Microsoft.Data.Sqlite;
using Mintline.Collector;
using Mintline.Engine;
using TestSupport;
using Velmora.Platform;

namespace Velmora.Tests.Services;

/// <summary>
/// Revenue of the desktop ads, paid on thread-pool threads, to the real model server of the collector (Kestrel and
/// SQLite on a free loopback port) while the device's experiment is active. The game runs on the manual clock;
/// where the server must answer, the test waits on its answers.
/// </summary>
public sealed class AdRevenueEndToEndTests : IDisposable
{
    /// <summary>The real transport, counting what it is asked to post.</summary>
    private sealed class CountingTransport : IModelServerTransport
    {
        private readonly HttpModelServerTransport _http = new();
        /// <summary>
        /// Guarded by locking the list itself, since posts may be made on pool threads while the
        /// test reads.
        /// </summary>
        private readonly List<Task<ModelServerReply>> _sent = new();

        /// <summary>
        /// Hands out a copy, so the caller can wait on the tasks without holding the lock and
        /// without later posts changing its array.
        /// </summary>
        public Task<ModelServerReply>[] Sent
        {
            get { lock (_sent) return _sent.ToArray(); }
        }

        /// <summary>
        /// The request is started outside the lock, which covers only the list. The game receives
        /// the very task that is recorded, so the test waits for the same answer.
        /// </summary>
        public Task<ModelServerReply> PostData(Uri address, string data, CancellationToken token)
        {
            var task = _http.PostData(address, data, token);
            lock (_sent) _sent.Add(task);
            return task;
        }
    }

    /// <summary>
    /// The Guid gives each test case a folder and database of its own, so rows of one case cannot
    /// show up in another.
    /// </summary>
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mintline-revenue-e2e-" + Guid.NewGuid().ToString("N"))).FullName;
    private readonly LocalCollector _collector;
    private readonly CountingTransport _transport = new();
    /// <summary>
    /// Built in the test body, as it needs both the collector's address and the row's percentage;
    /// it stays null if the test fails before that.
    /// </summary>
    private AdHost? _host;

    public AdRevenueEndToEndTests()
    {
        _collector = LocalCollector.Start(Path.Combine(_dir, "events.db"));
        MachineLearning.Transport = _transport;
    }

    /// <summary>
    /// The order counts: the game stops first, then the transport is replaced, and only then does
    /// the server go away. SQLite's pooled connections keep the file open, so the pools are cleared
    /// before the folder is deleted; a folder that still cannot be deleted is left in the temp
    /// directory.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        MachineLearning.Transport = new HttpModelServerTransport();
        _collector.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Reads the collector's file over a separate read-only connection. Call it after the answers
    /// are in, or a row may not be written yet.
    /// </summary>
    private List<(string adType, double revenue, string sid)> RevenueRows()
    {
        using var c = new SqliteConnection($"Data Source={_collector.Store.FilePath};Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT ad_type, revenue, sid FROM ml_revenue";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, double, string)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetDouble(1), r.GetString(2)));
        return rows;
    }

    /// <summary>
    /// Blocks in real time, because the server does not follow the manual clock. With no requests
    /// the wait returns true at once, which serves the row that expects none.
    /// </summary>
    private static ModelServerReply[] Answers(Task<ModelServerReply>[] sent)
    {
        Assert.True(Task.WaitAll(sent, TimeSpan.FromSeconds(20)), "the model server did not answer within 20 seconds");
        return sent.Select(t => t.Result).ToArray();
    }

    private static FullScreenAdCard Card => AdOverlay.Instance.Card!;

    /// <summary>
    /// Shows one ad of the given format just long enough to be paid for. A banner only has to
    /// become visible; the full-screen ads are closed as soon as they are up, so a rewarded ad pays
    /// without its reward.
    /// </summary>
    private void Watch(string ad)
    {
        switch (ad)
        {
            case "banner":
                MnAdvert.banner.Init(Color.White, AdViewPosition.BottomCenter);
                MnAdvert.banner.Show();
                _host!.RunUntil(() => AdOverlay.Instance.Banners.Values.Any(b => b.SceneObject.ActiveSelf), 5f, "the banner");
                break;
            case "interstitial":
                _host!.RunUntil(() => MnAdvert.interstitial.IsAvailable("default"), 5f, "an interstitial");
                MnAdvert.interstitial.Show("level_end", null);
                _host.Settle();
                Card.Close();
                break;
            default:
                _host!.RunUntil(() => MnAdvert.rewarded.IsAvailable("default"), 5f, "a rewarded ad");
                MnAdvert.rewarded.Show("level_end", null, null);
                _host.Settle();
                Card.Close();
                break;
        }
    }

    [Theory]
    [InlineData("MAXSDK", "interstitial", 1f, 1)]
    [InlineData("MAXSDK", "rewarded", 1f, 1)]
    [InlineData("MAXSDK", "banner", 1f, 1)]
    [InlineData("ZANTIC", "interstitial", 1f, 1)]
    [InlineData("ZANTIC", "rewarded", 1f, 1)]
    // Enrolled, but active for no device.
    [InlineData("MAXSDK", "interstitial", 0f, 0)]
    public void Each_payment_of_a_shown_ad_reaches_the_revenue_endpoint_once_while_an_experiment_is_active(string network, string ad, float percent, int rows)
    {
        _host = new AdHost(modelServer: _collector.Address,
            beforeServices: () => VelmoraSettings.ins!.ExperimentElements = new List<ExperimentElement> { new() { ExperimentID = "rev", Percent = percent } });
        // Confirms the premise of the row: 1 puts this device in the experiment, and 0 leaves it
        // out although the experiment is listed.
        Assert.Equal(percent > 0f, MachineLearning.IsExperimentActive("rev"));
        _host.Start(network);
        Watch(ad);
        // Gives the payment game time to be posted before the posts are counted.
        _host.Run(0.5f);

        var sent = _transport.Sent;
        Assert.Equal(rows, sent.Length);
        Assert.All(Answers(sent), a => Assert.Equal(RequestOutcome.Success, a.Outcome));
        // The stored type is the row's own word for the ad, and sid ties the payment to the
        // current session. With rows at 0 both sides are empty.
        Assert.Equal(Enumerable.Repeat((ad, 0.01, Analytics.SESSION_ID), rows), RevenueRows());
        // The game lets go of its requests once answered.
        _host.Run(0.5f);
        Assert.Empty(MachineLearning.RequestsInFlight);
    }
}
