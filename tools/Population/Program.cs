/*
 * Runs the population simulation from the command line. Main goes through Parse,
 * PopulationContent.Load and a check for the game, each of which can end the run with its own exit
 * code before a worker starts. The simulation then has its own thread, while the main thread polls
 * the shared Totals and writes progress to standard error. Ctrl-C cancels a token that the workers
 * check between launches. Once the thread has ended, the summary goes to standard output and a
 * temporary data folder is removed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Mintline.Population;

public static class Program
{
    // The game's exit codes for the same faults.
    public const int Ok = 0, Usage = 64, BadContent = 65, Stopped = 130;

    public const string UsageText = """
        Usage: dotnet run -c Release --project tools/Population -- [options]
          --players N          devices in the whole population (default 200)
          --days N             simulated days from the start (default 14)
          --seed N             seed of every draw (default 1)
          --collector URL      where the games send their events (default http://127.0.0.1:5080/event)
          --workers N          devices played at once (default: the number of cores)
          --devices FROM..TO   play only these devices (1 to players), to split a run over machines
          --start TIME         the first simulated moment, ISO with offset (default: midnight UTC
                               --days days ago, so the last simulated day is yesterday)
          --content FILE       profiles and return model (default population.json beside the tool)
          --data-dir DIR       where each device keeps its folder (default a fresh folder, removed at the end)
          --process-per-launch a new game process for each launch instead of long-lived workers
          --help               this text
        """;

    public static int Main(string[] args)
    {
        // Progress and the rates in Summary format with the current culture; this keeps their
        // decimal points the same on every machine.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        SimulationOptions o;
        string contentPath = Path.Combine(AppContext.BaseDirectory, PopulationContent.DefaultFile);
        bool removeDir = false;
        try
        {
            (o, contentPath, removeDir) = Parse(args, contentPath);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"population: {e.Message}");
            Console.Error.WriteLine(UsageText);
            return Usage;
        }
        catch (OperationCanceledException)
        {
            // Parse throws this exception for --help, so the text goes to standard output with
            // code 0, while a wrong option sends it to standard error with 64.
            Console.WriteLine(UsageText);
            return Ok;
        }
        var problems = new List<string>();
        var content = PopulationContent.Load(contentPath, problems);
        if (content is null)
        {
            Console.Error.WriteLine($"population: the content in {contentPath} has {problems.Count} problem(s):");
            foreach (var p in problems) Console.Error.WriteLine("  " + p);
            return BadContent;
        }
        // Checked once here, before any worker tries to start the game.
        if (!File.Exists(o.Game))
        {
            Console.Error.WriteLine($"population: the game is not built at {o.Game}");
            return Usage;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // The first Ctrl-C lets the launches under way end; what they sent stays sent.
            e.Cancel = true;
            // The test must come before Cancel: the first press finds the token unset and prints,
            // the second finds it set and exits at once, without reaching the folder removal
            // below.
            if (!stop.IsCancellationRequested) Console.Error.WriteLine("\npopulation: stopping after the launches under way (Ctrl-C again to force)");
            else Environment.Exit(Stopped);
            stop.Cancel();
        };
        var sim = new Simulation(o, content);
        var watch = Stopwatch.StartNew();
        Console.Error.WriteLine($"population: devices {o.From}..{o.LastDevice} of {o.Players}, {o.Days} days from {o.FirstDay:yyyy-MM-dd'T'HH:mm:ssK}, seed {o.Seed}, {o.Workers} workers ({(o.ProcessPerLaunch ? "a process per launch" : "long-lived")}), data in {o.DataDir}");
        var run = new Thread(() => sim.Run(stop.Token)) { Name = "simulation" };
        run.Start();
        bool tty = !Console.IsErrorRedirected;
        var lastLine = TimeSpan.Zero;
        // Join doubles as the timer: it returns false after each wait and true as soon as the
        // simulation has ended.
        while (!run.Join(tty ? 500 : 1000))
        {
            // Redirected output gets a line at most every 10 seconds, so a log stays short; a
            // terminal line is redrawn on each pass.
            if (!tty && watch.Elapsed - lastLine < TimeSpan.FromSeconds(10)) continue;
            lastLine = watch.Elapsed;
            // The carriage return overwrites the previous line, and the trailing blanks cover what
            // a slightly longer one left behind.
            Console.Error.Write((tty ? "\r" : "") + Progress(sim.Totals, o, watch.Elapsed) + (tty ? "   " : "\n"));
        }
        if (tty) Console.Error.WriteLine("\r" + Progress(sim.Totals, o, watch.Elapsed) + "   ");
        // The workers have been joined by now, so these totals are final.
        Console.WriteLine(Summary(sim.Totals, watch.Elapsed));
        if (sim.Totals.Sessions > 0 && sim.Totals.Events == 0 && o.Collector.Length > 0)
            Console.Error.WriteLine($"population: the collector took no events; is it running at {o.Collector}? (the events stay in the device folders' logs)");
        if (sim.Totals.LastError is { } err) Console.Error.WriteLine($"population: {sim.Totals.FailedLaunches} launch(es) failed; the last: {err}");
        // True only when Parse made up the folder; one named with --data-dir is kept. A failed
        // removal does not change the exit code.
        if (removeDir)
        {
            try { Directory.Delete(o.DataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Failed launches are reported above but do not affect the exit code.
        return stop.IsCancellationRequested ? Stopped : Ok;
    }

    /// <summary>
    /// Called while the workers are still counting, so the figures may be slightly out of step with
    /// each other.
    /// </summary>
    public static string Progress(Totals t, SimulationOptions o, TimeSpan elapsed)
    {
        // The total is 0 when every device installs after the last simulated day; that counts as
        // done and avoids dividing by zero.
        double done = t.DeviceDaysTotal == 0 ? 1 : (double)Interlocked.Read(ref t.DeviceDaysDone) / t.DeviceDaysTotal;
        // Assumes the rest goes at the pace so far: a quarter done after 60 s leaves 60 * 0.75 /
        // 0.25 = 180 s, shown as 0:03:00.
        string eta = done <= 0 ? "?" : TimeSpan.FromSeconds(elapsed.TotalSeconds * (1 - done) / done).ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture);
        // LowestDay counts from 0, hence the 1 added. It can go back when a worker takes a new
        // device.
        int day = t.LowestDay == int.MaxValue ? o.Days : t.LowestDay + 1;
        return $"devices {t.DevicesDone}/{t.Devices}  day {Math.Min(day, o.Days)}/{o.Days}  sessions {t.Sessions}  events {t.Events}  {done:P0}  eta {eta}";
    }

    public static string Summary(Totals t, TimeSpan elapsed)
    {
        // Index k follows Simulation.RetentionDays, so the d1 and d7 labels below must change with
        // that array. A 5-day run has no device at day 7 and prints n/a; 30 back out of 80 prints
        // 0.375 (30/80).
        string Rate(int k) => t.Eligible[k] == 0 ? "n/a" : $"{(double)t.Returned[k] / t.Eligible[k]:0.000} ({t.Returned[k]}/{t.Eligible[k]})";
        return FormattableString.Invariant($"summary: devices={t.DevicesDone} sessions={t.Sessions} levels={t.Levels} events={t.Events} d1={Rate(0)} d7={Rate(1)} device_days={t.DeviceDaysDone} wall_s={elapsed.TotalSeconds:0.0}");
    }

    public static (SimulationOptions, string content, bool removeDir) Parse(IReadOnlyList<string> args, string content)
    {
        // A to of 0 means --devices was not given; it becomes the number of players at the end.
        int players = 200, days = 14, seed = 1, workers = Environment.ProcessorCount, from = 1, to = 0;
        string collector = "http://127.0.0.1:5080/event";
        string? dataDir = null;
        bool perLaunch = false;
        DateTimeOffset? start = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves i past the value, so the loop does not read it as an option. It takes whatever
            // comes next, which lets --seed have a negative number.
            string Next() => i + 1 < args.Count ? args[++i] : throw new FormatException($"option {a} needs a value");
            int Int(int min)
            {
                var v = Next();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min ? n : throw new FormatException($"option {a} needs a whole number of at least {min}, not \"{v}\"");
            }
            switch (a)
            {
                case "--players": players = Int(1); break;
                case "--days": days = Int(1); break;
                case "--seed": seed = Int(int.MinValue); break;
                case "--workers": workers = Int(1); break;
                case "--collector": collector = Next(); break;
                case "--data-dir": dataDir = Next(); break;
                case "--content": content = Next(); break;
                case "--process-per-launch": perLaunch = true; break;
                case "--start":
                {
                    var v = Next();
                    // The K in the formats also matches a missing offset, which would be read as
                    // local time, so the text itself is tested. The date's own hyphens sit at 4
                    // and 7; in 2027-01-01T00:00:00-05:00 the last is at 19.
                    if (!DateTimeOffset.TryParseExact(v, new[] { "yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mmK" }, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at) || !(v.EndsWith('Z') || v.Contains('+') || v.LastIndexOf('-') > 10))
                        throw new FormatException($"option --start needs an ISO time with its offset, such as 2027-01-01T00:00:00Z, not \"{v}\"");
                    start = at;
                    break;
                }
                case "--devices":
                {
                    var v = Next();
                    var parts = v.Split("..");
                    // NumberStyles.None takes digits only, so signs and spaces are refused.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out to) || from < 1 || to < from)
                        throw new FormatException($"option --devices needs FROM..TO, two device numbers from 1 with FROM <= TO, not \"{v}\"");
                    break;
                }
                case "--help" or "-h": throw new OperationCanceledException();
                default: throw new FormatException($"unknown option \"{a}\"");
            }
        }
        // Waits until the loop is over because --players may come after --devices.
        if (to > players) throw new FormatException($"option --devices goes past the {players} players");
        // Must be read before the next statement fills in dataDir.
        bool remove = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "mintline-population-" + Guid.NewGuid().ToString("N"));
        return (new SimulationOptions
        {
            Players = players, Days = days, Seed = seed, Workers = workers, Collector = collector, From = from, To = to == 0 ? players : to,
            Start = start ?? SimulationOptions.DefaultStart(days), DataDir = Path.GetFullPath(dataDir), ProcessPerLaunch = perLaunch,
        }, content, remove);
    }
}
