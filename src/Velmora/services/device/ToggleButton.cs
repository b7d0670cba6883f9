using Mintline.Engine;

namespace Velmora;

/// <summary>
/// An on/off switch: shows <see cref="onObject"/> while on and <see cref="offObject"/> while off, and
/// tells <see cref="onChange"/> when the state changes. Screens bind <see cref="Toggle"/> to a button.
/// </summary>
public sealed class ToggleButton : Behaviour
{
    [Authored] public SceneObject? onObject;
    [Authored] public SceneObject? offObject;
    [Authored] public bool isOn;

    public Action<bool> onChange = static _ => { };

    protected override void Awake() => Show();

    public void SetState(bool state)
    {
        if (state == isOn) return;
        isOn = state;
        Show();
        onChange(isOn);
    }

    public void Toggle() => SetState(!isOn);

    private void Show()
    {
        if (onObject != null) onObject.SetActive(isOn);
        if (offObject != null) offObject.SetActive(!isOn);
    }
}
