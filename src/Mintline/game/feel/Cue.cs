namespace Mintline.Game;

/// <summary>The gameplay moments the game answers with sound, motion or a number.</summary>
public enum Cue
{
    Stamp,
    CoinOnTreadmill,
    CoinOnWall,
    WallPassed,
    LockCoin,
    LockOpened,
    PotCoin,
    BankHit,
    BankBroken,
    CashCollected,
    Purchase,
    Button,
}
