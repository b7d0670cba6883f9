/*
 * Hides itself at start and whenever a level is being created, and shows itself when one ends. The
 * play signal stores the player's money, and the level-end handler subtracts that from the current
 * money to get the earnings. The shine turns from then until the continue button stops it and
 * raises the next-level signal.
 */
using System.Globalization;
using System.Numerics;
using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>The level-end screen: the level just finished, the money earned since the first touch, a rotating shine and continue.</summary>
public sealed class LevelEndCanvas : BaseCanvas
{
    public const string LevelFormat = "级别 {0}";

    [Authored] public Text? levelText;
    [Authored] public Text? moneyText;
    [Authored] public Image? shineImage;

    private float _startPlayerMoney;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelCreating.Register(register, ListenLevelCreating, "Client", 0);
        GameSignals.CallPlay.Register(register, ListenPlay, "Client", 0);
        GameSignals.CallLevelEnd.Register(register, ListenLevelEnd, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start() => Show(false);

    public Task ListenLevelCreating(object? arg)
    {
        Show(false);
        return Task.CompletedTask;
    }

    public Task ListenPlay(object? arg)
    {
        // Must be taken before the run changes the money; the earnings are measured from this
        // value.
        _startPlayerMoney = GameData.PlayerMoney;
        return Task.CompletedTask;
    }

    /// <summary>
    /// The cast drops the fraction rather than rounding, so 12.9 shows as 12.
    /// </summary>
    public static string EarnedText(float earned) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", GameData.MoneyString, (int)earned);

    public Task ListenLevelEnd(object? arg)
    {
        Show(true);
        if (levelText != null) levelText.Content = string.Format(CultureInfo.InvariantCulture, LevelFormat, GameData.LevelNumber);
        if (moneyText != null) moneyText.Content = EarnedText(GameData.PlayerMoney - _startPlayerMoney);
        AnimateShine();
        return Task.CompletedTask;
    }

    public void AnimateShine()
    {
        if (shineImage == null) return;
        var t = shineImage.Transform;
        // Ends any earlier turn first, so showing the screen again does not run two rotations at
        // once.
        t.KillTweens(complete: false);
        t.WorldRotation = Quaternion.Identity;
        // One pass takes 10 seconds, and the yoyo loop then turns it back, repeating until the
        // tween is killed.
        t.TweenRotate(new Vector3(0f, 0f, 360f), 10f, RotationMode.FullAngle).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public void ContinueButtonPressed()
    {
        if (shineImage != null) shineImage.Transform.KillTweens(complete: false);
        GameSignals.CallNextLevel.Invoke(null).Skip();
    }
}
