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

    /// <summary>
    /// Serves one request that carries query parameters at <paramref name="url"/> (a prefix such as
    /// "http://127.0.0.1:8080/back/"), then stops. A request without parameters ends the wait
    /// unanswered. Cancelling <paramref name="token"/> stops the listener and ends the task normally.
    /// Only loopback hosts (localhost, 127.0.0.0/8, [::1]) are accepted: the device must not be
    /// reachable from the network.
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

            var query = context.Request.QueryString;
            if (query.Count == 0) return;

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string? name in query.AllKeys)
            {
                if (name is null) continue;
                values[name] = query[name] ?? "";
            }
            var response = context.Response;
            response.Headers["Content-Type"] = "text/plain";
            var body = Encoding.UTF8.GetBytes(Answer);
            response.ContentLength64 = body.Length;
            response.OutputStream.Write(body);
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

    /// <summary>Refuses every prefix whose host is not a loopback address, with an error that says so.</summary>
    internal static void EnsureLoopback(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string host = HostOf(url);
        bool loopback = host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
                        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (!loopback)
            throw new ArgumentException($"HttpListenerTask:refused prefix \"{url}\": only loopback hosts (localhost, 127.0.0.1, [::1]) may be listened on", nameof(url));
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
