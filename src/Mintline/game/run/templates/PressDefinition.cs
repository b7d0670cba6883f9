using Mintline.Engine;

namespace Mintline.Game;

public sealed class PressDefinition
{
    public string Id { get; set; } = "";
    /// <summary>Number of cylinders (press heads), 1 to 3.</summary>
    public int Cylinders { get; set; } = 1;
    /// <summary>Radius of each cylinder, metres; also scales the fastest stamping speed.</summary>
    public float Radius { get; set; } = 0.4f;
    /// <summary>Distance between neighbouring cylinders across the road, metres.</summary>
    public float Spacing { get; set; } = 1f;
    public Color Frame { get; set; } = Color.FromHex("#FFB703");
    public Color Head { get; set; } = Color.FromHex("#8D99AE");
}
