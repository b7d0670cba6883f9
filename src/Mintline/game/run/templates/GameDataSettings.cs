/*
 * Plain settings: base level 1, base money 0 and the key for saved money.
 */
namespace Mintline.Game;

public sealed class GameDataSettings
{
    public int BaseLevel { get; set; } = 1;
    public float BasePlayerMoney { get; set; }
    public string MoneySaveLoadKey { get; set; } = "GameData.PlayerMoney";
}
