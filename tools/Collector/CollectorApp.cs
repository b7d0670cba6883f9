using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Logging.Console;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;

namespace Mintline.Collector;

/// <summary>How the collector is started.</summary>
public sealed record CollectorOptions
{
    public const int DefaultPort = 5080;

    /// <summary>0 lets the system choose a free port (tests).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>An SQLite file, or a PostgreSQL server as postgres://user@host:port/database or an Npgsql key=value string.</summary>
    public string Database { get; init; } = DefaultDatabase;

    /// <summary>Raw events counted more than this many days ago are deleted (the rollups stay); null keeps them all.</summary>
    public int? KeepDays { get; init; }

    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    /// <summary>The model server's rules; null: none, every prediction request gets an error.</summary>
    public string? ModelFile { get; init; } = DefaultModelFile;

    /// <summary>Framework log lines at or above this level reach the console (the configuration's Logging section can say otherwise).</summary>
    public LogLevel FrameworkLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Listen where the host's settings say (urls, ASPNETCORE_URLS, Kestrel:Endpoints) instead of on Bind and Port.</summary>
    public bool UseHostAddresses { get; init; }

    /// <summary>Needed by /event, /ml_revenue and /ml_features when set (query "key" or header X-Collector-Key).</summary>
    public string? IngestKey { get; init; }

    /// <summary>Needed by the dashboard, /api and every other page when set (Basic, Bearer or the login cookie).</summary>
    public string? AdminKey { get; init; }

    /// <summary>Host names answered; null: the loopback names when listening on loopback only, else any.</summary>
    public IReadOnlyList<string>? AllowedHosts { get; init; }

    /// <summary>Load balancers whose X-Forwarded-For and X-Forwarded-Proto are believed; none: the peer's address counts.</summary>
    public IReadOnlyList<IPAddress>? TrustedProxies { get; init; }

    /// <summary>
    /// Ingest requests one address may make per window. A game sends a batch every 3 seconds at most,
    /// but a carrier's NAT puts many players behind one address: the default allows some 300 of them.
    /// </summary>
    public int IngestRequestsPerWindow { get; init; } = 6000;

    public TimeSpan IngestWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Time a client has to send its request headers.</summary>
    public TimeSpan HeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Slowest body accepted after <see cref="BodyGrace"/>; 0: no minimum.</summary>
    public double MinBodyBytesPerSecond { get; init; } = 1024;

    public TimeSpan BodyGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the admin's login cookie lasts.</summary>
    public TimeSpan LoginLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>The clock of login expiry (tests use a manual one).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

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

    /// <summary>Largest part of a refused body or element kept in the quarantine.</summary>
    public const int QuarantineLimit = EventCheck.MaxQuarantineBytes;

