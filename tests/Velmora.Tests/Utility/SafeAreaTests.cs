/*
 * Checks that cameras and canvas panels are fitted to the screen's safe area, at start-up and
 * after the screen changes. The helpers build a fitter on an inactive object and then activate it,
 * and the assertions read the resulting pixel rectangle or anchors. Changes reach the fitters
 * through the AppUtil.CallSafeAreaChange delegate, so several tests count its handlers to follow
 * subscription. The screen is shared state, set in the constructor after the host has started.
 */
using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

public class SafeAreaTests : IDisposable
{
    // Booted with the system's start-up hooks, so the utility hub watches the safe area as in the game.
    private readonly TestHost _host = TestHost.Start(startupAssemblies: new[] { typeof(AppUtil).Assembly });

    /// <summary>
    /// The safe area leaves 96 pixels free at both the bottom and the top: 2400 - 96 - 2208 = 96.
    /// </summary>
    public SafeAreaTests() => Screen.Set(1080, 2400, new Rect(0, 96, 1080, 2208));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive until the camera, scale and debug flag are in place, so the fitter
    /// first becomes active fully configured. The name "Cam" matters too, because a test below
    /// counts log messages that start with it.
    /// </summary>
    private static CameraSafeArea MakeCameraFitter(Rect? scale = null, bool withCamera = true)
    {
        var o = new SceneObject("Cam");
        o.SetActive(false);
        if (withCamera) o.AddComponent<Camera>();
        var fitter = o.AddComponent<CameraSafeArea>();
        if (scale is { } s) fitter.scale = s;
        fitter.canDebug = true;
        o.SetActive(true);
        return fitter;
    }

