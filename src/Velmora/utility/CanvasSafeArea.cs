using Mintline.Engine;

namespace Velmotility;

/// <summary>
/// Anchors a rectangle inside a canvas to the screen's safe area, and again whenever the safe area
/// changes; offsets are left alone. Each edge of <see cref="scale"/> blends as for <see cref="CameraSafeArea"/>.
/// </summary>
public sealed class CanvasSafeArea : BaseM
{
    [Authored] public Canvas? canvas;
    [Authored] public RectTransform? safeAreaTransform;
    [Authored] public Rect scale = new(1, 1, 1, 1);

    protected override bool TryRegister(bool register)
    {
        if (!register)
        {
            // Never leave the callback empty: invoking it must stay safe.
            AppUtil.CallSafeAreaChange = (AppUtil.CallSafeAreaChange - ApplySafeNow) ?? delegate { };
            return false;
        }
        if (canvas == null) canvas = GetComponentInParent<Canvas>(includeInactive: true);
        if (safeAreaTransform == null) safeAreaTransform = GetComponent<RectTransform>();
        if (canvas == null || safeAreaTransform == null) return false;
        AppUtil.CallSafeAreaChange += ApplySafeNow;
        ApplySafeNow();
        return base.TryRegister(register);
    }

    private void ApplySafeNow()
    {
        if (canDebug) Log.Info(Name + ":ApplySafeNow", this);
        if (canvas == null || safeAreaTransform == null) return;
        var s = Screen.SafeArea;
        var pixels = canvas.Size * canvas.ScaleFactor;
        float cw = pixels.X, ch = pixels.Y;
        if (cw <= 0f || ch <= 0f) return;
        safeAreaTransform.AnchorMin = new System.Numerics.Vector2(s.X / cw * Mathx.Clamp01(scale.X), s.Y / ch * Mathx.Clamp01(scale.Y));
        safeAreaTransform.AnchorMax = new System.Numerics.Vector2(
            1f + ((s.X + s.Width) / cw - 1f) * Mathx.Clamp01(scale.Width),
            1f + ((s.Y + s.Height) / ch - 1f) * Mathx.Clamp01(scale.Height));
    }
}
