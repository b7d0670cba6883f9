using System.Net;
using System.Text;
using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Waits for one HTTP request on a loopback address and hands its query parameters to a callback: a
/// browser sent back to the device with a result in its query string is told it may close the window.
/// </summary>
public static class HttpListenerTask
{
    private const int OperationAborted = 995;
    private const string Answer = "You can safely close this window now.";
    private const string NoQueryAnswer = "This address expects the result in its query string; nothing was received.";
    private const string TooLargeAnswer = "The request body is too large.";

    /// <summary>Largest request body accepted. The result travels in the query; a body is never read.</summary>
    public const long MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// Serves one request that carries query parameters at <paramref name="url"/> (a prefix such as
    /// "http://127.0.0.1:8080/back/"), then stops. A request without parameters gets a short "400" page
    /// and ends the wait. A request whose body is larger than <see cref="MaxBodyBytes"/> gets "413"
    /// without its body being read, and the wait goes on. Every answer closes its connection, so each
    /// request is answered exactly once. Cancelling <paramref name="token"/> stops the listener and ends
    /// the task normally. Only IPv4 loopback hosts (localhost, 127.0.0.0/8) are accepted: the device must
    /// not be reachable from the network, and the platform's listener cannot take an IPv6 prefix.
    /// </summary>
    public static async Task ListenAsync(string url, Action<Dictionary<string, string>>? callback, CancellationToken token = default)
    {
        EnsureLoopback(url);
        var listener = new HttpListener { AuthenticationSchemes = AuthenticationSchemes.Anonymous };
        listener.Prefixes.Add(url);
        listener.Start();
        // Stopped whatever happens: a failing callback must not leave the port bound.
        try
        {
            using var stopOnCancel = token.Register(static l => ((HttpListener)l!).Stop(), listener);
            await Serve(listener, callback);
        }
        finally
        {
            listener.Close();
        }
    }

    private static async Task Serve(HttpListener listener, Action<Dictionary<string, string>>? callback)
    {
        while (true)
        {
            await EngineTimers.Delay(1000);
            HttpListenerContext context;
            try
            {
                if (!listener.IsListening) return;
                context = await listener.GetContextAsync();
            }
            catch (HttpListenerException e) when (e.ErrorCode == OperationAborted || !listener.IsListening)
            {
                return;
            }
            catch (ObjectDisposedException) when (!listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                continue;
            }

            var request = context.Request;
            if (request.ContentLength64 > MaxBodyBytes || (request.HasEntityBody && request.ContentLength64 < 0))
            {
                Respond(context.Response, 413, TooLargeAnswer);
                continue;
            }
            var query = request.QueryString;
            if (query.Count == 0)
            {
                Respond(context.Response, 400, NoQueryAnswer);
                return;
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string? name in query.AllKeys)
            {
                if (name is null) continue;
                values[name] = query[name] ?? "";
            }
            var response = context.Response;
            Write(response, 200, Answer);
            try
            {
                callback?.Invoke(values);
            }
            finally
            {
                response.Close();
            }
            return;
        }
    }

    // The connection closes after the answer: a kept-alive connection would get a second, empty answer
    // when the listener closes, and its unread body would be drained first.
    private static void Write(HttpListenerResponse response, int status, string text)
    {
        response.StatusCode = status;
        response.KeepAlive = false;
        response.Headers["Content-Type"] = "text/plain";
        var body = Encoding.UTF8.GetBytes(text);
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
    }

    private static void Respond(HttpListenerResponse response, int status, string text)
    {
        try
        {
            Write(response, status, text);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client has gone; there is no one to answer.
        }
        finally
        {
            response.Close();
        }
    }

    /// <summary>Refuses every prefix whose host is not an IPv4 loopback address, with an error that says so.</summary>
    internal static void EnsureLoopback(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string host = HostOf(url);
        if (host.StartsWith('['))
            throw new ArgumentException($"HttpListenerTask:refused prefix \"{url}\": IPv6 hosts cannot be listened on; use localhost or 127.0.0.1", nameof(url));
        bool loopback = host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
                        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (!loopback)
            throw new ArgumentException($"HttpListenerTask:refused prefix \"{url}\": only loopback hosts (localhost, 127.0.0.1) may be listened on", nameof(url));
    }

    private static string HostOf(string url)
    {
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme <= 0) throw new ArgumentException($"HttpListenerTask:not a URL prefix: \"{url}\"", nameof(url));
        var rest = url[(scheme + 3)..];
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            return close < 0 ? rest : rest[..(close + 1)];
        }
        int end = rest.IndexOfAny(new[] { ':', '/' });
        return end < 0 ? rest : rest[..end];
    }
}
