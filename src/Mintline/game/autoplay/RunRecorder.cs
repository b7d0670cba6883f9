/*
 * Turns game signals into one LevelRecord per level and renders the finished ones as text. Level
 * creation opens a record in _current and takes baselines, money signals and press events fill it
 * while the level runs, and the next-level signal reads the board, files the record and raises
 * LevelFinished. Purchases take two steps: spend signals queue prices, and MatchPurchases, run in
 * LateUpdate and again at the close, pairs them with upgrade levels that have risen. Between the
 * close and the next creation _current is null, and money gained then is not counted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// Watches the game's signals and keeps one record per finished level: coins stamped (each coin a press made),
/// coins banked in the Plinko pots, money earned, purchases with their prices, game and wall time. It only
/// listens; it changes nothing.
/// </summary>
public sealed class RunRecorder : BaseM
{
    /// <summary>
    /// Must be set for purchases to be recorded: while it is null, Levels() gives four zeros and
    /// MatchPurchases returns at once.
    /// </summary>
    public UpgradeScene.Built? upgrades;

    private readonly List<LevelRecord> _records = new();
    /// <summary>
    /// A set, so a coin pressed several times, or held by two detectors at once, counts once.
    /// </summary>
    private readonly HashSet<Coin> _stamped = new();
    /// <summary>
    /// Prices spent but not yet matched to a level rise, oldest first.
    /// </summary>
    private readonly Queue<float> _pendingPrices = new();
    private readonly Stopwatch _wall = new();
    private LevelRecord? _current;
    private float _startedAt;
    /// <summary>
    /// Upgrade levels already accounted for, in the order of UpgradeNames.
    /// </summary>
    private int[] _levels = new int[4];
    /// <summary>
    /// Kept with the PressEvents it was added to, so that the same delegate can be removed when
    /// another press arrives.
    /// </summary>
    private Action? _pressListener;
    private PressEvents? _pressEvents;

    /// <summary>
    /// Index i here must name the upgrade at index i of Levels(), or purchases are logged under the
    /// wrong name.
    /// </summary>
    public static readonly string[] UpgradeNames = { "pressPower", "pressRate", "plinko", "finish" };

    public IReadOnlyList<LevelRecord> Records => _records;

    /// <summary>Raised with each record as its level ends.</summary>
    public event Action<LevelRecord>? LevelFinished;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelCreated.Register(register, ListenLevelCreated, "Client", 10);
        GameSignals.CallPressCreated.Register(register, ListenPressCreated, "Client", 10);
        GameSignals.CallGainMoney.Register(register, ListenGainMoney, "Client", 10);
        GameSignals.CallSpendMoney.Register(register, ListenSpendMoney, "Client", 10);
        // Before the level manager (0) destroys the level, so the board can still be read.
        GameSignals.CallNextLevel.Register(register, ListenNextLevel, "Client", -10);
        return base.TryRegister(register);
    }

    public Task ListenLevelCreated(object? arg)
    {
        var level = LevelManager.Instance?.CurrentLevelObject;
        string name = level != null ? level.Name : "";
        // Strips the object name down to the template: "Level_07(Clone)" becomes "07(Clone)" and
        // then "07".
        if (name.StartsWith("Level_", StringComparison.Ordinal)) name = name["Level_".Length..];
        if (name.EndsWith("(Clone)", StringComparison.Ordinal)) name = name[..^"(Clone)".Length].TrimEnd();
        _current = new LevelRecord { Index = _records.Count + 1, LevelNumber = GameData.LevelNumber, Template = name, MoneyBefore = GameData.PlayerMoney };
        _stamped.Clear();
        _pendingPrices.Clear();
        // Levels owned before this point become the baseline, so they are not logged as purchases
        // of the new level.
        _levels = Levels();
        _startedAt = Time.TimeSinceStart;
        _wall.Restart();
        return Task.CompletedTask;
    }

    public Task ListenPressCreated(Press? press)
    {
        // Without this the former press would keep adding coins through its old listener.
        if (_pressEvents != null && _pressListener is not null) _pressEvents.PressEvent.RemoveListener(_pressListener);
        _pressEvents = press != null ? press.GetComponent<PressEvents>() : null;
        if (press == null || _pressEvents == null) return Task.CompletedTask;
        // Runs after the detectors' own receivers: a detector over its area holds the coin it has just made.
        var detectors = press.GetComponentsInChildren<Behaviour>().Where(b => b is PressCylinderRoadPressAreaDetector or PressCylinderWallPressAreaDetector or PressCylinderFinishPressAreaDetector).ToArray();
        _pressListener = () =>
        {
            foreach (var d in detectors)
            {
                var coin = d switch
                {
                    PressCylinderRoadPressAreaDetector r => r.CurrentCoin,
                    PressCylinderWallPressAreaDetector w => w.CurrentCoin,
                    PressCylinderFinishPressAreaDetector f => f.CurrentCoin,
                    _ => null,
                };
                if (coin != null) _stamped.Add(coin);
            }
        };
        _pressEvents.PressEvent.AddListener(_pressListener);
        return Task.CompletedTask;
    }

    public Task ListenGainMoney(float amount)
    {
        // Gains add up separately from the player's balance, so spending does not lower Earned.
        if (_current is not null) _current.Earned += amount;
        return Task.CompletedTask;
    }

    public Task ListenSpendMoney(float price)
    {
        _pendingPrices.Enqueue(price);
        return Task.CompletedTask;
    }

    // A purchase spends first and raises the level right after: pair each price with the level that rose.
    protected override void LateUpdate() => MatchPurchases();

    private void MatchPurchases()
    {
        if (_current is null || upgrades is null) return;
        var now = Levels();
        for (int i = 0; i < now.Length; i++)
        {
            // One purchase per level gained: a rise from 2 to 4 with 50 and 80 queued logs level 3
            // at 50 and level 4 at 80. With the queue empty the price is logged as 0.
            while (now[i] > _levels[i])
            {
                _levels[i]++;
                float price = _pendingPrices.Count > 0 ? _pendingPrices.Dequeue() : 0f;
                _current.Purchases.Add(new Purchase(UpgradeNames[i], _levels[i], price));
            }
            // Changes something only when a level has dropped: the lower value becomes the
            // baseline, and later rises count from there.
            _levels[i] = now[i];
        }
    }

    private int[] Levels() => upgrades is null
        ? new int[4]
        : new[] { upgrades.PressPower.CurrentLevel, upgrades.PressRate.CurrentLevel, upgrades.Plinko.CurrentLevel, upgrades.Finish.CurrentLevel };

    public Task ListenNextLevel(object? arg)
    {
        var r = _current;
        // Ignores a signal with no open record, such as a repeat after the close, and one that
        // comes while the level is already changing.
        if (r is null || (LevelManager.Instance is { IsChangingLevel: true })) return Task.CompletedTask;
        // Picks up purchases made since the last LateUpdate; it has to run while _current still
        // holds this record.
        MatchPurchases();
        var level = LevelManager.Instance?.CurrentLevelObject;
        var plinko = level?.GetComponentInChildren<Plinko>();
        if (plinko != null)
        {
            r.Banked = plinko.GainedCoinCount;
            r.CoinsOnBoard = plinko.CollectedCoinCount;
        }
        var cash = level != null ? level.GetComponentsInChildren<Cash>(true).Where(c => c.IsCollected).ToList() : new List<Cash>();
        r.Cash = cash.Count;
        r.CashMoney = cash.Sum(c => c.Value);
        r.Stamped = _stamped.Count;
        r.MoneyAfter = GameData.PlayerMoney;
        r.GameSeconds = Time.TimeSinceStart - _startedAt;
        r.WallMilliseconds = _wall.ElapsedMilliseconds;
        // Filed before LevelFinished is raised, because Autoplay's handler reads Records for the
        // report and for Done: with three levels asked for, the third record makes Done true
        // inside that handler.
        _records.Add(r);
        _current = null;
        _stamped.Clear();
        LevelFinished?.Invoke(r);
        return Task.CompletedTask;
    }

    /// <summary>The one closing line of a run.</summary>
    public string Summary(int frames, long wallMilliseconds) => string.Format(CultureInfo.InvariantCulture,
        "summary: levels={0} stamped={1} banked={2} money={3:0.##} upgrades={4} frames={5} wall_ms={6}",
        _records.Count, _records.Sum(r => r.Stamped), _records.Sum(r => r.Banked), _records.Sum(r => r.Earned),
        _records.Sum(r => r.Purchases.Count), frames, wallMilliseconds);

    /// <summary>The economy over the run, one row per level.</summary>
    public static string Csv(IEnumerable<LevelRecord> records)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level,template,money_before,money_after,earned,spent,bought,stamped,banked,game_s,cash,cash_money");
        foreach (var r in records)
        {
            string bought = string.Join(" ", r.Purchases.Select(p => string.Format(CultureInfo.InvariantCulture, "{0}>{1}@{2:0.##}", p.Upgrade, p.Level, p.Price)));
            // The invariant culture keeps the decimal point; a decimal comma would split a number
            // over two columns. The spent column sums the matched purchases, not the raw spend
            // signals.
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2:0.##},{3:0.##},{4:0.##},{5:0.##},{6},{7},{8},{9:0.0},{10},{11:0.##}",
                r.LevelNumber, Quote(r.Template), r.MoneyBefore, r.MoneyAfter, r.Earned, r.Purchases.Sum(p => p.Price), Quote(bought), r.Stamped, r.Banked, r.GameSeconds,
                r.Cash, r.CashMoney));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Text without a comma, quote or line feed passes unchanged; otherwise it is wrapped and inner
    /// quotes are doubled, so a"b,c becomes "a""b,c".
    /// </summary>
    private static string Quote(string s) => s.IndexOfAny(new[] { ',', '"', '\n' }) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";
}
