using System.Numerics;

namespace Mintline.Engine;

/// <summary>A value at a time; <see cref="Ease"/> shapes the segment that ends at this key.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value, Ease Ease = Ease.Linear);
