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

    /// <summary>The model server's rules; null: none, every prediction request gets an error.</summary>
    public string? ModelFile { get; init; } = DefaultModelFile;

    /// <summary>Framework log lines at or above this level reach the console.</summary>
    public LogLevel FrameworkLogLevel { get; init; } = LogLevel.Warning;

    public static string DefaultDatabase => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "Mintline", "collector", "events.db");

    /// <summary>The rules shipped beside the collector.</summary>
    public static string DefaultModelFile => Path.Combine(AppContext.BaseDirectory, "model.json");
}

/// <summary>The collector service: ingest, the events API, the dashboard and the revenue experiments' model server.</summary>
public static class CollectorApp
{
    /// <summary>Largest request body accepted; a batch of the game stays far below it.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    public const int DefaultLimit = 100;
    public const int MaxLimit = 10_000;

    /// <summary>
    /// Builds the service on <paramref name="store"/> (SQLite at the options' file by default) with the
    /// model server's <paramref name="model"/> (by default read from the options' file; a bad file throws
    /// a <see cref="FormatException"/>).
    /// </summary>
    public static WebApplication Build(CollectorOptions options, IEventStore? store = null, Action<WebApplication>? beforeRoutes = null, ModelRules? model = null)
    {
        model ??= options.ModelFile is null ? ModelRules.Empty : ModelRules.Load(options.ModelFile);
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
        builder.Services.AddSingleton(model);

        var app = builder.Build();
        beforeRoutes?.Invoke(app);
        app.MapPost("/event", Ingest);
        app.MapGet("/api/events", ListEvents);
        app.MapPost("/ml_revenue", ModelServer.Revenue);
        app.MapPost("/ml_features", ModelServer.Features);
        Dashboard.MapDashboard(app);
        return app;
    }

    /// <summary>The address the running service answers on, such as "http://127.0.0.1:5080".</summary>
    public static string Address(WebApplication app)
        => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    internal static IResult Reason(int status, string reason) => Results.Text(reason + "\n", "text/plain; charset=utf-8", Encoding.UTF8, status);

    internal static async Task<IResult> Ingest(HttpContext context, IEventStore store)
    {
        var (datas, status, reason) = await ReadField(context, "datas");
        if (datas is null) return Reason(status, reason!);
        var (events, error) = ParseBatch(datas);
        if (error is not null) return Reason(StatusCodes.Status400BadRequest, error);
        int added = store.Add(events!);
        return Results.Json(new { stored = added, duplicates = events!.Count - added });
    }

    /// <summary>The one form field the game sends, or the status and one-line reason of a body that is refused.</summary>
    internal static async Task<(string? value, int status, string? reason)> ReadField(HttpContext context, string field)
    {
        var request = context.Request;
        string tooLarge = $"the body is over {MaxBodyBytes / (1024 * 1024)} MB";
        if (request.ContentLength > MaxBodyBytes) return (null, StatusCodes.Status413PayloadTooLarge, tooLarge);
        if (!request.HasFormContentType) return (null, StatusCodes.Status400BadRequest, $"the body is not a form: send application/x-www-form-urlencoded with the field \"{field}\"");
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, tooLarge);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return (null, StatusCodes.Status400BadRequest, "the form cannot be read: " + OneLine(e.Message));
        }
        if (!form.TryGetValue(field, out var value) || value.Count == 0) return (null, StatusCodes.Status400BadRequest, $"the form has no field \"{field}\"");
        return (value[0] ?? "", StatusCodes.Status200OK, null);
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

    internal static string? Text(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static long? Long(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return null;
        if (v.TryGetInt64(out long l)) return l;
        return v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) < 9e18 ? (long)d : null;
    }

    internal static string OneLine(string s) => s.ReplaceLineEndings(" ");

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
