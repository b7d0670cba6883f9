using System.Numerics;
using Mintline.Engine;
using Velmora.Platform;

namespace Mintline.Game;

/// <summary>
/// The run's canvases, built by code: the touch surface, the home screen (level, money, haptics, swipe
/// hint), the level-end screen and the haptic pulse. Each root is returned inactive; activating it
/// registers its screens.
/// </summary>
public static class RunScreens
{
    public sealed record Built(SceneObject Touch, SceneObject Home, SceneObject LevelEnd, SceneObject Pulse,
        LevelPanel LevelPanel, MoneyPanel MoneyPanel, SwipeToPlayPanel Swipe, HapticPanel Haptic, LevelEndCanvas End, Button Continue,
        RunGainsPanel Gains, MoneyPanel Wallet);

    /// <summary>The labels of the end screen's two amounts.</summary>
    public const string EarnedCaption = "EARNED THIS LEVEL";
    public const string WalletCaption = "WALLET ";

    private static Vector2 V(float x, float y) => new(x, y);

    public static Built Build(RunSettings settings)
    {
        var pal = settings.Palette;

        var touchCanvas = Ui.Canvas("TouchCanvas", 0);
        touchCanvas.SceneObject.SetActive(false);
        var surface = Ui.Element(touchCanvas.Transform, "TouchSurface");
        surface.GetComponent<RectTransform>()!.Stretch();
        surface.AddComponent<InvisibleImage>();
        surface.AddComponent<PointerInput>();

        // Home: level pill on top, money pill top right, haptics top left, the swipe hint low in the middle.
        var homeCanvas = Ui.Canvas("HomeCanvas", 1);
        homeCanvas.SceneObject.SetActive(false);
        homeCanvas.Enabled = false;
        var home = homeCanvas.SceneObject.AddComponent<HomeCanvas>();
        home.canvas = homeCanvas;

        var levelBack = Ui.Image(homeCanvas.Transform, "LevelPanel", Sprites.Get(GameSprites.ButtonInactive), pal.Panel);
        levelBack.RaycastTarget = false;
        // The three top items stand side by side with a gap between them: the haptic button (36..156), the level
        // pill (390..690) and the money pill (704..1044) of the 1080 wide layout.
        levelBack.EnsureRectTransform().Place(V(0.5f, 1f), V(300, 120), V(0, -75), V(0.5f, 1f));
        var levelText = Ui.Text(levelBack.Transform, "LevelText", string.Format(LevelPanel.Format, 1), 62, pal.Text);
        levelText.ShrinkToFit = true;
        levelText.Wrap = false;
        levelText.Outline = 0.05f;
        levelText.RaycastTarget = false;
        levelText.EnsureRectTransform().Stretch(10, 6, 10, 6);
        var levelPanel = levelBack.SceneObject.AddComponent<LevelPanel>();
        levelPanel.levelText = levelText;

        var moneyBack = Ui.Image(homeCanvas.Transform, "MoneyPanel", Sprites.Get(GameSprites.ButtonInactive), pal.Panel);
        moneyBack.RaycastTarget = false;
        moneyBack.EnsureRectTransform().Place(V(1f, 1f), V(340, 110), V(-36, -80), V(1f, 1f));
        var icon = Ui.Image(moneyBack.Transform, "MoneyIcon", Sprites.Get(GameSprites.Money), Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.EnsureRectTransform().Place(V(0f, 0.5f), V(84, 84), V(18, 0), V(0f, 0.5f));
        var moneyText = Ui.Text(moneyBack.Transform, "MoneyText", "0", 64, pal.Text, TextAlignment.Right);
        moneyText.Outline = 0.05f;
        moneyText.ShrinkToFit = true;
        moneyText.Wrap = false;
        moneyText.RaycastTarget = false;
        moneyText.EnsureRectTransform().Stretch(110, 0, 26, 0);
        var moneyPanel = moneyBack.SceneObject.AddComponent<MoneyPanel>();
        moneyPanel.moneyText = moneyText;

        var hapticButton = Ui.Button(homeCanvas.Transform, "HapticButton", Sprites.Get(GameSprites.HapticOn), null);
        hapticButton.EnsureRectTransform().Place(V(0f, 1f), V(120, 120), V(36, -80), V(0f, 1f));
        var haptic = hapticButton.SceneObject.AddComponent<HapticPanel>();
        haptic.buttonImage = hapticButton.TargetImage;
        haptic.hapticOn = Sprites.Get(GameSprites.HapticOn);
        haptic.hapticOff = Sprites.Get(GameSprites.HapticOff);
        hapticButton.OnClick.Bind(haptic, nameof(HapticPanel.ButtonAction));

        // What the run gathers before it is money, low on the left over the treadmill, shown while coins are on their way.
        var gainsBack = Ui.Image(homeCanvas.Transform, "RunGainsPanel", Sprites.Get(GameSprites.ButtonInactive), pal.Panel);
        gainsBack.RaycastTarget = false;
        gainsBack.EnsureRectTransform().Place(V(0f, 0f), V(420, 100), V(36, 60), V(0f, 0f));
        var gainsText = Ui.Text(gainsBack.Transform, "GainsText", RunGainsPanel.GainsText(0, 0f, 0f), 54, pal.Text);
        gainsText.Outline = 0.05f;
        gainsText.ShrinkToFit = true;
        gainsText.Wrap = false;
        gainsText.RaycastTarget = false;
        gainsText.EnsureRectTransform().Stretch(18, 4, 18, 4);
        var gains = homeCanvas.SceneObject.AddComponent<RunGainsPanel>();
        gains.gainsText = gainsText;
        gains.panel = gainsBack.SceneObject;
        gainsBack.SceneObject.SetActive(false);

        var swipePanel = Ui.Element(homeCanvas.Transform, "SwipeToPlayPanel");
        // Above the row of upgrade panels that the start screen shows along the bottom.
        swipePanel.GetComponent<RectTransform>()!.Place(V(0.5f, 0f), V(1000, 520), V(0, 500), V(0.5f, 0f));
        var swipeText = Ui.Text(swipePanel.Transform, "SwipeText", SwipeToPlayPanel.PlayCaption, 72, pal.Text);
        swipeText.Outline = 0.06f;
        swipeText.Wrap = false;
        swipeText.ShrinkToFit = true;
        swipeText.RaycastTarget = false;
        swipeText.EnsureRectTransform().Place(V(0.5f, 0f), V(900, 110), V(0, 40), V(0.5f, 0f));
        var track = Ui.Image(swipePanel.Transform, "Track", Sprites.Get(GameSprites.ButtonInactive), new Color(1f, 1f, 1f, 0.25f));
        track.RaycastTarget = false;
        track.EnsureRectTransform().Place(V(0.5f, 0f), V(2f * settings.SwipeToPlay.HandTargetXPosition + 120f, 26), V(0, 330), V(0.5f, 0.5f));
        var hand = Ui.Image(swipePanel.Transform, "Hand", Sprites.Get(GameSprites.Hand), Color.White);
        hand.RaycastTarget = false;
        hand.PreserveAspect = true;
        hand.EnsureRectTransform().Place(V(0.5f, 0f), V(190, 240), V(-settings.SwipeToPlay.HandTargetXPosition, 250), V(0.5f, 0.5f));
        var swipe = homeCanvas.SceneObject.AddComponent<SwipeToPlayPanel>();
        swipe.panel = swipePanel;
        swipe.hand = hand.Transform;
        swipe.handTargetXPosition = settings.SwipeToPlay.HandTargetXPosition;
        swipe.handMovementDuration = settings.SwipeToPlay.HandMovementDuration;
        swipe.caption = swipeText;
        swipePanel.SetActive(false);

        // Level end: a dimmed view, the shine behind the title, the earned money and continue.
        var endCanvas = Ui.Canvas("LevelEndCanvas", 2);
        endCanvas.SceneObject.SetActive(false);
        var dim = Ui.Image(endCanvas.Transform, "Dim", null, new Color(0.05f, 0.07f, 0.12f, 0.65f));
        dim.EnsureRectTransform().Stretch();
        var shine = Ui.Image(endCanvas.Transform, "Shine", Sprites.Get(GameSprites.Shine), new Color(1f, 0.92f, 0.6f, 0.75f));
        shine.RaycastTarget = false;
        shine.EnsureRectTransform().Place(V(0.5f, 0.5f), V(900, 900), V(0, 260), V(0.5f, 0.5f));
        // A card under the title and the amount: the finish gate and the piggy banks' numbers behind would cross them.
        var card = Ui.Image(endCanvas.Transform, "Card", null, pal.Panel.WithAlpha(1f));
        card.RaycastTarget = false;
        card.EnsureRectTransform().Place(V(0.5f, 0.5f), V(880, 500), V(0, 410), V(0.5f, 0.5f));
        var endLevel = Ui.Text(endCanvas.Transform, "LevelText", string.Format(LevelEndCanvas.LevelFormat, 1), 110, pal.Accent);
        endLevel.Outline = 0.06f;
        endLevel.RaycastTarget = false;
        endLevel.EnsureRectTransform().Place(V(0.5f, 0.5f), V(900, 150), V(0, 575), V(0.5f, 0.5f));
        // Two amounts, each named: what the level earned (fixed at its end) and the wallet, which falls as the player buys.
        var earnedCaption = Ui.Text(endCanvas.Transform, "EarnedCaption", EarnedCaption, 44, pal.Text.WithAlpha(0.7f));
        earnedCaption.RaycastTarget = false;
        earnedCaption.Wrap = false;
        earnedCaption.EnsureRectTransform().Place(V(0.5f, 0.5f), V(860, 60), V(0, 470), V(0.5f, 0.5f));
        var earned = Ui.Text(endCanvas.Transform, "MoneyText", GameData.MoneyString + "0", 120, pal.Text);
        earned.Outline = 0.06f;
        earned.RaycastTarget = false;
        earned.EnsureRectTransform().Place(V(0.5f, 0.5f), V(900, 150), V(0, 370), V(0.5f, 0.5f));
        var walletBack = Ui.Image(endCanvas.Transform, "WalletPanel", Sprites.Get(GameSprites.ButtonInactive), new Color(1f, 1f, 1f, 0.12f));
        walletBack.RaycastTarget = false;
        walletBack.EnsureRectTransform().Place(V(0.5f, 0.5f), V(620, 100), V(0, 225), V(0.5f, 0.5f));
        var walletText = Ui.Text(walletBack.Transform, "WalletText", WalletCaption + GameData.MoneyString + "0", 56, pal.Accent);
        walletText.Outline = 0.05f;
        walletText.ShrinkToFit = true;
        walletText.Wrap = false;
        walletText.RaycastTarget = false;
        walletText.EnsureRectTransform().Stretch(16, 4, 16, 4);
        var wallet = walletBack.SceneObject.AddComponent<MoneyPanel>();
        wallet.moneyText = walletText;
        wallet.prefix = WalletCaption + GameData.MoneyString;
        var cont = Ui.Button(endCanvas.Transform, "ContinueButton", Sprites.Get(GameSprites.ButtonActive), "<b>CONTINUE</b>", 64);
        // At the thumb, under the row of upgrade panels that the end screen shows above it (from 330 up).
        cont.EnsureRectTransform().Place(V(0.5f, 0f), V(560, 170), V(0, 200), V(0.5f, 0.5f));
        var end = endCanvas.SceneObject.AddComponent<LevelEndCanvas>();
        end.canvas = endCanvas;
        end.levelText = endLevel;
        end.moneyText = earned;
        end.shineImage = shine;
        cont.OnClick.Bind(end, nameof(LevelEndCanvas.ContinueButtonPressed));

        // The desktop's stand-in for a felt haptic: a short golden flash over everything.
        var pulseCanvas = Ui.Canvas("HapticPulseCanvas", 50);
        pulseCanvas.SceneObject.SetActive(false);
        var flash = Ui.Image(pulseCanvas.Transform, "Flash", null, new Color(1f, 0.85f, 0.35f, 0f));
        flash.RaycastTarget = false;
        flash.EnsureRectTransform().Stretch();
        var pulse = pulseCanvas.SceneObject.AddComponent<HapticPulse>();
        pulse.image = flash;

        return new Built(touchCanvas.SceneObject, homeCanvas.SceneObject, endCanvas.SceneObject, pulseCanvas.SceneObject,
            levelPanel, moneyPanel, swipe, haptic, end, cont, gains, wallet);
    }
}
