using Mintline.Engine;

namespace TestSupport;

public static class MainThread
{
    /// <summary>
    /// Makes the engine's context current for the test body. The test runner puts a context of its own
    /// around each test method; awaits begun under it resume through it and so a frame later than
    /// awaits begun in the game.
    /// </summary>
    public static void Enter() => SynchronizationContext.SetSynchronizationContext(EngineLoop.Context);
}

public static class Done
{
    /// <summary>The result of a task that must already have completed successfully.</summary>
    public static T Value<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"the task is {task.Status}");
        return task.Result;
    }
}

public static class Io
{
    /// <summary>Blocks (bounded) on real input/output done by another thread, such as an HTTP request.</summary>
    public static T Await<T>(Task<T> task, TimeSpan timeout)
    {
        Assert.True(task.Wait(timeout), "the operation did not finish in time");
        return task.Result;
    }

    public static void Await(Task task, TimeSpan timeout) => Assert.True(task.Wait(timeout), "the operation did not finish in time");
}
