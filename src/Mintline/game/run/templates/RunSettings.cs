/*
 * Groups the run's tuning into sections that start with their own defaults, so a section absent
 * from the JSON keeps them.
 */
namespace Mintline.Game;

/// <summary>content/game/settings.json: the run's tuning.</summary>
public sealed class RunSettings
{
    public GameDataSettings GameData { get; set; } = new();
    public PlayerMoveDataSO PlayerMove { get; set; } = new();
    public CameraSettings Camera { get; set; } = new();
    public StrokeSettings Stroke { get; set; } = new();
    public SwipeSettings SwipeToPlay { get; set; } = new();
    public Palette Palette { get; set; } = new();
}
