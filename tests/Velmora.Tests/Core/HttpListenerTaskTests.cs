/*
 * Runs the loopback HTTP listener against real sockets and checks what reaches the callback, what
 * the client receives and how the listening task ends. The usual path is to start listening, step
 * some frames, send a request without waiting for it, step frames until the task ends, and only
 * then read the response. Raw TCP clients are used where the exact bytes or the closing of the
 * connection matter. Other tests cover outside cancellation, a failing callback and the host names
 * that are refused.
 */
using System.Net;
using System.Net.Sockets;
using Mintline.Engine;
using TestSupport;

namespace Velmora.Tests.Core;

public sealed class HttpListenerTaskTests : IDisposable
{
    /// <summary>
    /// Bounds real network work, which stepping frames cannot speed up; a hang becomes a test
    /// failure.
    /// </summary>
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(10);
    private readonly TestHost _host = TestHost.Start();
    private readonly HttpClient _client = new() { Timeout = IoTimeout };

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The probe is stopped before returning, because
    /// the listener could not bind the port while it is held.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Runs frames until the task ends. The request travels over a real socket, so between frames the
    /// test waits (bounded) for the listener's continuation to reach the main-thread queue.
    /// </summary>
    private void RunUntil(Task task)
    {
        var deadline = DateTime.UtcNow + IoTimeout;
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            _host.Step(61);
            if (task.IsCompleted) break;
            // Wakes as soon as work is queued for the main thread. The limit of 200 ms brings
            // control back to the loop, so the overall deadline is still checked when nothing
            // arrives.
            SpinWait.SpinUntil(() => EngineLoop.Context!.Pending > 0 || task.IsCompleted, TimeSpan.FromMilliseconds(200));
        }
        Assert.True(task.IsCompleted, "the listener did not end");
    }

    [Fact]
    public void A_request_with_a_query_hands_its_parameters_to_the_callback_and_ends_the_task()
    {
        // HttpListener accepts only prefixes that end with a slash.
        string prefix = $"http://127.0.0.1:{FreePort()}/back/";
        Dictionary<string, string>? got = null;
        int callbackThread = -1;
        var listen = HttpListenerTask.ListenAsync(prefix, q =>
        {
            got = q;
            callbackThread = Environment.CurrentManagedThreadId;
        });
        _host.StepSeconds(1.1f);

        // Started but not awaited: the listener needs frames to answer, and blocking here would
        // stop them.
        var request = _client.GetAsync(prefix + "?code=abc&state=1&tag=x&tag=y");
        RunUntil(listen);

        Assert.True(listen.IsCompletedSuccessfully);
        // A name that occurs twice gives one entry with its values joined by a comma, so tag=x and
        // tag=y become "x,y".
        Assert.Equal(new Dictionary<string, string> { ["code"] = "abc", ["state"] = "1", ["tag"] = "x,y" }, got);
        // The callback may touch engine state, so it has to run on the main thread although the
        // request arrives elsewhere.
        Assert.Equal(EngineLoop.Context!.MainThreadId, callbackThread);
        var response = Io.Await(request, IoTimeout);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("You can safely close this window now.", Io.Await(response.Content.ReadAsStringAsync(), IoTimeout));
    }

    [Fact]
    public void A_request_without_a_query_gets_one_clear_answer_and_ends_the_task()
    {
        string prefix = $"http://localhost:{FreePort()}/";
        bool called = false;
        var listen = HttpListenerTask.ListenAsync(prefix, _ => called = true);
        _host.StepSeconds(1.1f);

        var request = _client.GetAsync(prefix);
        RunUntil(listen);

        // A request without a query ends the wait as a success, so a caller can tell it from a
        // result only by the callback not having run.
        Assert.True(listen.IsCompletedSuccessfully);
        Assert.False(called);
        var response = Io.Await(request, IoTimeout);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("expects the result in its query string", Io.Await(response.Content.ReadAsStringAsync(), IoTimeout));
    }

    /// <summary>Everything the server sends on one connection until it closes it.</summary>
    private static string ReadToClose(NetworkStream stream)
    {
        // A connection that is never closed then raises an exception instead of blocking the test.
        stream.ReadTimeout = (int)IoTimeout.TotalMilliseconds;
        var text = new System.Text.StringBuilder();
        var buffer = new byte[4096];
        // Read returns 0 only when the other side has closed, so the text holds the whole
        // conversation.
        int n;
        while ((n = stream.Read(buffer)) > 0) text.Append(System.Text.Encoding.ASCII.GetString(buffer, 0, n));
        return text.ToString();
    }

    [Fact]
    public void An_answer_closes_its_connection_so_nothing_follows_it()
    {
        int port = FreePort();
        // The callback is optional; with null the request is still answered and the task still
        // ends.
        var listen = HttpListenerTask.ListenAsync($"http://127.0.0.1:{port}/", null);
        _host.StepSeconds(1.1f);
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        var stream = client.GetStream();
        // Written by hand because HttpClient would hide extra bytes after the answer. HTTP/1.1
        // keeps connections open unless told otherwise, so the close has to come from the server.
        stream.Write(System.Text.Encoding.ASCII.GetBytes($"GET /?code=1 HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n"));
        RunUntil(listen);

        var reply = ReadToClose(stream);
        // One status line means one response: a second answer on the same connection would add
        // another match.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(reply, "HTTP/1.1 "));
        Assert.StartsWith("HTTP/1.1 200 OK", reply);
        Assert.Contains("Connection: close", reply);
        Assert.EndsWith("\r\n\r\nYou can safely close this window now.", reply);
    }

    [Fact]
    public void A_body_over_the_limit_is_refused_without_being_read_and_the_wait_goes_on()
    {
        int port = FreePort();
        string prefix = $"http://127.0.0.1:{port}/";
        Dictionary<string, string>? got = null;
        var listen = HttpListenerTask.ListenAsync(prefix, q => got = q);
        _host.StepSeconds(1.1f);

        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        var stream = client.GetStream();
        // 1 GiB, announced in the header and far more than socket buffers hold, so a server that
        // reads the body can be told from one that does not.
        const long claimed = 1L << 30;
        stream.Write(System.Text.Encoding.ASCII.GetBytes($"POST /?code=big HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Length: {claimed}\r\n\r\n"));
        long sent = 0;
        // Writes block once the buffers are full, so they run off the main thread, which must go
        // on stepping frames.
        var sender = Task.Run(() =>
        {
            var chunk = new byte[1 << 20];
            try
            {
                while (sent < claimed)
                {
                    stream.Write(chunk);
                    sent += chunk.Length;
                }
            }
            catch (IOException)
            {
                // The server closed the connection without reading the rest.
            }
        });
        // Reading runs beside the sender, so the refusal is picked up while the body is still
        // being sent.
        var reply = Task.Run(() => ReadToClose(stream));
        var deadline = DateTime.UtcNow + IoTimeout;
        while (!reply.IsCompleted && DateTime.UtcNow < deadline) _host.Step(61);
        Assert.StartsWith("HTTP/1.1 413 ", Io.Await(reply, IoTimeout));
        // The count of sent bytes is final only after the sender has ended.
        Io.Await(sender, IoTimeout);
        // Some data leaves the client without being read, because the system buffers it. A
        // quarter, 256 MiB, leaves room for that.
        Assert.True(sent < claimed / 4, $"{sent >> 20} MiB of the body were taken in");
        // A refused request is not the awaited result, so the same listener must still serve the
        // small one below.
        Assert.False(listen.IsCompleted);

        var request = _client.GetAsync(prefix + "?code=small");
        RunUntil(listen);
        Assert.Equal(HttpStatusCode.OK, Io.Await(request, IoTimeout).StatusCode);
        Assert.Equal("small", got!["code"]);
    }

    [Fact]
    public void Stopping_the_listener_from_outside_ends_the_task_normally()
    {
        using var stop = new CancellationTokenSource();
        var listen = HttpListenerTask.ListenAsync($"http://127.0.0.1:{FreePort()}/", null, stop.Token);
        _host.StepSeconds(1.1f);
        Assert.False(listen.IsCompleted);
        stop.Cancel();
        RunUntil(listen);
        // Stopping counts as a normal end: the task completes and is not marked as cancelled, so
        // callers need no catch for it.
        Assert.True(listen.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failing_callback_fails_the_task_and_frees_the_port()
    {
        int port = FreePort();
        string prefix = $"http://127.0.0.1:{port}/";
        var listen = HttpListenerTask.ListenAsync(prefix, _ => throw new InvalidOperationException("callback broke"));
        _host.StepSeconds(1.1f);
        var request = _client.GetAsync(prefix + "?a=1");
        RunUntil(listen);
        Assert.True(listen.IsFaulted);
        Assert.Equal("callback broke", listen.Exception!.InnerException!.Message);
        // The browser side gets its normal answer even though the callback throws; only the task
        // carries the failure.
        Assert.Equal(HttpStatusCode.OK, Io.Await(request, IoTimeout).StatusCode);

        // Binding the same port throws while the listener still holds it, so reaching the end
        // proves its release.
        var again = new TcpListener(IPAddress.Loopback, port);
        again.Start();
        again.Stop();
    }

    /// <summary>
    /// Wildcards, the any-address, a LAN address and foreign names. The last one starts with
    /// "localhost", so the host must be compared as a whole and not by its beginning.
    /// </summary>
    [Theory]
    [InlineData("http://+:{0}/")]
    [InlineData("http://*:{0}/")]
    [InlineData("http://0.0.0.0:{0}/")]
    [InlineData("http://192.168.1.20:{0}/")]
    [InlineData("http://example.com:{0}/")]
    [InlineData("http://localhost.example.com:{0}/")]
    public void A_prefix_that_is_not_loopback_is_refused_with_a_clear_error(string pattern)
    {
        var listen = HttpListenerTask.ListenAsync(string.Format(pattern, FreePort()), null);
        // The task has already failed when the call returns; no frame is needed for the refusal.
        Assert.True(listen.IsFaulted);
        var e = Assert.IsType<ArgumentException>(listen.Exception!.InnerException);
        Assert.Contains("only loopback hosts", e.Message);
    }

    // The platform's listener cannot start on an IPv6 prefix, loopback or not: refused before it is tried.
    [Theory]
    [InlineData("http://[::1]:{0}/")]
    [InlineData("http://[::]:{0}/")]
    public void An_ipv6_prefix_is_refused_with_a_clear_error(string pattern)
    {
        var listen = HttpListenerTask.ListenAsync(string.Format(pattern, FreePort()), null);
        var e = Assert.IsType<ArgumentException>(listen.Exception!.InnerException);
        Assert.Contains("IPv6 hosts cannot be listened on; use localhost or 127.0.0.1", e.Message);
    }

    [Theory]
    [InlineData("http://localhost:8080/")]
    [InlineData("http://LOCALHOST:8080/back/")]
    [InlineData("http://127.0.0.1:8080/")]
    [InlineData("http://127.0.0.2/")]
    [InlineData("https://localhost:8443/")]
    public void Loopback_prefixes_are_accepted(string prefix) => HttpListenerTask.EnsureLoopback(prefix);
}
