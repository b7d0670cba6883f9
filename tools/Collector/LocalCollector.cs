using System.Net;

namespace Mintline.Collector;

/// <summary>
/// A collector running in this process on a loopback port (the system's choice by default), for
/// tests and benchmarks that need the real service.
/// </summary>
public sealed class LocalCollector : IDisposable
{
    private readonly WebApplication _app;

    private LocalCollector(WebApplication app)
    {
        _app = app;
        Events = app.Services.GetRequiredService<IEventStore>();
        Address = CollectorApp.Address(app);
    }

    /// <summary>The service's root address, such as "http://127.0.0.1:41234".</summary>
    public string Address { get; }

    /// <summary>The address the game sends its batches to.</summary>
    public string EventUrl => Address + "/event";

    /// <summary>The host's services.</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>The store the host opened (and disposes).</summary>
    public IEventStore Events { get; }

    /// <summary>The store, when it is an SQLite file.</summary>
    public SqliteEventStore Store => (SqliteEventStore)Events;

    /// <summary>The model server's addresses (the game's --model-server is <see cref="Address"/>).</summary>
    public string RevenueUrl => Address + "/ml_revenue";

    public string FeaturesUrl => Address + "/ml_features";

    /// <summary>
    /// Starts a collector on <paramref name="database"/> (an SQLite file or a PostgreSQL connection); its
    /// model server answers by <paramref name="model"/> (none: every prediction is an error). Other
    /// settings (keys, limits) come from <paramref name="options"/>; by default the rate limiter runs but
    /// never refuses, since load tests come from one address.
    /// </summary>
    public static LocalCollector Start(string database, int port = 0, Action<WebApplication>? beforeRoutes = null, ModelRules? model = null, CollectorOptions? options = null, int? keepDays = null)
    {
        options = (options ?? new CollectorOptions { IngestRequestsPerWindow = int.MaxValue }) with { Port = port, Database = database, Bind = IPAddress.Loopback };
        if (keepDays is not null) options = options with { KeepDays = keepDays };
        var app = CollectorApp.Build(options, null, beforeRoutes, model ?? ModelRules.Empty);
        app.Start();
        return new LocalCollector(app);
    }

    /// <summary>Stops as the host does on a signal: requests finish, then the host disposes the store.</summary>
    public void Dispose()
    {
        _app.StopAsync().Wait(TimeSpan.FromSeconds(5));
        ((IDisposable)_app).Dispose();
    }
}
