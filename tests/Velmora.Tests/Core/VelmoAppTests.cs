/*
 * Checks the application object's launch phases, its single-instance rule, its pause and focus
 * signals, and the freezing of time and sound. Each test boots a TestHost on an empty scene, moves
 * it on with Step or StepSeconds, and reads the log, the journal or engine globals. Listeners for
 * launch phases have to be registered in the beforeBoot callback, because a launch raises those
 * phases. The signals are static, so whatever a test registers must also be unregistered by it.
 */
using Mintline.Engine;
using TestSupport;
using Velmora;

namespace Velmora.Tests.Core;

/// <summary>Listeners hung on the static phase signals for one test, removed again at its end.</summary>
public sealed class PhaseProbes : IDisposable
{
    /// <summary>
    /// One entry per registration, holding the delegate and order that Register was given, so
    /// removal names exactly what was added.
    /// </summary>
    private readonly List<Action> _undo = new();

    /// <summary>
    /// Shared by the probes made here, so entries from different listeners fall into one list and
    /// their relative order can be asserted.
    /// </summary>
    public List<string> Journal { get; } = new();

    public Probe On(Velmora.Core.ActionSortedBase<object> phase, string name, int order, Func<float, Task>? body = null)
    {
        var probe = new Probe(name, Journal, body);
        // Kept in a local because removal needs this same delegate; writing the lambda again would
        // create a different one.
        Velmora.Core.TaskDelegate<object> listener = _ => probe.Listen(0f);
        phase.Register(true, listener, order: order);
        _undo.Add(() => phase.Register(false, listener, order: order));
        return probe;
    }

    public void Dispose()
    {
        foreach (var u in _undo) u();
    }
}

/// <summary>The scene a launch loads first: empty, since the framework's phases need no game.</summary>
public static class LaunchScene
{
    public const string Name = "Main";

    /// <summary>
    /// No code calls this directly: the startup attribute does the work, which is why Boot hands
    /// over this class's assembly.
    /// </summary>
    [EngineStartup(StartupMoment.SubsystemRegistration)]
    private static void Register() => World.RegisterScene(Name, static () => { });
}

public sealed class VelmoAppTests : IDisposable
{
    private readonly PhaseProbes _probes = new();
    private TestHost? _host;

    public void Dispose()
    {
        // Listeners go first, while the host still exists; the host is null if a test failed
        // before Boot finished.
        _probes.Dispose();
        _host?.Dispose();
    }

    private TestHost Boot(Action? beforeBoot = null)
        => _host = TestHost.Start(LaunchScene.Name, new[] { typeof(LaunchScene).Assembly, typeof(VelmoApp).Assembly }, beforeBoot);

    [Fact]
    public void A_launch_raises_the_phases_in_order_and_keeps_one_persistent_application_object()
    {
        var host = Boot();
        host.Step(2);
        // Other log messages are dropped but repeats are kept, so a phase raised twice would fail
        // the comparison.
        var phases = host.Log.Messages.Where(m => m.StartsWith("VelmoApp:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "VelmoApp:InitAfterAssembliesLoaded",
            "VelmoApp:InitBeforeSplashScreen",
            "VelmoApp:InitBeforeSceneLoad",
            "VelmoApp:InitAfterSceneLoad",
            "VelmoApp:InitBeforeStart",
            "VelmoApp:InitOnStart",
        }, phases);
        // Made before the first scene loaded and kept through scene changes.
        World.LoadScene(LaunchScene.Name);
        var app = World.Find(VelmoApp.ObjectName);
        Assert.NotNull(app);
        Assert.Same(VelmoApp.ins, app!.GetComponent<VelmoApp>());
        Assert.True(app.ActiveInHierarchy);
    }

