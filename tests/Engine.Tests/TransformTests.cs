/*
 * Checks rotations, parenting and activation of scene transforms. Each test builds small object
 * trees on a fresh host and reads the results back straight away, without stepping frames, so
 * placement and activation must be up to date as soon as a setter or SetParent returns. Vectors
 * and rotations that pass through trigonometry are compared within a tolerance, and values that
 * should be stored untouched are compared exactly.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 270, 10)]
    [InlineData(80, 359, 181)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        // The rotations are compared, not the angles, because one rotation has several angle
        // triples: -20 and 340 degrees are the same pitch.
        var back = Rotation.Euler(Rotation.ToEuler(q));
        Assert.True(Rotation.Angle(q, back) < 0.01f, $"{Rotation.ToEuler(q)}");
    }

    [Fact]
    public void Yaw_of_90_turns_forward_to_the_right()
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, o.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_world_placement()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vector3(1, 1, 1);
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // To stay at (1, 1, 1) under this parent, the child's local position has to become (-0.5,
        // 0.5, -2) and its local scale 0.5, which cancels the parent's scale of 2.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), kept.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.One, kept.Transform.LossyScale) < 1e-4f);

        var local = new SceneObject("local");
        local.Transform.LocalPosition = new Vector3(0, 0, 1);
        local.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 0, 1), local.Transform.LocalPosition);
        // Forward of a parent turned 90 degrees is +X, scaled by 2.
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), local.Transform.Position) < 1e-4f);

        // The child was not touched, so its world position must follow the parent: 0 plus 1
        // forward times scale 2 gives x = 2.
        parent.Transform.Position = new Vector3(0, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), local.Transform.Position) < 1e-4f);

        // The new parent is already a child of this transform, so accepting it would close a loop
        // in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(local.Transform));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        var r = new SceneObject("r").AddComponent<Counter>();
        var off = new SceneObject("off");
        off.SetActive(false);
        r.Transform.SetParent(off.Transform);
        Assert.False(r.IsActiveAndEnabled);
        r.Transform.SetParent(null);
        Assert.True(r.IsActiveAndEnabled);
        // Adding the component enables it once, the inactive parent disables it, and returning to
        // the root enables it again: two enables, one disable.
        Assert.Equal((2, 1), (r.Enables, r.Disables));
    }

    [Fact]
    public void Non_finite_values_are_refused()
    {
        var o = new SceneObject("o");
        Assert.Throws<ArgumentException>(() => o.Transform.Position = new Vector3(float.NaN, 0, 0));
        // The setter must refuse the value before storing anything, so the old position is still
        // there.
        Assert.Equal(Vector3.Zero, o.Transform.Position);
    }

    private sealed class Counter : Behaviour
    {
        public int Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }
}
