namespace Velmora.Content;

/// <summary>One problem found in the content: which file, which field, and why.</summary>
public readonly record struct ContentProblem(string File, string Field, string Reason)
{
    public override string ToString() => $"{File}: {Field}: {Reason}";
}
