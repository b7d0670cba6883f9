using System.Text.Json.Nodes;
using Mintline.Engine;
using TestSupport;

namespace Velmora.Tests.Services;

/// <summary>Analytics on a calendar clock that starts where a launch says and moves with game time.</summary>
public sealed class SimulatedClockTests : IDisposable
{
    private AnalyticsHost? _host;

    public void Dispose() => _host?.Dispose();

    private static SimulatedWallClock At(string start)
    {
        Assert.True(SimulatedWallClock.TryParse(start, out var at));
        return new SimulatedWallClock(at);
    }

    // Each launch of a simulated device starts the clock at its own instant; the first one installs.
    private void Launch(string start)
    {
        if (_host is null) _host = new AnalyticsHost(calendar: At(start));
        else
        {
            Analytics.Clock = At(start);
            _host.Restart();
        }
        _host.Step();
    }

    private AnalyticsHost Host => _host!;

    private List<JsonObject> Of(string type) => Host.Logged().Where(e => (string)e["type"]! == type).ToList();

    [Fact]
    public void Quiet_game_time_across_midnight_starts_a_new_session_on_the_next_input_stamped_with_the_simulated_time()
    {
        Launch("2027-01-01T23:57:00+02:00");
        Analytics.StartNewSessionIfNeeded();
        string first = Analytics.SESSION_ID;
        // 301 s of game time without input, in 1/60 s frames: the clock is the engine's, not the machine's.
        Host.Step(301 * 60);
        Assert.Single(Of("session_start"));

        Analytics.StartNewSessionIfNeeded();
        Host.Step();
        var sessions = Of("session_start");
        Assert.Equal(2, sessions.Count);
        Assert.NotEqual(first, Analytics.SESSION_ID);
        var started = DateTimeOffset.FromUnixTimeMilliseconds((long)sessions[1]["time"]!);
        Assert.Equal(new DateTimeOffset(2027, 1, 1, 22, 2, 1, TimeSpan.Zero), started, TimeSpan.FromSeconds(1));
    }

    [Theory]
    // Installed 30 minutes before the local midnight: the day turns in the clock's zone, not in UTC or the machine's.
    [InlineData("2027-01-01T23:30:00+02:00", "2027-01-02T00:10:00+02:00", "1")]
    [InlineData("2027-01-01T23:30:00Z", "2027-01-02T00:10:00Z", "1")]
    [InlineData("2027-01-01T00:30:00+02:00", "2027-01-01T23:50:00+02:00", "")]
    [InlineData("2027-01-01T23:30:00-05:00", "2027-01-04T00:05:00-05:00", "3")]
    public void A_retention_day_counts_calendar_days_of_the_simulated_clock(string install, string later, string reported)
    {
        Launch(install);
        Launch(later);
        Assert.Equal(reported.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse), Of("retention").Select(e => (int)e["retention_day"]!));
        Assert.True(DateTimeOffset.TryParse(install, out var installed));
        Assert.Equal(installed.ToUnixTimeSeconds(), DevicePrefs.GetInt(Analytics.InstallTimestampKey, -1));
    }

    [Theory]
    [InlineData("2027-01-01T09:00:00Z", true)]
    [InlineData("2027-01-01T09:00:00.250+05:30", true)]
    [InlineData("2027-01-01T09:00:00", false)]
    [InlineData("2027-01-01", false)]
    [InlineData("tomorrow", false)]
    public void A_start_needs_an_explicit_offset(string text, bool ok) => Assert.Equal(ok, SimulatedWallClock.TryParse(text, out _));
}
