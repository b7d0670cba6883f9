namespace Mintline.Game;

/// <summary>
/// One level as a designer writes it (content/levels/*.json): the road and a list of elements placed
/// along it, each with a "kind" that names the builder that turns it into scene objects.
/// Distances are metres; z runs along the road from its start, x across it (0 is the centre line).
/// </summary>
public sealed class LevelFile
{
    public string Name { get; set; } = "";

    /// <summary>Length of the road in metres.</summary>
    public float Length { get; set; } = 200f;

    /// <summary>Half the width of the road in metres.</summary>
    public float HalfWidth { get; set; } = 2.5f;

    /// <summary>The elements in the order they are built, each read by the builder of its kind as the file is read.</summary>
    public List<LevelElement> Elements { get; set; } = new();
}
