/*
 * Wraps the JsonException met in Resources.Load, keeping file and reason both apart and joined in
 * the message.
 */
namespace Mintline.Engine;

public sealed class ResourceException : Exception
{
    public ResourceException(string file, string reason, Exception? inner = null) : base($"{file}: {reason}", inner)
    {
        File = file;
        Reason = reason;
    }

    public string File { get; }

    public string Reason { get; }
}
