/*
 * Pins the contract of the sorted signals, whose listeners return tasks and are grouped by an
 * order number. An invocation goes through the groups from the lowest order up, starts the
 * listeners of a group together and waits for their tasks before the next group. Probes write
 * their start and end to a shared journal and keep the values they received, so the tests can
 * check both sequence and arguments. The other tests cover listener identity, failures and
 * cancellation, buffered values, separate views, and changes or further calls while an invocation
 * is running.
 */
using Mintline.Engine;
using TestSupport;
using Velmora.Core;

namespace Velmora.Tests.Core;

public sealed class SignalTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// All probes share one journal, so their entries show the order across listeners.
    /// </summary>
    private Probe P(string name, Func<float, Task>? body = null) => new(name, _journal, body);

    [Fact]
    public void Groups_run_in_ascending_order_and_each_waits_for_every_task_of_the_one_before()
    {
        var signal = new ActionSortedSingle<float>();
        var slow = P("slow", Probe.Waits(1f));
        var quick = P("quick");
        var zero = P("zero");
        var ten = P("ten");
        // Registered with the highest order first, so a run in order of registration would be
        // noticed.
        signal.Register(true, ten.Listen, order: 10);
        signal.Register(true, slow.Listen, order: -1);
        signal.Register(true, quick.Listen, order: -1);
        signal.Register(true, zero.Listen, order: 0);

        var run = signal.Invoke(2f);

        // Both listeners of -1 started before either was awaited; the next group waits for the slow one.
        Assert.Equal(new[] { "slow:start", "quick:start", "quick:end" }, _journal);
        // Just short of the slow listener's 1 s, so its group is still open and order 0 must not
        // have started.
        _host.StepSeconds(0.9f);
        Assert.DoesNotContain("zero:start", _journal);
        Assert.False(run.IsCompleted);

        // Brings the total to 1.1 s, past the end of the slow wait; the extra frame leaves room
        // for the chain to finish.
        _host.StepSeconds(0.2f);
        _host.Step();
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(new[] { "slow:start", "quick:start", "quick:end", "slow:end", "zero:start", "zero:end", "ten:start", "ten:end" }, _journal);
        Assert.All(new[] { slow, quick, zero, ten }, p => Assert.Equal(new[] { 2f }, p.Values));
    }

    private sealed class Rebuilder
    {
        public int Calls;

        public Task Listen(float v)
        {
            Calls++;
            return Task.CompletedTask;
        }

        // A new delegate object for every call, as components do when they register and unregister.
        public TaskDelegate<float> Fresh() => new TaskDelegate<float>(Listen);

        /// <summary>
        /// The lambda uses nothing but this instance, so delegates from repeated calls are equal to
        /// each other. They differ from those of Fresh, because the method behind them is another
        /// one.
        /// </summary>
        public TaskDelegate<float> FreshLambda() => v => Listen(v);
    }

    [Fact]
    public void A_listener_is_identified_by_its_target_and_method_not_by_the_delegate_object()
    {
        var signal = new ActionSortedSingle<float>();
        var a = new Rebuilder();
        var b = new Rebuilder();
        signal.Register(true, a.Fresh());
        signal.Register(true, a.Fresh());
        signal.Register(true, b.Fresh());
        signal.Register(true, a.FreshLambda());
        // Four registrations give three entries: the second a.Fresh() equals the first, while b is
        // another target and the lambda another method.
        Assert.Equal(3, signal.actionSortedSingle.sortedList[0].Count);

        signal.Register(false, a.Fresh());
        signal.Register(false, a.FreshLambda());
        signal.Invoke(1f);
        // Both entries of a are gone after one removal each, so the repeated registration had not
        // left a second copy.
        Assert.Equal((0, 1), (a.Calls, b.Calls));

        signal.Register(false, b.Fresh());
        // Removing the last listener also removes its group, so no empty order stays behind to be
        // visited.
        Assert.Empty(signal.actionSortedSingle.sortedList);
    }

    [Fact]
    public void Unregistering_with_another_order_leaves_the_listener_in_place()
    {
        var signal = new ActionSortedSingle<float>();
        var p = P("p");
        signal.Register(true, p.Listen, order: 3);
        // The order is part of what identifies a registration. With the wrong one nothing is
        // removed and no error is raised, so callers must unregister with the order they
        // registered with.
        signal.Register(false, p.Listen, order: 0);
        signal.Invoke(1f);
        Assert.Single(p.Values);
        Assert.Equal(new[] { 3 }, signal.actionSortedSingle.sortedList.Keys);
    }

    [Fact]
    public void The_same_listener_in_two_groups_runs_twice_and_is_removed_per_group()
    {
        var signal = new ActionSortedSingle<float>();
        var p = P("p");
        signal.Register(true, p.Listen, order: 0);
        signal.Register(true, p.Listen, order: 5);
        signal.Invoke(1f);
        signal.Register(false, p.Listen, order: 0);
        signal.Invoke(2f);
        // The first call reaches orders 0 and 5 and gives 1 twice; after the removal from order 0
        // only order 5 receives 2.
        Assert.Equal(new[] { 1f, 1f, 2f }, p.Values);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_chain_goes_on()
    {
        var signal = new ActionSortedSingle<float>();
        var after = P("after");
        var sameGroup = P("same");
        // Fails one frame later, through its task. That is the kind of failure an invocation logs
        // and survives, unlike a throw before any task exists.
        signal.Register(true, P("bad", async _ =>
        {
            await ExtTask.WaitFrames(1);
            throw new InvalidOperationException("listener broke");
        }).Listen, order: 0);
        signal.Register(true, sameGroup.Listen, order: 0);
        signal.Register(true, after.Listen, order: 1);

        var run = signal.Invoke(1f);
        Assert.True(_host.StepUntil(() => run.IsCompleted, 10));

        // The caller sees a success even though a listener failed; the log is the only trace.
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Single(after.Values);
        Assert.Single(sameGroup.Values);
        var error = Assert.Single(_host.Log.Errors);
        Assert.Equal("listener broke", error.Exception?.Message);
    }

    [Fact]
    public void A_listener_that_throws_before_handing_back_a_task_ends_the_invocation_failed()
    {
        var signal = new ActionSortedSingle<float>();
        var sameGroupLater = P("later");
        var nextGroup = P("next");
        // There is no task to capture here, so the exception leaves the invocation itself and ends
        // the chain.
        signal.Register(true, _ => throw new InvalidOperationException("not even a task"), order: 0);
        signal.Register(true, sameGroupLater.Listen, order: 0);
        signal.Register(true, nextGroup.Listen, order: 1);

        var run = signal.Invoke(1f);

        Assert.True(run.IsFaulted);
        Assert.Equal("not even a task", run.Exception!.InnerException!.Message);
        // Listeners of a group are started in the order they were registered, so the one behind
        // the throwing listener never starts.
        Assert.Empty(sameGroupLater.Values);
        Assert.Empty(nextGroup.Values);
    }

    [Fact]
    public void A_cancelled_group_does_not_fail_the_chain()
    {
        var signal = new ActionSortedSingle<float>();
        var after = P("after");
        signal.Register(true, P("waiting", Probe.Waits(5f)).Listen, order: 0);
        signal.Register(true, after.Listen, order: 1);
        var run = signal.Invoke(1f);
        try
        {
            _host.Step();
            // Ends the 5 s wait of the first group as cancelled, long before its time.
            ExtTask.globalToken.Cancel();
            Assert.True(_host.StepUntil(() => run.IsCompleted, 10));
        }
        finally
        {
            // In a finally block because the source is static: a failed assertion must not leave
            // it cancelled for other tests.
            ExtTask.ResetGlobalToken();
        }
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Single(after.Values);
        Assert.Empty(_host.Log.Errors);
        // A cancellation leaves a plain message and no error, and the next group still runs.
        Assert.Contains("ExtTask:CaptureErrors:cancelled", _host.Log.Messages);
    }

    /// <summary>
    /// The first value says whether the signal is built with 7, the second whether the listener
    /// asks for the buffer. Only both together run the listener on registration; null means that it
    /// does not run.
    /// </summary>
    public static TheoryData<bool, bool, float?> BufferCases => new()
    {
        // built with a value, registered with canBuffer -> runs at once with it
        { true, true, 7f },
        { true, false, null },
        { false, true, null },
    };

    [Theory]
    [MemberData(nameof(BufferCases))]
    public void A_buffered_value_runs_a_late_listener_that_asks_for_it(bool builtWithValue, bool canBuffer, float? expected)
    {
        var signal = builtWithValue ? new ActionSortedSingle<float>(7f) : new ActionSortedSingle<float>();
        var p = P("late");
        signal.Register(true, p.Listen, canBuffer: canBuffer);
        // Checked without any Invoke, so a received value can come only from the registration.
        Assert.Equal(expected is null ? Array.Empty<float>() : new[] { expected.Value }, p.Values);
    }

    [Fact]
    public void Invoking_with_canBuffer_remembers_the_value_until_the_buffer_is_cleared()
    {
        var signal = new ActionSortedSingle<float>();
        // There is no listener yet, but the value is still kept for those that register later.
        signal.Invoke(4f, canBuffer: true);
        var first = P("first");
        signal.Register(true, first.Listen, canBuffer: true);
        Assert.Equal(new[] { 4f }, first.Values);

        signal.ClearBuffer();
        var second = P("second");
        signal.Register(true, second.Listen, canBuffer: true);
        Assert.Empty(second.Values);
    }

    [Fact]
    public void InvokeFirst_and_InvokeLast_run_one_listener_of_the_outer_groups()
    {
        var signal = new ActionSortedSingle<float>();
        // Without any group both calls return a completed task, so callers need not check for
        // listeners first.
        Assert.True(signal.InvokeFirst(1f).IsCompletedSuccessfully);
        Assert.True(signal.InvokeLast(1f).IsCompletedSuccessfully);

        var low = P("low");
        var lowSecond = P("lowSecond");
        var high = P("high");
        signal.Register(true, low.Listen, order: -5);
        signal.Register(true, lowSecond.Listen, order: -5);
        signal.Register(true, high.Listen, order: 7);
        // The lowest group, -5, has two listeners and only the one registered first runs.
        // InvokeLast goes to the highest group, 7.
        signal.InvokeFirst(1f);
        signal.InvokeLast(2f);
        Assert.Equal(new[] { 1f }, low.Values);
        Assert.Empty(lowSecond.Values);
        Assert.Equal(new[] { 2f }, high.Values);
    }

    [Fact]
    public void InvokeFirst_does_not_capture_a_failure()
    {
        var signal = new ActionSortedSingle<float>();
        signal.Register(true, P("bad", Probe.Fails("first failed")).Listen);
        var run = signal.InvokeFirst(1f);
        // Unlike Invoke, which logs a failed task and succeeds, this hands the failure to the
        // caller and logs nothing. The caller has to observe the task.
        Assert.True(run.IsFaulted);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void Views_of_a_multi_signal_are_separate_and_start_afresh_after_ClearAll()
    {
        // The 9 is the starting buffer for each view, including views created later.
        var signal = new ActionSortedMulti<float>(9f);
        var a = P("a");
        var b = P("b");
        signal.Register(true, a.Listen, "A");
        signal.Register(true, b.Listen, "B");
        signal.Invoke(1f, "A");
        Assert.Equal((1, 0), (a.Values.Count, b.Values.Count));

        Assert.True(signal.Invoke(1f, "Never").IsCompletedSuccessfully);
        // Invoking an unknown view succeeds and creates an entry for it.
        Assert.True(signal.actionSortedMulti.ContainsKey("Never"));

        signal.SetBuffer(3f, "A");
        signal.ClearAll();
        Assert.Empty(signal.actionSortedMulti);
        var late = P("late");
        signal.Register(true, late.Listen, "A", canBuffer: true);
        // The new A starts from the constructor's 9 and not from the 3 set before ClearAll, so
        // clearing drops the whole view with its buffer.
        Assert.Equal(new[] { 9f }, late.Values);
        signal.Invoke(2f, "B");
        // ClearAll dropped the registration of b too; invoking B again creates an empty view.
        Assert.Empty(b.Values);
    }

    [Fact]
    public void Every_view_of_a_single_signal_reaches_the_same_listeners()
    {
        var signal = new ActionSortedSingle<float>();
        var p = P("p");
        signal.Register(true, p.Listen, "A");
        signal.Invoke(1f, "B");
        signal.Invoke(2f);
        // The view name plays no part in a single signal, so a listener registered under "A" is
        // removed under another name.
        signal.Register(false, p.Listen, ViewCore.ConstNotSet);
        signal.Invoke(3f, "A");
        Assert.Equal(new[] { 1f, 2f }, p.Values);
    }

    [Fact]
    public void Changes_during_an_invocation_follow_the_snapshots()
    {
        var signal = new ActionSortedSingle<float>();
        var joinsWaitingGroup = P("joins");
        var newOrder = P("newOrder");
        var removedLater = P("removed");
        var recreated = P("recreated");
        var inRunningGroup = P("running");
        bool once = false;
        var first = P("first", _ =>
        {
            // The changes are made in the first invocation only; the second then shows their
            // lasting effect.
            if (once) return Task.CompletedTask;
            once = true;
            // Group 5 was there when the invocation began, and its listeners are read when its
            // turn comes, so this one still runs.
            signal.Register(true, joinsWaitingGroup.Listen, order: 5);
            // Order 3 did not exist when the list of groups was taken, so it is first visited by
            // the next invocation.
            signal.Register(true, newOrder.Listen, order: 3);
            // The running group has already taken its own list of listeners, so this one also
            // waits for the next invocation.
            signal.Register(true, inRunningGroup.Listen, order: 0);
            // Removed before the turn of group 5, so it never runs.
            signal.Register(false, removedLater.Listen, order: 5);
            // Group 8 is emptied, removed and made again: the invocation visits the old, empty set.
            signal.ClearOrder(8);
            signal.Register(true, recreated.Listen, order: 8);
            return Task.CompletedTask;
        });
        signal.Register(true, first.Listen, order: 0);
        signal.Register(true, removedLater.Listen, order: 5);
        signal.Register(true, P("old8").Listen, order: 8);

        signal.Invoke(1f);

        // Of the added listeners, only the one that joined the waiting group 5 ran in this
        // invocation.
        Assert.Equal(new[] { "first:start", "first:end", "joins:start", "joins:end" }, _journal);
        _journal.Clear();
        signal.Invoke(2f);
        // The second call visits orders 0, 0, 3, 5 and 8, so what was added during the first call
        // now takes part in its sorted place.
        Assert.Equal(new[] { "first", "running", "newOrder", "joins", "recreated" },
            _journal.Where(j => j.EndsWith(":start")).Select(j => j[..j.IndexOf(':')]));
    }

    [Fact]
    public void Overlapping_invocations_each_run_their_own_chain()
    {
        var signal = new ActionSortedSingle<float>();
        var slow = P("slow", Probe.Waits(1f));
        var after = P("after");
        signal.Register(true, slow.Listen, order: 0);
        signal.Register(true, after.Listen, order: 1);
        var one = signal.Invoke(1f);
        // The first invocation starts at 0 s and its slow listener ends at 1 s; the second starts
        // at 0.5 s and ends at 1.5 s. The checks at 1.1 s and 1.7 s fall just behind each end.
        _host.StepSeconds(0.5f);
        var two = signal.Invoke(2f);
        _host.StepSeconds(0.6f);
        Assert.True(one.IsCompletedSuccessfully);
        Assert.False(two.IsCompleted);
        _host.StepSeconds(0.6f);
        Assert.True(two.IsCompletedSuccessfully);
        // Each chain carries its own value to the next group; the second call neither replaces nor
        // delays the first.
        Assert.Equal(new[] { 1f, 2f }, after.Values);
    }
}
