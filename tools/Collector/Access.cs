using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;

namespace Mintline.Collector;

/// <summary>What a path needs: nothing, the ingest key (what the game sends), or the admin key (everything else).</summary>
public enum AccessKind { Open, Ingest, Admin }

/// <summary>
/// Who may do what: the ingest and admin keys, the admin's login cookie, the refusal of cross-site
/// requests that store or change anything, and the per-address rate limit on ingest.
/// </summary>
public static class Access
{
    public const string KeyHeader = "X-Collector-Key";
    public const string KeyQuery = "key";
    public const string LoginCookie = "collector_admin";

    /// <summary>Logins per address and minute: enough for a person, too few to guess a key.</summary>
    public const int LoginAttemptsPerMinute = 10;

    /// <summary>Why a request was refused, for the request log.</summary>
    internal const string RefusalItem = "collector.refusal";

    private static readonly HashSet<string> IngestPaths = new(StringComparer.OrdinalIgnoreCase) { "/event", "/ml_revenue", "/ml_features" };
    private static readonly HashSet<string> OpenPaths = new(StringComparer.OrdinalIgnoreCase) { "/healthz", "/readyz", "/login", "/logout" };

    /// <summary>Anything not named as ingest or open needs the admin key, so a new page is never left open by mistake.</summary>
    public static AccessKind Classify(PathString path)
    {
        string p = path.Value is { Length: > 1 } v ? v.TrimEnd('/') : path.Value ?? "/";
        return IngestPaths.Contains(p) ? AccessKind.Ingest : OpenPaths.Contains(p) ? AccessKind.Open : AccessKind.Admin;
    }

    internal static void Refuse(HttpContext ctx, string reason) => ctx.Items[RefusalItem] = reason;

    /// <summary>A key kept as its hash, compared in constant time whatever the candidate's length.</summary>
    internal sealed class Secret
    {
        private readonly byte[] _hash;

        public Secret(string key)
        {
            _hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
            Bytes = Encoding.UTF8.GetBytes(key);
        }

        public byte[] Bytes { get; }

        public bool Matches(string? candidate)
            => candidate is not null && CryptographicOperations.FixedTimeEquals(_hash, SHA256.HashData(Encoding.UTF8.GetBytes(candidate)));

        public override string ToString() => "(key)";
    }

    /// <summary>
    /// The login cookie: an expiry and an HMAC of it under the admin key, so the key itself never leaves
    /// the server, a changed key ends every login, and nothing is kept per login.
    /// </summary>
    internal static string CookieFor(Secret admin, DateTimeOffset expires)
    {
        string exp = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return "v1." + exp + "." + Mac(admin, exp);
    }

