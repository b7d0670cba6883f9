namespace Velmora.Content;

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
