using System.Globalization;
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The wall's floating value, its glow colour and the text pulse.</summary>
public sealed class WallUI : Behaviour
{
    [Authored] public Transform? panel;
    [Authored] public WorldText? valueText;
    [Authored] public WallValue? wallValue;
    [Authored] public float textTargetScale = 1.2f;
    [Authored] public float textScaleDuration = 0.1f;
    [Authored] public SceneObject? wallParticle;
    [Authored] public Color wallColorGreen = new(0.2f, 0.85f, 0.3f);
    [Authored] public Color wallColorRed = new(0.9f, 0.2f, 0.2f);

    /// <summary>The wall's glass, tinted with the glow colour so that a wall reads good or bad from afar; none keeps its own colour.</summary>
    [Authored] public MeshRenderer? wallPane;
    [Authored] public float paneAlpha = 0.55f;

    private Material? _paneMaterial;

    /// <summary>The glow colour in force (what the particles were last given).</summary>
    public Color CurrentColor { get; private set; }

    protected override void Start()
    {
        SetText();
        SetParticleColor();
    }

    public void CoinInteractionAction(Coin coin)
    {
        SetText();
        TextAnimation();
        SetParticleColor();
    }

    public void PlayerInteractionAction(Player player)
    {
        panel?.SceneObject.SetActive(false);
        wallParticle?.SetActive(false);
    }

    protected override void OnDestroy() => panel?.KillTweens(complete: false);

    public static string FormatValue(float value)
    {
        int n = (int)value;
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", n > 0 ? "+" : "", n);
    }

    public void SetText()
    {
        if (valueText != null && wallValue != null) valueText.Content = FormatValue(wallValue.Value);
    }

    public void SetParticleColor()
    {
        if (wallValue == null) return;
        CurrentColor = wallValue.Value > 0f ? wallColorGreen : wallColorRed;
        FeedbackEffects.Color(wallParticle, CurrentColor);
        if (valueText != null) valueText.Color = CurrentColor;
        // Clones share their template's materials: the first tint gives this wall a material of its own.
        if (wallPane != null && (_paneMaterial ??= wallPane.Material?.Clone()) is { } pane)
        {
            wallPane.Material = pane;
            pane.Color = CurrentColor.WithAlpha(paneAlpha);
        }
    }

    public void TextAnimation()
    {
        if (panel == null) return;
        panel.KillTweens(complete: false);
        panel.LocalScale = Vector3.One;
        panel.TweenScale(textTargetScale, textScaleDuration).SetLoops(2, LoopType.Yoyo);
    }
}
