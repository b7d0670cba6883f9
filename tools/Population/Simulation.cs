using System.Globalization;

namespace Mintline.Population;

public sealed record SimulationOptions
{
    public int Players { get; init; } = 200;
    public int Days { get; init; } = 14;
    public int Seed { get; init; } = 1;
    public string Collector { get; init; } = "http://127.0.0.1:5080/event";
    public int Workers { get; init; } = Environment.ProcessorCount;
    public int From { get; init; } = 1;
    public int To { get; init; }
    /// <summary>Midnight (UTC) of the first simulated day; null: the days end yesterday, see <see cref="DefaultStart"/>.</summary>
    public DateTimeOffset? Start { get; init; }
    public required string DataDir { get; init; }
    public string Game { get; init; } = Population.Game.DefaultPath;
    public bool ProcessPerLaunch { get; init; }
    public int LastDevice => To > 0 ? To : Players;

    /// <summary>
    /// The first day of a run whose last day is yesterday (UTC): a collector counts an event stamped more than a
    /// day after it arrived on the day it arrived, so simulated days must not lie in the future.
    /// </summary>
    public static DateTimeOffset DefaultStart(int days) => new DateTimeOffset(DateTime.UtcNow.Date, TimeSpan.Zero).AddDays(-days);

    public DateTimeOffset FirstDay => Start ?? DefaultStart(Days);
}

/// <summary>One launch of a device: when its clock starts and how many levels it plays.</summary>
public sealed record Session(int Day, DateTimeOffset At, int Levels, int Seed);

/// <summary>A device's fixed traits, drawn from the run's seed and its number alone.</summary>
public sealed record DevicePlan(int Device, PlayerProfile Profile, int InstallDay, int InstallMinute)
{
    public static DevicePlan For(int seed, int device, PopulationContent c)
    {
        var r = Draws.Stream(seed, device, Draws.PlanStream, 0);
        var profile = c.ProfileFor(r.NextDouble());
        return new DevicePlan(device, profile, r.Next(c.InstallDays), c.WakeFrom * 60 + r.Next((c.WakeTo - c.WakeFrom) * 60));
    }

    /// <summary>The launches of one day on which the player plays, in order, never overlapping.</summary>
    public IReadOnlyList<Session> Day(int seed, int day, DateTimeOffset start, PopulationContent c)
    {
        var r = Draws.Stream(seed, Device, Draws.DayStream, day);
        int count = Profile.SessionsPerDay.Draw(r);
        int from = day == InstallDay ? InstallMinute : c.WakeFrom * 60, to = c.WakeTo * 60;
        var minutes = Enumerable.Range(0, count).Select(_ => from + r.Next(Math.Max(1, to - from))).Order().ToList();
        if (day == InstallDay) minutes[0] = InstallMinute;
        var sessions = new List<Session>();
        int free = 0;
        for (int k = 0; k < count; k++)
        {
            int levels = Profile.LevelsPerSession.Draw(r);
            int at = Math.Max(minutes[k], free);
            if (at >= 24 * 60) break;
            int launchSeed = (int)(Draws.Hash(seed, Device, Draws.LaunchSeedStream, day * 100 + k) & 0x7FFFFFFF);
            sessions.Add(new Session(day, start.AddDays(day).AddMinutes(at), levels, launchSeed));
            // A level takes under a minute of game time; the next launch waits well past the session rule's 300 s.
            free = at + levels + 10;
        }
        return sessions;
    }
}

public sealed class Totals
{
    public int Devices, DevicesDone, Sessions, Levels, FailedLaunches;
    public long Events, DeviceDaysDone, DeviceDaysTotal;
    public int[] Returned = new int[2], Eligible = new int[2];
    public volatile int LowestDay;
    public string? LastError;
}

/// <summary>Plays the devices of a run on a pool of workers, each device's days one after another.</summary>
public sealed class Simulation(SimulationOptions options, PopulationContent c)
{
    private readonly SimulationOptions _o = options with { Start = options.FirstDay };

