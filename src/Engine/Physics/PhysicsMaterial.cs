namespace Mintline.Engine;

/// <summary>
/// Surface properties of a collider; shared between clones like a material. Where two bodies touch, the
/// physics library combines their values; a body with several colliders uses the material of the last one
/// built. Friction below zero or not finite counts as the default, bounciness is kept within 0 to 1.
/// </summary>
public sealed class PhysicsMaterial
{
    public const float DefaultFriction = 0.6f;

    public float Friction = DefaultFriction;

    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness;
}
