/*
 * Runs many short trials, each starting this program again as a child process, killing it after a
 * random delay and comparing the save on disk with what the child had printed. The two sides share
 * a line protocol on standard output: "ready" with the save keys, then "next" with the planned
 * state before an operation and "done" after it. Run schedules trials on parallel loops and sums
 * them up, RunTrial plays the parent and judges one kill, and Child performs the operations. A
 * change to the printed lines must be made in both RunTrial and Child.
 */
using System.Diagnostics;
using System.Globalization;
using Mintline.Engine;
using Mintline.Game;
using Velmora;

namespace Mintline.Bench;

/// <summary>
/// Kills the game with SIGKILL at random moments while it buys upgrades and banks coins, and checks after each
/// kill that nothing was lost: the save reads back, nothing was moved aside, and what it holds is exactly the
/// state after the last operation the game reported finished, or after the one it was in the middle of, never
/// anything in between (a purchase's money spent without its level, say).
///
///   dotnet run -c Release --project bench/Mintline.Bench -- kill-purchases [--purchases 200] [--seed 1] [--parallel 6]
///
/// It runs trials until at least the given number of kills have landed inside a purchase. The child is this
/// program ("purchase-child DIR"): the game's own scene built from the shipped content, whose real upgrade
/// components buy through the real money manager and save store, one operation per frame.
/// </summary>
public static class PurchaseKillTool
{
    /// <summary>
    /// Both written into the save before the child starts and used as the expected state when no
    /// operation has finished, so the two agree.
    /// </summary>
    private const float StartMoney = 1_000_000f;
    private const float CoinValue = 7.5f;

    /// <summary>
    /// Returns 0 only when no trial found a problem and enough kills landed inside a purchase,
    /// otherwise 1.
    /// </summary>
    public static int Run(string[] args)
    {
        int purchases = Option(args, "--purchases", 200);
        int seed = Option(args, "--seed", 1);
        int parallel = Option(args, "--parallel", Math.Max(1, Environment.ProcessorCount / 2));
        var root = Path.Combine(Path.GetTempPath(), "mintline-kill-" + Guid.NewGuid().ToString("N"));
        var results = new List<Trial>();
        var gate = new object();
        int next = 0, inPurchase = 0;
        var watch = Stopwatch.StartNew();
        Console.WriteLine($"kill-purchases: killing the game at random moments until {purchases} kills land inside a purchase ({parallel} at a time)");
        Parallel.For(0, parallel, _ =>
        {
            while (true)
            {
                int t;
                lock (gate)
                {
                    // Checked only before a trial starts; trials already running on other loops
                    // still finish and count, so the total can pass the target.
                    if (inPurchase >= purchases) return;
                    t = next++;
                }
                // Each trial gets its own random sequence: seed 1 and trial 5 give 100008. The
                // seed fixes the delay, not the exact instruction the kill hits.
                var trial = RunTrial(Path.Combine(root, "trial-" + t), new Random(seed * 100_003 + t));
                lock (gate)
                {
                    results.Add(trial);
                    // Kills during a coin, between operations or at start-up are still checked but
                    // do not bring the loop nearer its end.
                    if (trial.InFlight == "purchase") inPurchase++;
                    if (trial.Problem is not null) Console.WriteLine($"  trial {t}: LOST: {trial.Problem}");
                }
            }
        });
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }

