using System.Numerics;
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora.MedMaxSdk;

/// <summary>
/// The MRec, shown through the mediation service's cross-promotion view at a placement given in percent of
/// the screen. It remembers its last placement and reapplies it after loads and consent-screen changes.
/// </summary>
public sealed class Ad_MRec : Advert.Ad_MRec
{
    /// <summary>The cross-promotion view was initialised (once per run).</summary>
    public static bool hasInit;

    public float xPercentage, yPercentage, widthPercentage, heightPercentage, rotation;

    [EngineReset]
    private static void ResetStatics() => hasInit = false;

    public Ad_MRec() => MnThread.ExecuteInThread(SetUp);

    private static IMediationService Service => AdServices.Mediation;

    private void SetUp()
    {
        AdType = "MREC";
        DataPermissionPanel.OnConsentScreenVisibilityChanged += OnConsentVisibilityChanged;
        DataPermissionPanel.OnConsentWarningVisibilityChanged += OnConsentVisibilityChanged;
        // Any unit: the MRec's callbacks are not filtered.
        var e = Service.MRec;
        e.Loaded += (_, info) => MnThread.ExecuteInThread(() => OnLoaded(info));
        e.LoadFailed += (unit, error) => MnThread.ExecuteInThread(() => Log.Warning("OnAdLoadFailedEvent:" + unit + ":" + error));
        e.Expanded += (_, _) => MnThread.ExecuteInThread(static () => MnEvents.OnVisible_MRec(true));
        e.Collapsed += (_, _) => MnThread.ExecuteInThread(static () => MnEvents.OnVisible_MRec(false));
        e.Clicked += (_, _) => MnThread.ExecuteInThread(static () => MnEvents.OnClick_MRec());
        e.RevenuePaid += (_, info) => MnThread.ExecuteInThread(() => MnMaxSdk.OnAdRevenuePaidEvent(AdType, info));
        e.ReviewCreativeIdGenerated += static (_, _, _) => { };
    }

    /// <summary>
    /// Shows the MRec over an interface element: its unrotated rectangle in screen percent, turned back by the
    /// element's own turn. A rectangle off the screen or larger than it is refused.
    /// </summary>
    public override void Show(RectTransform? rectTransform)
    {
        if (rectTransform == null) return;
        var t = rectTransform.Transform;
        var turned = t.LocalRotation;
        var euler = t.LocalEulerAngles;
        float a = ((euler.Z % 360f) + 360f) % 360f;
        t.LocalEulerAngles = new Vector3(euler.X, euler.Y, 0f);
        var (topLeft, bottomRight) = ScreenCorners(rectTransform);
        t.LocalRotation = turned;

        float width = Screen.Width, height = Screen.Height;
        float x = topLeft.X / width * 100f;
        float y = 100f - topLeft.Y / height * 100f;
        float s = MathF.Min(width, height);
        float w = MathF.Abs(bottomRight.X - topLeft.X) / s * 100f;
        float h = MathF.Abs(topLeft.Y - bottomRight.Y) / s * 100f;
        if (!(x is >= 0f and <= 100f) || !(y is >= 0f and <= 100f) || !(w <= 100f) || !(h <= 100f))
        {
            Log.Warning("Invalid dimensions");
            return;
        }
        Show(x, y, w, h, -a);
    }

    /// <summary>The element's top-left and bottom-right corners in screen pixels (origin bottom left).</summary>
    internal static (Vector2 topLeft, Vector2 bottomRight) ScreenCorners(RectTransform rect)
    {
        var placement = UiLayout.Resolve(rect);
        var r = placement.Rect;
        var tl = Vector2.Transform(new Vector2(r.X, r.YMax), placement.ToCanvas);
        var br = Vector2.Transform(new Vector2(r.XMax, r.Y), placement.ToCanvas);
        Canvas? canvas = null;
        for (var p = rect.Transform; p is not null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() is { } c && Canvas.IsRootCanvas(c)) canvas = c;
        if (canvas is null || canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            float scale = canvas?.ScaleFactor ?? 1f;
            return (tl * scale, br * scale);
        }
        // A world canvas: through the camera (whose screen points count from the top).
        var camera = Camera.Main;
        if (camera is null) return (new Vector2(float.NaN), new Vector2(float.NaN));
        Vector2 ToScreen(Vector2 p)
        {
            var s = camera.WorldToScreenPoint(canvas.Transform.TransformPoint(new Vector3(p.X, p.Y, 0f)));
            return new Vector2(s.X, Screen.Height - s.Y);
        }
        return (ToScreen(tl), ToScreen(br));
    }

    public void Show(float xPercentage, float yPercentage, float widthPercentage, float heightPercentage, float rotation)
    {
        Hide();
        this.xPercentage = xPercentage;
        this.yPercentage = yPercentage;
        this.widthPercentage = widthPercentage;
        this.heightPercentage = heightPercentage;
        this.rotation = rotation;
        wasActive = true;
        if (DataPermissionPanel.isConsentScreenVisibile) return;
        Service.CrossPromo.ShowMRec(xPercentage, yPercentage, widthPercentage, heightPercentage, rotation);
    }

    public override void Hide()
    {
        if (!hasInit)
        {
            hasInit = true;
            Service.CrossPromo.Init();
        }
        wasActive = false;
        Service.CrossPromo.HideMRec();
    }

    public void RestoreState()
    {
        if (wasActive) Show(xPercentage, yPercentage, widthPercentage, heightPercentage, rotation);
        else Hide();
    }

    public void OnConsentVisibilityChanged(bool status) => RestoreState();

    private void OnLoaded(AdInfo info)
    {
        AdType = info.AdFormat;
        Network = info.NetworkName;
        RestoreState();
    }
}
