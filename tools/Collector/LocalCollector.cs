using System.Net;

namespace Mintline.Collector;

/// <summary>
/// A collector running in this process on a loopback port (the system's choice by default), for
/// tests and benchmarks that need the real service.
/// </summary>
public sealed class LocalCollector : IDisposable
{
    private readonly WebApplication _app;

    private LocalCollector(WebApplication app, SqliteEventStore store)
    {
        _app = app;
        Store = store;
        Address = CollectorApp.Address(app);
    }

    /// <summary>The service's root address, such as "http://127.0.0.1:41234".</summary>
    public string Address { get; }

    /// <summary>The address the game sends its batches to.</summary>
    public string EventUrl => Address + "/event";

    public SqliteEventStore Store { get; }

    /// <summary>The model server's addresses (the game's --model-server is <see cref="Address"/>).</summary>
    public string RevenueUrl => Address + "/ml_revenue";

    public string FeaturesUrl => Address + "/ml_features";

    /// <summary>
    /// Starts a collector; its model server answers by <paramref name="model"/> (none: every prediction
    /// is an error). Other settings (keys, limits) come from <paramref name="options"/>; by default the
    /// rate limiter runs but never refuses, since load tests come from one address.
    /// </summary>
    public static LocalCollector Start(string database, int port = 0, Action<WebApplication>? beforeRoutes = null, ModelRules? model = null, CollectorOptions? options = null)
    {
        var store = new SqliteEventStore(database);
        options = (options ?? new CollectorOptions { IngestRequestsPerWindow = int.MaxValue }) with { Port = port, Database = database, Bind = IPAddress.Loopback };
        var app = CollectorApp.Build(options, store, beforeRoutes, model ?? ModelRules.Empty);
        app.Start();
        return new LocalCollector(app, store);
    }

    public void Dispose()
    {
        _app.StopAsync().Wait(TimeSpan.FromSeconds(5));
        ((IDisposable)_app).Dispose();
        Store.Dispose();
    }
}
