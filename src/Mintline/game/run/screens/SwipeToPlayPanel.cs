using System.Globalization;
using System.Numerics;
using Mintline.Engine;
using Mintline.Platform;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>A screen shown and hidden by enabling its canvas.</summary>
public abstract class BaseCanvas : BaseM
{
    [Authored] public Canvas? canvas;

    protected void Show(bool on)
    {
        if (canvas != null) canvas.Enabled = on;
    }
}

/// <summary>The screen of a level waiting to start and being played.</summary>
public sealed class HomeCanvas : BaseCanvas
{
    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelCreated.Register(register, ListenLevelCreated, "Client", 0);
        GameSignals.CallLevelEnd.Register(register, ListenLevelEnd, "Client", 0);
        return base.TryRegister(register);
    }

    public Task ListenLevelCreated(object? arg)
    {
        Show(true);
        return Task.CompletedTask;
    }

    public Task ListenLevelEnd(object? arg)
    {
        Show(false);
        return Task.CompletedTask;
    }
}

/// <summary>The level number on the home screen.</summary>
public sealed class LevelPanel : BaseM
{
    public const string Format = "关卡 {0}";

    [Authored] public Text? levelText;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelCreated.Register(register, ListenLevelCreated, "Client", 0);
        return base.TryRegister(register);
    }

    public Task ListenLevelCreated(object? arg)
    {
        if (levelText != null) levelText.Content = string.Format(CultureInfo.InvariantCulture, Format, GameData.LevelNumber);
        return Task.CompletedTask;
    }
}

/// <summary>The money counter: the player's money rounded up to a whole number.</summary>
public sealed class MoneyPanel : BaseM
{
    [Authored] public Text? moneyText;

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
        if (moneyText != null) moneyText.Content = MoneyText(GameData.PlayerMoney);
    }
}

/// <summary>The swipe hint: opens with each level and starts it on the first touch; also the Plinko tutorial's hint.</summary>
public sealed class SwipeToPlayPanel : BaseM
{
    [Authored] public SceneObject? panel;
    [Authored] public Transform? hand;
    [Authored] public float handTargetXPosition = 250f;
    [Authored] public float handMovementDuration = 0.8f;

    private Vector3 _baseHandPosition;
    private bool _waitingForTouch;

    public bool IsWaitingForTouch => _waitingForTouch;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelCreated.Register(register, ListenLevelCreated, "Client", 0);
        GameSignals.CallPlinkoTutorialStart.Register(register, ListenPlinkoTutorialStart, "Client", 0);
        GameSignals.CallPlinkoTutorialEnd.Register(register, ListenPlinkoTutorialEnd, "Client", 0);
        if (!register && _waitingForTouch) StopWaiting();
        return base.TryRegister(register);
    }

    protected override void Start()
    {
        if (hand != null) _baseHandPosition = hand.LocalPosition;
    }

    public Task ListenLevelCreated(object? arg)
    {
        OpenPanel();
        if (!_waitingForTouch)
        {
            GameSignals.CallOnPointerDown.Register(true, ListenOnPointerDown, "Client", 0);
            _waitingForTouch = true;
        }
        return Task.CompletedTask;
    }

    public Task ListenOnPointerDown(PointerEventData e)
    {
        StopWaiting();
        GameSignals.CallPlay.Invoke(null).Skip();
        ClosePanel();
        return Task.CompletedTask;
    }

    private void StopWaiting()
    {
        GameSignals.CallOnPointerDown.Register(false, ListenOnPointerDown, "Client", 0);
        _waitingForTouch = false;
    }

    public Task ListenPlinkoTutorialStart(object? arg)
    {
        OpenPanel();
        return Task.CompletedTask;
    }

    public Task ListenPlinkoTutorialEnd(object? arg)
    {
        ClosePanel();
        return Task.CompletedTask;
    }

    public void OpenPanel()
    {
        if (panel != null) panel.SetActive(true);
        if (hand == null) return;
        // Opening an open panel restarts the slide rather than stacking a second one.
        hand.KillTweens(complete: false);
        hand.LocalPosition = _baseHandPosition;
        hand.TweenLocalMoveX(handTargetXPosition, handMovementDuration)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenUpdate.Unscaled);
    }

    public void ClosePanel()
    {
        if (hand != null)
        {
            hand.KillTweens(complete: true);
            hand.LocalPosition = _baseHandPosition;
        }
        if (panel != null) panel.SetActive(false);
    }
}

/// <summary>The haptics on/off button; the choice is saved.</summary>
public sealed class HapticPanel : BaseM
{
    public const string HapticKey = "Haptic";

    [Authored] public Image? buttonImage;
    [Authored] public Sprite? hapticOn;
    [Authored] public Sprite? hapticOff;

    private bool _isHapticActive;

    public bool IsHapticActive => _isHapticActive;

    protected override bool TryRegister(bool register)
    {
        if (register)
        {
            _isHapticActive = SaveStore.GetBool(HapticKey, true);
            ShowState();
        }
        return base.TryRegister(register);
    }

    public void ButtonAction()
    {
        _isHapticActive = !_isHapticActive;
        ShowState();
        SaveStore.Set(HapticKey, _isHapticActive);
        Haptics.Enabled = _isHapticActive;
        Haptics.Play(HapticPreset.Success);
    }

    private void ShowState()
    {
        if (buttonImage != null) buttonImage.Sprite = _isHapticActive ? hapticOn : hapticOff;
        Haptics.Enabled = _isHapticActive;
    }
}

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
        _startPlayerMoney = GameData.PlayerMoney;
        return Task.CompletedTask;
    }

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
        t.KillTweens(complete: false);
        t.WorldRotation = Quaternion.Identity;
        t.TweenRotate(new Vector3(0f, 0f, 360f), 10f, RotationMode.FullAngle).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public void ContinueButtonPressed()
    {
        if (shineImage != null) shineImage.Transform.KillTweens(complete: false);
        GameSignals.CallNextLevel.Invoke(null).Skip();
    }
}
