using System.Globalization;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The coins a lock still needs, written over its fill, so that a lock's cost reads from afar and not only its fill.</summary>
public sealed class WallLockUI : Behaviour
{
    [Authored] public WallValue? wallValue;
    [Authored] public Text? countText;

    protected override void Start() => SetText();

    public void LockCoinInteractionAction(Coin coin) => SetText();

    public void SetText()
    {
        if (countText != null && wallValue != null) countText.Content = Math.Max(0, wallValue.Health).ToString(CultureInfo.InvariantCulture);
    }
}
