namespace Velmora;

/// <summary>How the revenue experiments' requests reach the model server.</summary>
public interface IModelServerTransport
{
    /// <summary>
    /// Posts a form with the one field "data" and returns at once. The task never fails: a network
    /// error or an error status is its outcome; cancelling the token abandons the request.
    /// </summary>
    Task<ModelServerReply> PostData(Uri address, string data, CancellationToken token);
}
