/*
 * Checks how a BaseM manager turns its registration on and off, using a probe whose TryRegister
 * attaches or detaches a listener on a signal. The signal and the refusal switch are static, so
 * they outlive a test; the fixture resets both before each test and empties the signal afterwards.
 * Each test creates, toggles or destroys a scene object and then compares the probe's per-instance
 * counters with its IsRegistered state.
 */
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

/// <summary>A manager that listens to one signal, as the game's managers do.</summary>
public sealed class ListeningManager : BaseM
{
    public static readonly ActionSortedSingle<float> Signal = new();
    public static bool Refuse;
    public int Calls;
    public int Heard;

    protected override bool TryRegister(bool register)
    {
        // Counted ahead of the refusal check, so a refused attempt still shows up as one call.
        Calls++;
        // Only switching on can be refused, and it returns before the signal is touched, so a
        // refusal leaves nothing to undo.
        if (register && Refuse) return false;
        Signal.Register(register, Listen, ViewCore.ConstClient, 0);
        return base.TryRegister(register);
    }

    private Task Listen(float value)
    {
        Heard++;
        return Task.CompletedTask;
    }
}

public sealed class BaseMTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public BaseMTests()
    {
        ListeningManager.Signal.ClearAll();
        ListeningManager.Refuse = false;
    }

    public void Dispose()
    {
        ListeningManager.Signal.ClearAll();
        _host.Dispose();
    }

    [Fact]
    public void A_manager_registers_when_created_and_unregisters_when_destroyed_not_on_enabling()
    {
        var o = new SceneObject("Manager");
        var m = o.AddComponent<ListeningManager>();
        m.Enabled = false;
        m.Enabled = true;
        o.SetActive(false);
        o.SetActive(true);
        ListeningManager.Signal.Invoke(1f);
        Assert.Equal((1, 1, true), (m.Calls, m.Heard, m.IsRegistered));

        EngineObject.Destroy(o);
        // Destroy takes effect when the frame is stepped. After that Calls is 2, one for on and
        // one for off, and Heard stays at 1 because the listener has gone.
        _host.Step();
        ListeningManager.Signal.Invoke(1f);
        Assert.Equal((2, 1, false), (m.Calls, m.Heard, m.IsRegistered));
        Assert.Empty(ListeningManager.Signal.actionSortedSingle.sortedList);
    }

    [Fact]
    public void A_manager_created_inactive_registers_only_when_its_object_first_becomes_active()
    {
        var o = new SceneObject("Manager");
        o.SetActive(false);
        var m = o.AddComponent<ListeningManager>();
        Assert.False(m.IsRegistered);
        o.SetActive(true);
        Assert.True(m.IsRegistered);
    }

    [Fact]
    public void Writing_the_same_state_twice_calls_TryRegister_once()
    {
        var m = new SceneObject("Manager").AddComponent<ListeningManager>();
        // AddComponent on an active object has already registered the manager, so both writes
        // repeat the current state and Calls stays at 1.
        m.IsRegistered = true;
        m.IsRegistered = true;
        Assert.Equal(1, m.Calls);
    }

    [Fact]
    public void A_refused_registration_stays_off_and_destruction_does_not_unregister()
    {
        ListeningManager.Refuse = true;
        var o = new SceneObject("Manager");
        var m = o.AddComponent<ListeningManager>();
        Assert.False(m.IsRegistered);
        EngineObject.DestroyImmediate(o);
        Assert.Equal(1, m.Calls);
    }

    [Fact]
    public void With_canDebug_each_change_of_state_is_logged_with_the_object_name()
    {
        var o = new SceneObject("Press");
        o.SetActive(false);
        var m = o.AddComponent<ListeningManager>();
        // Set while the object is inactive, before registration has run, otherwise the True line
        // would be missed.
        m.canDebug = true;
        o.SetActive(true);
        EngineObject.DestroyImmediate(o);
        var lines = _host.Log.Entries.Where(e => e.Message.Contains("isRegistered")).ToArray();
        Assert.Equal(new[] { "Press:isRegistered:True", "Press:isRegistered:False" }, lines.Select(e => e.Message));
        Assert.All(lines, e => Assert.Same(m, e.Context));
    }
}
