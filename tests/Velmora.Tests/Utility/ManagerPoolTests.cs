/*
 * Tests ManagerPool, which hands out clones of a template and parks returned ones for reuse under
 * an inactive container. Calls go through static methods that work with the one registered
 * manager, so most tests create a manager first, and one shows what happens without it. Reuse is
 * proved by comparing references or by counting the instantiation lines in the log. Destruction
 * shows only after a host step unless it is immediate.
 */
using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

public sealed class PoolProbe : Behaviour
{
    public int Awakened, Destroyed;

    protected override void Awake() => Awakened++;

    protected override void OnDestroy() => Destroyed++;
}

public class ManagerPoolTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    private readonly SceneObject _template;

    public ManagerPoolTests()
    {
        _template = new SceneObject("Coin");
        // Added while the object is still active, so the template's probe has already awakened
        // once before the template is switched off.
        _template.AddComponent<PoolProbe>();
        _template.SetActive(false);
    }

    public void Dispose() => _host.Dispose();

    private static ManagerPool MakeManager(bool canDebug = false, string name = "Pool")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var m = o.AddComponent<ManagerPool>();
        // Set while the object is inactive, so it is already in force when the manager registers.
        m.canDebug = canDebug;
        o.SetActive(true);
        return m;
    }

    /// <summary>
    /// Counts log lines, so each test that reads it creates its manager with canDebug on.
    /// </summary>
    private int Instantiations => _host.Log.Messages.Count(m => m == "ManagerPool:Instantiate:Coin");

    [Fact]
    public void Pooled_clone_is_handed_out_again_with_the_new_placement()
    {
        var manager = MakeManager();
        var parentA = new SceneObject("A").Transform;
        var parentB = new SceneObject("B").Transform;

        var clone = ManagerPool.Spawn(_template, new Vector3(1, 2, 3), Quaternion.Identity, parentA, activeState: true);
        Assert.Same(parentA, clone.Transform.Parent);
        Assert.NotNull(clone.GetComponent<PoolKey>());
        // The key ties a clone to its template; an object without one cannot be parked and is
        // destroyed instead.
        Assert.Same(_template, clone.GetComponent<PoolKey>()!.original);

        ManagerPool.Pool(clone);
        Assert.False(clone.ActiveSelf);
        Assert.Same(manager.container, clone.Transform.Parent);
        Assert.False(manager.container!.SceneObject.ActiveSelf);

        var rot = Rotation.Euler(0, 90, 0);
        // A reused clone must lose all traces of its earlier use: parent, position, rotation and
        // active state are all set again.
        var again = ManagerPool.Spawn(_template, new Vector3(4, 5, 6), rot, parentB, activeState: false);
        Assert.Same(clone, again);
        Assert.Same(parentB, again.Transform.Parent);
        Assert.Equal(new Vector3(4, 5, 6), again.Transform.LocalPosition);
        Assert.Equal(90f, again.Transform.LocalEulerAngles.Y, 3);
        Assert.False(again.ActiveSelf);
        // Reuse must keep the existing key and not add another on each round.
        Assert.Single(again.GetComponents<PoolKey>());
    }

    [Fact]
    public void Stacks_hand_out_the_last_parked_clone_first()
    {
        MakeManager();
        var a = ManagerPool.Spawn(_template);
        var b = ManagerPool.Spawn(_template);
        ManagerPool.Pool(a);
        ManagerPool.Pool(b);
        Assert.Same(b, ManagerPool.Spawn(_template));
        Assert.Same(a, ManagerPool.Spawn(_template));
    }

    [Fact]
    public void Cache_parks_clones_that_later_spawns_reuse()
    {
        var manager = MakeManager(canDebug: true);
        ManagerPool.Cache(_template, 3);
        Assert.Equal(3, Instantiations);
        Assert.Contains("ManagerPool:Cache:Coin:3", _host.Log.Messages);
        Assert.Equal(3, manager.container!.ChildCount);
        Assert.All(manager.container.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        // These three spawns use up the cached clones, so the count stays at 3 and only the fourth
        // spawn raises it to 4.
        var spawned = Enumerable.Range(0, 3).Select(_ => ManagerPool.Spawn(_template, activeState: true)).ToList();
        Assert.Equal(3, Instantiations);
        Assert.Equal(3, spawned.Distinct().Count());
        ManagerPool.Spawn(_template);
        Assert.Equal(4, Instantiations);
    }

    [Fact]
    public void Clear_destroys_the_parked_clones()
    {
        var manager = MakeManager(canDebug: true);
        ManagerPool.Cache(_template, 2);
        // Copied into a list before clearing, since the container loses its children once they are
        // destroyed.
        var parked = manager.container!.Children.Select(c => c.SceneObject).ToList();

        ManagerPool.Clear(_template);
        Assert.Contains("ManagerPool:Clear:Coin:2", _host.Log.Messages);
        // The template's entry goes at once, while the clones themselves are only gone after the
        // step.
        Assert.False(manager.dictionary.ContainsKey(_template));
        _host.Step();
        Assert.All(parked, p => Assert.True(p == null));

        var fresh = ManagerPool.Spawn(_template);
        Assert.DoesNotContain(fresh, parked);
        // Two from Cache and one fresh spawn make 3.
        Assert.Equal(3, Instantiations);
    }

    [Fact]
    public void Clones_that_cannot_be_pooled_are_destroyed()
    {
        MakeManager();
        var clone = ManagerPool.Spawn(_template, activeState: true);
        // Three ways past the pool: pooling declined by the caller, an object with no key, and
        // null, which is simply accepted.
        ManagerPool.Pool(clone, usePool: false);
        var stranger = new SceneObject("stranger");
        ManagerPool.Pool(stranger);
        ManagerPool.Pool(null);
        _host.Step();
        Assert.True(clone == null);
        Assert.True(stranger == null);
    }

    [Fact]
    public void Clone_of_an_active_template_is_created_inactive()
    {
        MakeManager();
        _template.SetActive(true);
        var probe = _template.GetComponent<PoolProbe>()!;

        var clone = ManagerPool.Spawn(_template);
        Assert.True(_template.ActiveSelf);
        // Still 1 from the constructor, since Awake does not run again when the template is
        // switched back on.
        Assert.Equal(1, probe.Awakened);
        Assert.Equal(0, clone.GetComponent<PoolProbe>()!.Awakened);

        clone.SetActive(true);
        Assert.Equal(1, clone.GetComponent<PoolProbe>()!.Awakened);
        Assert.Equal(1, ManagerPool.Spawn(_template, activeState: true).GetComponent<PoolProbe>()!.Awakened);
    }

    [Fact]
    public void Clone_destroyed_while_parked_is_replaced_by_a_new_one()
    {
        MakeManager(canDebug: true);
        var clone = ManagerPool.Spawn(_template);
        ManagerPool.Pool(clone);
        // The pool still holds an entry for this clone, so the next spawn has to notice that it is
        // dead and create another.
        EngineObject.DestroyImmediate(clone);

        var next = ManagerPool.Spawn(_template, activeState: true);
        Assert.NotSame(clone, next);
        Assert.True(next.ActiveInHierarchy);
        Assert.Equal(2, Instantiations);
    }

    [Fact]
    public void Parking_a_clone_twice_does_not_hand_it_out_twice()
    {
        MakeManager();
        var clone = ManagerPool.Spawn(_template);
        ManagerPool.Pool(clone);
        ManagerPool.Pool(clone);
        // If the second Pool call had stored the clone again, both spawns would return the same
        // object to two users.
        Assert.Same(clone, ManagerPool.Spawn(_template));
        Assert.NotSame(clone, ManagerPool.Spawn(_template));
    }

    [Fact]
    public void Default_rotation_is_no_rotation()
    {
        MakeManager();
        // The rotation is left out on purpose: default(Quaternion) is all zeros and not the
        // identity, so the omitted value has to be turned into no rotation.
        var clone = ManagerPool.Spawn(_template, new Vector3(1, 0, 0));
        Assert.Equal(Quaternion.Identity, clone.Transform.LocalRotation);
        Assert.Equal(new Vector3(1, 0, 0), clone.Transform.Position);
    }

    [Fact]
    public void Without_a_manager_nothing_is_pooled()
    {
        // Spawn still works by plain cloning and Pool destroys the clone. Cache only warns,
        // whereas Clear throws.
        var a = ManagerPool.Spawn(_template);
        ManagerPool.Pool(a);
        _host.Step();
        Assert.True(a == null);
        Assert.NotSame(a, ManagerPool.Spawn(_template));

        ManagerPool.Cache(_template, 2);
        Assert.Contains("Scene must contain ManagerPool", _host.Log.Entries.Where(e => e.Severity == LogSeverity.Warning).Select(e => e.Message));
        Assert.Throws<InvalidOperationException>(() => ManagerPool.Clear(_template));
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var first = MakeManager(name: "First");
        var second = MakeManager(name: "Second");
        Assert.Same(first, ManagerPool.ins);
        Assert.True(first.IsRegistered);
        Assert.False(second.IsRegistered);
        _host.Step();
        Assert.True(second == null);

        // Destroying the holder frees the slot, so a third manager can register.
        EngineObject.Destroy(first.SceneObject);
        _host.Step();
        Assert.Null(ManagerPool.ins);
        var third = MakeManager(name: "Third");
        Assert.Same(third, ManagerPool.ins);
    }

    [Fact]
    public void Manager_and_parked_clones_survive_a_scene_change()
    {
        World.RegisterScene("Next", () => new SceneObject("next-root"));
        var manager = MakeManager();
        // The template belongs to the scene being left and is also the key to its parked clones,
        // so it must survive for the last lookup to work.
        EngineObject.DontDestroyOnLoad(_template);
        var clone = ManagerPool.Spawn(_template);
        var loose = ManagerPool.Spawn(_template);
        ManagerPool.Pool(clone);

        World.LoadScene("Next");
        Assert.Same(manager, ManagerPool.ins);
        // A clone in use stays with the old scene and dies with it; the parked one survives along
        // with the manager.
        Assert.True(loose == null);
        Assert.Same(clone, ManagerPool.Spawn(_template));
    }
}