    /// <summary>
    /// Builds the service on <paramref name="store"/> (by default the one the options' database names) with the
    /// model server's <paramref name="model"/> (by default read from the options' file; a bad file throws
    /// a <see cref="FormatException"/>), in the host <paramref name="builder"/> (by default one that reads
    /// no settings at all, see <see cref="CreateBuilder"/>). The host owns the store: it is opened here (a
    /// fault throws a <see cref="StoreOpenException"/>) and disposed when the host is. Listening beyond
    /// loopback without both keys throws a <see cref="StartupFault"/>.
    /// </summary>
    public static WebApplication Build(CollectorOptions options, IEventStore? store = null, Action<WebApplication>? beforeRoutes = null, ModelRules? model = null, WebApplicationBuilder? builder = null)
    {
        bool modelConfigured = model is not null ? !ReferenceEquals(model, ModelRules.Empty) : options.ModelFile is not null;
        model ??= options.ModelFile is null ? ModelRules.Empty : ModelRules.Load(options.ModelFile);
        if (builder is null)
        {
            // Embedded (tests, benchmarks): the options say everything, no file or variable adds to them.
            builder = CreateBuilder(Array.Empty<string>());
            builder.Configuration.Sources.Clear();
        }
        bool loopbackOnly = options.UseHostAddresses
            ? ListenAddresses.Configured(builder.Configuration).All(ListenAddresses.IsLoopback)
            : IPAddress.IsLoopback(options.Bind);
        if (!loopbackOnly)
        {
            var missing = new[] { ("IngestKey", options.IngestKey), ("AdminKey", options.AdminKey) }.Where(k => k.Item2 is null).Select(k => "Collector:" + k.Item1).ToList();
            if (missing.Count > 0)
                throw new StartupFault(StartupFault.Configuration, $"listening beyond this machine needs {string.Join(" and ", missing)}: without {(missing.Count == 1 ? "it" : "them")} anyone who reaches the port can {(options.AdminKey is null ? "read the dashboard and the events" : "send events")}");
        }

        builder.Logging.ClearProviders();
        builder.Logging.AddConsole();
        builder.Services.Configure<SimpleConsoleFormatterOptions>(o => o.SingleLine = true);
        // The slim host fixes the simple format in code; the configured one (json, systemd) wins here.
        var formatter = builder.Configuration["Logging:Console:FormatterName"];
        builder.Services.PostConfigure<ConsoleLoggerOptions>(o => o.FormatterName = string.IsNullOrEmpty(formatter) ? o.FormatterName : formatter);
        builder.Logging.SetMinimumLevel(options.FrameworkLogLevel);
        builder.Services.PostConfigure<LoggerFilterOptions>(f =>
        {
            // Added last, so they win over any configured level of these categories.
            foreach (var category in RequestLog.SilencedCategories)
                foreach (var provider in new string?[] { null, "Console", typeof(ConsoleLoggerProvider).FullName })
                    f.Rules.Add(new LoggerFilterRule(provider, category, LogLevel.Warning, null));
        });
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.RequestHeadersTimeout = options.HeadersTimeout;
            k.Limits.MinRequestBodyDataRate = options.MinBodyBytesPerSecond > 0 ? new MinDataRate(options.MinBodyBytesPerSecond, options.BodyGrace) : null;
            if (!options.UseHostAddresses) k.Listen(options.Bind, options.Port);
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = MaxBodyBytes;
            f.MultipartBodyLengthLimit = MaxBodyBytes;
        });
        IReadOnlyList<string>? hosts = options.AllowedHosts ?? (loopbackOnly ? LoopbackHosts(options, builder.Configuration) : null);
        if (hosts is not null) builder.Services.AddHostFiltering(h => h.AllowedHosts = hosts.ToList());
        if (options.TrustedProxies is { Count: > 0 } proxies)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(f =>
            {
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                f.ForwardLimit = 1;
                f.KnownIPNetworks.Clear();
                f.KnownProxies.Clear();
                foreach (var p in proxies) f.KnownProxies.Add(p);
            });
        }
        Access.AddRateLimits(builder.Services, options);
        // Registered by a factory, so that the container disposes it when the host stops.
        builder.Services.AddSingleton<IEventStore>(sp => store ?? EventStores.Open(options.Database, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Mintline.Collector.Store")));
        builder.Services.AddSingleton(sp => Health.ProbeFor(sp.GetRequiredService<IEventStore>()));
        builder.Services.AddSingleton(model);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        if (options.KeepDays is not null) builder.Services.AddHostedService<RetentionService>();

        var app = builder.Build();
        // Opened now, so that a store that cannot open stops the start with its cause.
        app.Services.GetRequiredService<IEventStore>();
        if (options.TrustedProxies is { Count: > 0 }) app.UseForwardedHeaders();
        RequestLog.Use(app);
        app.Use(CatchAll);
        if (hosts is not null) app.UseHostFiltering();
        RequestLog.MarkHostPassed(app);
        app.UseRateLimiter();
        Access.Use(app, options);
        Health.Map(app, app.Services.GetRequiredService<IReadinessProbe>(), model, modelConfigured);
        beforeRoutes?.Invoke(app);
        app.MapPost("/event", Ingest);
        app.MapGet("/api/events", EventsApi.List);
        app.MapGet("/api/export", EventsApi.Export);
        app.MapGet("/api/quarantine", ListQuarantine);
        app.MapPost("/ml_revenue", ModelServer.Revenue);
        app.MapPost("/ml_features", ModelServer.Features);
        Dashboard.MapDashboard(app);
        return app;
    }

    /// <summary>The names a browser on this machine uses for the collector; any other is a rebinding attempt.</summary>
    private static List<string> LoopbackHosts(CollectorOptions options, IConfiguration configuration)
    {
        var hosts = new List<string> { "localhost", "127.0.0.1", "[::1]" };
        if (options.UseHostAddresses) hosts.AddRange(ListenAddresses.Configured(configuration).Select(ListenAddresses.Host));
        else hosts.Add(options.Bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{options.Bind}]" : options.Bind.ToString());
        return hosts.Distinct(StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>
    /// The host with the standard configuration: appsettings.json and appsettings.{Environment}.json
    /// beside the binary (or in --contentRoot), environment variables, then <paramref name="hostArgs"/>
    /// (already in the host's form, see <see cref="CollectorSettings.Translate"/>).
    /// </summary>
    public static WebApplicationBuilder CreateBuilder(string[] hostArgs)
    {
        bool rootGiven = hostArgs.Any(a => a.StartsWith("--contentRoot", StringComparison.OrdinalIgnoreCase))
            || Environment.GetEnvironmentVariable("ASPNETCORE_CONTENTROOT") is { Length: > 0 }
            || Environment.GetEnvironmentVariable("DOTNET_CONTENTROOT") is { Length: > 0 };
        // Settings are read once at start: watching the files for changes would only cost a watcher.
        var args = hostArgs.Prepend("--hostBuilder:reloadConfigOnChange=false").ToArray();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = rootGiven ? null : AppContext.BaseDirectory });
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Under systemd: "ready" once listening, stop on SIGTERM, journal log levels; elsewhere nothing.
        builder.Services.AddSystemd();
        return builder;
    }

    /// <summary>The address the running service answers on, such as "http://127.0.0.1:5080".</summary>
    public static string Address(WebApplication app) => Addresses(app).First();

    /// <summary>Every address the running service answers on.</summary>
    public static IReadOnlyCollection<string> Addresses(WebApplication app)
        => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();

    internal static IResult Reason(int status, string reason) => Results.Text(reason + "\n", "text/plain; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// The last net: a fault no handler foresaw (the store failing, a bug) is logged and answered 503
    /// with one line, so a client keeps its events and tries again later, and no request gets a bare 500.
    /// </summary>
    private static async Task CatchAll(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Mintline.Collector").LogError(e, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
            if (context.Response.HasStarted) return;
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync($"the collector cannot handle this request now ({e.GetType().Name}); nothing of it was stored\n");
        }
    }

    internal static string? Sender(HttpContext context) => context.Connection.RemoteIpAddress?.ToString();

    internal static async Task<IResult> Ingest(HttpContext context, IEventStore store)
    {
        long received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var read = await ReadField(context, "datas");
        if (read.Value is null)
        {
            if (read.Status == StatusCodes.Status400BadRequest)
                await store.AddAsync(Array.Empty<IncomingEvent>(), new[] { QuarantineItem.Of(received, Sender(context), "/event", null, read.Reason!, read.Raw) with { RawBytes = context.Request.ContentLength ?? read.Raw.Length } });
            return Reason(read.Status, read.Reason!);
        }
        var (batch, error) = EventCheck.ParseBatch(read.Value, received, Sender(context));
        if (batch is null)
        {
            await store.AddAsync(Array.Empty<IncomingEvent>(), new[] { QuarantineItem.Of(received, Sender(context), "/event", null, error!, read.Value) });
            return Reason(StatusCodes.Status400BadRequest, error!);
        }
        // Written whatever the client does meanwhile: what is answered is what is stored.
        var result = await store.AddAsync(batch.Events, batch.Quarantined);
        return Results.Json(new
        {
            stored = result.Stored,
            duplicates = result.Duplicates,
            quarantined = result.Quarantined,
            rejected = batch.Quarantined.Select(q => new { index = q.Index, reason = q.Reason }),
        });
    }

    /// <summary>A field read from a form, or the status and one-line reason of a refused body with the start of its text.</summary>
    internal readonly record struct FormField(string? Value, int Status, string? Reason, byte[] Raw);

    /// <summary>The one form field the game sends, or the status and one-line reason of a body that is refused.</summary>
    internal static async Task<FormField> ReadField(HttpContext context, string field)
    {
        var request = context.Request;
        string tooLarge = $"the body is over {MaxBodyBytes / (1024 * 1024)} MB";
        if (request.ContentLength > MaxBodyBytes) return new(null, StatusCodes.Status413PayloadTooLarge, tooLarge, Array.Empty<byte>());
        // Kept so that the start of a body that cannot be read can be quarantined.
        request.EnableBuffering(QuarantineLimit, MaxBodyBytes + 1L);
        if (!request.HasFormContentType)
            return new(null, StatusCodes.Status400BadRequest, $"the body is not a form: send application/x-www-form-urlencoded with the field \"{field}\"", await Start(request));
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new(null, StatusCodes.Status413PayloadTooLarge, tooLarge, Array.Empty<byte>());
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or InvalidOperationException)
        {
            return new(null, StatusCodes.Status400BadRequest, "the form cannot be read: " + OneLine(e.Message), await Start(request));
        }
        if (!form.TryGetValue(field, out var value) || value.Count == 0)
            return new(null, StatusCodes.Status400BadRequest, $"the form has no field \"{field}\"", await Start(request));
        return new(value[0] ?? "", StatusCodes.Status200OK, null, Array.Empty<byte>());
    }

    // The first bytes of the body, for the quarantine.
    private static async Task<byte[]> Start(HttpRequest request)
    {
        try
        {
            request.Body.Position = 0;
            var buffer = new byte[QuarantineLimit];
            int n = 0, got;
            while (n < buffer.Length && (got = await request.Body.ReadAsync(buffer.AsMemory(n))) > 0) n += got;
            return buffer[..n];
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException or NotSupportedException)
        {
            return Array.Empty<byte>();
        }
    }

    /// <summary>A text member, or null when absent, of another kind or not valid Unicode.</summary>
    internal static string? Text(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    internal static long? Long(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return null;
        if (v.TryGetInt64(out long l)) return l;
        return v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) < 9e18 ? (long)d : null;
    }

    /// <summary>The query's "limit" (<see cref="DefaultLimit"/> when absent); null, or the answer refusing it.</summary>
    internal static IResult? Limit(IQueryCollection query, out int limit)
    {
        limit = DefaultLimit;
        if (query.TryGetValue("limit", out var l) && !string.IsNullOrEmpty(l)
            && (!int.TryParse(l, NumberStyles.Integer, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MaxLimit))
            return Reason(StatusCodes.Status400BadRequest, $"limit must be a whole number from 1 to {MaxLimit}");
        return null;
    }

    internal static string OneLine(string s) => s.ReplaceLineEndings(" ");

    internal static async Task<IResult> ListQuarantine(HttpContext context, IEventStore store)
    {
        if (Limit(context.Request.Query, out int limit) is { } refused) return refused;
        var q = await store.QuarantineAsync(limit, context.RequestAborted);
        return Results.Json(new
        {
            total = q.Total,
            reasons = q.Reasons.Select(r => new { reason = r.Reason, count = r.Count }),
            newest = q.Newest.Select(e => new { id = e.Id, received_ms = e.ReceivedMs, sender = e.Sender, endpoint = e.Endpoint, index = e.Index, reason = e.Reason, raw = e.Raw, raw_bytes = e.RawBytes }),
        });
    }
}
