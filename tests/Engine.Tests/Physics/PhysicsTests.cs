/*
 * Checks rigid bodies, ray and overlap queries, trigger callbacks and layer rules on small scenes.
 * A test usually builds its colliders with Make, adds a Rigidbody where something has to move,
 * steps the host at 60 steps a second and compares the outcome with values worked out by hand. A
 * collider without a body is static. Physics and TriggerProbe are reached through static members,
 * so the scene and the call list are shared by whatever runs at the same time; each test starts a
 * host, empties the list and disposes the host at the end.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.Physics;

public class PhysicsTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so each case begins
    /// with an empty call list.
    /// </summary>
    public PhysicsTests() => TriggerProbe.Calls.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The setup runs after the collider was added to an active object, so it also changes size,
    /// trigger flag or material on a live collider. A caller that wants a moving body adds the
    /// Rigidbody afterwards.
    /// </summary>
    internal static T Make<T>(string name, Vector3 position, Action<T>? setup = null) where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>
    /// The top face lies at y = 0 (-0.5 + 0.5), so the height of a resting body equals the distance
    /// from its centre to its underside.
    /// </summary>
    private static BoxCollider Floor() => Make<BoxCollider>("floor", new Vector3(0, -0.5f, 0), b => b.Size = new Vector3(20, 1, 20));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dynamic_sphere_falls_and_rests_on_a_static_floor(bool threads)
    {
        // Both rows must give the same outcome: the ball rests at its radius, 0.25, with or
        // without threads.
        Mintline.Engine.Physics.Multithreaded = threads;
        Floor();
        var ball = Make<SphereCollider>("ball", new Vector3(0, 3, 0), s => s.Radius = 0.25f);
        ball.SceneObject.AddComponent<Rigidbody>();
        _host.StepSeconds(3f);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        // Contact normals from the support-map solver are not exactly vertical, so a ball may creep a little.
        Assert.InRange(MathF.Abs(ball.Transform.Position.X), 0f, 0.5f);
    }

    [Fact]
    public void Switching_kinematic_at_run_time_holds_the_body_and_switching_back_releases_it()
    {
        Floor();
        var ball = Make<SphereCollider>("ball", new Vector3(0, 5, 0), s => s.Radius = 0.25f);
        var rb = ball.SceneObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // A falling ball would drop about 4.9 m in this second, so staying at 5 shows that the
        // body is held.
        _host.StepSeconds(1f);
        Assert.Equal(5f, ball.Transform.Position.Y, 3);

        // A kinematic body follows its transform.
        ball.Transform.Position = new Vector3(1, 4, 0);
        _host.Step(2);
        Assert.Equal(new Vector3(1, 4, 0), rb.Position);

        rb.IsKinematic = false;
        // Free fall for 0.5 s covers about 1.2 m, from 4 to about 2.8, at almost 5 m/s by the end.
        // The limits below leave slack.
        _host.StepSeconds(0.5f);
        Assert.True(ball.Transform.Position.Y < 3.5f, $"y = {ball.Transform.Position.Y}");
        Assert.True(rb.Velocity.Y < -1f);

        // Switched while the ball is falling: the speed it has gained must be dropped, not kept
        // for later.
        rb.IsKinematic = true;
        float y = ball.Transform.Position.Y;
        _host.StepSeconds(0.5f);
        Assert.Equal(y, ball.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(3f)]
    public void A_fast_thin_disc_stops_on_a_thin_floor_instead_of_passing_through(float speed)
    {
        // 40 m/s moves the disc ten times its thickness in one step; 3 m/s is just above the sweeping threshold.
        Make<BoxCollider>("floor", new Vector3(0, -0.025f, 0), b => b.Size = new Vector3(20, 0.05f, 20));
        var disc = Make<CylinderCollider>("disc", new Vector3(0, 1.5f, 0), c => { c.Radius = 0.25f; c.Height = 0.06f; });
        var rb = disc.SceneObject.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(0, -speed, 0);
        _host.StepSeconds(1f);
        // Lying flat, the disc's centre is at 0.03, half its height. The floor's top is at 0, so a
        // centre below that has sunk in or passed through.
        Assert.InRange(disc.Transform.Position.Y, 0f, 0.2f);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(6.5f)]
    [InlineData(60f)]
    public void A_disc_thrown_edgewise_at_a_thin_wall_stays_on_its_side(float speed)
    {
        // The wall is 2 cm thick: a step that carries the disc more than half of that sweeps it, but only pairs
        // closing faster than 2 m/s are swept, so 1.5 m/s is left to the contacts alone.
        Make<BoxCollider>("wall", new Vector3(2, 1, 0), b => b.Size = new Vector3(0.02f, 2, 2));
        // Direction 2 lays the disc's axis along Z, so its rim, not its flat side, meets the wall.
        var disc = Make<CylinderCollider>("disc", new Vector3(0, 1, 0), c => { c.Radius = 0.25f; c.Height = 0.06f; c.Direction = 2; });
        var rb = disc.SceneObject.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Leaves the disc free to move in X and Y and to spin about Z, so it cannot tilt and meet
        // the wall with its face.
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        rb.Velocity = new Vector3(speed, 0, 0);
        float deepest = 0f;
        // 90 frames are 1.5 s. The rim has 1.74 m to go to the wall, which takes 1.16 s even at
        // the slowest speed of 1.5 m/s.
        for (int frame = 0; frame < 90; frame++)
        {
            _host.Step();
            // The wall's near face is at 2 - 0.01 = 1.99 and the disc's leading rim is 0.25 ahead
            // of its centre. Starting from 0, the maximum stays 0 while the disc has not reached
            // the wall.
            deepest = MathF.Max(deepest, disc.Transform.Position.X + 0.25f - 1.99f);
        }
        // A disc just touching the wall has its centre at 1.74; the limit of 1.79 allows 5 cm of
        // overlap at the end.
        Assert.True(disc.Transform.Position.X < 1.99f - 0.2f, $"the disc ended at x = {disc.Transform.Position.X}");
        // How deep it landed in one frame: no more than a step at 2 m/s.
        Assert.InRange(deepest, 0f, 2f / 60f + 0.005f);
    }

    /// <summary>
    /// In the first three cases a body flies at a still obstacle at x = 2; in the last a moving
    /// plate runs into a ball at rest.
    /// </summary>
    public enum FastCase { BallHeadOnIntoThinWall, BallAtASlantIntoThinWall, CubeIntoThinPost, ThinKinematicPlateIntoRestingBall }

    [Theory]
    [InlineData(FastCase.BallHeadOnIntoThinWall)]
    [InlineData(FastCase.BallAtASlantIntoThinWall)]
    [InlineData(FastCase.CubeIntoThinPost)]
    [InlineData(FastCase.ThinKinematicPlateIntoRestingBall)]
    public void A_fast_body_never_passes_through_a_thin_collider(FastCase fast)
    {
        // Each step moves the body (or the plate) many times the thinner width: 30 to 40 m/s against 1 to 4 cm.
        const float x = 2f;
        Collider body;
        Rigidbody? plate = null;
        float plateX = 0f, plateSpeed = 30f;
        switch (fast)
        {
            case FastCase.BallHeadOnIntoThinWall:
            case FastCase.BallAtASlantIntoThinWall:
                // The wall is 20 long in Z because the slanted ball drifts 17 x 0.5 = 8.5 m
                // sideways in the 30 frames. That stays within the half length of 10, so the ball
                // cannot slip round the end.
                Make<BoxCollider>("wall", new Vector3(x, 1, 0), b => b.Size = new Vector3(0.01f, 2, 20));
                body = Make<SphereCollider>("ball", new Vector3(0, 1, 0), s => s.Radius = 0.1f);
                body.SceneObject.AddComponent<Rigidbody>().Velocity = fast == FastCase.BallHeadOnIntoThinWall
                    ? new Vector3(30, 0, 0)
                    : new Vector3(30, 0, 17);
                break;
            case FastCase.CubeIntoThinPost:
                Make<CylinderCollider>("post", new Vector3(x, 1, 0), c => { c.Radius = 0.02f; c.Height = 2f; });
                body = Make<BoxCollider>("cube", new Vector3(0, 1, 0), b => b.Size = new Vector3(0.05f, 0.05f, 0.05f));
                // 40 m/s is about 0.67 m per step, against a post 4 cm across and a cube 5 cm
                // wide.
                body.SceneObject.AddComponent<Rigidbody>().Velocity = new Vector3(40, 0, 0);
                break;
            default:
                // The plate advances 0.5 m per frame and so stands at 2.0 and then 2.5, while the
                // ball fills 2.1 to 2.3. Checking overlaps only at the end of each step would miss
                // it.
                var p = Make<BoxCollider>("plate", new Vector3(plateX, 1, 0), b => b.Size = new Vector3(0.01f, 2, 2));
                plate = p.SceneObject.AddComponent<Rigidbody>();
                plate.IsKinematic = true;
                // Between two of the plate's steps (0.5 m apart), where no step finds the two overlapping.
                body = Make<SphereCollider>("ball", new Vector3(x + 0.2f, 1, 0), s => s.Radius = 0.1f);
                break;
        }
        // The flying bodies already have their Rigidbody; the ball in front of the plate gets its
        // own here. Gravity is off for all of them, so they stay at the height of the obstacle.
        var rb = body.SceneObject.GetComponent<Rigidbody>() ?? body.SceneObject.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        for (int frame = 0; frame < 30; frame++)
        {
            if (plate is not null)
            {
                // The target is set before the step, so the plate travels during it, and plateX is
                // where the plate should be when the ball is checked.
                plateX += plateSpeed / 60f;
                plate.MovePosition(new Vector3(plateX, 1, 0));
            }
            _host.Step();
            float at = body.Transform.Position.X;
            // Compares centres on every frame, not just at the end, so a body that passes through
            // and comes back is caught too.
            if (plate is null) Assert.True(at < x, $"{fast}: frame {frame}: the {body.Name} is at x = {at}, past x = {x}");
            else Assert.True(at > plateX, $"{fast}: frame {frame}: the ball is at x = {at}, behind the plate at {plateX}");
        }
    }

    [Fact]
    public void Setting_the_transform_of_a_dynamic_body_teleports_it()
    {
        Floor();
        var ball = Make<SphereCollider>("ball", new Vector3(0, 0.25f, 0), s => s.Radius = 0.25f);
        ball.SceneObject.AddComponent<Rigidbody>();
        _host.StepSeconds(0.5f);
        // Still above the floor, which reaches 10 units each way. A body that put its own old
        // position back would return the ball to the origin.
        ball.Transform.Position = new Vector3(5, 0.25f, 5);
        _host.StepSeconds(0.5f);
        Assert.Equal(5f, ball.Transform.Position.X, 2);
        Assert.Equal(5f, ball.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_ray_fills_the_buffer_with_every_hit_nearest_first_triggers_included()
    {
        // Along +Z: a trigger at 3, a box at 6, a sphere at 9, one on the ignore-raycast layer at 4,
        // a disabled one at 5 and one beyond the length at 30.
        Make<BoxCollider>("trigger", new Vector3(0, 0, 3), b => b.IsTrigger = true);
        Make<BoxCollider>("box", new Vector3(0, 0, 6));
        Make<SphereCollider>("sphere", new Vector3(0, 0, 9));
        Make<BoxCollider>("ignored", new Vector3(0, 0, 4)).SceneObject.Layer = Mintline.Engine.Physics.IgnoreRaycastLayer;
        Make<BoxCollider>("disabled", new Vector3(0, 0, 5)).Enabled = false;
        Make<BoxCollider>("far", new Vector3(0, 0, 30));
        // Fills x from 2.5 to 3.5, clear of the ray along x = 0.
        Make<BoxCollider>("aside", new Vector3(3, 0, 6));

        var buffer = new RaycastHit[25];
        // The direction has length 2 on purpose: distances and the limit of 20 must still be in
        // world units. Were the limit scaled to 40, the far box at 30 would be hit.
        int n = Mintline.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ * 2f, buffer, 20f);

        Assert.Equal(new[] { "trigger", "box", "sphere" }, buffer.Take(n).Select(h => h.Collider.SceneObject.Name));
        // Each shape reaches 0.5 from its centre, so the hits lie at 3 - 0.5, 6 - 0.5 and 9 - 0.5.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, buffer.Take(n).Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new Vector3(0, 0, 5.5f), buffer[1].Point);
        Assert.Equal(-Vector3.UnitZ, buffer[1].Normal);

        // An explicit mask that includes the ignore-raycast layer sees it; a mask without layer 0 sees only it.
        Assert.Equal(4, Mintline.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 20f, Mintline.Engine.Physics.AllLayers));
        // A mask has one bit per layer, so shifting 1 by the layer number selects that layer
        // alone.
        Assert.Equal(1, Mintline.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 20f, 1 << Mintline.Engine.Physics.IgnoreRaycastLayer));
        Assert.Equal("ignored", buffer[0].Collider.SceneObject.Name);

        // Triggers can be left out; a short buffer keeps the nearest hits.
        Assert.Equal(2, Mintline.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 20f, queryTriggers: QueryTriggerInteraction.Ignore));
        // Three colliders are on the ray but only two fit. The sphere, the farthest, has to be the
        // one left out.
        var two = new RaycastHit[2];
        Assert.Equal(2, Mintline.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, 20f));
        Assert.Equal(new[] { "trigger", "box" }, two.Select(h => h.Collider.SceneObject.Name));
    }

    [Fact]
    public void Static_colliders_follow_their_transforms_and_a_box_can_be_resized()
    {
        var box = Make<BoxCollider>("box", new Vector3(0, 0, 5));
        var buffer = new RaycastHit[4];
        Assert.True(Mintline.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);

        // No step runs between the move and the ray, so the query itself must see the new
        // transform.
        box.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(Mintline.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(7.5f, hit.Distance, 3);

        // The near face moves to 8 - 4 / 2 = 6.
        box.Size = new Vector3(1, 1, 4);
        _host.Step();
        Assert.True(Mintline.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(6f, hit.Distance, 3);

        // Scale counts, and so does the centre.
        box.Transform.LocalScale = new Vector3(1, 1, 2);
        // The centre is in local units, so the scale of 2 turns 1 into 2. Scale alone would give 8
        // - 4 = 4 and the centre alone 9 - 2 = 7; only both together give 6.
        box.Center = new Vector3(0, 0, 1);
        Assert.True(Mintline.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(6f, hit.Distance, 3); // centre 8 + 2, half length 4

        // Disabling takes it out of the world at once; re-enabling brings it back.
        box.Enabled = false;
        Assert.Equal(0, Mintline.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 20f));
        box.Enabled = true;
        Assert.Equal(1, Mintline.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 20f));
        box.SceneObject.SetActive(false);
        Assert.Equal(0, Mintline.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 20f));
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_enters_and_leaves_a_static_trigger_on_both_sides()
    {
        // The zone is 0.5 thick, from z = 4.75 to 5.25.
        var zone = Make<BoxCollider>("zone", new Vector3(0, 0, 5), b => { b.IsTrigger = true; b.Size = new Vector3(4, 2, 0.5f); });
        zone.SceneObject.AddComponent<TriggerProbe>();
        var player = Make<CapsuleCollider>("player", Vector3.Zero, c => c.IsTrigger = true);
        player.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        player.SceneObject.AddComponent<TriggerProbe>();

        _host.Step(3);
        Assert.Empty(TriggerProbe.Calls);

        // 60 moves of 0.2 carry the player 12 units, right through the zone. A move is shorter
        // than the zone is thick, so they overlap for several steps, yet each side must get one
        // Enter and one Exit only.
        for (int i = 0; i < 60; i++)
        {
            player.Transform.Position += new Vector3(0, 0, 0.2f);
            _host.Step();
        }
        Assert.Equal(new[] { "zone:Enter:player", "player:Enter:zone", "zone:Exit:player", "player:Exit:zone" }, TriggerProbe.Calls);
    }

    [Fact]
    public void A_disabled_trigger_raises_nothing_and_disabling_inside_raises_no_exit()
    {
        var zone = Make<SphereCollider>("zone", Vector3.Zero, s => { s.IsTrigger = true; s.Radius = 2f; });
        zone.SceneObject.AddComponent<TriggerProbe>();
        var mover = Make<SphereCollider>("mover", new Vector3(0, 0, 5));
        mover.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        mover.SceneObject.AddComponent<TriggerProbe>();

        zone.Enabled = false;
        // The mover now stands inside the zone, but a disabled zone must not notice it.
        mover.Transform.Position = Vector3.Zero;
        _host.Step(3);
        Assert.Empty(TriggerProbe.Calls);

        // Enabling a trigger around a body that is already inside counts as an entry at the next
        // step.
        zone.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "zone:Enter:mover", "mover:Enter:zone" }, TriggerProbe.Calls);
        TriggerProbe.Calls.Clear();

        // No Exit follows when a trigger is disabled, so a script that tracks what is inside
        // cannot wait for one in this case.
        zone.Enabled = false;
        _host.Step(2);
        Assert.Empty(TriggerProbe.Calls);
    }

    [Fact]
    public void Two_static_colliders_never_raise_trigger_callbacks()
    {
        // The two overlap, but neither has a Rigidbody. Callbacks need a body on at least one
        // side.
        Make<BoxCollider>("area", Vector3.Zero, b => b.IsTrigger = true).SceneObject.AddComponent<TriggerProbe>();
        Make<BoxCollider>("plate", new Vector3(0.2f, 0, 0)).SceneObject.AddComponent<TriggerProbe>();
        _host.Step(3);
        Assert.Empty(TriggerProbe.Calls);
    }

    [Fact]
    public void A_dynamic_body_falling_through_a_trigger_enters_it_then_leaves_it()
    {
        Floor();
        // The gate fills y from 1.9 to 2.1, between the disc's start at 4 and the floor. Only the
        // gate has a probe, so only its side of each event is recorded.
        Make<BoxCollider>("gate", new Vector3(0, 2, 0), b => { b.IsTrigger = true; b.Size = new Vector3(2, 0.2f, 2); })
            .SceneObject.AddComponent<TriggerProbe>();
        var disc = Make<CylinderCollider>("disc", new Vector3(0, 4, 0), c => { c.Radius = 0.2f; c.Height = 0.06f; });
        disc.SceneObject.AddComponent<Rigidbody>();
        _host.StepSeconds(2f);
        Assert.Equal(new[] { "gate:Enter:disc", "gate:Exit:disc" }, TriggerProbe.Calls);
        Assert.InRange(disc.Transform.Position.Y, 0f, 0.3f);
    }

    [Fact]
    public void Destroying_an_object_removes_its_bodies_and_the_world_goes_on()
    {
        Floor();
        var ball = Make<SphereCollider>("ball", new Vector3(0, 2, 0), s => s.Radius = 0.25f);
        ball.SceneObject.AddComponent<Rigidbody>();
        var other = Make<SphereCollider>("other", new Vector3(3, 2, 0), s => s.Radius = 0.25f);
        other.SceneObject.AddComponent<Rigidbody>();
        _host.Step(5);
        EngineObject.Destroy(ball.SceneObject);
        // The check follows a step, which gives the world the chance to carry out the removal.
        _host.Step();
        // A ray that hits the floor below is fine; only a hit on the destroyed ball fails.
        Assert.False(Mintline.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f) && hit.Collider.SceneObject.Name == "ball");
        // The other ball was still falling when the first was destroyed, so coming to rest shows
        // that the simulation went on.
        _host.StepSeconds(2f);
        Assert.InRange(other.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Ignoring_a_layer_pair_lets_bodies_pass_through()
    {
        var floor = Floor();
        floor.SceneObject.Layer = 8;
        var ball = Make<SphereCollider>("ball", new Vector3(0, 1, 0), s => s.Radius = 0.25f);
        ball.SceneObject.Layer = 9;
        ball.SceneObject.AddComponent<Rigidbody>();
        Mintline.Engine.Physics.IgnoreLayerCollision(8, 9);
        // Asked in the reverse order, because an ignored pair has to hold both ways.
        Assert.True(Mintline.Engine.Physics.GetIgnoreLayerCollision(9, 8));
        _host.StepSeconds(1.5f);
        // Well below the floor's underside at -1, so the ball is through and not just sunk in.
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    /// <summary>
    /// Each value is one way for a pair that has been left alone to start colliding: the trigger
    /// flag, the layer of one collider, or the rule for the two layers.
    /// </summary>
    public enum PairChange { TriggerTurnedSolid, LayerMovedOffAnIgnoredPair, IgnoredPairRestored }

    // The broad phase sorts pairs out when their boxes first meet; a rule changed later must still reach a pair that
    // already overlaps: a ball sunk a little into a floor, left alone so far, is pushed out once the pair collides.
    [Theory]
    [InlineData(PairChange.TriggerTurnedSolid)]
    [InlineData(PairChange.LayerMovedOffAnIgnoredPair)]
    [InlineData(PairChange.IgnoredPairRestored)]
    public void A_pair_rule_changed_to_collide_reaches_colliders_that_already_overlap(PairChange change)
    {
        var floor = Floor();
        floor.SceneObject.Layer = 8;
        // With a radius of 0.25 and its centre at 0.2, the ball starts 0.05 deep in the floor.
        var ball = Make<SphereCollider>("ball", new Vector3(0, 0.2f, 0), s => s.Radius = 0.25f);
        var rb = ball.SceneObject.AddComponent<Rigidbody>();
        // Layer 9 is ignored against the floor's layer 8 from the start. Layer 10 collides with it
        // unless the restored case switches that pair off first.
        ball.SceneObject.Layer = change == PairChange.LayerMovedOffAnIgnoredPair ? 9 : 10;
        Mintline.Engine.Physics.IgnoreLayerCollision(8, 9);
        if (change == PairChange.IgnoredPairRestored) Mintline.Engine.Physics.IgnoreLayerCollision(8, 10);
        floor.IsTrigger = change == PairChange.TriggerTurnedSolid;
        // Without gravity only a contact can move the ball, so an unchanged height shows that the
        // pair is still left alone.
        rb.UseGravity = false;
        _host.Step(5);
        Assert.Equal(0.2f, ball.Transform.Position.Y, 4);
        switch (change)
        {
            case PairChange.TriggerTurnedSolid: floor.IsTrigger = false; break;
            case PairChange.LayerMovedOffAnIgnoredPair: ball.SceneObject.Layer = 10; break;
            case PairChange.IgnoredPairRestored: Mintline.Engine.Physics.IgnoreLayerCollision(8, 10, ignore: false); break;
        }
        _host.StepSeconds(1f);
        // Pushed out, the ball rests near 0.25. The lower limit allows a little remaining overlap;
        // the upper one catches a ball thrown away too hard.
        Assert.InRange(ball.Transform.Position.Y, 0.23f, 1f);
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_it_touches()
    {
        // The box and the trigger sphere each come within 0.5 of the origin, inside the query
        // radius of 0.75. The far box starts at 4.5.
        Make<BoxCollider>("near", new Vector3(1, 0, 0));
        Make<SphereCollider>("trigger", new Vector3(-1, 0, 0), s => s.IsTrigger = true);
        Make<BoxCollider>("far", new Vector3(5, 0, 0));
        // Sorted by name, so the test does not depend on the order in which colliders are found.
        var found = Mintline.Engine.Physics.OverlapSphere(Vector3.Zero, 0.75f).Select(c => c.SceneObject.Name).OrderBy(n => n);
        Assert.Equal(new[] { "near", "trigger" }, found);
        // Triggers are found by default; leaving them out keeps only the box.
        Assert.Single(Mintline.Engine.Physics.OverlapSphere(Vector3.Zero, 0.75f, queryTriggers: QueryTriggerInteraction.Ignore));
    }

    /// <summary>
    /// The bad calls are wrapped in lambdas because xUnit reads this table before the test
    /// instance, and with it the host, exists. The objects named "b" are made only when the test
    /// runs the action.
    /// </summary>
    public static TheoryData<string, Action> BadInput => new()
    {
        { "NaN ray origin", () => Mintline.Engine.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ) },
        { "infinite ray direction", () => Mintline.Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, float.PositiveInfinity)) },
        { "NaN ray length", () => Mintline.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.NaN) },
        { "NaN sphere centre", () => Mintline.Engine.Physics.OverlapSphere(new Vector3(0, float.NaN, 0), 1f) },
        { "NaN velocity", () => new SceneObject("b").AddComponent<Rigidbody>().Velocity = new Vector3(float.NaN, 0, 0) },
        { "NaN force", () => new SceneObject("b").AddComponent<Rigidbody>().AddForce(new Vector3(0, float.NaN, 0)) },
        { "zero mass", () => new SceneObject("b").AddComponent<Rigidbody>().Mass = 0f },
        { "negative box size", () => new SceneObject("b").AddComponent<BoxCollider>().Size = new Vector3(1, -1, 1) },
        { "NaN centre", () => new SceneObject("b").AddComponent<SphereCollider>().Center = new Vector3(float.NaN, 0, 0) },
        { "NaN position", () => new SceneObject("b").AddComponent<Rigidbody>().MovePosition(new Vector3(float.NaN, 0, 0)) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_throws_a_clear_error_and_leaves_the_world_working(string what, Action act)
    {
        // Away from the origin, where the bad objects of the table are made.
        Make<BoxCollider>("floor", new Vector3(50, -0.5f, 0), b => b.Size = new Vector3(4, 1, 4));
        var ball = Make<SphereCollider>("ball", new Vector3(50, 2, 0), s => s.Radius = 0.25f);
        ball.SceneObject.AddComponent<Rigidbody>();
        // One step first, so that the ball and floor are already being simulated when the bad call
        // comes.
        _host.Step();
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(act);
        _host.StepSeconds(2f);
        // The ball still has to fall and rest at its radius after the refused call. A NaN height
        // fails the pattern too, and the message names the table row.
        Assert.True(ball.Transform.Position.Y is > 0.2f and < 0.3f, what);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void A_zero_length_ray_or_negative_length_finds_nothing()
    {
        Make<BoxCollider>("box", Vector3.Zero);
        var buffer = new RaycastHit[4];
        Assert.Equal(0, Mintline.Engine.Physics.RaycastNonAlloc(new Vector3(0, 0, -5), Vector3.Zero, buffer));
        Assert.Equal(0, Mintline.Engine.Physics.RaycastNonAlloc(new Vector3(0, 0, -5), Vector3.UnitZ, buffer, -1f));
        // An empty buffer is a valid request for no hits, while a null one is an error.
        Assert.Equal(0, Mintline.Engine.Physics.RaycastNonAlloc(new Vector3(0, 0, -5), Vector3.UnitZ, Array.Empty<RaycastHit>()));
        Assert.Throws<ArgumentNullException>(() => Mintline.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, null!));
        // The same ray with a proper direction and length does hit the box, so the zeros above
        // come from the input and not from an empty scene.
        Assert.Equal(1, Mintline.Engine.Physics.RaycastNonAlloc(new Vector3(0, 0, -5), Vector3.UnitZ, buffer));
    }
}
