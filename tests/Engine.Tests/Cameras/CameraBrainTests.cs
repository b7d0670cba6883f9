/*
 * Checks how a CameraBrain picks one of several VirtualCameras and moves the real Camera to it.
 * The constructor builds the real camera with its brain, NewCam adds virtual cameras, and Shown
 * reads where the real camera stands after the host has stepped. A default step lasts 1/60 s and
 * the blend time is 1 s, so 30 steps are half a blend and 60 a whole one. The first camera to go
 * live is cut to, so tests of blending step once before they add or raise another.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests;

public class CameraBrainTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    private readonly Camera _camera;
    private readonly CameraBrain _brain;

    public CameraBrainTests()
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = o.AddComponent<Camera>();
        _brain = o.AddComponent<CameraBrain>();
        _brain.DefaultBlendTime = 1f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default priority is the same for all callers, so among such cameras the order of
    /// enabling or MoveToTopOfPriority decides.
    /// </summary>
    private static VirtualCamera NewCam(string name, Vector3 position, int priority = 10, float fov = 60f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    private Vector3 Shown => _camera.Transform.Position;

    [Fact]
    public void The_highest_priority_is_live_and_among_equals_the_latest_enabled_or_moved_to_the_top()
    {
        var a = NewCam("a", Vector3.Zero);
        var b = NewCam("b", Vector3.UnitX);
        var low = NewCam("low", Vector3.UnitY, priority: 5);
        _host.Step();
        // The camera called low was enabled last, but recency counts only among equal priorities,
        // so b wins over a.
        Assert.Same(b, _brain.ActiveVirtualCamera);

        a.MoveToTopOfPriority();
        _host.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);

        // Moving to the top does not lift priority 5 above 10. Enabling b again makes it the
        // latest of the equals and takes the lead back from a.
        low.MoveToTopOfPriority();
        b.Enabled = false;
        b.Enabled = true;
        _host.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);
        Assert.True(b.IsLive);
        // IsLive belongs to the chosen camera alone, even one frame after the change, when the
        // blend has barely begun.
        Assert.False(a.IsLive || low.IsLive);
    }

    [Fact]
    public void Enabling_a_camera_blends_to_it_with_an_ease_in_out_and_disabling_it_blends_back()
    {
        var player = NewCam("player", Vector3.Zero, fov: 60f);
        // The player camera has to be live first, or there would be nothing to blend from.
        _host.Step();
        Assert.Equal(Vector3.Zero, Shown);

        var side = NewCam("side", new Vector3(10, 0, 0), priority: 20, fov: 40f);
        side.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        _host.Step(6); // 0.1 s of 1 s: an ease in-out has barely left
        // A linear blend would already be at 1.0 here, outside the range.
        Assert.InRange(Shown.X, 0.01f, 0.5f);
        _host.Step(24); // half way
        Assert.True(_brain.IsBlending);
        // The ease is symmetric, so half the time gives half of everything: 5 of 10 units, 50
        // between 60 and 40 degrees of view, and 45 of 90 degrees of turn.
        Assert.Equal(5f, Shown.X, 2);
        Assert.Equal(50f, _camera.FieldOfView, 1);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 45, 0), _camera.Transform.WorldRotation) < 0.5f);
        _host.Step(30);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), Shown);
        Assert.Equal(40f, _camera.FieldOfView);

        side.Enabled = false;
        _host.Step(30);
        Assert.Equal(5f, Shown.X, 2);
        _host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, Shown);
        Assert.Same(player, _brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Disabling_and_re_enabling_the_brain_cuts_to_the_new_live_camera()
    {
        var a = NewCam("a", Vector3.Zero);
        var b = NewCam("b", new Vector3(0, 0, 8));
        _host.Step();
        Assert.Same(b, _brain.ActiveVirtualCamera);

        // Make a live among equals as a cut.
        a.MoveToTopOfPriority();
        // Switching the brain off and on drops what it was showing, so the next step cuts although
        // the blend time is still 1 s.
        _brain.Enabled = false;
        _brain.Enabled = true;
        _host.Step();
        Assert.False(_brain.IsBlending);
        Assert.Equal(Vector3.Zero, Shown);

        // With no blend time a change is a cut as well.
        _brain.DefaultBlendTime = 0f;
        b.MoveToTopOfPriority();
        _host.Step();
        Assert.Equal(new Vector3(0, 0, 8), Shown);
    }

    [Fact]
    public void A_blend_interrupted_half_way_starts_again_from_what_is_shown()
    {
        var a = NewCam("a", Vector3.Zero);
        _host.Step();
        var b = NewCam("b", new Vector3(10, 0, 0));
        _host.Step(30);
        float before = Shown.X;
        a.MoveToTopOfPriority();
        _host.Step();
        // Starting again from either camera would jump to 0 or 10; the view has to go on from
        // about 5. The small margin allows for one frame of the new blend.
        Assert.InRange(Shown.X, before - 0.1f, before + 0.01f);
        _host.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, Shown);
        Assert.Same(a, _brain.ActiveVirtualCamera);
        // The camera b lost by order only and stays enabled.
        Assert.True(b.IsActiveAndEnabled);
    }

    [Fact]
    public void The_lens_is_writable_every_frame_and_a_tween_of_it_reaches_the_real_camera()
    {
        var v = NewCam("v", Vector3.Zero, fov: 60f);
        _host.Step();
        v.TweenFieldOfView(40f, 1f).SetEase(Ease.Linear);
        _host.StepSeconds(0.5f);
        Assert.Equal(50f, v.FieldOfView, 1);
        // Exact equality requires the brain to copy the lens after the tween has run in the same
        // frame.
        Assert.Equal(v.FieldOfView, _camera.FieldOfView);
        _host.StepSeconds(0.5f);
        Assert.Equal(40f, _camera.FieldOfView);
        v.FieldOfView = float.NaN; // a broken lens does not break the view
        _host.Step();
        // The view falls back to 60, not to the last good value of 40.
        Assert.Equal(60f, _camera.FieldOfView);
    }

    [Fact]
    public void Follow_keeps_the_offset_with_damping_and_look_at_aims_at_the_target()
    {
        var target = new SceneObject("target").Transform;
        var v = NewCam("follow", Vector3.Zero);
        v.Follow = target;
        v.FollowOffset = new Vector3(0, 3, -6);
        v.PositionDamping = 0.2f;
        var focus = new SceneObject("focus").Transform;
        focus.Position = new Vector3(0, 0, 20);
        v.LookAt = focus;
        _host.Step();
        Assert.Equal(new Vector3(0, 3, -6), Shown); // the first frame snaps

        target.Position = new Vector3(0, 0, 10);
        // The goal is now z = 4, the target's 10 plus the offset of -6. After one frame the camera
        // must have left -6 without having arrived.
        _host.Step();
        Assert.InRange(Shown.Z, -5.9f, 3.9f); // lags behind
        // Two seconds are ten times the damping of 0.2, enough to settle within 0.01.
        _host.StepSeconds(2f);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 4), Shown) < 0.01f);
        var aim = Vector3.Normalize(focus.Position - Shown);
        Assert.True(Vector3.Dot(aim, _camera.Transform.Forward) > 0.9999f);

        Time.TimeScale = 0f;
        target.Position = new Vector3(0, 0, 50);
        // Damping runs on scaled time, so with the clock stopped the camera holds its place
        // although its goal has moved to z = 44.
        _host.Step(10);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 4), Shown) < 0.01f);
    }

    [Fact]
    public void A_non_finite_offset_leaves_the_camera_in_place_with_one_warning()
    {
        var target = new SceneObject("target").Transform;
        var v = NewCam("v", new Vector3(1, 2, 3));
        v.Follow = target;
        v.FollowOffset = new Vector3(float.NaN, 0, 0);
        // Five frames meet the same bad offset, yet only one warning may be logged.
        _host.Step(5);
        Assert.Equal(new Vector3(1, 2, 3), Shown);
        Assert.Single(_host.Log.Entries, e => e.Severity == LogSeverity.Warning);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void A_destroyed_live_camera_hands_over_to_the_next_without_a_jump()
    {
        var a = NewCam("a", Vector3.Zero);
        var b = NewCam("b", new Vector3(4, 0, 0), priority: 20);
        // Longer than one blend, so the view rests at x = 4 before b is destroyed.
        _host.StepSeconds(1.5f);
        EngineObject.Destroy(b.SceneObject);
        _host.Step();
        _host.Step();
        Assert.Same(a, _brain.ActiveVirtualCamera);
        // The destroyed camera can no longer serve as the start of a blend, so it has to begin at
        // the last shown position, near 4.
        Assert.InRange(Shown.X, 3.5f, 4f);
        _host.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, Shown);
        Assert.Empty(_host.Log.Errors);
    }
}
