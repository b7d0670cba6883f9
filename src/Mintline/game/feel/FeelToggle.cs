using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A home-screen button that switches one feel choice (sound, or reduced motion) and shows its state.</summary>
public sealed class FeelToggle : Behaviour
{
    [Authored] public bool motion;
    [Authored] public Image? buttonImage;
    [Authored] public Sprite? onSprite;
    [Authored] public Sprite? offSprite;

    /// <summary>Sound on, or motion on (not reduced).</summary>
    public bool IsOn => motion ? !FeelSettings.ReduceMotion : FeelSettings.SoundOn;

    protected override void OnEnable()
    {
        FeelSettings.Changed += Show;
        Show();
    }

    protected override void OnDisable() => FeelSettings.Changed -= Show;

    public void ButtonAction()
    {
        if (motion) FeelSettings.ReduceMotion = !FeelSettings.ReduceMotion;
        else FeelSettings.SoundOn = !FeelSettings.SoundOn;
    }

    private void Show()
    {
        if (buttonImage != null) buttonImage.Sprite = IsOn ? onSprite : offSprite;
    }

    /// <summary>Builds the two toggles under the haptics button (a column at the top left of the home screen).</summary>
    public static (Button sound, Button motion) Build(Transform home)
    {
        var sound = Make(home, "SoundButton", false, FeelIcons.SoundOn, FeelIcons.SoundOff, -215f);
        var still = Make(home, "MotionButton", true, FeelIcons.MotionOn, FeelIcons.MotionOff, -350f);
        return (sound, still);
    }

    private static Button Make(Transform home, string name, bool motion, string on, string off, float y)
    {
        var button = Ui.Button(home, name, Sprites.Get(on), null);
        button.EnsureRectTransform().Place(new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(120f, 120f), new System.Numerics.Vector2(36f, y), new System.Numerics.Vector2(0f, 1f));
        var toggle = button.SceneObject.AddComponent<FeelToggle>();
        toggle.motion = motion;
        toggle.buttonImage = button.TargetImage;
        toggle.onSprite = Sprites.Get(on);
        toggle.offSprite = Sprites.Get(off);
        button.OnClick.Bind(toggle, nameof(ButtonAction));
        return button;
    }
}
