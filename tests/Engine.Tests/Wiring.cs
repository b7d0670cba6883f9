/*
 * A component for cloning tests: its Authored fields cover object references, collections, nested
 * data, an event and plain values, while the unmarked ones hold run-time state such as whether
 * Awake ran and how often Hit was called.
 */
using Mintline.Engine;

namespace Engine.Tests;

public sealed class Wiring : Behaviour
{
    [Authored] public Transform? Inside;
    [Authored] public Wiring? Peer;
    [Authored] public SceneObject? Outside;
    [Authored] public Transform[] Many = Array.Empty<Transform>();
    [Authored] public List<Wiring> Peers = new();
    [Authored] public Stats Stats = new();
    [Authored] public Material? Shared;
    [Authored] public EngineEvent OnHit = new();
    [Authored] public float Speed;
    [Authored] public int[] Counts = Array.Empty<int>();
    /// <summary>Cloned whenever this component is cloned, from inside the clone's own set-up.</summary>
    [Authored] public SceneObject? CloneOnClone;

    public SceneObject? MadeOnClone;

    public int RuntimeCounter = 7;
    public bool Awoke;
    public int Hits;

    protected override void Awake() => Awoke = true;

    public void Hit() => Hits++;

    protected override void OnCloned(Component source)
    {
        // Without a CloneOnClone nothing is made, and MadeOnClone is left unset.
        if (CloneOnClone is not null) MadeOnClone = Instantiate(CloneOnClone);
    }
}
