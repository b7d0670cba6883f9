/*
 * Checks the life of UiBurst's sparks by counting its children while TestHost advances time by
 * hand. Each test builds a burst, steps one frame, then calls Play.
 */
using Mintline.Engine;

namespace Engine.Tests.UI;

public sealed class UiBurstTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    private static UiBurst Burst()
    {
        var canvas = Ui.Canvas("C", 0);
        var o = Ui.Element(canvas.Transform, "Burst");
        var burst = o.AddComponent<UiBurst>();
        burst.Count = 6;
        burst.Lifetime = 0.4f;
        burst.Interval = 0.1f;
        return burst;
    }

    /// <summary>
    /// Counts by name, so other children of the burst would not disturb the result.
    /// </summary>
    private static int Sparks(UiBurst b) => b.Transform.Children.Count(c => c.SceneObject.Name == "Spark");

    [Fact]
    public void A_burst_throws_its_sparks_outward_fading_and_leaves_nothing_behind()
    {
        var burst = Burst();
        _host.Step();
        burst.Play();
        Assert.Equal(6, Sparks(burst));
        // Half of the 0.4 s lifetime: the sparks are still there but partly faded. The next 0.3 s
        // brings the total to 0.5 s, past their end.
        _host.StepSeconds(0.2f);
        var sparks = burst.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.All(sparks, s =>
        {
            Assert.True(s.GetComponent<RectTransform>()!.AnchoredPosition.Length() > 30f);
            Assert.InRange(s.GetComponent<Image>()!.Color.A, 0.01f, 0.99f);
        });
        _host.StepSeconds(0.3f);
        Assert.Equal(0, Sparks(burst));
    }

    [Fact]
    public void A_looping_burst_keeps_throwing_until_stopped_even_with_the_game_paused()
    {
        var burst = Burst();
        _host.Step();
        Time.TimeScale = 0f;
        burst.Play(loop: true);
        _host.StepSeconds(0.35f);
        // Throws at 0, 0.1, 0.2 and 0.3 s would give 24 sparks, none yet expired; 18 asks for
        // three throws.
        Assert.True(Sparks(burst) >= 18, $"{Sparks(burst)} sparks");
        burst.Stop();
        _host.StepSeconds(0.5f);
        Assert.Equal(0, Sparks(burst));
    }
}
