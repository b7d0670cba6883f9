using Microsoft.Data.Sqlite;

namespace Mintline.Collector;

/// <summary>A store that can say, cheaply, whether it answers: what a load balancer's readiness probe asks.</summary>
public interface IReadinessProbe
{
    /// <summary>True when the store answers a trivial query; false (never an exception) when it does not.</summary>
    Task<bool> PingAsync(CancellationToken cancellationToken);
}

/// <summary>
/// The SQLite store's probe: a fresh connection (not pooled, so a file that has gone is noticed) that
/// must find the existing database and read its catalogue.
/// </summary>
public sealed class SqliteReadinessProbe : IReadinessProbe
{
    private readonly string _connectionString;

    public SqliteReadinessProbe(string path)
        => _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();

    public async Task<bool> PingAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var c = new SqliteConnection(_connectionString);
            await c.OpenAsync(cancellationToken);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM sqlite_master;";
            await cmd.ExecuteScalarAsync(cancellationToken);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or OperationCanceledException)
        {
            return false;
        }
    }
}

/// <summary>/healthz (the process answers) and /readyz (the store answers, the model is loaded), open to any caller.</summary>
public static class Health
{
    /// <summary>A probe slower than this counts as not answering.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The probe for <paramref name="store"/>: its own if it has one, else a file check for SQLite, else a read of one event.</summary>
    public static IReadinessProbe ProbeFor(IEventStore store) => store switch
    {
        IReadinessProbe p => p,
        SqliteEventStore s => new SqliteReadinessProbe(s.FilePath),
        _ => new ReadProbe(store),
    };

    private sealed class ReadProbe(IEventStore store) : IReadinessProbe
    {
        public async Task<bool> PingAsync(CancellationToken cancellationToken)
        {
            try
            {
                await Task.Run(() => store.Recent(null, null, 1), cancellationToken);
                return true;
            }
            catch (Exception)
            {
                return false;
            }
        }
    }

    public static void Map(WebApplication app, IReadinessProbe probe, ModelRules model, bool modelConfigured)
    {
        app.MapGet("/healthz", (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Json(new { status = "up" });
        });
        app.MapGet("/readyz", async (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
            timeout.CancelAfter(ProbeTimeout);
            bool database = await probe.PingAsync(timeout.Token);
            return Results.Json(new
            {
                status = database ? "ready" : "unavailable",
                database = database ? "ok" : "unavailable",
                model = modelConfigured ? $"loaded ({model.Experiments.Count} experiments)" : "none",
            }, statusCode: database ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
    }
}
