using System.Numerics;

namespace Mintline.Engine;

/// <summary>One live particle, in world space. <see cref="Color"/> and <see cref="Size"/> are the current values.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
    internal Color StartColor;
    internal float StartSize;
}
