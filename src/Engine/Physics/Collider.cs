namespace Mintline.Engine;

/// <summary>Base of every collider. The physics layer derives the concrete shapes from it.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and does not collide.</summary>
    [Authored] public bool IsTrigger;
}
