/*
 * Posts one form field to the model server and turns answers, error statuses and network failures
 * alike into a ModelServerReply, so the caller reads an outcome instead of catching exceptions.
 */
namespace Velmora;

/// <summary>The model server over HTTP, off the main thread.</summary>
public sealed class HttpModelServerTransport : IModelServerTransport
{
    // An answer is a small JSON object; anything longer is not one.
    private const int MaxAnswerBytes = 64 * 1024;

    /// <summary>
    /// Shared so that connections are reused; their five-minute lifetime lets a changed DNS entry
    /// take effect.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(EndpointStandard.RequestTimeoutSeconds),
    })
    {
        // The caller's token ends a slow request instead: MachineLearning.Post cancels it when its
        // own wait is over.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    /// <summary>
    /// Task.Run is not given the token: cancelled before the start, it would yield a cancelled task
    /// instead of a reply.
    /// </summary>
    public Task<ModelServerReply> PostData(Uri address, string data, CancellationToken token) => Task.Run(() => Send(address, data, token));

    private static async Task<ModelServerReply> Send(Uri address, string data, CancellationToken token)
    {
        try
        {
            using var content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("data", data) });
            // Buffers the whole answer, so one over MaxAnswerBytes throws here and becomes a
            // ConnectionError.
            using var response = await Client.PostAsync(address, content, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new ModelServerReply(RequestOutcome.ProtocolError, body, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            return new ModelServerReply(RequestOutcome.Success, body, "");
        }
        catch (OperationCanceledException)
        {
            // An expired ConnectTimeout ends here too, like the caller's cancellation.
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
