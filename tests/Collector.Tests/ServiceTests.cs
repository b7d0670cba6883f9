/*
 * Starts a collector for each test on a database in that test's own temporary folder, sends it
 * real network requests and asserts on what comes back. xUnit makes a new instance of the class
 * for every test case, so the folder and the HTTP client are never shared between cases. A
 * collector is a using local of the test method, so it is gone before Dispose closes the client
 * and removes the folder. The log test runs the collector as a process, because it needs
 * everything written to both output streams. The proxy class at the end repeats the rate limit
 * test with forwarded addresses.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;

namespace Mintline.Collector.Tests;

/// <summary>Health, readiness, limits, TLS and logs of the collector as a service.</summary>
public sealed class ServiceTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HttpClient _http = Http.Client();

    public void Dispose()
    {
        // By now the test method has returned and disposed its collector, so nothing it started
        // still uses the database when the folder goes.
        _http.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task Readiness_fails_while_the_database_is_unavailable_and_health_does_not()
    {
        // The database gets a folder of its own, so that renaming this one folder takes away the
        // file together with anything SQLite keeps beside it.
        string folder = Directory.CreateDirectory(_dir["data"]).FullName;
        using var collector = Running.Start(new CollectorOptions { Database = Path.Combine(folder, "events.db") });
        // Parses the body whatever the status is, so a 503 has to carry a JSON object just as a
        // 200 does.
        async Task<(HttpStatusCode, JsonObject)> Get(string path)
        {
            using var r = await _http.GetAsync(collector.Address + path);
            return (r.StatusCode, JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject());
        }

        Assert.Equal(HttpStatusCode.OK, (await Get("/healthz")).Item1);
        var (status, ready) = await Get("/readyz");
        Assert.Equal((HttpStatusCode.OK, "ok"), (status, ready["database"]!.ToString()));

        // The volume goes away under the running collector.
        Directory.Move(folder, _dir["moved"]);
        (status, ready) = await Get("/readyz");
        // On Unix an open file handle survives a rename of its folder, so a probe that only reused
        // an open connection could still succeed. The 503 asks for one that notices the path is
        // gone.
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "unavailable"), (status, ready["database"]!.ToString()));
        Assert.Equal(HttpStatusCode.OK, (await Get("/healthz")).Item1);

        // The same collector has to become ready again by itself once the path is back, without a
        // restart.
        Directory.Move(_dir["moved"], folder);
        Assert.Equal(HttpStatusCode.OK, (await Get("/readyz")).Item1);
    }

    [Fact]
    public async Task Ingest_over_the_limit_of_an_address_gets_429_with_retry_after_and_other_addresses_and_pages_go_on()
    {
        // With a window of one hour the allowance of 3 cannot refill while the test runs, however
        // slow the machine is.
        using var collector = Running.Start(new CollectorOptions { Database = _dir["events.db"], IngestRequestsPerWindow = 3, IngestWindow = TimeSpan.FromHours(1) });
        for (int i = 0; i < 3; i++)
        {
            using var ok = await _http.PostAsync(collector.Address + "/event", Http.Batch("r" + i));
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }
        // The fourth request goes to another ingest path than the first three, so the refusal also
        // shows that both paths draw on one allowance.
        using var refused = await _http.PostAsync(collector.Address + "/ml_features", Http.Batch("r9"));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Single fails if the header is repeated, and int.Parse accepts only the form in seconds,
        // not the HTTP date that Retry-After may also hold.
        int retry = int.Parse(refused.Headers.GetValues("Retry-After").Single());
        // The upper bound is the one-hour window in seconds. Zero is ruled out because it would
        // invite the client to retry at once.
        Assert.InRange(retry, 1, 3600);
        // These come from the address that was just refused, so reading pages and the readiness
        // probe must stay outside the ingest count.
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(collector.Address + "/api/events")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(collector.Address + "/readyz")).StatusCode);

        // Another address of this machine has its own allowance.
        using var other = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                // The stream owns the socket, so the socket closes when the HTTP client drops the
                // connection.
                return new NetworkStream(socket, ownsSocket: true);
            },
        });
        using var fromOther = await other.PostAsync(collector.Address + "/event", Http.Batch("o1"));
        Assert.Equal(HttpStatusCode.OK, fromOther.StatusCode);
    }

    /// <summary>
    /// The first pair shares its first four groups, 2001:db8:1:2, which are 64 bits, and so counts
    /// as one although the rest differs. The second pair differs in the fourth group. An IPv4
    /// address written in IPv6 form must fall together with the plain one, or a client would get
    /// two allowances, while plain IPv4 addresses are told apart to the last byte.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3", true)]
    [InlineData("10.1.2.3", "10.1.2.4", false)]
    public void An_IPv6_subscriber_counts_as_one_address_by_its_64_bit_prefix(string a, string b, bool same)
        => Assert.Equal(same, Access.Partition(IPAddress.Parse(a)) == Access.Partition(IPAddress.Parse(b)));

    [Theory]
    [InlineData("headers")]
    [InlineData("body")]
    public async Task A_client_that_stalls_in_its_headers_or_its_body_is_cut_off(string stall)
    {
        // The one-second header timeout ends the "headers" case. The "body" case is ended by the
        // minimum rate: after the two seconds of grace, 9 bytes received are far below 1000 per
        // second.
        using var collector = Running.Start(new CollectorOptions
        {
            Database = _dir["events.db"],
            HeadersTimeout = TimeSpan.FromSeconds(1),
            MinBodyBytesPerSecond = 1000,
            BodyGrace = TimeSpan.FromSeconds(2),
        });
        var uri = new Uri(collector.Address);
        // A raw socket is used because HttpClient would complete the request, and the test needs
        // one that stops halfway.
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        // The first text lacks the empty line that ends the headers, so the server keeps waiting
        // for more of them. The second ends its headers, announces 100000 bytes and sends only the
        // 9 of "datas=%5B".
        string start = stall == "headers"
            ? "POST /event HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n"
            : "POST /event HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 100000\r\n\r\ndatas=%5B";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(start));
        // The server's own timeout answers; this bound only keeps a broken build from hanging the run.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var buffer = new byte[4096];
        var answer = new StringBuilder();
        try
        {
            // A read of 0 bytes means that the server closed the connection, which ends the loop.
            // Whatever it sent before closing is kept for the last assertion.
            int n;
            while ((n = await stream.ReadAsync(buffer, bound.Token)) > 0) answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        catch (IOException)
        {
            // Reset by the server: cut off as well.
        }
        Assert.False(bound.IsCancellationRequested, "the server never cut the stalled request off");
        // An error answer and a close without any answer both pass; only a success for the
        // unfinished request is wrong.
        Assert.DoesNotContain("200 OK", answer.ToString());
    }

    [Fact]
    public async Task It_serves_https_with_the_certificate_named_in_kestrels_settings()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=collector.test", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        // Kestrel refuses a certificate whose extended key usages leave out server authentication,
        // the usage this identifier names.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        // Starting the validity a day back keeps a small clock difference from making the
        // certificate not yet valid.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        File.WriteAllText(_dir["cert.pem"], certificate.ExportCertificatePem());
        // The certificate's PEM holds only the public part, so the private key goes into a second
        // file, which KeyPath names below.
        File.WriteAllText(_dir["key.pem"], key.ExportPkcs8PrivateKeyPem());

        using var collector = Running.FromArgs(
            "--contentRoot", _dir.Path, "--db", _dir["events.db"], "--model=",
            "--urls", "https://127.0.0.1:0",
            "--Kestrel:Certificates:Default:Path", _dir["cert.pem"],
            "--Kestrel:Certificates:Default:KeyPath", _dir["key.pem"]);
        Assert.StartsWith("https://127.0.0.1:", collector.Address);

        string? seen = null;
        // No system store trusts this self-signed certificate, so the callback accepts exactly
        // this one by its hash. It also notes the hash in seen.
        using var https = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => (seen = cert?.GetCertHashString()) == certificate.GetCertHashString() },
        });
        using var response = await https.PostAsync(collector.Address + "/event", Http.Batch("tls1"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A null here would mean that the callback never ran, so this shows that a TLS handshake
        // took place and with which certificate.
        Assert.Equal(certificate.GetCertHashString(), seen);
        Assert.Equal("ready", (await https.GetFromJsonAsync<JsonObject>(collector.Address + "/readyz"))!["status"]!.ToString());
    }

    [Fact]
    public async Task Requests_are_logged_at_debug_as_json_and_refusals_as_warnings_without_keys_payloads_or_device_ids()
    {
        // Long, distinctive values, so that finding one in the output cannot be a coincidence.
        const string ingest = "ingest-key-0123456789", admin = "admin-key-9876543210", udid = "udid-4f1c-77aa", marker = "payload-marker-31337";
        using var collector = await CollectorProcess.Start(new[]
        {
            "--contentRoot", _dir.Path, "--db", _dir["events.db"], "--urls", "http://127.0.0.1:0",
            "--Logging:LogLevel:Default=Debug", "--Logging:Console:FormatterName=json",
            "--Collector:IngestKey=" + ingest, "--Collector:AdminKey=" + admin,
        });
        string body = $"[{{\"event_id\":\"l1\",\"type\":\"{marker}\",\"udid\":\"{udid}\"}}]";
        // A function rather than a value, so that each request gets a form of its own.
        var form = () => new FormUrlEncodedContent(new Dictionary<string, string> { ["datas"] = body });
        // The key travels in the query string, so a request log that printed the whole URL would
        // give it away.
        using (var ok = await _http.PostAsync(collector.Address + "/event?key=" + ingest, form())) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        // The wrong key contains the right one, so a refusal that quoted the key it was given
        // would fail the search below too.
        using (var wrong = await _http.PostAsync(collector.Address + "/event?key=" + ingest + "x", form())) Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        using (var bearer = new HttpRequestMessage(HttpMethod.Get, collector.Address + "/api/events"))
        {
            bearer.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", admin);
            Assert.Equal(HttpStatusCode.OK, await _http.Status(bearer));
        }
        // Seeing the redirect itself depends on a client that does not follow it.
        using (var login = await _http.PostAsync(collector.Address + "/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = admin })))
            Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        // Stopping comes before reading the output, so that the last log lines are in it.
        Assert.Equal(0, await collector.Stop());

        // Output also holds plain lines, such as the start-up messages; only those that begin with
        // a brace are log entries.
        var logs = collector.Output.Where(l => l.StartsWith('{')).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        var requests = logs.Where(l => l["Category"]!.ToString() == RequestLog.Category).ToList();
        Assert.Contains(requests, l => l["LogLevel"]!.ToString() == "Debug" && l["Message"]!.ToString().StartsWith("POST /event 200", StringComparison.Ordinal));
        Assert.Contains(requests, l => l["LogLevel"]!.ToString() == "Warning" && l["Message"]!.ToString().Contains("POST /event: 401"));
        // The search runs over the raw text of both streams, so plain lines and entries of other
        // log categories count as well.
        string all = string.Join("\n", collector.Output.Concat(collector.Errors));
        foreach (var secret in new[] { ingest, admin, udid, marker, Convert.ToBase64String(Encoding.UTF8.GetBytes(admin)) })
            Assert.DoesNotContain(secret, all);
    }
}

/// <summary>Behind a load balancer the client's address is the one the balancer forwards, and only a trusted one's.</summary>
public sealed class ProxyTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HttpClient _http = Http.Client();

    public void Dispose()
    {
        _http.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(true, HttpStatusCode.OK)]
    [InlineData(false, HttpStatusCode.TooManyRequests)]
    public async Task The_rate_limit_counts_the_forwarded_address_only_from_a_trusted_proxy(bool trusted, HttpStatusCode secondClient)
    {
        // The test connects from loopback, so trusting loopback makes the test itself the
        // balancer.
        using var collector = Running.Start(new CollectorOptions
        {
            Database = _dir["events.db"],
            IngestRequestsPerWindow = 1,
            IngestWindow = TimeSpan.FromHours(1),
            TrustedProxies = trusted ? new[] { IPAddress.Loopback } : null,
        });
        async Task<HttpStatusCode> Post(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, collector.Address + "/event") { Content = Http.Batch("p-" + client) };
            request.Headers.Add("X-Forwarded-For", client);
            return await _http.Status(request);
        }
        Assert.Equal(HttpStatusCode.OK, await Post("203.0.113.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Post("203.0.113.7"));
        Assert.Equal(secondClient, await Post("203.0.113.8"));
    }
}
