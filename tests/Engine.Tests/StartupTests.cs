/*
 * Boots a host with the start-up hooks of this assembly and compares the trace they leave in
 * StartupProbe.Seen, first after the boot and then after two frames.
 */
using Mintline.Engine;

namespace Engine.Tests;

public class StartupTests
{
    [Fact]
    public void Start_up_moments_run_in_order_around_the_first_scene()
    {
        // The list is static, so entries of an earlier boot would spoil the exact comparison.
        StartupProbe.Seen.Clear();
        using var host = TestHost.Start(firstScene: "Probe", startupAssemblies: new[] { typeof(StartupProbe).Assembly });
        Assert.Equal(new[] { "SubsystemRegistration", "AfterAssembliesLoaded", "BeforeSplashScreen", "BeforeSceneLoad", "scene", "AfterSceneLoad:Probe" }, StartupProbe.Seen);
        // The FirstFrame hook needs a step to run; the second step shows that it does not run
        // again.
        host.Step(2);
        Assert.Equal("FirstFrame:1", StartupProbe.Seen[^1]);
        Assert.Single(StartupProbe.Seen, s => s.StartsWith("FirstFrame"));
    }
}
