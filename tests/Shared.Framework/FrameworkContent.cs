using Velmora.Content;

namespace TestSupport;

/// <summary>A content folder read with the framework's sections only, as a game without sections of its own would.</summary>
internal static class FrameworkContent
{
    public static ContentSet Load(string root, ContentErrors errors) => ContentSet.Load(root, errors, new[] { typeof(ContentSet).Assembly });
}
