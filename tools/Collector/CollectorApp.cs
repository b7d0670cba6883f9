using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Mintline.Collector;

/// <summary>How the collector is started.</summary>
public sealed record CollectorOptions
{
    public const int DefaultPort = 5080;

    /// <summary>0 lets the system choose a free port (tests).</summary>
    public int Port { get; init; } = DefaultPort;

    public string Database { get; init; } = DefaultDatabase;

    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    /// <summary>Framework log lines at or above this level reach the console.</summary>
    public LogLevel FrameworkLogLevel { get; init; } = LogLevel.Warning;

    public static string DefaultDatabase => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "Mintline", "collector", "events.db");
}

/// <summary>The collector service: ingest, the events API and the dashboard.</summary>
public static class CollectorApp
{
    /// <summary>Largest request body accepted; a batch of the game stays far below it.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    public const int DefaultLimit = 100;
    public const int MaxLimit = 10_000;

    /// <summary>Builds the service on <paramref name="store"/> (SQLite at the options' file by default).</summary>
    public static WebApplication Build(CollectorOptions options, IEventStore? store = null, Action<WebApplication>? beforeRoutes = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.FrameworkLogLevel);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Listen(options.Bind, options.Port);
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = MaxBodyBytes;
            f.MultipartBodyLengthLimit = MaxBodyBytes;
        });
        builder.Services.AddSingleton(store ?? new SqliteEventStore(options.Database));

        var app = builder.Build();
        beforeRoutes?.Invoke(app);
        app.MapPost("/event", Ingest);
        app.MapGet("/api/events", ListEvents);
        app.MapGet("/", (IEventStore s) => Results.Content(Dashboard.Render(s.Summary(), DateTimeOffset.UtcNow), "text/html; charset=utf-8"));
        return app;
    }

    /// <summary>The address the running service answers on, such as "http://127.0.0.1:5080".</summary>
    public static string Address(WebApplication app)
        => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    private static IResult Reason(int status, string reason) => Results.Text(reason + "\n", "text/plain; charset=utf-8", Encoding.UTF8, status);

    internal static async Task<IResult> Ingest(HttpContext context, IEventStore store)
    {
        var request = context.Request;
        if (request.ContentLength > MaxBodyBytes) return Reason(StatusCodes.Status413PayloadTooLarge, $"the body is over {MaxBodyBytes / (1024 * 1024)} MB");
        if (!request.HasFormContentType) return Reason(StatusCodes.Status400BadRequest, "the body is not a form: send application/x-www-form-urlencoded with the field \"datas\"");
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Reason(StatusCodes.Status413PayloadTooLarge, $"the body is over {MaxBodyBytes / (1024 * 1024)} MB");
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return Reason(StatusCodes.Status400BadRequest, "the form cannot be read: " + OneLine(e.Message));
        }
        if (!form.TryGetValue("datas", out var datas) || datas.Count == 0) return Reason(StatusCodes.Status400BadRequest, "the form has no field \"datas\"");
        var (events, error) = ParseBatch(datas[0] ?? "");
        if (error is not null) return Reason(StatusCodes.Status400BadRequest, error);
        int added = store.Add(events!);
        return Results.Json(new { stored = added, duplicates = events!.Count - added });
    }

    /// <summary>Reads a batch, or says in one line why it is refused (and then nothing of it is stored).</summary>
    internal static (List<IncomingEvent>? events, string? error) ParseBatch(string datas)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(datas);
        }
        catch (JsonException e)
        {
            return (null, "\"datas\" is not JSON: " + OneLine(e.Message));
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return (null, "\"datas\" is not a JSON array of events");
            var list = new List<IncomingEvent>(doc.RootElement.GetArrayLength());
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) return (null, $"element {i} is not a JSON object");
                var id = Text(e, "event_id");
                if (string.IsNullOrEmpty(id)) return (null, $"element {i} has no \"event_id\"");
                var type = Text(e, "type");
                if (string.IsNullOrEmpty(type)) return (null, $"element {i} has no \"type\"");
                list.Add(new IncomingEvent(id, type, Long(e, "time"), Text(e, "sid"), Text(e, "iid"), (int?)Long(e, "level_id"), e.GetRawText()));
                i++;
            }
            // The game sends its newest event first; stored oldest first, the rows keep the order it logged them in.
            list.Reverse();
            return (list, null);
        }
    }

    private static string? Text(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static long? Long(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return null;
        if (v.TryGetInt64(out long l)) return l;
        return v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) < 9e18 ? (long)d : null;
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ");

    internal static IResult ListEvents(HttpContext context, IEventStore store)
    {
        var q = context.Request.Query;
        int limit = DefaultLimit;
        if (q.TryGetValue("limit", out var l) && !string.IsNullOrEmpty(l))
        {
            if (!int.TryParse(l, NumberStyles.Integer, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MaxLimit)
                return Reason(StatusCodes.Status400BadRequest, $"limit must be a whole number from 1 to {MaxLimit}");
        }
        string? type = q.TryGetValue("type", out var t) && !string.IsNullOrEmpty(t) ? t.ToString() : null;
        string? sid = q.TryGetValue("sid", out var s) && !string.IsNullOrEmpty(s) ? s.ToString() : null;
        var rows = store.Recent(type, sid, limit);
        return Results.Text("[" + string.Join(",", rows) + "]", "application/json; charset=utf-8");
    }
}