    internal static bool CookieValid(Secret admin, string? cookie, DateTimeOffset now)
    {
        if (cookie is null) return false;
        var parts = cookie.Split('.');
        if (parts.Length != 3 || parts[0] != "v1" || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long exp)) return false;
        bool macOk = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Mac(admin, parts[1])), Encoding.ASCII.GetBytes(parts[2]));
        return macOk && exp > now.ToUnixTimeSeconds();
    }

    private static string Mac(Secret admin, string exp)
        => Convert.ToBase64String(HMACSHA256.HashData(admin.Bytes, Encoding.UTF8.GetBytes("collector-login:" + exp))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The key the game's client put in its URL, or a tool in the header.</summary>
    internal static bool IngestAllowed(HttpContext ctx, Secret key)
    {
        var q = ctx.Request.Query[KeyQuery];
        if (q.Count == 1) return key.Matches(q[0]);
        var h = ctx.Request.Headers[KeyHeader];
        return h.Count == 1 && key.Matches(h[0]);
    }

    internal static bool AdminAllowed(HttpContext ctx, Secret key, DateTimeOffset now)
    {
        var auth = ctx.Request.Headers.Authorization;
        if (auth.Count == 1 && auth[0] is { } a)
        {
            if (a.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return key.Matches(a[7..].Trim());
            if (a.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    string pair = Encoding.UTF8.GetString(Convert.FromBase64String(a[6..].Trim()));
                    int colon = pair.IndexOf(':');
                    return colon >= 0 && key.Matches(pair[(colon + 1)..]);
                }
                catch (FormatException)
                {
                    return false;
                }
            }
            return false;
        }
        return CookieValid(key, ctx.Request.Cookies[LoginCookie], now);
    }

    /// <summary>
    /// Refuses a request that a browser sent from another site to anything that stores or changes:
    /// the game's client sends no Origin, the collector's own pages send their own.
    /// </summary>
    internal static bool CrossSite(HttpRequest r)
    {
        if (HttpMethods.IsGet(r.Method) || HttpMethods.IsHead(r.Method) || HttpMethods.IsOptions(r.Method)) return false;
        if (r.Headers.Origin.Count > 0)
        {
            string own = r.Scheme + "://" + r.Host.Value;
            return !string.Equals(r.Headers.Origin.ToString(), own, StringComparison.OrdinalIgnoreCase);
        }
        string site = r.Headers["Sec-Fetch-Site"].ToString();
        return site.Length > 0 && site is not ("same-origin" or "none");
    }

    /// <summary>The middleware that applies origin, key and login rules, in that order.</summary>
    public static void Use(WebApplication app, CollectorOptions options)
    {
        var ingest = options.IngestKey is { } ik ? new Secret(ik) : null;
        var admin = options.AdminKey is { } ak ? new Secret(ak) : null;
        var clock = options.Clock;
        app.Use(async (HttpContext ctx, RequestDelegate next) =>
        {
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            ctx.Response.Headers.XFrameOptions = "DENY";
            if (CrossSite(ctx.Request))
            {
                Refuse(ctx, "a browser request from another site");
                await CollectorApp.Reason(StatusCodes.Status403Forbidden, "requests from other sites are refused").ExecuteAsync(ctx);
                return;
            }
            switch (Classify(ctx.Request.Path))
            {
                case AccessKind.Ingest when ingest is not null && !IngestAllowed(ctx, ingest):
                    Refuse(ctx, "no or wrong ingest key");
                    await CollectorApp.Reason(StatusCodes.Status401Unauthorized, $"send the ingest key as the query parameter \"{KeyQuery}\" or the header {KeyHeader}").ExecuteAsync(ctx);
                    return;
                case AccessKind.Admin when admin is not null && !AdminAllowed(ctx, admin, clock.GetUtcNow()):
                    Refuse(ctx, "no or wrong admin key");
                    ctx.Response.Headers.WWWAuthenticate = "Basic realm=\"Mintline collector\", charset=\"UTF-8\"";
                    await Results.Content(LoginPage("Sign in with the admin key.", 401), "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status401Unauthorized).ExecuteAsync(ctx);
                    return;
            }
            await next(ctx);
        });

        app.MapGet("/login", () => admin is null ? Results.Redirect("/") : Results.Content(LoginPage(null, 200), "text/html; charset=utf-8"));
        app.MapPost("/login", async (HttpContext ctx) =>
        {
            if (admin is null) return Results.Redirect("/", preserveMethod: false);
            string? key = ctx.Request.HasFormContentType ? (await ctx.Request.ReadFormAsync(ctx.RequestAborted))["key"].ToString() : null;
            if (!admin.Matches(key))
            {
                Refuse(ctx, "wrong admin key at the login");
                return Results.Content(LoginPage("That is not the admin key.", 401), "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status401Unauthorized);
            }
            var expires = clock.GetUtcNow() + options.LoginLifetime;
            ctx.Response.Cookies.Append(LoginCookie, CookieFor(admin, expires), new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = ctx.Request.IsHttps,
                Path = "/",
                MaxAge = options.LoginLifetime,
            });
            return Results.Redirect("/", preserveMethod: false);
        });
        app.MapPost("/logout", (HttpContext ctx) =>
        {
            ctx.Response.Cookies.Delete(LoginCookie, new CookieOptions { Path = "/", HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = ctx.Request.IsHttps });
            return Results.Redirect("/login", preserveMethod: false);
        });
    }

    private static string LoginPage(string? message, int status) => $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Mintline collector: sign in</title>
        <style>body{font:15px system-ui,sans-serif;display:grid;place-items:center;min-height:90vh;background:#f4f6fb;color:#1d2540}
        form{background:#fff;padding:24px 28px;border-radius:14px;box-shadow:0 6px 20px rgba(20,30,60,.08);display:grid;gap:10px;min-width:280px}
        input,button{font:inherit;padding:8px 10px;border-radius:8px;border:1px solid #cfd5e3}button{background:#22b07d;color:#fff;border:0}
        .msg{color:{{(status == 200 ? "#6b7490" : "#c0392b")}};margin:0}</style></head>
        <body><form method="post" action="/login">
        <h1 style="font-size:18px;margin:0">Mintline collector</h1>
        {{(message is null ? "" : $"<p class=\"msg\">{WebUtility.HtmlEncode(message)}</p>")}}
        <label for="key">Admin key</label>
        <input id="key" name="key" type="password" autocomplete="current-password" required autofocus>
        <button type="submit">Sign in</button>
        </form></body></html>
        """;

    /// <summary>The rate limiter's partition of an address: IPv4 as is, IPv6 by its /64 (one subscriber's network).</summary>
    internal static string Partition(IPAddress? ip)
    {
        if (ip is null) return "none";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        var b = ip.GetAddressBytes();
        Array.Clear(b, 8, 8);
        return new IPAddress(b) + "/64";
    }

    /// <summary>Ingest: a fixed window of requests per address; the login: a few attempts per minute; the rest unlimited.</summary>
    public static void AddRateLimits(IServiceCollection services, CollectorOptions options)
    {
        services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                var kind = Classify(ctx.Request.Path);
                string who = Partition(ctx.Connection.RemoteIpAddress);
                if (kind == AccessKind.Ingest)
                    return RateLimitPartition.GetFixedWindowLimiter("ingest " + who, _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = options.IngestRequestsPerWindow,
                        Window = options.IngestWindow,
                        QueueLimit = 0,
                    });
                if (HttpMethods.IsPost(ctx.Request.Method) && ctx.Request.Path.Equals("/login", StringComparison.OrdinalIgnoreCase))
                    return RateLimitPartition.GetFixedWindowLimiter("login " + who, _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = LoginAttemptsPerMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    });
                return RateLimitPartition.GetNoLimiter("");
            });
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, cancellationToken) =>
            {
                var ctx = context.HttpContext;
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retry))
                    ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                Refuse(ctx, "over the rate limit");
                await CollectorApp.Reason(StatusCodes.Status429TooManyRequests, "too many requests from this address: try again later").ExecuteAsync(ctx);
            };
        });
    }
}

/// <summary>One line per request at Debug (method, path, status, time); a warning for each refused one.</summary>
public static class RequestLog
{
    public const string Category = "Mintline.Collector.Requests";

    private const string PassedHostItem = "collector.host-ok";

    public static void Use(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(Category);
        app.Use(async (HttpContext ctx, RequestDelegate next) =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            await next(ctx);
            var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(start);
            string? refusal = ctx.Items[Access.RefusalItem] as string;
            if (refusal is null && ctx.Response.StatusCode == StatusCodes.Status400BadRequest && !ctx.Items.ContainsKey(PassedHostItem))
                refusal = "a host name that is not allowed";
            // The path only: the query can hold the ingest key.
            string path = Clean(ctx.Request.Path.Value);
            if (refusal is not null)
                log.LogWarning("refused {Method} {Path}: {Status}, {Reason}", ctx.Request.Method, path, ctx.Response.StatusCode, refusal);
            else if (log.IsEnabled(LogLevel.Debug))
                log.LogDebug("{Method} {Path} {Status} {ElapsedMs:0.0} ms", ctx.Request.Method, path, ctx.Response.StatusCode, elapsed.TotalMilliseconds);
        });
    }

    /// <summary>Placed after host filtering: a request that reaches it passed.</summary>
    public static void MarkHostPassed(WebApplication app)
        => app.Use((HttpContext ctx, RequestDelegate next) =>
        {
            ctx.Items[PassedHostItem] = true;
            return next(ctx);
        });

    private static string Clean(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "/";
        var s = new string(path.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return path.Length > 200 ? s + "..." : s;
    }

    /// <summary>
    /// The host's own request lines carry the query string, where the game puts its key: they stay at
    /// Warning whatever the configuration says.
    /// </summary>
    public static readonly string[] SilencedCategories =
    {
        "Microsoft.AspNetCore.Hosting.Diagnostics",
        "Microsoft.AspNetCore.Server.Kestrel.BadRequests",
    };
}
