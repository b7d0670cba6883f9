namespace Velmora.Content;

/// <summary>Thrown when the game cannot start on its content; the message lists every problem.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base("the content is not valid:\n" + string.Join("\n", problems.Select(p => "  " + p)))
    {
        Problems = problems;
    }

    public IReadOnlyList<ContentProblem> Problems { get; }
}
