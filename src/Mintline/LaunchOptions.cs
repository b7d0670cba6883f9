/*
 * Turns the argument list of one launch into a LaunchOptions object that Program.Run then acts on.
 * Parse walks the arguments from left to right with one index, which its local readers move on
 * when an option takes a value. Names the main switch does not know go to ParseSimulation and then
 * to ParseFeedback, and a name none of them takes is refused. Rules between options are checked
 * once the loop is over. Bad input surfaces as a FormatException, which Program.Run turns into a
 * message, the usage text and exit code 64; whether files can be written and whether the scene
 * exists is checked there too, after parsing.
 */
using System.Globalization;
using Mintline.Engine;

namespace Mintline;

/// <summary>The command line of the game.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Zero means the option was not given, since the parser takes nothing below 1; a headless run
    /// without the bot then runs 600 frames.
    /// </summary>
    public int Frames { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Zero means no limit was given, because the parser refuses values below 1.
    /// </summary>
    public int Levels { get; private set; }
    public int Seed { get; private set; } = 12345;
    /// <summary>
    /// A path here also puts the windowed run on the manual clock and lets the console show
    /// informational messages.
    /// </summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Counted in game time; 0 is accepted, negative values are not.
    /// </summary>
    public float ScreenshotAt { get; private set; } = 3f;
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.Android;
    public string? DataDir { get; private set; }
    /// <summary>
    /// Content is loaded and validated on a normal launch as well; this flag makes the run report
    /// success and stop there.
    /// </summary>
    public bool CheckContent { get; private set; }
    public string? ReportPath { get; private set; }
    /// <summary>
    /// Setting this does not end parsing, so a bad argument elsewhere on the line still gives the
    /// usage error and its exit code instead of plain help.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>The analytics collector's address (--collector), checked when analytics starts; null: the settings' address.</summary>
    public string? CollectorUrl { get; private set; }

    /// <summary>The revenue experiments' model server (--model-server), under the collector's rule; null: the settings' address.</summary>
    public string? ModelServerUrl { get; private set; }
    /// <summary>The ad network the start-up glue asks for (--ad-network NONE|MAXSDK|ZANTIC); null: the platform's rule.</summary>
    public string? AdNetwork { get; private set; }

    /// <summary>The scene to start in instead of the game's (e.g. "ui-test").</summary>
    public string? Scene { get; private set; }

    /// <summary>Unsafe margins (left, bottom, right, top) in window pixels, as a phone's notch and bars would leave.</summary>
    public (int left, int bottom, int right, int top) SafeAreaInsets { get; private set; }

    /// <summary>A framework screen to open at start (--show): consent, rate, abtest or debug.</summary>
    public string? Show { get; private set; }
    /// <summary>Size of the window in pixels (the game is laid out for portrait 540 x 960).</summary>
    public (int width, int height) Window { get; private set; } = (540, 960);

    /// <summary>Seconds of the frame-rate run over the "bench-render" scene (0: none).</summary>
    public float BenchRenderSeconds { get; private set; }

    /// <summary>With --bench-render: wait for the GPU after each pass, so world and interface times hold their pixels.</summary>
    public bool BenchFinish { get; private set; }

    /// <summary>Start the window in full screen (--fullscreen).</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>Print the version and exit (--version).</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>
    /// Largest accepted width or height, itself included; the error text of --window quotes it, so
    /// both stay in step.
    /// </summary>
    private const int MaxWindowSide = 16384;

    // Feedback trace (--feedback-trace FILE): what each gameplay moment got for sound, pop-up and shake.
    public string? FeedbackTracePath { get; private set; }

    /// <summary>
    /// Begins with the same two-space indent the raw string blocks keep, so it lines up as the last
    /// option in the usage text.
    /// </summary>
    private const string FeedbackTraceUsage = "  --feedback-trace FILE  write, when the game ends, the sound, pop-up and shake each gameplay moment got, by frame";

    /// <summary>
    /// Returns false without calling nextPath when the name is not its own, so no argument is
    /// consumed and Parse can still report the option as unknown.
    /// </summary>
    private bool ParseFeedback(string a, Func<string> nextPath)
    {
        if (a != "--feedback-trace") return false;
        FeedbackTracePath = nextPath();
        return true;
    }

    // ---- simulated players: the calendar clock and the bot's skill ----

    /// <summary>The instant the game's calendar clock starts at (--clock-start); it then moves with game time. Null: the machine's clock.</summary>
    public DateTimeOffset? ClockStart { get; private set; }

    /// <summary>Spread of the bot's aim, in world units (--bot-aim-noise); 0: it aims exactly.</summary>
    public float BotAimNoise { get; private set; }

    /// <summary>Seconds before the bot acts on what it sees (--bot-reaction-delay); 0: at once.</summary>
    public float BotReactionDelay { get; private set; }

    /// <summary>A/B and experiment draws of a new install come from --seed (--seeded-draws), as a simulated device's.</summary>
    public bool SeededDraws { get; private set; }

    /// <summary>Launches read from the standard input, one tab-separated command line each, in this one process (--launches).</summary>
    public bool LaunchesFromInput { get; private set; }

    /// <summary>
    /// The closing quotes set how much indent is stripped: the lines stand two columns further in,
    /// so two spaces remain before each option. Moving the closing quotes shifts the whole block.
    /// </summary>
    public const string SimulationUsage = """
          --clock-start TIME     the game's calendar clock starts at this ISO time with its offset
                                 (2027-01-01T09:00:00Z) and moves with game time: event times,
                                 sessions, install time and retention days
          --bot-aim-noise UNITS  with --autoplay: the bot misses its aim by this spread (world units)
          --bot-reaction-delay S with --autoplay: the bot acts on what it saw S seconds ago
          --seeded-draws         a new install draws its A/B groups and experiments from --seed
          --launches             run launches read from the standard input, one tab-separated
                                 command line a line, one after another in this process; after
                                 each prints "launch-end CODE"
        """;

    /// <summary>
    /// True means the option was recognised and its value, if it takes one, already consumed; false
    /// leaves both the options and the position in the arguments as they were.
    /// </summary>
    private static bool ParseSimulation(string a, Func<string> next, LaunchOptions o)
    {
        float NonNegative()
        {
            var v = next();
            // NaN compares false with everything, so !(f >= 0) refuses it where f < 0 would let it
            // through. Infinity needs its own test because it parses as a number, and so does an
            // overflowing text such as 1e39. The invariant culture keeps 0.5 valid on a machine
            // that writes decimals with a comma.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f >= 0) || float.IsInfinity(f))
                throw new FormatException($"option {a} needs a number of at least 0, not \"{v}\"");
            return f;
        }
        switch (a)
        {
            case "--clock-start":
            {
                var v = next();
                if (!SimulatedWallClock.TryParse(v, out var start))
                    throw new FormatException($"option --clock-start needs an ISO time with its offset, such as 2027-01-01T09:00:00Z, not \"{v}\"");
                o.ClockStart = start;
                return true;
            }
            case "--bot-aim-noise": o.BotAimNoise = NonNegative(); return true;
            case "--bot-reaction-delay": o.BotReactionDelay = NonNegative(); return true;
            // Only a flag: Program.Run pairs it with the seed after parsing, so --seed may come
            // before or after it.
            case "--seeded-draws": o.SeededDraws = true; return true;
            // Program.Run enters the worker loop straight after parsing, so other options beside
            // this one have no effect on the launches; each input line is parsed afresh from the
            // defaults.
            case "--launches": o.LaunchesFromInput = true; return true;
            default: return false;
        }
    }

    /// <summary>The usage text, naming the program as it was started.</summary>
    public static string Usage => $"Usage: {ProgramName.AsStarted()} [options]\n" + OptionLines;

    /// <summary>
    /// Raw strings end without a line break, hence the explicit ones between the joined blocks. An
    /// option added to a parser needs its line here or in one of the two joined texts to show up in
    /// the help.
    /// </summary>
    private const string OptionLines = """
          --headless             no window, manual clock, as fast as possible
          --frames N             stop after N frames
          --autoplay             a bot plays the game
          --levels N             stop after N levels (with --autoplay)
          --seed N               seed of the random source (default 12345)
          --screenshot FILE      write a PNG of the window at --at seconds of game time, then exit
          --at SECONDS           game time of the screenshot (default 3)
          --platform NAME        Android (default) or IPhonePlayer
          --data-dir DIR         folder for saves, preferences, logs and caches
          --check-content        validate the content files and exit
          --report FILE.csv      write one row per level to a CSV file
          --scene NAME           start in a front-end test scene: ui-test or bench-render
          --bench-render SECONDS measure the frame rate of the bench-render scene, print it, exit;
                                 world= and interface= are the CPU time to issue each pass
          --bench-finish         with --bench-render: finish the GPU after the world and after the
                                 interface, so world= and interface= are what each pass really costs
                                 (rasterizing included); the fps is then lower than a plain run's
          --safe-area L,B,R,T    report unsafe margins (pixels) as a phone's notch and bars would
          --collector URL        send analytics events there (https, or http to this machine only)
          --model-server URL     the revenue experiments' model server, under the same rule
          --ad-network NAME      ask for this ad network instead of the platform's: NONE, MAXSDK or ZANTIC
          --show SCREEN          open a screen at start: consent, rate, abtest or debug
          --window WxH           size of the window in pixels (default 540x960)
          --fullscreen           start in full screen (F11 or Alt+Enter switch it in the window)
          --version              print the version and build number, then exit
          --help                 this text
        """ + "\n" + SimulationUsage + "\n" + FeedbackTraceUsage;

    /// <summary>Parses the arguments; a bad argument throws a <see cref="FormatException"/> that says which.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the property defaults; when an option with a value is repeated, the later
        // value replaces the earlier one.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Shares the loop's index, so a consumed value is not looked at again as an option:
            // with --frames 60 --headless, i goes from 0 to 1 here and the loop then moves it to
            // 2. The next argument is taken whatever it looks like, which lets --seed -5 work.
            string Next()
            {
                if (i + 1 >= args.Count) throw new FormatException($"option {a} needs a value");
                return args[++i];
            }
            // Refuses only blank text; whether a file can be written at the path is left to
            // OutputPath.Problem for the report, screenshot and feedback trace.
            string NextPath()
            {
                var v = Next();
                if (string.IsNullOrWhiteSpace(v)) throw new FormatException($"option {a} needs a path, not an empty text");
                return v;
            }
            // A decimal, a thousands separator or a number beyond the int range fails to parse,
            // and so gets the same message as one below min.
            int NextInt(int min)
            {
                var v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new FormatException($"option {a} needs a whole number of at least {min}, not \"{v}\"");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NextInt(1); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--levels": o.Levels = NextInt(1); break;
                // Any int is a valid seed, negative ones included, so there is no lower bound as
                // in NextInt.
                case "--seed":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        throw new FormatException($"option --seed needs a whole number, not \"{v}\"");
                    o.Seed = seed;
                    break;
                }
                case "--screenshot": o.ScreenshotPath = NextPath(); break;
                case "--at":
                {
                    var v = Next();
                    // Written as !(at >= 0) so that NaN is refused along with negative numbers;
                    // infinity would be a moment the game never reaches.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float at) || !(at >= 0) || float.IsInfinity(at))
                        throw new FormatException($"option --at needs a number of seconds, not \"{v}\"");
                    o.ScreenshotAt = at;
                    break;
                }
                case "--platform":
                {
                    var v = Next();
                    // Names must match exactly, including case; the throwing arm leaves Platform
                    // unset by anything unknown.
                    o.Platform = v switch
                    {
                        "Android" => RuntimePlatform.Android,
                        "IPhonePlayer" => RuntimePlatform.IPhonePlayer,
                        _ => throw new FormatException($"option --platform takes Android or IPhonePlayer, not \"{v}\""),
                    };
                    break;
                }
                case "--data-dir": o.DataDir = NextPath(); break;
                case "--check-content": o.CheckContent = true; break;
                case "--report": o.ReportPath = NextPath(); break;
                // Stored unchecked; Program.Run refuses a name it does not know, with the usage
                // exit code.
                case "--scene": o.Scene = Next(); break;
                case "--bench-render":
                {
                    var v = Next();
                    // Zero is refused here, unlike for --at, because 0 in BenchRenderSeconds
                    // stands for no measuring run.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float secs) || !(secs > 0) || float.IsInfinity(secs))
                        throw new FormatException($"option --bench-render needs a number of seconds, not \"{v}\"");
                    o.BenchRenderSeconds = secs;
                    // Fills in the scene only when none is named yet. A --scene given earlier is
                    // kept and one given later overwrites this, so --scene ui-test wins in either
                    // order.
                    o.Scene ??= "bench-render";
                    break;
                }
                case "--bench-finish": o.BenchFinish = true; break;
                case "--safe-area":
                {
                    var v = Next();
                    var parts = v.Split(',');
                    var n = new int[4];
                    // The count is tested first, which keeps k within n. The parsing lambda fills
                    // n as a side effect while All pulls the parts through, stopping at the first
                    // bad one; n is used only if all four passed. For example 0,34,0,47 gives left
                    // 0, bottom 34, right 0, top 47, while 1,,2,3 fails on its empty part.
                    if (parts.Length != 4 || !parts.Select((p, k) => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n[k]) && n[k] >= 0).All(ok => ok))
                        throw new FormatException($"option --safe-area needs four whole numbers of pixels L,B,R,T, not \"{v}\"");
                    o.SafeAreaInsets = (n[0], n[1], n[2], n[3]);
                    break;
                }
                // Kept as typed, without a check of the address at this point.
                case "--collector": o.CollectorUrl = Next(); break;
                case "--model-server": o.ModelServerUrl = Next(); break;
                case "--ad-network":
                {
                    var v = Next();
                    // Case is ignored in the comparison, but the list's own spelling is stored, so
                    // later code can compare names exactly.
                    o.AdNetwork = Game.ZanticInit.Networks.FirstOrDefault(n => string.Equals(n, v, StringComparison.OrdinalIgnoreCase))
                        ?? throw new FormatException($"option --ad-network takes NONE, MAXSDK or ZANTIC, not \"{v}\"");
                    break;
                }
                case "--show":
                {
                    var v = Next();
                    // The accepted names and the error text come from the same list, so a screen
                    // added there is taken here without a change.
                    if (!Velmora.ShowAtStart.Screens.Contains(v))
                        throw new FormatException($"option --show takes {string.Join(", ", Velmora.ShowAtStart.Screens)}, not \"{v}\"");
                    o.Show = v;
                    break;
                }
                case "--window":
                {
                    var v = Next();
                    var parts = v.Split('x');
                    // NumberStyles.None allows digits only, so signs and spaces are refused. The
                    // separator is a lower-case x: 540x960 gives w = 540 and h = 960, while
                    // 540X960 stays in one part and fails.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w is < 1 or > MaxWindowSide || h is < 1 or > MaxWindowSide)
                        throw new FormatException($"option --window needs a width and height in pixels as WxH, each 1 to {MaxWindowSide}, not \"{v}\"");
                    o.Window = (w, h);
                    break;
                }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                // This pattern matches any text, so the guard does the work: it sets the option
                // and consumes its value while the case is being tested. A false result falls
                // through to the next guard, and a bad value throws from inside it.
                case var _ when ParseSimulation(a, Next, o): break;
                case var _ when o.ParseFeedback(a, NextPath): break;
                // Reached also by a stray word or an empty argument, since there are no positional
                // arguments.
                default: throw new FormatException($"unknown option \"{a}\"");
            }
        }
        // These combinations are checked after the loop so that the order of the options does not
        // matter.
        if (o.Headless && o.ScreenshotPath is not null) throw new FormatException("--screenshot needs a window; leave out --headless");
        if (o.Headless && o.BenchRenderSeconds > 0) throw new FormatException("--bench-render needs a window; leave out --headless");
        if (o.Headless && o.Fullscreen) throw new FormatException("--fullscreen needs a window; leave out --headless");
        // BenchRenderSeconds is above 0 only when --bench-render was given, so this tests for the
        // option's presence.
        if (o.BenchFinish && o.BenchRenderSeconds <= 0) throw new FormatException("--bench-finish goes with --bench-render SECONDS");
        return o;
    }
}
