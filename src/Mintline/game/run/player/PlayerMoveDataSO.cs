namespace Mintline.Game;

/// <summary>Tuning of the player's motion.</summary>
public sealed class PlayerMoveDataSO
{
    /// <summary>Forward speed while running, world units per second; also scales the press animation.</summary>
    public float MoveSpeed { get; init; } = 8f;

    /// <summary>Forward speed once the press has entered the finish area.</summary>
    public float FinishSpeed { get; init; } = 5f;

    public float SwerveSpeed { get; init; } = 0.01f;
    public float SwerveSpeedFactor { get; init; } = 1f;

    /// <summary>Smoothing time of the lateral follow, seconds.</summary>
    public float SwerveSmoothTime { get; init; } = 0.08f;

    /// <summary>Fraction of the road's half width the player may use.</summary>
    public float RoadEdgeGapFactor { get; init; } = 0.85f;
}
