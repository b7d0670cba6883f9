using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The road of a level: its half width around world x = 0 and where the coin treadmill starts.</summary>
public sealed class Road : MonoSingleton<Road>
{
    [Authored] public float HalfWidthOfTheRoad = 2f;
    [Authored] public Transform? TreadmillPoint;
}
