namespace Mintline.Game;

/// <summary>One problem found in the content: which file, which field, and why.</summary>
public readonly record struct ContentProblem(string File, string Field, string Reason)
{
    public override string ToString() => $"{File}: {Field}: {Reason}";
}

/// <summary>Collects content problems so that every one is reported, not just the first.</summary>
public sealed class ContentErrors
{
    private readonly List<ContentProblem> _problems = new();

    public IReadOnlyList<ContentProblem> Problems => _problems;

    public bool Any => _problems.Count > 0;

    public void Add(string file, string field, string reason) => _problems.Add(new ContentProblem(file, field, reason));

    public void Require(bool ok, string file, string field, string reason)
    {
        if (!ok) Add(file, field, reason);
    }
}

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