    /// <summary>
    /// The panel starts with a non-zero SizeDelta so that a test can show that fitting moves the
    /// anchors only.
    /// </summary>
    private static RectTransform MakeCanvasFitter(Rect? scale = null)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var panel = new SceneObject("Safe", root.Transform);
        panel.SetActive(false);
        var rt = panel.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(10, 20);
        var fitter = panel.AddComponent<CanvasSafeArea>();
        if (scale is { } s) fitter.scale = s;
        panel.SetActive(true);
        return rt;
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Y scales the bottom offset and Height scales how much of the lost height is taken off,
    /// independently. The screen loses 2400 - 2208 = 192 pixels, so a Height of 0.5 gives 2400 - 96
    /// = 2304, and 0 keeps the full 2400.
    /// </summary>
    public static TheoryData<Rect, Rect> CameraCases => new()
    {
        { new Rect(1, 1, 1, 1), new Rect(0, 96, 1080, 2208) },
        { new Rect(0, 0, 0, 0), new Rect(0, 0, 1080, 2400) },
        { new Rect(1, 0, 1, 1), new Rect(0, 0, 1080, 2208) },
        { new Rect(1, 1, 1, 0), new Rect(0, 96, 1080, 2400) },
        { new Rect(1, 1, 1, 0.5f), new Rect(0, 96, 1080, 2304) },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void Camera_covers_the_safe_area_as_the_scale_says(Rect scale, Rect expected)
    {
        var fitter = MakeCameraFitter(scale);
        Assert.True(fitter.IsRegistered);
        AssertRect(expected, CameraSafeArea.PixelRect(fitter.cam!));
    }

    /// <summary>
    /// Anchors are fractions of the screen: 96/2400 = 0.04 and (96 + 2208)/2400 = 0.96. Unlike the
    /// camera's height, the top anchor stays at 0.96 when Y is 0. A scale of 2 gives the same
    /// result as 1.
    /// </summary>
    public static TheoryData<Rect, Vector2, Vector2> CanvasCases => new()
    {
        { new Rect(1, 1, 1, 1), new Vector2(0, 0.04f), new Vector2(1, 0.96f) },
        { new Rect(1, 0, 1, 1), new Vector2(0, 0), new Vector2(1, 0.96f) },
        { new Rect(0, 0, 0, 0), new Vector2(0, 0), new Vector2(1, 1) },
        { new Rect(2, 2, 2, 2), new Vector2(0, 0.04f), new Vector2(1, 0.96f) },
    };

    [Theory]
    [MemberData(nameof(CanvasCases))]
    public void Canvas_rectangle_is_anchored_to_the_safe_area(Rect scale, Vector2 min, Vector2 max)
    {
        var rt = MakeCanvasFitter(scale);
        Assert.Equal(min.X, rt.AnchorMin.X, 4);
        Assert.Equal(min.Y, rt.AnchorMin.Y, 4);
        Assert.Equal(max.X, rt.AnchorMax.X, 4);
        Assert.Equal(max.Y, rt.AnchorMax.Y, 4);
        Assert.Equal(new Vector2(10, 20), rt.SizeDelta); // offsets are left alone
    }

    [Fact]
    public void A_changed_safe_area_is_applied_within_a_second_once_per_change()
    {
        var fitter = MakeCameraFitter();
        var rt = MakeCanvasFitter();
        // Lets the start-up work finish before the baseline count is taken, so that only the later
        // change is counted.
        _host.Step(2);
        int applied() => _host.Log.Messages.Count(m => m == "Cam:ApplySafeNow");
        int before = applied();

        // A rotation to landscape with a notch on the left.
        Screen.Set(2400, 1080, new Rect(96, 0, 2208, 1080));
        _host.StepSeconds(1.1f);
        AssertRect(new Rect(96, 0, 2208, 1080), CameraSafeArea.PixelRect(fitter.cam!));
        Assert.Equal(0.04f, rt.AnchorMin.X, 4);
        Assert.Equal(0.96f, rt.AnchorMax.X, 4);
        Assert.Equal(before + 1, applied());

        // Three more seconds with an unchanged screen must not apply the area again.
        _host.StepSeconds(3f);
        Assert.Equal(before + 1, applied());

        // On the desktop a window resize makes the whole window safe.
        Screen.SetSize(600, 900);
        _host.StepSeconds(1.1f);
        AssertRect(new Rect(0, 0, 600, 900), CameraSafeArea.PixelRect(fitter.cam!));
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
    }

    [Fact]
    public void Fitter_without_a_camera_stays_unregistered_and_unsubscribed()
    {
        // Handler counts are compared with a baseline, since the delegate may already hold other
        // handlers.
        int handlers = AppUtil.CallSafeAreaChange.GetInvocationList().Length;
        var fitter = MakeCameraFitter(withCamera: false);
        Assert.False(fitter.IsRegistered);
        Assert.Equal(handlers, AppUtil.CallSafeAreaChange.GetInvocationList().Length);

        var orphan = new SceneObject("orphan");
        orphan.SetActive(false);
        orphan.AddComponent<RectTransform>();
        var canvasFitter = orphan.AddComponent<CanvasSafeArea>();
        orphan.SetActive(true);
        Assert.False(canvasFitter.IsRegistered);

        // Destroying a fitter that never subscribed must leave the other handlers in place.
        EngineObject.DestroyImmediate(fitter.SceneObject);
        Assert.Equal(handlers, AppUtil.CallSafeAreaChange.GetInvocationList().Length);
    }

    [Fact]
    public void Destroyed_fitter_stops_listening()
    {
        int handlers = AppUtil.CallSafeAreaChange.GetInvocationList().Length;
        var fitter = MakeCameraFitter();
        // Taken now because the camera is still inspected after its fitter is destroyed.
        var cam = fitter.cam!;
        Assert.Equal(handlers + 1, AppUtil.CallSafeAreaChange.GetInvocationList().Length);

        fitter.Enabled = false; // disabling keeps the subscription
        Assert.Equal(handlers + 1, AppUtil.CallSafeAreaChange.GetInvocationList().Length);

        EngineObject.DestroyImmediate(fitter);
        Assert.Equal(handlers, AppUtil.CallSafeAreaChange.GetInvocationList().Length);
        // The new area differs from the old one, so a fitter still listening would move the camera
        // away from the rectangle asserted below.
        Screen.Set(1080, 2400, new Rect(0, 0, 1080, 2400));
        AppUtil.CallSafeAreaChange();
        AssertRect(new Rect(0, 96, 1080, 2208), CameraSafeArea.PixelRect(cam));
    }
}
