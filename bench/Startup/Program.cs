/*
 * Times the published game against minimal programs and reports the ratio of medians. Main parses
 * the options, makes a temporary folder named after the process id and hands over to Measure,
 * which publishes the programs through Floors and Tools, wraps each in a Subject, runs each once
 * untimed and then collects the timed rounds. The exit code is 0 normally, 1 for a refused option
 * or setting, and 3 when --check is given and a ratio is over its target; a failed publish or run
 * throws instead.
 */
using System.Globalization;

namespace Mintline.Startup;

/// <summary>
/// How long the published game takes to start, against the least a .NET program and a Raylib-cs window take
/// on the same machine: a one-frame headless run against a hello-world console, and a window to its first
/// frame against a Raylib-cs program that opens a 540x960 window for one frame. Every program is published
/// with `dotnet publish -c Release -o DIR`, then they are started in turn, alternating, and the medians compared.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: dotnet run -c Release --project bench/Startup -- [options]
          window runs need a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run ...
          --rounds N          timed runs of each program (default 11)
          --game-dir DIR      time an already published game instead of publishing src/Mintline
          --publish-arg ARG   one more argument for the game's publish (repeatable), e.g. -p:PublishReadyToRun=true
          --game-env K=V      an environment variable for the game's runs only (repeatable)
          --no-window         time the headless start only
          --dotnet-run        also time `dotnet run --project src/Mintline -- --headless --frames 1` (built once first)
          --check             exit 3 when a ratio is over its target (headless 6x, window 2.5x)
          --keep              keep the temporary folder
        """;

    /// <summary>
    /// Highest ratios that still pass, since only a ratio strictly above its target counts as over.
    /// </summary>
    private const double HeadlessTarget = 6.0, WindowTarget = 2.5;

    public static int Main(string[] args)
    {
        // Keeps the decimal point in the printed seconds and ratios whatever the machine's locale.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        int rounds = 11;
        string? gameDir = null;
        var publishArgs = new List<string>();
        // Measure copies these and then sets MINTLINE_DATA_DIR itself, so a value given here for
        // that name has no effect.
        var gameEnv = new Dictionary<string, string>();
        bool window = true, dotnetRun = false, check = false, keep = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances i so that the loop doesn't read the value as an option. The value is taken
            // as it stands, even if it starts with dashes; when none is left, i is unmoved and the
            // message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                // Resolved against the caller's working folder at once, so later steps get an
                // absolute path.
                case "--game-dir": gameDir = Path.GetFullPath(Next()); break;
                case "--publish-arg": publishArgs.Add(Next()); break;
                case "--game-env":
                    // Splits at the first = only: A=b=c sets A to b=c, A= sets an empty value, and
                    // a bare A is refused. A repeated name keeps its last value.
                    var kv = Next().Split('=', 2);
                    if (kv.Length != 2) throw new FormatException("--game-env takes K=V");
                    gameEnv[kv[0]] = kv[1];
                    break;
                case "--no-window": window = false; break;
                case "--dotnet-run": dotnetRun = true; break;
                case "--check": check = true; break;
                case "--keep": keep = true; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine($"startup: unknown option {args[i]}\n{Usage}"); return 1;
            }
        }
        if (rounds < 1) { Console.Error.WriteLine("startup: --rounds must be at least 1"); return 1; }
        // Checked before anything is published, so a missing display fails at once rather than
        // after the slow steps.
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("startup: no DISPLAY for the window runs; run under xvfb-run or pass --no-window");
            return 1;
        }
        string repo = Tools.FindRepo() ?? throw new InvalidOperationException("startup: run it inside the repository (no Mintline.sln found)");
        string root = Path.Combine(Path.GetTempPath(), $"mintline-startup-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        // From here on the folder exists, so the finally block removes it on success, on exit code
        // 3 and on an exception alike, unless --keep is set.
        try
        {
            return Measure(repo, root, rounds, gameDir, publishArgs, gameEnv, window, dotnetRun, check);
        }
        finally
        {
            if (keep) Console.WriteLine($"kept {root}");
            else Directory.Delete(root, recursive: true);
        }
    }

    private static int Measure(string repo, string root, int rounds, string? gameDir, List<string> publishArgs,
        Dictionary<string, string> gameEnv, bool window, bool dotnetRun, bool check)
    {
        Console.WriteLine("publishing:");
        string hello = Floors.PublishHello(root);
        // Null means that no window runs were asked for; the window pair below is added only when
        // this is set.
        string? raylib = window ? Floors.PublishRaylib(root, repo) : null;
        if (gameDir is null)
        {
            gameDir = Path.Combine(root, "game");
            // Publishes inside the temporary folder, so the result goes away with it. The extra
            // arguments come last.
            Tools.Dotnet(repo, ["publish", Path.Combine(repo, "src", "Mintline"), "-c", "Release", "-o", gameDir, "--nologo", .. publishArgs]);
        }
        // Throws if the launcher is missing, so a wrong --game-dir stops here, before any timing.
        string game = Tools.Executable(gameDir, "Mintline");

        // A data folder of its own, kept across runs as a player's is: only the first run creates it.
        var env = new Dictionary<string, string>(gameEnv) { ["MINTLINE_DATA_DIR"] = Path.Combine(root, "data") };
        var pairs = new List<(Subject game, Subject floor, double target)>
        {
            (new Subject("game --headless --frames 1", game, ["--headless", "--frames", "1"], env), new Subject("hello-world", hello, []), HeadlessTarget),
        };
        if (raylib is not null)
            pairs.Add((new Subject("game window, 1 frame", game, ["--frames", "1"], env), new Subject("raylib 540x960, 1 frame", raylib, []), WindowTarget));
        Subject? run = null;
        if (dotnetRun)
        {
            // Building beforehand keeps the compile out of the runs below, which go through the
            // SDK's run command and include its own overhead.
            Tools.Dotnet(repo, "build", Path.Combine(repo, "src", "Mintline"), "--nologo");
            run = new Subject("dotnet run --project src/Mintline", "dotnet",
                ["run", "--project", Path.Combine(repo, "src", "Mintline"), "--no-launch-profile", "--", "--headless", "--frames", "1"], env, repo);
        }

        // One untimed run of each fills the file cache and the data folder.
        foreach (var (g, f, _) in pairs) { g.Run(); f.Run(); }
        run?.Run();
        Console.WriteLine($"timing: {rounds} rounds, each program once a round, the order swapped every round");
        for (int r = 0; r < rounds; r++)
        {
            foreach (var (g, f, _) in pairs)
            {
                // Swapping the order keeps either program from always gaining or losing by its
                // place in the round. With 11 rounds the game goes first in six (r = 0, 2, ... 10)
                // and the floor in five.
                if (r % 2 == 0) { g.Time(); f.Time(); }
                else { f.Time(); g.Time(); }
            }
            run?.Time();
        }

        bool over = false;
        Console.WriteLine("median seconds, start to exit:");
        foreach (var (g, f, target) in pairs)
        {
            // For example, medians of 0.42 s and 0.06 s give a ratio of 7, which is over the
            // headless target of 6. The median keeps one slow run from shifting the result much.
            double gm = Tools.Median(g.Seconds), fm = Tools.Median(f.Seconds), ratio = gm / fm;
            // Accumulates over the pairs, so a single one over its target is enough.
            over |= ratio > target;
            Console.WriteLine($"  {g.Name,-34} {gm,7:0.000}   {f.Name,-24} {fm,7:0.000}   ratio {ratio,5:0.0}x (target {target}x){(ratio > target ? " OVER" : "")}");
            Console.WriteLine($"    spread: game {g.Seconds.Min():0.000}-{g.Seconds.Max():0.000}, floor {f.Seconds.Min():0.000}-{f.Seconds.Max():0.000}");
        }
        // Has no floor or target, so it is reported only and can't change the exit code.
        if (run is not null)
            Console.WriteLine($"  {run.Name,-34} {Tools.Median(run.Seconds),7:0.000}   ({run.Seconds.Min():0.000}-{run.Seconds.Max():0.000})");
        return check && over ? 3 : 0;
    }
}
