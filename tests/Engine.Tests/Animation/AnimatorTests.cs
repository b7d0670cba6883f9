/*
 * Tests the animator through a small scene: an object with an Animator and a StrokeReceiver, and a
 * child named Model that the curves move. PressController declares the states and NewPress builds
 * the scene around them. A test then sets parameters, steps the host by a chosen frame time and
 * reads the state, the receiver's calls and the model's position. xUnit makes a new instance for
 * each test, so each one starts its own TestHost and disposes it. A transition is taken at the end
 * of a frame's animation step, so the first step after a parameter change only enters the state,
 * and clip time counts from the next one.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// The tests set parameters both by these hashes and by plain name, so both ways in are
    /// covered.
    /// </summary>
    private static readonly int RoadPressMove = Animator.StringToHash("RoadPressMove");
    private static readonly int Speed = Animator.StringToHash("Speed");
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    // A stamping press: rest, a road stroke of 1 s with Press at 0.25 and Throw at 0.5, a faster short stroke.
    private static AnimatorController PressController()
    {
        // Parameters must be declared before the states and transitions that name them, because an
        // undeclared name throws while building.
        var c = new AnimatorController("Press")
            .AddBool("RoadPressMove").AddBool("ShortPressMove").AddTrigger("Idle").AddFloat("Speed", 1f);
        var rest = new AnimationClip("Rest", 1f, loop: true);
        rest.AddCurve("Model", CurveProperty.LocalPosition).Key(0f, Vector3.Zero);
        var road = new AnimationClip("Road", 1f, loop: true).AddEvent(0.25f, "Press").AddEvent(0.5f, "Throw");
        // The model goes down 1 unit in the first 0.25 s and comes back over the remaining 0.75 s,
        // so its lowest point falls on the Press event.
        road.AddCurve("Model", CurveProperty.LocalPosition).Key(0f, Vector3.Zero).Key(0.25f, new Vector3(0, -1, 0)).Key(1f, Vector3.Zero);
        var shortStroke = new AnimationClip("Short", 0.5f, loop: true).AddEvent(0.1f, "Press");
        var idle = c.AddState("Idle", rest);
        var roadState = c.AddState("Road", road, speedParameter: "Speed");
        var shortState = c.AddState("Short", shortStroke, speedParameter: "Speed");
        idle.AddTransition(roadState).When("RoadPressMove", true);
        idle.AddTransition(shortState).When("ShortPressMove", true);
        roadState.AddTransition(shortState).When("ShortPressMove", true);
        shortState.AddTransition(roadState).When("RoadPressMove", true);
        // Works from Road and Short alike, so the trigger brings the press to rest from either
        // stroke.
        c.AddAnyStateTransition(idle).WhenTrigger("Idle");
        return c;
    }

    /// <summary>
    /// The child must be called Model, since the curves find their target by that name. The
    /// receiver sits on the animator's own object, where the clip events are delivered.
    /// </summary>
    private static (Animator animator, StrokeReceiver receiver, Transform model) NewPress(AnimatorController? controller = null)
    {
        var root = new SceneObject("Press");
        var model = new SceneObject("Model", root.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller ?? PressController();
        var receiver = root.AddComponent<StrokeReceiver>();
        return (animator, receiver, model);
    }

    [Fact]
    public void A_bool_starts_the_stroke_whose_events_reach_the_receivers_at_their_moments()
    {
        var (animator, receiver, model) = NewPress();
        _host.Step(5);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Empty(receiver.Calls);

        animator.SetBool(RoadPressMove, true);
        // Frame 6. The stroke is still at 0 s after it.
        _host.Step(1, 0.1f); // enters Road at the end of this frame's animation step
        Assert.Equal("Road", animator.CurrentStateName);
        // Frames 7 and 8 bring the stroke to 0.2 s, just short of Press at 0.25.
        _host.Step(2, 0.1f);
        Assert.Empty(receiver.Calls);
        _host.Step(1, 0.1f);
        Assert.Equal(new[] { "Press@9" }, receiver.Calls); // 0.3 s into the stroke
        // At 0.3 s the model is 0.05 s into its 0.75 s way back up: -1 + 0.05 / 0.75 is about
        // -0.933.
        Assert.Equal(-1f + 0.05f / 0.75f, model.LocalPosition.Y, 3); // and the model sampled there
        _host.Step(2, 0.1f);
        Assert.Equal(new[] { "Press@9", "Throw@11" }, receiver.Calls);
        // The stroke goes from 0.5 s to 1.5 s, which crosses Press at 1.25 and Throw at 1.5.
        _host.Step(10, 0.1f); // one more stroke
        Assert.Equal(4, receiver.Calls.Count);
    }

    [Fact]
    public void The_speed_parameter_and_the_animator_speed_scale_playback()
    {
        var (animator, receiver, _) = NewPress();
        animator.SetBool("RoadPressMove", true);
        _host.Step();
        animator.SetFloat(Speed, 2f);
        animator.Speed = 1.5f;
        // The two factors multiply, 2 × 1.5 = 3, and each stroke raises two events, hence 6 calls.
        _host.Step(10, 0.1f); // 1 s at 3x: three strokes
        Assert.Equal(6, receiver.Calls.Count);
        // The normalized time goes on counting through the loops instead of wrapping to 0 at each
        // one.
        Assert.Equal(3f, animator.NormalizedTime, 1);

        // A speed of 0 freezes playback, so another second adds no event.
        animator.Speed = 0f;
        _host.Step(10, 0.1f);
        Assert.Equal(6, receiver.Calls.Count);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up_but_waits_while_nothing_takes_it()
    {
        var c = PressController();
        var (animator, _, _) = NewPress(c);
        animator.SetBool("RoadPressMove", true);
        _host.Step();
        Assert.Equal("Road", animator.CurrentStateName);

        // The bool has to be cleared first, or Idle would have a valid transition straight back to
        // Road.
        animator.SetBool("RoadPressMove", false);
        animator.SetTrigger("Idle");
        _host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        // GetBool reads a trigger as well, which shows here that the transition has used it up.
        Assert.False(animator.GetBool("Idle"));

        // From Idle the any-state transition does not go to itself, so the trigger stays set until reset.
        animator.SetTrigger("Idle");
        _host.Step(3);
        Assert.True(animator.GetBool("Idle"));
        animator.ResetTrigger("Idle");
        Assert.False(animator.GetBool("Idle"));
    }

    [Fact]
    public void An_exit_time_returns_from_a_one_shot_clip_after_its_events_ran_once()
    {
        var c = new AnimatorController("Hand").AddTrigger("Drop");
        var drop = new AnimationClip("Drop", 0.5f, loop: false).AddEvent(0.2f, "GetItem").AddEvent(0.4f, "DropItem");
        // The curve blends the angles themselves, so half way is 180 degrees. Blending the end
        // rotations instead would not turn at all, because 0 and 360 degrees are the same pose.
        drop.AddCurve("", CurveProperty.LocalEulerAngles).Key(0f, Vector3.Zero).Key(0.5f, new Vector3(0, 0, 360));
        var idle = c.AddState("Idle", null);
        var dropping = c.AddState("Drop", drop);
        idle.AddTransition(dropping).WhenTrigger("Drop");
        // An exit time of 1 is the end of the clip, here 0.5 s.
        dropping.AddTransition(idle).AfterExitTime(1f);
        var (animator, receiver, _) = NewPress(c);
        var hand = animator.Transform;

        animator.SetTrigger("Drop");
        _host.Step();
        _host.Step(1, 0.25f);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 0, 180), hand.LocalRotation) < 0.5f, "the full-angle curve turns half way");
        // One more second is far past the clip's end; a clip that looped or a late exit would show
        // as repeated events.
        _host.Step(4, 0.25f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(new[] { "GetItem", "DropItem" }, receiver.Calls);
    }

    [Fact]
    public void Playing_a_state_part_way_raises_only_the_events_after_that_point()
    {
        var (animator, receiver, _) = NewPress();
        // Enters the state directly, without a transition. Road lasts 1 s, so 0.4 is the same
        // point whether read as seconds or as a share of the clip.
        animator.Play("Road", 0.4f);
        _host.Step(1, 0.05f);
        Assert.Empty(receiver.Calls);
        // The two steps add 0.15 s to the start at 0.4, which crosses Throw at 0.5. Press at 0.25
        // lies before the start and is not made up for.
        _host.Step(1, 0.1f);
        Assert.Equal(new[] { "Throw@2" }, receiver.Calls);
        Assert.Throws<ArgumentException>(() => animator.Play("Fly"));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_no_ops_logged_once_per_animator()
    {
        var (animator, _, _) = NewPress();
        for (int i = 0; i < 3; i++)
        {
            animator.SetBool("Jump", true);
            animator.SetTrigger("Speed"); // a float, not a trigger
        }
        Assert.False(animator.GetBool("Jump"));
        Assert.Equal(1f, animator.GetFloat("Speed"));
        // Three rounds of two bad calls give two warnings, one for each parameter name.
        Assert.Equal(2, _host.Log.Entries.Count(e => e.Severity == LogSeverity.Warning));
        Assert.Contains(_host.Log.Messages, m => m.Contains("\"Jump\" does not exist"));

        // An animator without a controller also warns once, however often it is set or stepped,
        // which brings the total to 3.
        var bare = new SceneObject("bare").AddComponent<Animator>();
        bare.SetFloat("Speed", 2f);
        bare.SetFloat("Speed", 3f);
        _host.Step();
        Assert.Equal(3, _host.Log.Entries.Count(e => e.Severity == LogSeverity.Warning));
    }

    /// <summary>
    /// Mistakes in a controller or clip show while it is built, not during play. Assert.Throws
    /// wants the exact exception type, so the zero-length clip must give ArgumentException itself,
    /// while the event at 2 s in a 1 s clip must give ArgumentOutOfRangeException.
    /// </summary>
    [Fact]
    public void Building_a_controller_with_an_undeclared_or_mistyped_parameter_throws()
    {
        var c = new AnimatorController("c").AddBool("On").AddFloat("Speed");
        var a = c.AddState("A", null);
        var b = c.AddState("B", null);
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).When("Off", true));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).WhenTrigger("On"));
        Assert.Throws<ArgumentException>(() => c.AddState("C", null, speedParameter: "On"));
        Assert.Throws<ArgumentException>(() => c.AddBool("On"));
        Assert.Throws<ArgumentException>(() => new AnimationClip("x", 0f, loop: true));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("x", 1f, false).AddEvent(2f, "Late"));
    }

    [Fact]
    public void A_huge_step_on_a_short_loop_raises_a_bounded_number_of_events()
    {
        var c = new AnimatorController("fast").AddFloat("Speed", 1f);
        var clip = new AnimationClip("Tick", 0.001f, loop: true).AddEvent(0f, "Press");
        c.AddState("Tick", clip, speedParameter: "Speed");
        var (animator, receiver, _) = NewPress(c);
        // At this speed a 0.3 s frame covers 300,000 s of a 0.001 s clip, about 300 million loops.
        // Without a cap each loop would raise its event, and the frame would hardly end.
        animator.SetFloat("Speed", 1e6f);
        _host.Step(1, 0.3f);
        Assert.InRange(receiver.Calls.Count, 1, 16);
    }

    [Fact]
    public void A_clone_shares_the_controller_but_plays_on_its_own()
    {
        var (animator, _, _) = NewPress();
        var template = animator.SceneObject;
        // The template stays inactive while the clone is switched on, so only the clone plays.
        template.SetActive(false);
        var clone = EngineObject.Instantiate(template);
        clone.SetActive(true);
        var cloned = clone.GetComponent<Animator>()!;
        // Looked up below the clone, to prove that the curve moves the clone's own child and not
        // the template's.
        var clonedModel = clone.Transform.Find("Model")!;
        Assert.Same(animator.Controller, cloned.Controller);

        cloned.SetBool("RoadPressMove", true);
        _host.Step(1);
        _host.Step(1, 0.25f);
        Assert.Equal("Road", cloned.CurrentStateName);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(-1f, clonedModel.LocalPosition.Y, 3);
        Assert.Equal(new[] { "Press@2" }, clone.GetComponent<StrokeReceiver>()!.Calls);
    }
}
