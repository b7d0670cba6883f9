/*
 * Holds the haptics choice in one flag that drives both the button's sprite and the global Haptics
 * switch. Registering loads it from SaveStore, and each press flips, applies and saves it.
 */
using Mintline.Engine;
using Velmora.Platform;
using Velmotility;

namespace Mintline.Game;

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
        // Loads on registering only; with nothing saved, haptics start on.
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
        // Played after the switch is set, so the new choice already governs this confirmation.
        Haptics.Play(HapticPreset.Success);
    }

    private void ShowState()
    {
        if (buttonImage != null) buttonImage.Sprite = _isHapticActive ? hapticOn : hapticOff;
        Haptics.Enabled = _isHapticActive;
    }
}
