/*
 * Checks what AppUtil does at start-up and in each frame: the save folder, the CallUpdate event
 * and the watch on the safe area. Handlers are added through OnUpdate and OnSafeArea, which also
 * note how to remove them, because the delegates are static and outlive a test.
 */
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

public sealed class AppUtilTests : IDisposable
{
    /// <summary>
    /// Names AppUtil's assembly so that its start-up code runs with the host.
    /// </summary>
    private readonly TestHost _host = TestHost.Start(startupAssemblies: new[] { typeof(AppUtil).Assembly });
    private readonly List<Action> _undo = new();

    public void Dispose()
    {
        foreach (var u in _undo) u();
        _host.Dispose();
    }

    /// <summary>
    /// Removing the last handler from a delegate yields null, hence the null-forgiving operator in
    /// the undo step.
    /// </summary>
    private void OnUpdate(Action<float> handler)
    {
        AppUtil.CallUpdate += handler;
        _undo.Add(() => AppUtil.CallUpdate = (AppUtil.CallUpdate - handler)!);
    }

    private void OnSafeArea(Action handler)
    {
        AppUtil.CallSafeAreaChange += handler;
        _undo.Add(() => AppUtil.CallSafeAreaChange = (AppUtil.CallSafeAreaChange - handler)!);
    }

    [Fact]
    public void The_save_folder_exists_after_start_up()
        => Assert.True(Directory.Exists(Path.Combine(AppPaths.PersistentDataPath, "VelmoSave")));

    [Fact]
    public void CallUpdate_fires_once_per_frame_with_the_frame_duration_even_past_a_throwing_handler()
    {
        var seen = new List<(int frame, float dt)>();
        // The throwing handler is added first, so the recording one proves that the handlers after
        // a failure still run.
        OnUpdate(_ => throw new InvalidOperationException("handler broke"));
        OnUpdate(dt => seen.Add((Time.FrameCount, dt)));
        _host.Step(3);
        _host.Step(2, 0.05f);

        int first = seen[0].frame;
        // The frame numbers must run on without a gap or a repeat, which is what once per frame
        // means.
        Assert.Equal(Enumerable.Range(first, seen.Count), seen.Select(s => s.frame));
        // Five frames are stepped and at least four must be seen, so the first may pass without a
        // call.
        Assert.True(seen.Count >= 4);
        Assert.Equal(0.05f, seen[^1].dt, 5);
        // The last two frames were stepped at 0.05, so they are left out of the check for 1/60.
        Assert.All(seen.Take(seen.Count - 2), s => Assert.Equal(1f / 60f, s.dt, 5));
        Assert.Equal(seen.Count, _host.Log.Errors.Count(e => e.Message == "AppUtil:CallUpdate"));
    }

    [Fact]
    public void A_safe_area_change_is_reported_within_a_second_once_per_change()
    {
        int changes = 0;
        // One frame runs before the handlers are added, so the starting safe area is not counted
        // as a change.
        _host.Step();
        OnSafeArea(() => changes++);
        OnSafeArea(() => throw new InvalidOperationException("handler broke"));
        Assert.Equal(Screen.SafeArea, AppUtil.lastSafeArea);

        // Rotated: a landscape screen with a notch on the left.
        Screen.Set(1920, 1080, new Rect(80, 0, 1840, 1080));
        // Slightly over a second, to leave room for one check of the safe area wherever it falls.
        _host.StepSeconds(1.05f);
        Assert.Equal(1, changes);
        _host.StepSeconds(3f);
        Assert.Equal(1, changes);
        Assert.Equal(new Rect(80, 0, 1840, 1080), AppUtil.lastSafeArea);

        Screen.Set(1080, 1920, new Rect(0, 0, 1080, 1920));
        _host.StepSeconds(1.05f);
        Assert.Equal(2, changes);
    }
}
