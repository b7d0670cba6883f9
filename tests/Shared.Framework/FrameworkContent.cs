using Velmora.Content;

namespace TestSupport;

/// <summary>A content folder read with the framework's sections only, as a game without sections of its own would.</summary>
internal static class FrameworkContent
{
    public static ContentSet Load(string root, ContentErrors errors) => ContentSet.Load(root, errors, new[] { typeof(ContentSet).Assembly });

    /// <summary>The problems the framework's sections find in one file of the folder.</summary>
    public static List<ContentProblem> ProblemsIn(string root, string file)
    {
        var errors = new ContentErrors();
        Load(root, errors);
        return errors.Problems.Where(p => p.File == file).ToList();
    }
}
