/*
 * Tests the Transform and SceneObject extension methods against small hierarchies built in a
 * running test host. Most tests build a tree, call one helper and compare the resulting child
 * names or placements, so sibling order matters throughout. Ordinary destruction needs a host step
 * before its effect can be seen, while the immediate variant does not.
 */
using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

public sealed class ChildMarker : Behaviour
{
    /// <summary>
    /// Shows whether a copy ever came to life: it stays at 0 for as long as the object has not been
    /// active.
    /// </summary>
    public int Awakened;

    protected override void Awake() => Awakened++;
}

public class ExtTransformTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name, parent.Transform);
        // Switched off only after parenting, so an inactive child still takes its place in the
        // sibling order.
        o.SetActive(active);
        return o;
    }

    private static string Names(IEnumerable<Transform> list) => string.Join(",", list.Select(t => t.Name));

    /// <summary>root: A(a1(a11 off), a2), B off (b1), C</summary>
    private static SceneObject Tree()
    {
        var root = new SceneObject("root");
        var a = Child(root, "A");
        var a1 = Child(a, "a1");
        Child(a1, "a11", active: false);
        Child(a, "a2");
        var b = Child(root, "B", active: false);
        Child(b, "b1");
        Child(root, "C");
        return root;
    }

    /// <summary>
    /// The activity filter looks at direct children only. In the last row B is dropped together
    /// with b1, yet a11 is listed although it is switched off, because its top ancestor A is
    /// active.
    /// </summary>
    [Theory]
    [InlineData(false, true, "A,B,C")]
    [InlineData(false, false, "A,C")]
    [InlineData(true, true, "A,a1,a11,a2,B,b1,C")]
    [InlineData(true, false, "A,a1,a11,a2,C")]
    public void Children_listing(bool recursive, bool includeInactive, string expected)
        => Assert.Equal(expected, Names(Tree().Transform.GetChildren(recursive, includeInactive)));

    /// <summary>
    /// The two numbers say how many children to keep at the front and at the back. With four
    /// children, (1, 1) removes B and C; with (2, 3) the kept ends overlap, so nothing is removed.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "A,D")]
    [InlineData(0, 0, "")]
    [InlineData(3, 0, "A,B,C")]
    [InlineData(0, 3, "B,C,D")]
    [InlineData(2, 3, "A,B,C,D")]
    public void Destroy_children_keeps_the_ends(int startAfter, int endBefore, string left)
    {
        var root = new SceneObject("root");
        foreach (var n in new[] { "A", "B", "C" }) Child(root, n);
        // An inactive child shows that the positions count every child, not just the active ones.
        Child(root, "D", active: false);

        root.Transform.DestroyChildren(startAfter, endBefore);
        Assert.Equal(4, root.Transform.ChildCount); // at the end of the frame
        _host.Step();
        Assert.Equal(left, Names(root.Transform.Children));

        var again = new SceneObject("again");
        foreach (var n in new[] { "A", "B", "C", "D" }) Child(again, n);
        // The immediate variant has to give the same survivors with no host step in between.
        again.Transform.DestroyChildrenImmediate(startAfter, endBefore);
        Assert.Equal(left, Names(again.Transform.Children));
    }

    [Fact]
    public void Find_prefers_a_direct_child_then_searches_depth_first()
    {
        var root = new SceneObject("root");
        var a = Child(root, "A");
        var deep = Child(Child(a, "x"), "target");
        var b = Child(root, "B");
        var second = Child(b, "target");

        // The whole branch under A is searched before B, so the target at A/x wins over the one at
        // B although that one is nearer to the root.
        Assert.Same(deep.Transform, root.Transform.FindChildRecursive("target"));
        // A direct child is checked before any descent, and being inactive does not rule it out.
        var direct = Child(root, "target", active: false);
        Assert.Same(direct.Transform, root.Transform.FindChildRecursive("target"));
        Assert.Same(second.Transform, b.Transform.FindChildDeep("target"));
        // Successful searches must log nothing, which lets the count of 2 below stand for the two
        // failed calls, one on the Transform and one on the SceneObject.
        Assert.Empty(_host.Log.Errors);

        Assert.Null(root.Transform.FindChildDeep("missing"));
        Assert.Null(root.FindChildDeep("missing"));
        Assert.Equal(2, _host.Log.Entries.Count(e => e.Severity == LogSeverity.Error && e.Message == "root:FindChildDeep:null:missing"));
        Assert.Same(deep, a.FindChildDeep("target"));
    }

    [Fact]
    public void Find_with_component_lists_direct_matches_before_deeper_ones()
    {
        var root = new SceneObject("root");
        var a = Child(root, "A");
        Child(a, "a1").AddComponent<ChildMarker>();
        Child(root, "B").AddComponent<ChildMarker>();
        var c = Child(root, "C", active: false);
        c.AddComponent<ChildMarker>();
        Child(c, "c1").AddComponent<ChildMarker>();
        // A gets its marker last but is still listed first, so the order comes from the hierarchy
        // and not from when components were added.
        a.AddComponent<ChildMarker>();

        Assert.Equal("A,B,C", Names(root.Transform.FindWithComponent<ChildMarker>()));
        // All matching direct children come first, then the deeper ones. C and c1 are included
        // although C is inactive.
        Assert.Equal("A,B,C,a1,c1", Names(root.Transform.FindWithComponent<ChildMarker>(recursive: true)));
        Assert.Empty(root.Transform.FindWithComponent<Camera>(true));
    }

    [Fact]
    public void Last_child_and_remap()
    {
        var root = new SceneObject("root");
        Assert.Null(root.Transform.GetChildLast());
        var target = new SceneObject("target");
        for (int i = 0; i < 4; i++)
        {
            Child(root, "r" + i);
            // The offsets start at 1, so a remapped child can be told from one still at 0.
            Child(target, "t" + i).Transform.LocalPosition = new Vector3(i + 1, 0, 0);
        }
        Assert.Equal("r3", root.Transform.GetChildLast()!.Name);

        // One child is skipped at each end: r1 and r2 take the positions of t1 and t2, which are 2
        // and 3, while r0 and r3 stay at 0.
        root.Transform.RemapChildren(target.Transform, 1, 1);
        Assert.Equal(new[] { 0f, 2f, 3f, 0f }, root.Transform.Children.Select(c => c.LocalPosition.X));
    }

    [Fact]
    public void Reset_set_and_interpolate_placement()
    {
        var parent = new SceneObject("parent");
        // A scaled and shifted parent makes local and world values differ, so mixing up the two
        // spaces would show in the assertions below.
        parent.Transform.LocalScale = new Vector3(2);
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        var t = new SceneObject("t", parent.Transform).Transform;
        t.LocalPosition = new Vector3(3, 4, 5);
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(3);

        t.ResetTransform(resetScale: false);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(new Vector3(3), t.LocalScale);
        t.ResetTransform();
        Assert.Equal(Vector3.One, t.LocalScale);

        var from = new SceneObject("from").Transform;
        var to = new SceneObject("to").Transform;
        to.Position = new Vector3(10, 0, 0);
        to.EulerAngles = new Vector3(0, 90, 0);
        to.LocalScale = new Vector3(5);

        t.SetTransform(to);
        AssertNear(new Vector3(10, 0, 0), t.Position);
        Assert.Equal(90f, t.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(5), t.LocalScale); // local scale takes the world scale as it is

        var m = new SceneObject("m").Transform;
        // A factor of 1.5 carries the position past the target to 10 * 1.5 = 15, while the scale
        // stops at 5 instead of going on to 7.
        m.Lerp(from, to, 1.5f, scale: true);
        AssertNear(new Vector3(15, 0, 0), m.Position); // not clamped
        Assert.Equal(new Vector3(5), m.LocalScale);   // clamped
        m.Lerp(from, to, 0.5f);
        Assert.Equal(45f, m.EulerAngles.Y, 2);
        Assert.Equal(new Vector3(5), m.LocalScale);   // untouched without scale

        var s = new SceneObject("s").Transform;
        s.Position = new Vector3(0, 0, 10);
        var side = new SceneObject("side").Transform;
        side.Position = new Vector3(10, 0, 0);
        // Halfway along the arc the distance from the origin is still 10; a straight blend would
        // pass through (5, 0, 5), about 7.07 away.
        s.SlerpTo(side, 0.5f);
        Assert.Equal(10f, s.Position.Length(), 3); // along the arc, not through the chord
        s.LerpTo(side, 1f);
        AssertNear(side.Position, s.Position);
    }

    [Fact]
    public void Instantiate_state_and_toggle()
    {
        var original = new SceneObject("tpl");
        var marker = original.AddComponent<ChildMarker>();
        Assert.Equal(1, marker.Awakened);

        // The original is active, yet the copy's Awake must not run, so the copy has to be
        // inactive from the start and not switched off afterwards.
        var clone = original.InstantiateState(false);
        Assert.True(original.ActiveSelf);
        Assert.False(clone.ActiveSelf);
        Assert.Equal(0, clone.GetComponent<ChildMarker>()!.Awakened);
        clone.ToggleActive();
        Assert.True(clone.ActiveSelf);
        Assert.Equal(1, clone.GetComponent<ChildMarker>()!.Awakened);

        var dormant = new SceneObject("dormant");
        dormant.SetActive(false);
        var dormantMarker = dormant.AddComponent<ChildMarker>();
        // The opposite case: the copy wakes once while the inactive original keeps both its state
        // and its count of 0.
        var active = dormant.InstantiateState(true);
        Assert.True(active.ActiveInHierarchy);
        Assert.Equal(1, active.GetComponent<ChildMarker>()!.Awakened);
        Assert.False(dormant.ActiveSelf);
        Assert.Equal(0, dormantMarker.Awakened); // the template never came to life
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since world positions pass through float
    /// arithmetic in the parent chain.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
