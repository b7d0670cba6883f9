using Mintline.Engine;

namespace Mintline.Game;

/// <summary>One upgrade panel of a screen as the bot reads it: its button, its price and whether it can be bought now.</summary>
public sealed class UpgradeChoice
{
    private readonly Func<float> _price;
    private readonly Func<bool> _open;

    private UpgradeChoice(string name, Button button, Func<float> price, Func<bool> open)
    {
        Name = name;
        Button = button;
        _price = price;
        _open = open;
    }

    public string Name { get; }
    public Button Button { get; }
    public float Price => _price();

    /// <summary>Not at its top level, affordable, and its button takes taps.</summary>
    public bool CanBuy => _open() && Price <= GameData.PlayerMoney && Button.Interactable && Button.IsActiveAndEnabled;

    public static List<UpgradeChoice> On(SceneObject screen)
    {
        var list = new List<UpgradeChoice>();
        Add(list, "pressPower", screen.GetComponentInChildren<PressPowerUpgradePanel>(true));
        Add(list, "pressRate", screen.GetComponentInChildren<PressRateUpgradePanel>(true));
        Add(list, "plinko", screen.GetComponentInChildren<PlinkoUpgradePanel>(true));
        Add(list, "finish", screen.GetComponentInChildren<FinishUpgradePanel>(true));
        return list;
    }

    private static void Add<T>(List<UpgradeChoice> list, string name, BaseUpgradePanel<T>? panel)
    {
        if (panel == null || panel.button == null || panel.upgrade == null || panel.upgradeSO is null) return;
        var upgrade = panel.upgrade;
        var so = panel.upgradeSO;
        list.Add(new UpgradeChoice(name, panel.button, () => so.CalculatePrice(upgrade.CurrentLevel), () => upgrade.CurrentLevel + 1 < so.MaxLevel));
    }
}
