using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The ordered level templates; the sequence repeats after the last.</summary>
public sealed class LevelHolderSO
{
    public SceneObject[] LevelPrefabs { get; init; } = Array.Empty<SceneObject>();
}
