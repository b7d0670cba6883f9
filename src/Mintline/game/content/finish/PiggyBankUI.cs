/*
 * Shows the piggy bank's health as a whole number, fraction cut off, written at start and again
 * each time the bound coin event calls CoinReachedToTargetAction.
 */
using System.Globalization;
using Mintline.Engine;

namespace Mintline.Game;

public sealed class PiggyBankUI : Behaviour
{
    [Authored] public WorldText? piggyText;
    [Authored] public PiggyBank? piggyBank;

    protected override void Start() => SetText();

    public void CoinReachedToTargetAction() => SetText();

    public void SetText()
    {
        if (piggyText != null && piggyBank != null)
            piggyText.Content = ((int)piggyBank.Health).ToString(CultureInfo.InvariantCulture);
    }
}
