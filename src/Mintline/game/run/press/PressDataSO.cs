namespace Mintline.Game;

/// <summary>A press template and how many presses it carries.</summary>
public sealed class PressDataSO
{
    public string Id { get; init; } = "press";
    public Press? PressPrefab { get; init; }
    public int PressCount { get; init; } = 1;
}
