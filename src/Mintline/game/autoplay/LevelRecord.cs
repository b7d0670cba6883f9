using System.Globalization;

namespace Mintline.Game;

/// <summary>What happened in one level, from its creation to the continue that ends it.</summary>
public sealed class LevelRecord
{
    public int Index { get; init; }
    public int LevelNumber { get; init; }
    public string Template { get; init; } = "";
    public float MoneyBefore { get; init; }
    public float MoneyAfter { get; set; }
    public int Stamped { get; set; }
    public int Banked { get; set; }
    public int CoinsOnBoard { get; set; }

    /// <summary>Bundles of cash the player collected in the finish, and what they paid.</summary>
    public int Cash { get; set; }
    public float CashMoney { get; set; }
    public float Earned { get; set; }
    public List<Purchase> Purchases { get; } = new();
    public float GameSeconds { get; set; }
    public long WallMilliseconds { get; set; }

    public string Line() => string.Format(CultureInfo.InvariantCulture,
        "level {0}: template={1} stamped={2} banked={3} money={4:0.##} upgrades={5} game_s={6:0.0} wall_ms={7}",
        LevelNumber, Template, Stamped, Banked, Earned, Purchases.Count, GameSeconds, WallMilliseconds);
}