        int lost = results.Count(r => r.Problem is not null);
        int ahead = results.Count(r => r.Problem is null && r.DiskIsInFlight);
        int leftovers = results.Sum(r => r.Leftovers);
        var byKind = results.GroupBy(r => r.InFlight).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
        Console.WriteLine($"kill-purchases: {results.Count} kills ({string.Join(", ", byKind)}) in {watch.Elapsed.TotalSeconds:0} s; "
            + $"{results.Sum(r => r.Done)} operations reported finished before the kills");
        Console.WriteLine($"kill-purchases: lost {lost}; the save held the operation in flight {ahead} times (written, not yet reported) and the last finished one otherwise; "
            + $"{leftovers} temporary files of cut writes, removed by the next start; {results.Count(r => r.PreviousOnly)} times only the previous generation stood (a kill between a write's two renames), which the game reads");
        return lost == 0 && inPurchase >= purchases ? 0 : 1;
    }

    /// <summary>
    /// InFlight is the kind of the interrupted operation, "between" when none was open, or
    /// "start-up" when the child never got ready. A null Problem means the trial passed.
    /// </summary>
    private sealed record Trial(string InFlight, int Done, bool DiskIsInFlight, int Leftovers, string? Problem, bool PreviousOnly);

    private static Trial RunTrial(string dir, Random random)
    {
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "save.json"), $"{{\"GameData.PlayerMoney\": {{\"float\": {StartMoney.ToString(CultureInfo.InvariantCulture)}}}}}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(PurchaseKillTool).Assembly.Location);
        info.ArgumentList.Add("purchase-child");
        info.ArgumentList.Add(dir);
        using var child = Process.Start(info)!;
        var lines = new List<string>();
        var ready = new ManualResetEventSlim();
        // Reading on another task keeps the child from blocking on a full pipe. The Set after the
        // loop releases the wait below when the child ends without printing "ready".
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) is not null)
            {
                lock (lines) lines.Add(line);
                if (line.StartsWith("ready ")) ready.Set();
            }
            ready.Set();
        });
        ready.Wait(TimeSpan.FromSeconds(60));
        // The delay of 0 to 39 ms counts from the ready line, so it falls among the operations and
        // not in the start-up.
        Thread.Sleep(random.Next(0, 40));
        try { child.Kill(); } catch (InvalidOperationException) { }
        child.WaitForExit();
        // Lines the child wrote before it died may still be in the pipe; without this wait a
        // finished operation could be missed and the wrong state expected.
        reader.Wait();

        string[] got;
        lock (lines) got = lines.ToArray();
        var head = got.FirstOrDefault(l => l.StartsWith("ready "));
        if (head is null) return new Trial("start-up", 0, false, 0, "the game never became ready: " + string.Join(" | ", got.TakeLast(3)), false);
        var keys = head["ready ".Length..].Split(' ');
        // "next i kind money levels..." is printed before operation i, "done i" after it.
        var planned = got.Where(l => l.StartsWith("next ")).Select(l => l.Split(' ')).ToList();
        // Operations run strictly one after another, so counts serve as indexes: with 8 planned
        // and 7 done, planned[6] is the last finished and planned[7] the one in flight. Equal
        // counts mean the kill fell between operations.
        int done = got.Count(l => l.StartsWith("done "));
        // Shaped like a "next" line so that State can treat it the same way; it needs one zero for
        // each upgrade the child lists.
        var start = new[] { "next", "-1", "start", StartMoney.ToString("R", CultureInfo.InvariantCulture), "0", "0", "0", "0" };
        var lastDone = done == 0 ? start : planned[done - 1];
        var inFlight = planned.Count > done ? planned[done] : null;

        int leftovers = AtomicFile.RemoveLeftovers(data);
        var damaged = Directory.GetFiles(data, "*damaged*");
        if (damaged.Length > 0) return new Trial(inFlight?[2] ?? "between", done, false, leftovers, "a file was moved aside: " + damaged[0], false);
        // Read as the game reads it: a kill between a write's two renames leaves only the previous generation.
        var savePath = Path.Combine(data, "save.json");
        bool previousOnly = !File.Exists(savePath);
        KeyValueFile saved;
        try
        {
            saved = new KeyValueFile(savePath, "kill-check");
        }
        catch (Exception e)
        {
            return new Trial(inFlight?[2] ?? "between", done, false, leftovers, "the save does not read back: " + e.Message, previousOnly);
        }
        // The save began with a money entry, so one without entries counts as a loss.
        if (saved.Count == 0) return new Trial(inFlight?[2] ?? "between", done, false, leftovers, "no generation of the save reads back", previousOnly);
        // Drops the word, index and kind: "next 0 coin 1000007.5 0 0 0 0" becomes "1000007.5 0 0 0
        // 0".
        string State(string[] p) => string.Join(" ", p.Skip(3));
        // Missing money reads as NaN and so matches no planned state. A missing level reads as 0,
        // which is right because the starting save holds no level keys.
        var onDisk = new List<string> { saved.GetFloat(keys[0], float.NaN).ToString("R", CultureInfo.InvariantCulture) };
        onDisk.AddRange(keys.Skip(1).Select(k => saved.GetInt(k, 0).ToString(CultureInfo.InvariantCulture)));
        string disk = string.Join(" ", onDisk);
        // Compared as text, money and levels together, so a new amount beside an old level matches
        // neither state.
        bool isLast = disk == State(lastDone);
        bool isInFlight = inFlight is not null && disk == State(inFlight);
        string? problem = isLast || isInFlight ? null
            : $"the save holds money and levels \"{disk}\"; finished: \"{State(lastDone)}\"" + (inFlight is null ? "" : $", in flight: \"{State(inFlight)}\"");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return new Trial(inFlight?[2] ?? "between", done, isInFlight && !isLast, leftovers, problem, previousOnly);
    }

    /// <summary>The child: the game's scene on the shipped content, buying and banking one operation a frame until it is killed.</summary>
    public static int Child(string dir)
    {
        var content = GameContent.LoadOrThrow(Resources.ContentRoot);
        EngineHost.Boot(new EngineSettings
        {
            ProductName = Mintline.Program.ProductName,
            Headless = true,
            ManualClock = true,
            DataDir = dir,
            StartupAssemblies = Mintline.Program.StartupAssemblies,
            LogToConsole = false,
            LogFileName = Mintline.Program.LogFileName,
        });
        var scene = MainScene.Build(content);
        for (int i = 0; i < 5; i++) EngineHost.Step(1f / 60f);
        var u = scene.Upgrades;
        // Level and price are functions because both must be read afresh for each operation. The
        // order here sets the order of the keys in the ready line and of the levels in each next
        // line.
        var upgrades = new (string key, Func<int> level, Func<float> price, Action buy)[]
        {
            (u.PressPower.levelSaveLoadKey, () => u.PressPower.CurrentLevel, () => u.PressPower.upgradeSO!.CalculatePrice(u.PressPower.CurrentLevel), u.PressPower.UpgradeButtonPressed),
            (u.PressRate.levelSaveLoadKey, () => u.PressRate.CurrentLevel, () => u.PressRate.upgradeSO!.CalculatePrice(u.PressRate.CurrentLevel), u.PressRate.UpgradeButtonPressed),
            (u.Plinko.levelSaveLoadKey, () => u.Plinko.CurrentLevel, () => u.Plinko.upgradeSO!.CalculatePrice(u.Plinko.CurrentLevel), u.Plinko.UpgradeButtonPressed),
            (u.Finish.levelSaveLoadKey, () => u.Finish.CurrentLevel, () => u.Finish.upgradeSO!.CalculatePrice(u.Finish.CurrentLevel), u.Finish.UpgradeButtonPressed),
        };
        // Console.Out flushes after each write, so a line has left the process before the next
        // statement runs and survives the kill.
        var output = Console.Out;
        output.WriteLine("ready " + scene.Money.moneySaveLoadKey + " " + string.Join(" ", upgrades.Select(x => x.key)));
        for (int i = 0; ; i++)
        {
            // Two coins, then a purchase, going round the upgrades: operations 2, 5, 8 and 11 buy
            // the first to the fourth, and 14 the first again.
            bool purchase = i % 3 == 2;
            var which = upgrades[i / 3 % upgrades.Length];
            float money = purchase ? GameData.PlayerMoney - which.price() : GameData.PlayerMoney + CoinValue;
            // Evaluated lazily, when the next line is built; that happens before the purchase, so
            // adding 1 to the current level gives the level after it.
            var levels = upgrades.Select(x => x.level() + (purchase && x.key == which.key ? 1 : 0));
            // Printed before the operation starts, so that a kill in its midst leaves the parent
            // knowing the state it was heading for.
            output.WriteLine($"next {i} {(purchase ? "purchase" : "coin")} {money.ToString("R", CultureInfo.InvariantCulture)} {string.Join(" ", levels)}");
            if (purchase) which.buy();
            else GameSignals.CallGainMoney.Invoke(CoinValue).Skip();
            // Exact equality is intended: the parent compares the same number as round-trip text,
            // so the plan must match the game's own float result to the last bit.
            if (GameData.PlayerMoney != money) throw new InvalidOperationException($"operation {i}: money {GameData.PlayerMoney}, planned {money}");
            output.WriteLine($"done {i}");
            EngineHost.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Finds the name anywhere in the arguments and falls back when it is absent, has no value
    /// after it, or the value is not a whole number.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
