/*
 * Writes the pot's combined factor on its label at start, with one decimal in the current
 * culture's format, so 2.5 may read 2.5× or 2,5×.
 */
using System.Globalization;
using Mintline.Engine;

namespace Mintline.Game;

public sealed class CoinPotUI : Behaviour
{
    [Authored] public CoinPot? coinPot;
    [Authored] public WorldText? valueFactorText;

    protected override void Start() => SetText();

    public static string FormatFactor(float factor) => factor.ToString("0.0", CultureInfo.CurrentCulture) + "×";

    public void SetText()
    {
        if (coinPot != null && valueFactorText != null) valueFactorText.Content = FormatFactor(coinPot.GetValueFactor());
    }
}
