/*
 * Gathers the trigger callbacks of all probes in one static list, in call order; entries stay
 * there until a caller clears the list.
 */
using Mintline.Engine;

namespace Engine.Tests.Physics;

/// <summary>Notes every trigger callback it gets, as "object:Enter:other".</summary>
public sealed class TriggerProbe : Behaviour
{
    public static readonly List<string> Calls = new();

    protected override void OnTriggerEnter(Collider other) => Calls.Add($"{SceneObject.Name}:Enter:{other.SceneObject.Name}");

    protected override void OnTriggerExit(Collider other) => Calls.Add($"{SceneObject.Name}:Exit:{other.SceneObject.Name}");
}
