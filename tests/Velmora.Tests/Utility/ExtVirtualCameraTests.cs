/*
 * Tests MakeLive, which switches the camera brain to a virtual camera and returns a task for the
 * end of the blend. The fixture places camera A at X 0 and B at X 10 and lets A go live, so the
 * shown X tells how far a blend to B has come. Time moves only when the host is stepped.
 */
using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

public class ExtVirtualCameraTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    private readonly CameraBrain _brain;
    private readonly VirtualCamera _a, _b;

    public ExtVirtualCameraTests()
    {
        var cam = new SceneObject("Main");
        cam.AddComponent<Camera>();
        _brain = cam.AddComponent<CameraBrain>();
        _a = Virtual("A", new Vector3(0, 0, 0));
        _b = Virtual("B", new Vector3(10, 0, 0));
        // A must be live before a test begins, because each blend is measured from it; the two
        // frames let the brain take it up.
        _a.MoveToTopOfPriority();
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    private static VirtualCamera Virtual(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<VirtualCamera>();
    }

    [Fact]
    public void Zero_blend_cuts_to_the_camera()
    {
        Assert.True(_a.IsLive);
        var task = _b.MakeLive(0f);
        _host.Step();
        Assert.True(_b.IsLive);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), _brain.ShownPosition);
        Assert.True(_host.StepUntil(() => task.IsCompleted, 5));
    }

    [Fact]
    public void Blend_takes_the_given_time_and_the_task_waits_for_it()
    {
        var task = _b.MakeLive(1f);
        // The blend length ends up in the brain's own default, so it stays in force after this
        // call.
        Assert.Equal(1f, _brain.DefaultBlendTime);
        _host.StepSeconds(0.5f);
        Assert.True(_brain.IsBlending);
        // The wide range leaves the easing curve open and only demands that the camera is clearly
        // between both ends.
        Assert.InRange(_brain.ShownPosition.X, 0.5f, 9.5f);
        Assert.False(task.IsCompleted);

        // 0.5 + 0.6 = 1.1 seconds, just past the one-second blend.
        _host.StepSeconds(0.6f);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), _brain.ShownPosition);
    }

    [Fact]
    public void Unscaled_wait_goes_on_while_game_time_stands_still()
    {
        // With game time stopped, only the unscaled wait can count down its half second.
        Time.TimeScale = 0f;
        var scaled = _b.MakeLive(0.5f);
        var unscaled = _b.MakeLive(0.5f, unscaled: true);
        _host.StepSeconds(0.6f);
        Assert.True(unscaled.IsCompleted);
        Assert.False(scaled.IsCompleted);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Without_a_brain_make_live_still_completes()
    {
        // The brain's whole object goes at once, so the request finds nothing to blend and must
        // still complete without a fault.
        EngineObject.DestroyImmediate(_brain.SceneObject);
        var task = _b.MakeLive(0f);
        Assert.True(_host.StepUntil(() => task.IsCompleted, 5));
        Assert.True(task.IsCompletedSuccessfully);
    }
}
