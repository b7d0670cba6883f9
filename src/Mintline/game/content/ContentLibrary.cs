using Mintline.Engine;
using Velmora.Content;

namespace Mintline.Game;

/// <summary>
/// The coin, cash and upgrade assets built from the content once per engine run: coin templates (inactive scene
/// objects), coin types, the four upgrade tables and the tuning records the level builders read.
/// </summary>
public sealed class ContentLibrary
{
    private static ContentLibrary? _current;

    [EngineReset]
    private static void ResetStatics() => _current = null;

    private ContentLibrary(ContentSet content, Func<string, PressDataSO?>? pressResolver)
    {
        Content = content;
        CoinMove = content.TryGet<CoinMovementSection>()?.Data ?? new CoinMoveDataSO();
        Finish = content.TryGet<FinishSection>() ?? new FinishSection();
        Plinko = content.TryGet<PlinkoSection>() ?? new PlinkoSection();
        var coins = content.TryGet<CoinsSection>();
        if (coins is not null)
            foreach (var type in coins.Types.Values) Coins[type.Id] = CoinTemplates.BuildCoinType(type, CoinMove);
        Cash = CashTemplate.Build(Finish);
        var up = content.TryGet<UpgradesSection>() ?? new UpgradesSection();
        PressPower = new PressPowerUpgradeSO
        {
            value = up.PressPowerPrice.Value, increment = up.PressPowerPrice.Increment, expo = up.PressPowerPrice.Expo,
            upgradeValues = up.PressPower.Select(l => new PressPowerData
            {
                PressDataSO = pressResolver?.Invoke(l.Press) ?? ResolvePress(l.Press),
                CoinDataSO = Coins.TryGetValue(l.Coin, out var c) ? c : Coins.Values.FirstOrDefault() ?? new CoinDataSO(),
                MetalPlateMaterial = new Material("Plate_" + l.Press, l.Plate),
            }).ToArray(),
        };
        PressRate = new PressRateUpgradeSO
        {
            value = up.PressRatePrice.Value, increment = up.PressRatePrice.Increment, expo = up.PressRatePrice.Expo,
            upgradeValues = up.PressRate.ToArray(),
            MaxPressRateValue = up.MaxPressRateValue,
        };
        PlinkoUpgrade = new PlinkoUpgradeSO
        {
            value = up.PlinkoPrice.Value, increment = up.PlinkoPrice.Increment, expo = up.PlinkoPrice.Expo,
            upgradeValues = up.Plinko.Select((l, i) => new PlinkoUpgradeData { ValueFactor = l.ValueFactor, BoxObject = PotBoxTemplate.Build(l.Box, i) }).ToArray(),
        };
        FinishUpgrade = new FinishUpgradeSO
        {
            value = up.FinishPrice.Value, increment = up.FinishPrice.Increment, expo = up.FinishPrice.Expo,
            upgradeValues = up.Finish.ToArray(),
        };
        SaveKeys = up.SaveKeys;
    }

    /// <summary>The library of the running engine; null until <see cref="Use"/>.</summary>
    public static ContentLibrary? Current => _current;

    /// <summary>
    /// Builds the library from loaded content. <paramref name="pressResolver"/> turns a press id into the run's press
    /// asset; without one (or for an id it does not know) a press asset with that id and one press is made.
    /// </summary>
    public static ContentLibrary Use(ContentSet content, Func<string, PressDataSO?>? pressResolver = null)
        => _current = new ContentLibrary(content, pressResolver);

    public static ContentLibrary Require()
        => _current ?? throw new InvalidOperationException("ContentLibrary: no content in use; call ContentLibrary.Use(content) before building levels");

    public ContentSet Content { get; }
    public CoinMoveDataSO CoinMove { get; }
    public FinishSection Finish { get; }
    public PlinkoSection Plinko { get; }
    public Dictionary<string, CoinDataSO> Coins { get; } = new(StringComparer.Ordinal);
    /// <summary>The cash template a broken piggy bank leaves.</summary>
    public Cash Cash { get; }
    public PressPowerUpgradeSO PressPower { get; }
    public PressRateUpgradeSO PressRate { get; }
    public PlinkoUpgradeSO PlinkoUpgrade { get; }
    public FinishUpgradeSO FinishUpgrade { get; }
    public IReadOnlyDictionary<string, string> SaveKeys { get; }

    private readonly Dictionary<string, PressDataSO> _presses = new(StringComparer.Ordinal);

    private PressDataSO ResolvePress(string id)
    {
        if (!_presses.TryGetValue(id, out var p)) _presses[id] = p = new PressDataSO { Id = id, PressCount = 1 };
        return p;
    }
}
