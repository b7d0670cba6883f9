namespace Mintline.Game;

public sealed class StrokeSettings
{
    /// <summary>Length of one road stroke at speed 1, seconds.</summary>
    public float RoadStrokeSeconds { get; set; } = 1.1f;
    /// <summary>Length of one wall (and finish) stroke at speed 1, seconds.</summary>
    public float WallStrokeSeconds { get; set; } = 0.8f;
    /// <summary>Fraction of a stroke where the press comes down.</summary>
    public float PressAt { get; set; } = 0.4f;
    /// <summary>Fraction of a stroke where the coin is thrown.</summary>
    public float ThrowAt { get; set; } = 0.65f;
    /// <summary>How far the head travels down, metres.</summary>
    public float HeadTravel { get; set; } = 0.55f;
}
