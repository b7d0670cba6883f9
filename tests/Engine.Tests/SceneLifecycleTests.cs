/*
 * Checks when component callbacks run, and how objects are found, messaged, destroyed and carried
 * across scenes, by stepping a test host one frame at a time. The tests build scene objects,
 * attach small behaviours and compare the "name:Callback" strings gathered in Recorder.Calls. That
 * list is static and outlives a test, so the constructor clears it, and some tests clear it again
 * between phases to compare one phase alone. Calls made before a Step show what happens at once;
 * those seen only after it belong to the frame loop.
 */
using Mintline.Engine;

namespace Engine.Tests;

public class SceneLifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test has its own host. The initialiser runs
    /// before the constructor body, so whatever is recorded while the host starts is cleared as
    /// well.
    /// </summary>
    private readonly TestHost _host = TestHost.Start();

    public SceneLifecycleTests() => Recorder.Calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Callbacks_follow_the_engine_order_over_a_life()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // Start comes once, ahead of the first Update, so two frames give 1 + 2 × 2 = 5 entries.
        _host.Step(2);
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();

        r.Enabled = false;
        r.Enabled = true;
        // Toggling the component and then switching its object off gives three entries; the step
        // that follows adds no Update because the object is inactive.
        o.SetActive(false);
        _host.Step();
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:OnDisable" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // OnDisable was already delivered by SetActive(false), so destruction adds OnDestroy
        // alone.
        EngineObject.DestroyImmediate(o);
        Assert.Equal(new[] { "a:OnDestroy" }, Recorder.Calls);
        // The variable still holds a reference; the engine's own == reports a destroyed object as
        // null. Assert.Null would look at the reference itself and fail here.
        Assert.True(o == null);
        Assert.True(r == null);
    }

    [Fact]
    public void A_component_on_an_inactive_object_waits_for_activation_and_a_never_active_one_gets_no_destroy()
    {
        var parent = new SceneObject("P");
        // The parent is switched off before the child exists, so the child is inactive only
        // through its parent and the recorder gets no callback when it is added.
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        _host.Step();
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);

        // Activation delivers Awake and OnEnable at once, with no step; Start still waits for a
        // frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Recorder.Calls);

        var never = new SceneObject("n");
        // The object must be inactive before the component is added, or Awake would run on the
        // spot and the case of a component that never woke would be lost.
        never.SetActive(false);
        never.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(never);
        Assert.DoesNotContain("n:OnDestroy", Recorder.Calls);
    }

    [Fact]
    public void Destroy_during_update_takes_effect_at_the_end_of_the_frame()
    {
        var o = new SceneObject("d");
        var d = o.AddComponent<SelfDestroyer>();
        o.AddComponent<Recorder>();
        _host.Step();
        Assert.True(o == null);
        // Updates is a plain field, so it can still be read after the engine has destroyed the
        // component.
        Assert.Equal(1, d.Updates);
        // Later components of the same frame still ran; the destruction came after the late update.
        Assert.Equal(new[] { "d:Awake", "d:OnEnable", "d:Start", "d:Update", "d:LateUpdate", "d:OnDisable", "d:OnDestroy" }, Recorder.Calls);
        _host.Step();
        Assert.Equal(1, d.Updates);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_others_still_run()
    {
        new SceneObject("T").AddComponent<Thrower>();
        new SceneObject("r").AddComponent<Recorder>();
        // Three frames with one throw in each give three logged errors, which also shows that a
        // failing component is not switched off after its first exception.
        _host.Step(3);
        Assert.Equal(3, _host.Log.Errors.Count(e => e.Exception is InvalidOperationException));
        Assert.Equal(3, Recorder.Calls.Count(c => c == "r:Update"));
    }

    [Fact]
    public void A_behaviour_enabled_during_an_update_starts_in_the_next_frame()
    {
        var spawner = new SceneObject("S").AddComponent<Spawner>();
        _host.Step();
        // Awake and OnEnable run inside the AddComponent call made by the spawner's Update, while
        // Start and Update wait for the second step.
        Assert.Equal(new[] { "late:Awake", "late:OnEnable" }, Recorder.Calls.Take(2));
        Assert.DoesNotContain("late:Update", Recorder.Calls);
        _host.Step();
        Assert.Contains("late:Start", Recorder.Calls);
        Assert.Contains("late:Update", Recorder.Calls);
        Assert.True(spawner.Spawned);
    }

    private sealed class Spawner : Behaviour
    {
        public bool Spawned;

        protected override void Update()
        {
            // Without this guard the second step would create another "late" object.
            if (Spawned) return;
            Spawned = true;
            new SceneObject("late").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Find_first_skips_inactive_objects_unless_asked()
    {
        var hidden = new SceneObject("H");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        Assert.Null(EngineObject.FindFirstObjectByType<Recorder>());
        Assert.NotNull(EngineObject.FindFirstObjectByType<Recorder>(includeInactive: true));
        var shown = new SceneObject("S");
        var r = shown.AddComponent<Recorder>();
        // The hidden recorder is older, yet the active one is returned.
        Assert.Same(r, EngineObject.FindFirstObjectByType<Recorder>());
    }

    [Fact]
    public void Loading_a_scene_keeps_only_persistent_objects()
    {
        World.RegisterScene("Two", () => new SceneObject("FromTwo"));
        var keep = new SceneObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new SceneObject("Drop");
        // The switch is complete when the call returns: the assertions below run without a step.
        World.LoadScene("Two");
        Assert.False(keep == null);
        Assert.True(drop == null);
        Assert.NotNull(World.Find("FromTwo"));
        Assert.Throws<ArgumentException>(() => World.LoadScene("Missing"));
    }

    [Fact]
    public void Send_message_reaches_receivers_with_and_without_argument()
    {
        var o = new SceneObject("M");
        var rx = o.AddComponent<Receiver>();
        // The result is the number of receivers that took the message; a name nobody handles gives
        // 0 and does not throw.
        Assert.Equal(1, o.SendMessage("Press"));
        Assert.Equal(1, o.SendMessage("Throw", 3));
        Assert.Equal(0, o.SendMessage("Nothing"));
        Assert.Equal(new[] { "Press", "Throw3" }, rx.Got);
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// These private methods are reached only by name through SendMessage, so renaming one
        /// means changing the strings in the test too.
        /// </summary>
        private void Press() => Got.Add("Press");
        private void Throw(int n) => Got.Add("Throw" + n);
    }
}
