/*
 * Checks what cloning a tree of scene objects does with the references its components hold.
 * BuildTemplate wires two components to each other, to an outside object, to an asset and to a
 * bound event. The tests clone that tree and compare identities: links within the tree must lead
 * to the copies, while outside objects and assets stay shared. The others cover cloning during
 * another clone's set-up, inactive templates, placement and destroyed sources.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests;

public class InstantiateTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds Root with one Child and a Wiring on each, then fills the root's with every kind of
    /// link the tests look at. The second component, b, keeps its defaults, so its hit count starts
    /// at 0.
    /// </summary>
    private static (SceneObject root, Wiring a, Wiring b, SceneObject outside) BuildTemplate()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Wiring>();
        var b = child.AddComponent<Wiring>();
        a.Inside = child.Transform;
        a.Peer = b;
        a.Outside = outside;
        // Mixes an inside and an outside target in one array, so each element has to be decided by
        // itself.
        a.Many = new[] { child.Transform, outside.Transform };
        // The list also holds its owner, a, which makes the references circular.
        a.Peers = new List<Wiring> { b, a };
        a.Stats = new Stats { Hits = 3, Names = { "x" }, Anchor = child.Transform };
        a.Shared = new Material("m", Color.Red);
        a.OnHit.Bind(b, nameof(Wiring.Hit));
        a.Speed = 2.5f;
        // Set away from its starting value on purpose: the clone must show 7, not this 99.
        a.RuntimeCounter = 99;
        return (root, a, b, outside);
    }

    [Fact]
    public void References_inside_the_tree_are_remapped_and_outside_ones_kept()
    {
        var (root, a, b, outside) = BuildTemplate();
        var clone = EngineObject.Instantiate(root);
        var ca = clone.GetComponent<Wiring>()!;
        var cb = clone.Transform.GetChild(0).SceneObject.GetComponent<Wiring>()!;

        Assert.NotSame(a, ca);
        Assert.Same(clone.Transform.GetChild(0), ca.Inside);
        Assert.Same(cb, ca.Peer);
        Assert.Same(outside, ca.Outside);
        Assert.Equal(new[] { cb.Transform, outside.Transform }, ca.Many);
        // The array itself must be new as well, or changing the clone's elements would change the
        // template's.
        Assert.NotSame(a.Many, ca.Many);
        Assert.Equal(new[] { cb, ca }, ca.Peers);
        Assert.NotSame(a.Peers, ca.Peers);

        // Serializable records are copied, with their own references remapped.
        Assert.NotSame(a.Stats, ca.Stats);
        Assert.Equal(3, ca.Stats.Hits);
        Assert.NotSame(a.Stats.Names, ca.Stats.Names);
        Assert.Same(cb.Transform, ca.Stats.Anchor);

        // Assets are shared, runtime fields keep their constructor values.
        Assert.Same(a.Shared, ca.Shared);
        Assert.Equal(2.5f, ca.Speed);
        Assert.Equal(7, ca.RuntimeCounter);
        Assert.Equal(new Vector3(1, 2, 3), cb.Transform.LocalPosition);

        // A receiver bound in the template reaches the clone's component, not the template's.
        ca.OnHit.Invoke();
        Assert.Equal(1, cb.Hits);
        Assert.Equal(0, b.Hits);
    }

    [Fact]
    public void Each_clone_maps_to_its_own_copies_even_when_made_while_another_clone_is_set_up()
    {
        var (root, a, b, outside) = BuildTemplate();
        a.Counts = new[] { 4, 5, 6 };
        b.Enabled = false;
        var (inner, innerA, _, _) = BuildTemplate();
        // Makes b clone a second template while it is itself being cloned, which shows up as
        // MadeOnClone below. The inner template sets no such field, so the nesting stops after one
        // level.
        b.CloneOnClone = inner;

        var first = EngineObject.Instantiate(root);
        // A second clone of the same template shows whether links from the first one leak into it.
        var second = EngineObject.Instantiate(root);
        foreach (var clone in new[] { first, second })
        {
            var ca = clone.GetComponent<Wiring>()!;
            var cb = clone.Transform.GetChild(0).SceneObject.GetComponent<Wiring>()!;
            Assert.Same(cb, ca.Peer);
            Assert.Equal(new[] { cb, ca }, ca.Peers);
            Assert.Same(cb.Transform, ca.Stats.Anchor);
            Assert.Same(outside, ca.Outside);
            Assert.Equal(new[] { 4, 5, 6 }, ca.Counts);
            Assert.NotSame(a.Counts, ca.Counts);
            Assert.False(cb.Enabled);
            Assert.True(ca.Enabled);

            // The clone made inside the set-up is wired within itself, not into the clone being set up.
            var made = cb.MadeOnClone!;
            var ma = made.GetComponent<Wiring>()!;
            Assert.NotSame(innerA, ma);
            // If both clones shared one table of copies, these links could lead into the outer
            // tree.
            Assert.Same(made.Transform.GetChild(0), ma.Inside);
            Assert.Same(made.Transform.GetChild(0).SceneObject.GetComponent<Wiring>(), ma.Peer);
        }
        // Clones must be separate from each other too, not just from the template.
        Assert.NotSame(first.GetComponent<Wiring>()!.Counts, second.GetComponent<Wiring>()!.Counts);
        Assert.NotSame(first.GetComponent<Wiring>()!.Peer, second.GetComponent<Wiring>()!.Peer);
    }

    [Fact]
    public void A_clone_of_an_inactive_template_stays_inactive_until_activated()
    {
        var (root, _, _, _) = BuildTemplate();
        root.SetActive(false);
        var clone = EngineObject.Instantiate(root);
        var ca = clone.GetComponent<Wiring>()!;
        Assert.False(clone.ActiveSelf);
        Assert.False(ca.Awoke);
        // A frame passes to show that waking waits for activation and is not merely late.
        _host.Step();
        Assert.False(ca.Awoke);
        clone.SetActive(true);
        // Waking happens inside SetActive, with no frame in between, and reaches the child as
        // well.
        Assert.True(ca.Awoke);
        Assert.True(clone.Transform.GetChild(0).SceneObject.GetComponent<Wiring>()!.Awoke);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_clones_component_under_the_parent()
    {
        var (_, _, b, _) = BuildTemplate();
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        var copy = EngineObject.Instantiate(b, holder.Transform);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // The copy keeps its local position (1, 2, 3) under the new parent at (10, 0, 0), which
        // gives (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);

        var placed = EngineObject.Instantiate(b, new Vector3(0, 5, 0), Rotation.Euler(0, 90, 0));
        // With a position given, that is the world position, and the template's own offset is not
        // added.
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);
        Assert.Equal(90f, placed.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Instantiating_a_destroyed_object_is_refused()
    {
        var o = new SceneObject("Gone");
        // Destroys at once, so the object is already gone on the next line without running a
        // frame.
        EngineObject.DestroyImmediate(o);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(o));
    }
}
