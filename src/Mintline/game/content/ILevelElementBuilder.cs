namespace Mintline.Game;

/// <summary>
/// Reads one kind of level element into its spec and turns a spec into scene objects under the level's root.
/// Builders are found by reflection: every non-abstract class implementing this in the game's assembly, with a
/// parameterless constructor, serves the <see cref="Kind"/> it names.
/// </summary>
public interface ILevelElementBuilder
{
    string Kind { get; }

    /// <summary>Reads every field of an element of this kind; problems with a field go to the reader.</summary>
    ElementSpec Read(ElementReader reader);

    void Build(ElementSpec spec, LevelBuildContext context);
}
