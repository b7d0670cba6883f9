/*
 * Starts a collector and checks over HTTP who gets in and what a refusal leaves behind. The first
 * class covers keys, the login cookie, the attempt limit and cross-site requests, with both keys
 * set and a clock the test moves by hand. The second sends different Host headers to a collector
 * without keys, and the third checks that building one for a wider address fails unless both keys
 * are given. Tests share no state, because xUnit makes a new instance for each case, with its own
 * directory and database.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Mintline.Collector.Tests;

/// <summary>Keys, the login, host names and origins on a real Kestrel on loopback.</summary>
public sealed class AccessTests : IDisposable
{
    /// <summary>
    /// The two keys differ, so a test can offer one where the other is needed and expect a refusal.
    /// </summary>
    private const string IngestKey = "ingest-0123456789abcdef";
    private const string AdminKey = "admin-fedcba9876543210";

    private readonly TempDir _dir = new();
    private readonly ManualClock _clock = new();
    private readonly Running _collector;
    private readonly HttpClient _http = Http.Client();

    /// <summary>
    /// Runs before each theory row as well, so the store starts empty and the exact counts of 0 or
    /// 1 below hold.
    /// </summary>
    public AccessTests() => _collector = Running.Start(new CollectorOptions { Database = _dir["events.db"], IngestKey = IngestKey, AdminKey = AdminKey, Clock = _clock });

    /// <summary>
    /// The collector stops before its directory goes, since its database file lives there.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _collector.Dispose();
        _dir.Dispose();
    }

    private string Url(string path) => _collector.Address + path;

    /// <summary>
    /// The ml rows post the same body as the /event rows. With the right key they expect 400
    /// instead of 401, which shows that the key was accepted and the request was refused for
    /// another reason.
    /// </summary>
    [Theory]
    [InlineData("/event", "none", HttpStatusCode.Unauthorized)]
    [InlineData("/event", "query wrong", HttpStatusCode.Unauthorized)]
    [InlineData("/event", "query right", HttpStatusCode.OK)]
    [InlineData("/event", "header wrong", HttpStatusCode.Unauthorized)]
    [InlineData("/event", "header right", HttpStatusCode.OK)]
    [InlineData("/event", "query admin", HttpStatusCode.Unauthorized)]
    [InlineData("/event", "query right-prefix", HttpStatusCode.Unauthorized)]
    [InlineData("/ml_revenue", "none", HttpStatusCode.Unauthorized)]
    [InlineData("/ml_revenue", "query right", HttpStatusCode.BadRequest)]
    [InlineData("/ml_features", "header wrong", HttpStatusCode.Unauthorized)]
    [InlineData("/ml_features", "header right", HttpStatusCode.BadRequest)]
    public async Task Ingest_needs_the_ingest_key_in_the_query_or_the_header(string path, string how, HttpStatusCode expected)
    {
        // The second word of the row picks the key; "none" has no second word and gives null. The
        // wrong key has the right length and differs in its last character, and the prefix lacks
        // that character, so a check of the length or the beginning alone would not pass these
        // rows.
        string? key = how.Split(' ').ElementAtOrDefault(1) switch
        {
            "right" => IngestKey,
            "wrong" => "ingest-0123456789abcdeX",
            "admin" => AdminKey,
            "right-prefix" => IngestKey[..^1],
            _ => null,
        };
        // Rows starting with "query" all name a key, so it is not null here.
        string url = Url(path) + (how.StartsWith("query", StringComparison.Ordinal) ? "?key=" + Uri.EscapeDataString(key!) : "");
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = Http.Batch("e1") };
        if (how.StartsWith("header", StringComparison.Ordinal)) request.Headers.Add(Access.KeyHeader, key);
        Assert.Equal(expected, await _http.Status(request));
        // Asks the store directly, which needs no admin key and also shows events that a refused
        // request might have left.
        var stored = _collector.App.Services.GetService(typeof(IEventStore)) as IEventStore;
        Assert.Equal(path == "/event" && expected == HttpStatusCode.OK ? 1 : 0, stored!.Recent(null, null, 10).Count);
    }

    /// <summary>
    /// Each row is tried on all the paths below. The user name in Basic does not matter, as the "x"
    /// row shows, while the right admin key in the query is refused.
    /// </summary>
    [Theory]
    [InlineData("none", HttpStatusCode.Unauthorized)]
    [InlineData("basic right", HttpStatusCode.OK)]
    [InlineData("basic right-other-user", HttpStatusCode.OK)]
    [InlineData("basic wrong", HttpStatusCode.Unauthorized)]
    [InlineData("basic garbage", HttpStatusCode.Unauthorized)]
    [InlineData("bearer right", HttpStatusCode.OK)]
    [InlineData("bearer wrong", HttpStatusCode.Unauthorized)]
    [InlineData("bearer ingest", HttpStatusCode.Unauthorized)]
    [InlineData("query right", HttpStatusCode.Unauthorized)]
    [InlineData("cookie forged", HttpStatusCode.Unauthorized)]
    public async Task The_dashboard_and_the_api_need_the_admin_key_by_basic_or_bearer(string how, HttpStatusCode expected)
    {
        foreach (var path in new[] { "/", "/api/summary", "/api/summary.csv?panel=types", "/api/events", "/api/export", "/api/quarantine", "/api/nothing", "/anything" })
        {
            // One path already has a query, so the key joins it with "&" there and with "?"
            // elsewhere.
            string url = Url(path) + (how == "query right" ? (path.Contains('?') ? "&" : "?") + "key=" + AdminKey : "");
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            // "none" and "query right" match no case and so send no credentials in a header.
            switch (how)
            {
                case "basic right": request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("admin:" + AdminKey))); break;
                case "basic right-other-user": request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("x:" + AdminKey))); break;
                case "basic wrong": request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("admin:" + IngestKey))); break;
                // "%%%" is not base64; adding it without validation sends the text unchanged, so
                // the server has to cope with it.
                case "basic garbage": request.Headers.TryAddWithoutValidation("Authorization", "Basic %%%"); break;
                case "bearer right": request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminKey); break;
                case "bearer wrong": request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AdminKey + "x"); break;
                case "bearer ingest": request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", IngestKey); break;
                // Uses the real cookie name with a made-up value, so the refusal must come from
                // checking the value.
                case "cookie forged": request.Headers.Add("Cookie", $"{Access.LoginCookie}=v1.99999999999.AAAA"); break;
            }
            using var response = await _http.SendAsync(request);
            // A page nobody mapped is still refused first, so the refusal says nothing about what exists.
            var status = expected == HttpStatusCode.OK && path is "/api/nothing" or "/anything" ? HttpStatusCode.NotFound : expected;
            // With "bearer right", /api/events expects 200 and /api/nothing 404; with "bearer
            // wrong" both expect 401.
            Assert.Equal(status, response.StatusCode);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // The Basic challenge is what makes a browser ask for a name and password.
                Assert.StartsWith("Basic", response.Headers.WwwAuthenticate.ToString());
                Assert.DoesNotContain(AdminKey, await response.Content.ReadAsStringAsync());
            }
        }
    }

    [Fact]
    public async Task The_login_form_sets_an_http_only_strict_cookie_that_opens_the_dashboard_until_it_expires()
    {
        var form = await _http.GetStringAsync(Url("/login"));
        Assert.Contains("type=\"password\"", form);

        // The ingest key is valid elsewhere but must not open a login or yield a cookie.
        using var wrong = await _http.PostAsync(Url("/login"), new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = IngestKey }));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.False(wrong.Headers.Contains("Set-Cookie"));

        using var right = await _http.PostAsync(Url("/login"), new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = AdminKey }));
        // Needs a client that does not follow redirects; otherwise the response would be that of
        // the target page and the cookie header would be lost.
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        string setCookie = right.Headers.GetValues("Set-Cookie").Single();
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(AdminKey, setCookie);
        // Keeps the name=value part; the attributes after the first semicolon do not belong in a
        // request's Cookie header.
        string cookie = setCookie.Split(';')[0];

        // Builds a new request for each call, because HttpClient refuses to send the same message
        // twice.
        async Task<HttpStatusCode> Dashboard()
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Url("/"));
            request.Headers.Add("Cookie", cookie);
            return await _http.Status(request);
        }
        Assert.Equal(HttpStatusCode.OK, await Dashboard());
        // The options are built afresh for their default lifetime, which the collector under test
        // also uses. The clock goes to one minute before expiry, then two minutes on to one minute
        // after it. The successful request in between does not prolong the cookie.
        _clock.Advance(new CollectorOptions().LoginLifetime - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, await Dashboard());
        _clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Unauthorized, await Dashboard());
    }

    [Fact]
    public async Task Guessing_the_admin_key_at_the_login_is_stopped_after_a_few_attempts_a_minute()
    {
        HttpContent Login(string key) => new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = key });
        // Uses up exactly the allowed number of attempts; each is still answered as a wrong key,
        // not as one too many.
        for (int i = 0; i < Access.LoginAttemptsPerMinute; i++)
        {
            using var guess = await _http.PostAsync(Url("/login"), Login("guess-" + i + "-0123456789"));
            Assert.Equal(HttpStatusCode.Unauthorized, guess.StatusCode);
        }
        // The next attempt carries the right key and is refused all the same, so a guesser cannot
        // learn from the answer that the key was found.
        using var right = await _http.PostAsync(Url("/login"), Login(AdminKey));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
        Assert.True(right.Headers.Contains("Retry-After"));
        Assert.False(right.Headers.Contains("Set-Cookie"));
    }

    /// <summary>
    /// The collector has both keys set, yet these two probes must work for a monitor that knows
    /// neither.
    /// </summary>
    [Fact]
    public async Task Health_and_readiness_answer_without_a_key()
    {
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(Url("/healthz"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(Url("/readyz"))).StatusCode);
    }

    [Theory]
    [InlineData("POST", "/event", "http://evil.example", null, HttpStatusCode.Forbidden)]
    [InlineData("POST", "/event", "null", null, HttpStatusCode.Forbidden)]
    [InlineData("POST", "/event", null, "cross-site", HttpStatusCode.Forbidden)]
    [InlineData("POST", "/event", "own", "same-origin", HttpStatusCode.OK)]
    [InlineData("POST", "/event", null, null, HttpStatusCode.OK)]
    [InlineData("POST", "/ml_revenue", "http://evil.example", null, HttpStatusCode.Forbidden)]
    [InlineData("POST", "/login", "http://evil.example", null, HttpStatusCode.Forbidden)]
    [InlineData("POST", "/logout", "http://127.0.0.1.evil.example", null, HttpStatusCode.Forbidden)]
    [InlineData("GET", "/healthz", "http://evil.example", "cross-site", HttpStatusCode.OK)]
    public async Task A_browser_request_from_another_site_is_refused_where_it_would_store_or_change_anything(string method, string path, string? origin, string? fetchSite, HttpStatusCode expected)
    {
        // The /event rows carry a valid key, so a 403 there is due to the origin. /ml_revenue gets
        // none and still expects 403, not 401, so the origin is judged before the key.
        using var request = new HttpRequestMessage(new HttpMethod(method), Url(path) + (path == "/event" ? "?key=" + IngestKey : ""));
        if (method == "POST") request.Content = Http.Batch("o1");
        if (origin is not null) request.Headers.Add("Origin", origin == "own" ? _collector.Address : origin);
        if (fetchSite is not null) request.Headers.Add("Sec-Fetch-Site", fetchSite);
        Assert.Equal(expected, await _http.Status(request));
        var stored = (IEventStore)_collector.App.Services.GetService(typeof(IEventStore))!;
        // A refused request must leave nothing stored, even though its key was right.
        Assert.Equal(path == "/event" && expected == HttpStatusCode.OK ? 1 : 0, stored.Recent(null, null, 10).Count);
    }
}

/// <summary>Host names: loopback names only on loopback, unless AllowedHosts says otherwise.</summary>
public sealed class HostFilterTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HttpClient _http = Http.Client();

    public void Dispose()
    {
        _http.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The last row shows that a configured list replaces the loopback names instead of adding to
    /// them. "localhost.evil.example" guards against matching by prefix.
    /// </summary>
    [Theory]
    [InlineData(null, "127.0.0.1", HttpStatusCode.OK)]
    [InlineData(null, "localhost", HttpStatusCode.OK)]
    [InlineData(null, "[::1]", HttpStatusCode.OK)]
    [InlineData(null, "evil.example", HttpStatusCode.BadRequest)]
    [InlineData(null, "localhost.evil.example", HttpStatusCode.BadRequest)]
    [InlineData("collector.studio.test", "collector.studio.test", HttpStatusCode.OK)]
    [InlineData("collector.studio.test", "127.0.0.1", HttpStatusCode.BadRequest)]
    public async Task Only_loopback_host_names_are_answered_on_loopback_unless_allowed_hosts_names_others(string? allowed, string host, HttpStatusCode expected)
    {
        // With no keys set, /api/events answers on loopback without a login, so the host name
        // alone decides the outcome.
        using var collector = Running.Start(new CollectorOptions { Database = _dir["events.db"], AllowedHosts = allowed is null ? null : new[] { allowed } });
        int port = new Uri(collector.Address).Port;
        // The health path is included to show that it is not exempt from the host check.
        foreach (var path in new[] { "/api/events", "/healthz" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, collector.Address + path);
            // Changes the header alone; the connection still goes to the collector's address, so
            // the names need not resolve.
            request.Headers.Host = $"{host}:{port}";
            Assert.Equal(expected, await _http.Status(request));
        }
    }
}

/// <summary>Listening beyond loopback needs both keys; the collector says which is missing.</summary>
public sealed class OffLoopbackTests : IDisposable
{
    private const string Key = "0123456789abcdef-1";
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The colon right after a key's name pins the message to that one missing key; with both
    /// missing, the two are joined by "and".
    /// </summary>
    [Theory]
    [InlineData(false, false, "needs Collector:IngestKey and Collector:AdminKey")]
    [InlineData(true, false, "needs Collector:AdminKey:")]
    [InlineData(false, true, "needs Collector:IngestKey:")]
    [InlineData(true, true, null)]
    public void Listening_beyond_loopback_without_both_keys_is_refused_before_anything_opens(bool ingest, bool admin, string? says)
    {
        // The admin key is the ingest key plus "2", so the two differ and a single search for Key
        // in the message covers both.
        var options = new CollectorOptions { Database = _dir["events.db"], Bind = IPAddress.Any, Port = 0, IngestKey = ingest ? Key : null, AdminKey = admin ? Key + "2" : null };
        if (says is null)
        {
            // Built, not started: nothing listens beyond this machine during tests.
            using var app = CollectorApp.Build(options, model: ModelRules.Empty);
            return;
        }
        // Build itself must throw, before anything is started.
        var fault = Assert.Throws<StartupFault>(() => CollectorApp.Build(options, model: ModelRules.Empty));
        Assert.Equal(StartupFault.Configuration, fault.ExitCode);
        Assert.Contains(says, fault.Message);
        Assert.DoesNotContain(Key, fault.Message);
        // No database file may exist, so the refusal comes before storage is opened.
        Assert.False(File.Exists(options.Database));
    }
}
