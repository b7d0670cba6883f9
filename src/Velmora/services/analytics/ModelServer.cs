namespace Velmora;

/// <summary>
/// Where the revenue experiments reach their model server: the launch option --model-server, else the
/// setting <see cref="VelmoraSettings.ModelServerUrl"/>. The address is the server's root; the two
/// paths are added to it. The same rule as the collector's holds: https anywhere, plain http only to
/// this machine.
/// </summary>
public static class ModelServerAddress
{
    public const string Default = "http://127.0.0.1:5080";
    public const string FeaturesPath = "/ml_features";
    public const string RevenuePath = "/ml_revenue";

    /// <summary>The address given on the command line, or null. A launch setting: engine restarts keep it.</summary>
    public static string? LaunchOverride { get; set; }

    /// <summary>The address asked for: the launch option, else the settings, else <see cref="Default"/>.</summary>
    public static string Configured => LaunchOverride ?? VelmoraSettings.ins?.ModelServerUrl ?? Default;

    /// <summary>
    /// The two endpoints under an accepted root address. An empty one means "no model server" (no
    /// reason given); a refused one comes with the reason, ready for a warning.
    /// </summary>
    public static bool TryAccept(string? text, out Uri? features, out Uri? revenue, out string? reason)
    {
        features = revenue = null;
        if (!CollectorAddress.TryAccept(text, out var root, out reason)) return false;
        var left = root!.GetLeftPart(UriPartial.Path).TrimEnd('/');
        features = new Uri(left + FeaturesPath);
        revenue = new Uri(left + RevenuePath);
        return true;
    }
}

/// <summary>What a request to the model server came back with; <see cref="Body"/> is the answer's text.</summary>
public readonly record struct ModelServerReply(RequestOutcome Outcome, string Body, string Error);

/// <summary>How the revenue experiments' requests reach the model server.</summary>
public interface IModelServerTransport
{
    /// <summary>
    /// Posts a form with the one field "data" and returns at once. The task never fails: a network
    /// error or an error status is its outcome; cancelling the token abandons the request.
    /// </summary>
    Task<ModelServerReply> PostData(Uri address, string data, CancellationToken token);
}

/// <summary>The model server over HTTP, off the main thread.</summary>
public sealed class HttpModelServerTransport : IModelServerTransport
{
    // An answer is a small JSON object; anything longer is not one.
    private const int MaxAnswerBytes = 64 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(EndpointStandard.RequestTimeoutSeconds),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    public Task<ModelServerReply> PostData(Uri address, string data, CancellationToken token) => Task.Run(() => Send(address, data, token));

    private static async Task<ModelServerReply> Send(Uri address, string data, CancellationToken token)
    {
        try
        {
            using var content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("data", data) });
            using var response = await Client.PostAsync(address, content, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new ModelServerReply(RequestOutcome.ProtocolError, body, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            return new ModelServerReply(RequestOutcome.Success, body, "");
        }
        catch (OperationCanceledException)
        {
            return new ModelServerReply(RequestOutcome.ConnectionError, "", "no answer in time");
        }
        catch (HttpRequestException e)
        {
            return new ModelServerReply(RequestOutcome.ConnectionError, "", e.HttpRequestError + ": " + e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException)
        {
            return new ModelServerReply(RequestOutcome.ConnectionError, "", e.Message);
        }
    }
}
