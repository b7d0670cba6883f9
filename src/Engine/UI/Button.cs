namespace Mintline.Engine;

/// <summary>
/// A clickable element: runs <see cref="OnClick"/> when the pointer goes down and up over it while it is
/// interactable. While pressed it darkens its image; while not interactable it shows
/// <see cref="DisabledSprite"/> if one is set, else a grey tint.
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _pressed;

    [Authored] public EngineEvent OnClick = new();
    [Authored] public bool Interactable = true;

    /// <summary>The image the button changes; its own object's image when none is set.</summary>
    [Authored] public Image? TargetImage;

    [Authored] public Sprite? DisabledSprite;
    [Authored] public Color PressedTint = new(0.82f, 0.82f, 0.82f);
    [Authored] public Color DisabledTint = new(0.7f, 0.7f, 0.7f, 0.9f);

    public bool IsPressed => _pressed;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    public Image? Image => TargetImage != null ? TargetImage : GetComponent<Image>();

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = Interactable;
        Refresh();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Applies the pressed and disabled looks now (also done each frame).</summary>
    public void Refresh()
    {
        var image = Image;
        if (image is null) return;
        if (!Interactable)
        {
            image.OverrideSprite = DisabledSprite;
            image.Tint = DisabledSprite is null ? DisabledTint : Color.White;
        }
        else
        {
            image.OverrideSprite = null;
            image.Tint = _pressed ? PressedTint : Color.White;
        }
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnDisable()
    {
        _pressed = false;
        Refresh();
    }
}
