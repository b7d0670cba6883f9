namespace Mintline.Game;

/// <summary>content/game/presses.json: the press templates by id.</summary>
public sealed class PressesFile
{
    public List<PressDefinition> Presses { get; set; } = new();
}
