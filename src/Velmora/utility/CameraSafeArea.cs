using Mintline.Engine;

namespace Velmotility;

/// <summary>
/// Fits a camera's pixel rectangle to the screen's safe area, and again whenever the safe area changes.
/// Each edge of <see cref="scale"/> blends between ignoring the safe area (0) and following it (1).
/// </summary>
public sealed class CameraSafeArea : BaseM
{
    [Authored] public Camera? cam;
    [Authored] public Rect scale = new(1, 1, 1, 1);

    protected override bool TryRegister(bool register)
    {
        if (!register)
        {
            // Never leave the callback empty: invoking it must stay safe.
            AppUtil.CallSafeAreaChange = (AppUtil.CallSafeAreaChange - ApplySafeNow) ?? delegate { };
            return false;
        }
        if (cam == null) cam = GetComponent<Camera>();
        if (cam == null) return false;
        AppUtil.CallSafeAreaChange += ApplySafeNow;
        // The switch records the registration only after this returns, so apply without asking it.
        Apply();
        return base.TryRegister(register);
    }

    private void ApplySafeNow()
    {
        if (!IsRegistered) return;
        Apply();
    }

    private void Apply()
    {
        if (canDebug) Log.Info(Name + ":ApplySafeNow", this);
        var s = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;
        float x = s.X * scale.X;
        float y = s.Y * scale.Y;
        float width = w + (s.Width - w) * Mathx.Clamp01(scale.Width) + x * (1f - Mathx.Clamp01(scale.X));
        float height = h + (s.Height - h) * Mathx.Clamp01(scale.Height) + y * (1f - Mathx.Clamp01(scale.Y));
        cam!.Viewport = new Rect(x / w, y / h, width / w, height / h);
    }

    /// <summary>The camera's rectangle in screen pixels, origin at the bottom left.</summary>
    public static Rect PixelRect(Camera camera)
        => new(camera.Viewport.X * Screen.Width, camera.Viewport.Y * Screen.Height, camera.Viewport.Width * Screen.Width, camera.Viewport.Height * Screen.Height);
}
