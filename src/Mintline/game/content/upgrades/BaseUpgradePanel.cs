using System.Globalization;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// One upgrade on a screen: the level, what the next level does against the current one, the price and a buy
/// button lit only when the player can afford it, "MAX" once the last level is bought. Redraws whenever money is
/// gained or spent.
/// </summary>
public abstract class BaseUpgradePanel<T> : BaseM, IUpgradePanel
{
    public const string MaxText = "MAX";

    [Authored] public UpgradeSO<T>? upgradeSO;
    [Authored] public BaseUpgrade<T>? upgrade;
    [Authored] public Text? levelText;
    [Authored] public Text? priceText;

    /// <summary>The effect: the current level's value → the next one's (the current value alone at the top).</summary>
    [Authored] public Text? effectText;
    [Authored] public Button? button;
    [Authored] public Sprite? buttonActiveSprite;
    [Authored] public Sprite? buttonDeactiveSprite;
    [Authored] public SceneObject? particle;

    /// <summary>The upgrade in the player's words, for the purchase's pop-up ("rate up").</summary>
    protected abstract string CueWords { get; }

    protected override bool TryRegister(bool register)
    {
        // SetPanel ignores the amount in the signal and reads GameData.PlayerMoney, so these
        // listeners have to run after the one that changes the balance.
        GameSignals.CallGainMoney.Register(register, ListenGainMoney, "Client", 1);
        GameSignals.CallSpendMoney.Register(register, ListenSpendMoney, "Client", 1);
        return base.TryRegister(register);
    }

    public Task ListenGainMoney(float arg)
    {
        SetPanel();
        return Task.CompletedTask;
    }

    public Task ListenSpendMoney(float arg)
    {
        SetPanel();
        return Task.CompletedTask;
    }

    protected override void Start() => SetPanel();

    public void SetPanel()
    {
        if (upgradeSO is null || upgrade == null) return;
        int level = upgrade.CurrentLevel;
        if (level + 1 < upgradeSO.MaxLevel)
        {
            float price = upgradeSO.CalculatePrice(level);
            SetText(levelText, string.Format(CultureInfo.CurrentCulture, "级别 {0}", level + 1));
            SetText(priceText, string.Format(CultureInfo.CurrentCulture, "{0}{1}", GameData.MoneyString, price));
            SetButton(price <= GameData.PlayerMoney);
            SetText(effectText, Effect(upgradeSO.GetUpgradeValue(level)) + " → " + Effect(upgradeSO.GetUpgradeValue(level + 1)));
        }
        else
        {
            SetText(levelText, string.Format(CultureInfo.CurrentCulture, "级别 {0}", upgradeSO.MaxLevel));
            SetText(priceText, MaxText);
            SetButton(false);
            SetText(effectText, Effect(upgradeSO.GetUpgradeValue(level)));
        }
    }

    /// <summary>One level's value as the card shows it.</summary>
    public abstract string Effect(T value);

    /// <summary>A factor as "×1.05": two decimals at most, none for a whole one.</summary>
    public static string Factor(float f) => "×" + f.ToString("0.##", CultureInfo.InvariantCulture);

    private static void SetText(Text? text, string content)
    {
        if (text != null) text.Content = content;
    }

    private void SetButton(bool active)
    {
        if (button == null) return;
        button.Interactable = active;
        var image = button.Image;
        if (image != null) image.Sprite = active ? buttonActiveSprite : buttonDeactiveSprite;
    }

    public void ButtonPressed()
    {
        if (upgrade == null) return;
        float price = upgradeSO?.CalculatePrice(upgrade.CurrentLevel) ?? 0f;
        upgrade.UpgradeButtonPressed();
        if (button != null) FeedbackEffects.RaiseOnScreen(Cue.Purchase, button.ScreenCentre(), price, CueWords + " up");
        SetPanel();
        ShakeButton();
        FeedbackEffects.HapticMedium?.Invoke();
        string id = "ButtonPressed" + SceneObject.Name;
        Tweens.KillById(id, complete: true);
        FeedbackEffects.Play(particle, loop: true);
        Tweens.DelayedCall(0.35f, () => FeedbackEffects.Stop(particle), ignoreTimeScale: true).SetId(id);
    }

    public void ShakeButton()
    {
        if (button == null) return;
        var t = button.Transform;
        // A shake still running is finished first, so that quick presses do not start a new shake
        // from a half-turned button.
        t.KillTweens(complete: true);
        float s = EngineRandom.Range(5f, 10f);
        t.TweenShakeRotation(0.15f, new System.Numerics.Vector3(0f, 0f, 1f) * s, 10, 90f, true);
    }
}
