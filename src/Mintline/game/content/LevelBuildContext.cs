using System.Diagnostics.CodeAnalysis;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>What the builders of one level share while they build it.</summary>
public sealed class LevelBuildContext
{
    private ContentLibrary? _library;

    public required SceneObject LevelRoot { get; init; }
    public required LevelFile Level { get; init; }
    public required RunSettings Settings { get; init; }

    /// <summary>The coins, cash and tuning the elements use; unless given, the library in use, asked for when first needed.</summary>
    [AllowNull]
    public ContentLibrary Library
    {
        get => _library ??= ContentLibrary.Require();
        init => _library = value;
    }

    public float RoadWidth => Level.HalfWidth * 2f;

    /// <summary>The press areas and the plates, collected for the last pass that hands each plate to its area.</summary>
    public List<PressAreaParts> PressAreas { get; } = new();
    public List<(MetalPlate Plate, float Z)> Plates { get; } = new();

    /// <summary>The holder of each wall group by name.</summary>
    public Dictionary<string, SceneObject> WallGroups { get; } = new(StringComparer.Ordinal);

    public Plinko? Plinko { get; set; }
}
