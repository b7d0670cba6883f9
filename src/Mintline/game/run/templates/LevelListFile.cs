namespace Mintline.Game;

/// <summary>content/levels/levels.json: the level files in play order.</summary>
public sealed class LevelListFile
{
    public List<string> Levels { get; set; } = new();
}
