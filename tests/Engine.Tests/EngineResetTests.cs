/*
 * Checks that disposing a host runs the method marked EngineReset, so static state ends with its
 * engine run but survives the frames within it.
 */
using Mintline.Engine;

namespace Engine.Tests;

public class EngineResetTests
{
    private static int _runState;

    [EngineReset]
    private static void ForgetRunState() => _runState = 0;

    [Fact]
    public void A_new_engine_run_starts_without_the_marked_state_of_the_last_one()
    {
        using (TestHost.Start())
            _runState = 7;
        Assert.Equal(0, _runState);

        using var host = TestHost.Start();
        _runState = 3;
        host.Step();
        Assert.Equal(3, _runState);
    }
}
