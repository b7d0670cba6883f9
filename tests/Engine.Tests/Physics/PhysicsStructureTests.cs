/*
 * Checks how colliders are put together: a trigger on a child of a body, convex meshes, extreme
 * material values, and round shapes with an axis and a scale. Each test builds a scene, steps the
 * host and reads positions, ray hits or the calls noted by TriggerProbe. That call list is static
 * and is emptied before each test. Colliders come partly from the Make helper of PhysicsTests.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.Physics;

public class PhysicsStructureTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public PhysicsStructureTests() => TriggerProbe.Calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_trigger_on_a_child_of_a_kinematic_body_reaches_the_child_and_the_body_object()
    {
        var area = PhysicsTests.Make<BoxCollider>("area", new Vector3(0, 0, 5), b => b.IsTrigger = true);
        area.SceneObject.AddComponent<TriggerProbe>();
        var player = new SceneObject("player");
        // The player has a body but no collider, so a trigger call it receives can only come
        // through the detector below it.
        player.AddComponent<Rigidbody>().IsKinematic = true;
        player.AddComponent<TriggerProbe>();
        var detector = new SceneObject("detector", player.Transform);
        detector.Transform.LocalPosition = new Vector3(0, 0, 1);
        detector.AddComponent<SphereCollider>().IsTrigger = true;
        detector.AddComponent<TriggerProbe>();

        Assert.Same(player.GetComponent<Rigidbody>(), detector.GetComponent<SphereCollider>()!.AttachedRigidbody);
        player.Transform.Position = new Vector3(0, 0, 3.5f); // detector at 4.5, inside the area
        _host.Step();
        // The area hears of the detector, the collider that touched it, and not of the player. The
        // order of the calls is part of the check.
        Assert.Equal(new[] { "area:Enter:detector", "detector:Enter:area", "player:Enter:area" }, TriggerProbe.Calls);
    }

    [Fact]
    public void A_convex_mesh_disc_rests_flat_on_the_floor_and_a_pointless_mesh_stays_out_with_an_error()
    {
        PhysicsTests.Make<BoxCollider>("floor", new Vector3(0, -0.5f, 0), b => b.Size = new Vector3(10, 1, 10));
        var points = new List<Vector3>();
        // Two rings of 32 points give a disc of radius 0.2 and half thickness 0.04. Its centre
        // rests at 0.04 when flat but near 0.2 when on edge, so the height range below tells the
        // two apart.
        for (int i = 0; i < 32; i++)
        {
            float a = i * MathF.Tau / 32;
            points.Add(new Vector3(MathF.Cos(a) * 0.2f, 0.04f, MathF.Sin(a) * 0.2f));
            points.Add(new Vector3(MathF.Cos(a) * 0.2f, -0.04f, MathF.Sin(a) * 0.2f));
        }
        var disc = new SceneObject("disc");
        disc.Transform.Position = new Vector3(0, 1, 0);
        disc.AddComponent<MeshCollider>().SharedMesh = new Mesh { Positions = points.ToArray() };
        disc.AddComponent<Rigidbody>();
        _host.StepSeconds(2f);
        Assert.InRange(disc.Transform.Position.Y, 0.03f, 0.05f);
        Assert.True(Mintline.Engine.Physics.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 5f));
        Assert.Same(disc, hit.Collider.SceneObject);

        var flat = new SceneObject("flat");
        // Three points span a flat triangle without volume, which cannot make a solid hull.
        flat.AddComponent<MeshCollider>().SharedMesh = new Mesh { Positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ } };
        _host.Step();
        // The error has to name the object, so that the bad mesh can be found from the log.
        Assert.Contains(_host.Log.Errors, e => e.Message.Contains("flat"));
        Assert.DoesNotContain(Mintline.Engine.Physics.OverlapSphere(new Vector3(0.3f, 0, 0.3f), 0.2f), c => c.SceneObject == flat);
    }

    [Fact]
    public void Out_of_range_material_values_are_tamed_instead_of_breaking_the_step()
    {
        var wild = new PhysicsMaterial { Friction = float.NaN, Bounciness = 5f };
        PhysicsTests.Make<BoxCollider>("floor", new Vector3(0, -0.5f, 0), b => { b.Size = new Vector3(10, 1, 10); b.Material = wild; });
        var ball = PhysicsTests.Make<SphereCollider>("ball", new Vector3(0, 1, 0), s => { s.Radius = 0.25f; s.Material = wild; });
        ball.SceneObject.AddComponent<Rigidbody>();
        // The ball's underside starts 0.75 above the floor and lands after about 0.39 s, so the
        // wild material takes part in a contact.
        _host.StepSeconds(0.5f);
        // A NaN position fails this comparison too, so it also catches a simulation that broke
        // down.
        Assert.True(ball.Transform.Position.Y > 0.2f);
        Assert.Empty(_host.Log.Errors);
    }

    [Theory]
    [InlineData("cylinder", 0)]
    [InlineData("cylinder", 1)]
    [InlineData("cylinder", 2)]
    [InlineData("capsule", 0)]
    [InlineData("capsule", 2)]
    public void Round_colliders_lie_along_their_axis_and_scale_with_the_object(string kind, int axis)
    {
        // Height 2 and radius 0.25 along the axis, then the object is scaled by 2: ends at 2, sides at 0.5.
        var o = new SceneObject(kind);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        if (kind == "cylinder")
        {
            var c = o.AddComponent<CylinderCollider>();
            c.Height = 2f;
            c.Radius = 0.25f;
            c.Direction = axis;
        }
        else
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.Height = 2f;
            c.Radius = 0.25f;
            c.Direction = axis;
        }
        // Probes the shape along X, Y and Z from 10 units away, so a wrong axis shows up as
        // swapped distances.
        for (int a = 0; a < 3; a++)
        {
            var dir = a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;
            Assert.True(Mintline.Engine.Physics.Raycast(-dir * 10f, dir, out var hit, 20f), $"axis {a}");
            // Along the axis 10 - 2 = 8, across it 10 - 0.5 = 9.5. Capsules meet the same 8, so
            // their height includes the round ends.
            Assert.Equal(a == axis ? 8f : 9.5f, hit.Distance, 2);
        }
    }
}
