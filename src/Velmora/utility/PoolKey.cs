using Mintline.Engine;

namespace Velmotility;

/// <summary>Remembers which template a pooled clone was made from, so it can be returned without saying.</summary>
public sealed class PoolKey : Component
{
    [Authored] public SceneObject? original;
}
