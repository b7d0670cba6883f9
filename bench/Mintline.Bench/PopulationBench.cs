/*
 * Turns command-line pairs into settings, loads the population content once, then measures each
 * requested mode in turn. A mode gets its own temporary folder holding both the collector's
 * database and the device data, so no events carry over from the mode before. The simulation runs
 * to its end under a stopwatch, and one line of totals and rates is printed from its counters and
 * the collector's store.
 */
using System.Diagnostics;
using System.Globalization;
using Mintline.Collector;
using Mintline.Population;

namespace Mintline.Bench;

/// <summary>
/// A population into a fresh collector in this process: devices x simulated days per wall second and events per
/// second, with long-lived workers and with a process per launch.
/// </summary>
public static class PopulationBench
{
    public static int Run(string[] args)
    {
        int players = 8, days = 4, workers = 4, seed = 1;
        string modes = "worker,process";
        // Arguments are read as name and value pairs, so a last name without a value is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // A value that is not a whole number becomes 0; for --modes the number is unused and
            // the text itself is taken.
            int n = int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
            switch (args[i])
            {
                case "--players": players = n; break;
                case "--days": days = n; break;
                case "--workers": workers = n; break;
                case "--seed": seed = n; break;
                case "--modes": modes = args[i + 1]; break;
                default: Console.Error.WriteLine($"population bench: unknown option {args[i]}"); return 64;
            }
        }
        var content = PopulationContent.Load(Path.Combine(AppContext.BaseDirectory, PopulationContent.DefaultFile), new List<string>())
            ?? throw new InvalidOperationException("the shipped population.json has problems");
        foreach (var mode in modes.Split(','))
        {
            var dir = Directory.CreateTempSubdirectory("mintline-population-bench-").FullName;
            try
            {
                // Declared inside the try so that the collector is disposed before the finally
                // block deletes the folder its database lies in.
                using var collector = LocalCollector.Start(Path.Combine(dir, "events.db"));
                var sim = new Simulation(new SimulationOptions
                {
                    Players = players, Days = days, Seed = seed, Workers = workers, Collector = collector.EventUrl,
                    DataDir = Path.Combine(dir, "devices"), ProcessPerLaunch = mode == "process",
                }, content);
                var watch = Stopwatch.StartNew();
                sim.Run(CancellationToken.None);
                double s = watch.Elapsed.TotalSeconds;
                var t = sim.Totals;
                long stored = collector.Store.Summary().Events;
                // devices_x_days_per_s divides the requested amount (8 players x 4 days = 32) by
                // the time, while device_days_per_s counts only the days the simulation reports
                // done.
                Console.WriteLine(FormattableString.Invariant(
                    $"population: mode={mode} workers={workers} devices={players} days={days} device_days={t.DeviceDaysDone} launches={t.Sessions} levels={t.Levels} events={stored} wall_s={s:0.0} devices_x_days_per_s={players * days / s:0.00} device_days_per_s={t.DeviceDaysDone / s:0.00} launches_per_s={t.Sessions / s:0.00} events_per_s={stored / s:0} failed={t.FailedLaunches}"));
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
            }
        }
        return 0;
    }
}