    [Fact]
    public void Phase_groups_run_in_order_and_a_slow_listener_holds_up_neither_the_next_phase_nor_the_first_frame()
    {
        var host = Boot(() =>
        {
            // The two-second wait sits in the lowest order group, so groups -10 and 1 of the same
            // signal must wait, while the later signals still finish in the first frame.
            _probes.On(VelmoApp.InitAfterSceneLoad, "minus20", -20, Probe.Waits(2f));
            _probes.On(VelmoApp.InitAfterSceneLoad, "minus10", -10);
            _probes.On(VelmoApp.InitAfterSceneLoad, "one", 1);
            _probes.On(VelmoApp.InitBeforeStart, "beforeStart", 0);
            _probes.On(VelmoApp.InitOnStart, "onStart", 0);
        });
        host.Step();
        Assert.Equal(new[] { "minus20:start", "beforeStart:start", "beforeStart:end", "onStart:start", "onStart:end" }, _probes.Journal);

        // 2.2 seconds outlasts the 2-second wait; Skip(5) then passes over the entries already
        // checked above.
        host.StepSeconds(2.2f);
        Assert.Equal(new[] { "minus20:end", "minus10:start", "minus10:end", "one:start", "one:end" }, _probes.Journal.Skip(5));
    }

    [Fact]
    public void A_second_application_component_destroys_its_own_object()
    {
        var host = Boot();
        var first = VelmoApp.ins;
        var other = new SceneObject("Velmora.App (2)");
        other.AddComponent<VelmoApp>();
        // Checked before any Step, so the duplicate must be gone as soon as AddComponent returns.
        Assert.True(other.IsDestroyed);
        Assert.Same(first, VelmoApp.ins);
        Assert.True(first != null);
        host.Step();
    }

    [Fact]
    public void Pause_and_focus_changes_are_raised_as_signals()
    {
        var host = Boot();
        var seen = new List<string>();
        Velmora.Core.TaskDelegate<bool> pause = v => { seen.Add($"pause:{v}"); return Task.CompletedTask; };
        Velmora.Core.TaskDelegate<bool> focus = v => { seen.Add($"focus:{v}"); return Task.CompletedTask; };
        VelmoApp.OnApplication_Pause.Register(true, pause);
        VelmoApp.OnApplication_Focus.Register(true, focus);
        try
        {
            host.Step();
            EngineLoop.SetPaused(true);
            EngineLoop.SetFocused(false);
            EngineLoop.SetPaused(false);
            // No frame runs after the three changes, so the signals must reach their listeners
            // within the setter calls.
            Assert.Equal(new[] { "pause:True", "focus:False", "pause:False" }, seen);
        }
        finally
        {
            // These delegates are not tracked by the probes, so they are removed here even when an
            // assertion throws.
            VelmoApp.OnApplication_Pause.Register(false, pause);
            VelmoApp.OnApplication_Focus.Register(false, focus);
        }
    }

    /// <summary>
    /// In PPR the second pause must not save the volume already set to 0, or the resume would give
    /// 0 instead of 0.5. In PRR the second resume must change nothing.
    /// </summary>
    public static TheoryData<string, float, float> PauseCases => new()
    {
        // steps: P = SetPause(true), R = SetPause(false); the scale and volume found at the end
        { "PR", 1f, 0.5f },
        { "PRR", 1f, 0.5f },
        { "PPR", 1f, 0.5f },
        { "P", 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void SetPause_freezes_time_and_sound_and_restores_them_once(string steps, float scale, float volume)
    {
        Boot();
        Time.TimeScale = 1f;
        Audio.MasterVolume = 0.5f;
        foreach (var s in steps) VelmoApp.SetPause(s == 'P');
        Assert.Equal((scale, volume), (Time.TimeScale, Audio.MasterVolume));
    }

    [Fact]
    public void A_resume_without_a_pause_restores_full_time_and_volume_only_once()
    {
        Boot();
        // Nothing was saved by a pause, so the first resume gives 1 and 1. The scale is then set
        // to 0.25 again, and the second resume must leave it there.
        Time.TimeScale = 0.25f;
        Audio.MasterVolume = 0.3f;
        VelmoApp.SetPause(false);
        Assert.Equal((1f, 1f), (Time.TimeScale, Audio.MasterVolume));
        Time.TimeScale = 0.25f;
        VelmoApp.SetPause(false);
        Assert.Equal(0.25f, Time.TimeScale);
    }
}
