/*
 * Pins how an action with a result answers its caller. The last handler set wins, a missing
 * handler gives the default value plus a logged error, and a failed or cancelled handler task
 * reaches the caller with that same outcome. The log of the test host is where the tests count
 * errors.
 */
using Mintline.Engine;
using TestSupport;

namespace Velmora.Tests.Core;

public sealed class ActionResultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so errors counted in one test cannot come from
    /// another.
    /// </summary>
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_last_handler_set_answers()
    {
        var action = new ActionResultSingle<int, string>();
        action.Set(v => Task.FromResult($"h1:{v}"));
        action.Set(v => Task.FromResult($"h2:{v}"));
        Assert.Equal("h2:3", Done.Value(action.Invoke(3)));
        // The single variant ignores the view name, so a view that was never set gets the same
        // handler.
        Assert.Equal("h2:4", Done.Value(action.Invoke(4, "AnyView")));
    }

    [Fact]
    public void Without_a_handler_the_answer_is_the_default_and_an_error_is_logged_once()
    {
        var action = new ActionResultSingle<int, int>();
        action.Set(v => Task.FromResult(v * 2));
        action.ClearView();
        var answer = action.Invoke(5);
        Assert.Equal(0, Done.Value(answer));
        Assert.Equal(new[] { "task is null!, returns default(R)" }, _host.Log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Each_view_of_a_multi_action_has_its_own_handler()
    {
        var action = new ActionResultMulti<int, string?>();
        action.Set(v => Task.FromResult<string?>("A"), "A");
        Assert.Null(Done.Value(action.Invoke(1, "B")));
        Assert.Equal("A", Done.Value(action.Invoke(1, "A")));
        // The call for B was enough to create its entry, though no handler was set for it.
        Assert.True(action.actionResultMulti.ContainsKey("B"));
        Assert.Single(_host.Log.Errors);
    }

    [Fact]
    public void A_failing_or_cancelled_handler_gives_the_same_outcome_to_the_caller()
    {
        var action = new ActionResultSingle<int, int>();
        action.Set(_ => Task.FromException<int>(new InvalidOperationException("no answer")));
        var failed = action.Invoke(1);
        Assert.True(failed.IsFaulted);
        Assert.Equal("no answer", failed.Exception!.InnerException!.Message);

        action.Set(_ => Task.FromCanceled<int>(new CancellationToken(true)));
        Assert.True(action.Invoke(1).IsCanceled);
        // A handler did exist in both cases, so the missing-handler error must not appear.
        Assert.Empty(_host.Log.Errors);
    }
}