    public static readonly int[] RetentionDays = { 1, 7 };

    public Totals Totals { get; } = new();

    public void Run(CancellationToken stop)
    {
        var devices = new Queue<int>(Enumerable.Range(_o.From, _o.LastDevice - _o.From + 1));
        Totals.Devices = devices.Count;
        var plans = devices.ToDictionary(d => d, d => DevicePlan.For(_o.Seed, d, c));
        Totals.DeviceDaysTotal = plans.Values.Sum(p => (long)Math.Max(0, _o.Days - p.InstallDay));
        var playing = new int[Math.Max(1, _o.Workers)];
        Array.Fill(playing, int.MaxValue);
        var threads = Enumerable.Range(0, playing.Length).Select(w => new Thread(() =>
        {
            using ILauncher launcher = _o.ProcessPerLaunch ? new ProcessLauncher(_o.Game) : new WorkerLauncher(_o.Game);
            while (!stop.IsCancellationRequested)
            {
                int device;
                lock (devices)
                {
                    if (devices.Count == 0) break;
                    device = devices.Dequeue();
                }
                Play(plans[device], launcher, stop, day =>
                {
                    playing[w] = day;
                    Totals.LowestDay = playing.Min();
                });
                playing[w] = int.MaxValue;
            }
        })
        { IsBackground = true, Name = $"worker {w}" }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
    }

    private void Play(DevicePlan plan, ILauncher launcher, CancellationToken stop, Action<int> onDay)
    {
        string dir = Path.Combine(_o.DataDir, plan.Device.ToString("D6", CultureInfo.InvariantCulture));
        double money = 0;
        int upgrades = 0;
        for (int day = plan.InstallDay; day < _o.Days; day++)
        {
            if (stop.IsCancellationRequested) return;
            onDay(day);
            int since = day - plan.InstallDay;
            bool plays = since == 0 || c.Return.Returns(_o.Seed, plan.Device, since, money, upgrades);
            int k = Array.IndexOf(RetentionDays, since);
            if (k >= 0)
                lock (Totals)
                {
                    Totals.Eligible[k]++;
                    if (plays) Totals.Returned[k]++;
                }
            if (plays)
            {
                foreach (var s in plan.Day(_o.Seed, day, _o.Start!.Value, c))
                {
                    if (stop.IsCancellationRequested) return;
                    var r = launcher.Launch(Arguments(plan, s, dir));
                    // A launch that Ctrl-C cut short is not a fault of the game.
                    if (r.Code != 0 && stop.IsCancellationRequested) return;
                    money += r.Money;
                    upgrades += r.Upgrades;
                    lock (Totals)
                    {
                        Totals.Sessions++;
                        Totals.Levels += r.Levels;
                        Totals.Events += r.Delivered;
                        if (r.Code != 0)
                        {
                            Totals.FailedLaunches++;
                            Totals.LastError = $"device {plan.Device} day {day}: exit {r.Code}{(r.Error is null ? "" : ": " + r.Error)}";
                        }
                    }
                }
            }
            Interlocked.Increment(ref Totals.DeviceDaysDone);
        }
        Interlocked.Increment(ref Totals.DevicesDone);
    }

    public string[] Arguments(DevicePlan plan, Session s, string dir)
    {
        var inv = CultureInfo.InvariantCulture;
        return new[]
        {
            "--headless", "--autoplay", "--levels", s.Levels.ToString(inv), "--seed", s.Seed.ToString(inv),
            "--data-dir", dir, "--collector", _o.Collector, "--seeded-draws",
            "--clock-start", s.At.ToString("yyyy-MM-dd'T'HH:mm:ssK", inv).Replace("+00:00", "Z"),
            "--bot-aim-noise", plan.Profile.AimNoise.ToString(inv), "--bot-reaction-delay", plan.Profile.ReactionDelay.ToString(inv),
        };
    }
}
