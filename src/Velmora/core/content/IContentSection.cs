namespace Velmora.Content;

/// <summary>
/// One content file (or folder) of the game, read into its own record. Sections are found by reflection
/// (every non-abstract class implementing this with a parameterless constructor) and loaded in ascending
/// <see cref="Order"/>, so a section may read the ones loaded before it (upgrades read presses and coins).
/// </summary>
public interface IContentSection
{
    /// <summary>Path of the file under the content folder, as reported in problems ("game/coins.json").</summary>
    string File { get; }

    int Order { get; }

    /// <summary>Reads the section; reports every problem to <paramref name="errors"/> and keeps going where it can.</summary>
    void Load(ContentSet content, ContentErrors errors);
}
