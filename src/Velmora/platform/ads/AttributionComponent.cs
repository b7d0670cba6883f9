using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>The attribution service's object in the scene, as its library ships one; the service runs while the game does.</summary>
public sealed class AttributionComponent : Behaviour
{
}
