using System.Globalization;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>The money counter: the player's money rounded up to a whole number.</summary>
public sealed class MoneyPanel : BaseM
{
    [Authored] public Text? moneyText;

    /// <summary>Written before the number, for a counter that names itself (the end screen's wallet).</summary>
    [Authored] public string prefix = "";

    protected override bool TryRegister(bool register)
    {
        // Order 1: after the money manager has changed the money.
        GameSignals.CallGainMoney.Register(register, ListenMoneyChanged, "Client", 1);
        GameSignals.CallSpendMoney.Register(register, ListenMoneyChanged, "Client", 1);
        return base.TryRegister(register);
    }

    protected override void Start() => SetMoneyText();

    public Task ListenMoneyChanged(float arg)
    {
        SetMoneyText();
        return Task.CompletedTask;
    }

    public static string MoneyText(float money) => MathF.Ceiling(money).ToString(CultureInfo.InvariantCulture);

    public void SetMoneyText()
    {
        if (moneyText != null) moneyText.Content = prefix + MoneyText(GameData.PlayerMoney);
    }
}
