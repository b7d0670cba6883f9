using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Sits on the real <see cref="Camera"/> and shows the live virtual camera: the enabled one with the
/// highest priority, ties won by the most recently enabled (or moved to the top). When the live camera
/// changes, the view blends from the old view to the new one over <see cref="DefaultBlendTime"/> with
/// <see cref="BlendEase"/>. Enabling the brain (also right after disabling it) cuts to the live camera
/// without a blend. Writes the transform and the field of view of its object's camera once per frame,
/// after animation.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private static readonly List<CameraBrain> EnabledList = new();

    /// <summary>Seconds a change of live camera takes; 0 or less cuts.</summary>
    [Authored] public float DefaultBlendTime = 1f;
    [Authored] public Ease BlendEase = Ease.InOutSine;

    /// <summary>Blend on real time, so blends go on while the time scale is 0.</summary>
    [Authored] public bool IgnoreTimeScale;

    private Camera? _camera;
    private VirtualCamera? _live;
    private VirtualCamera? _blendFrom;
    private bool _blending;
    private float _blendElapsed, _blendDuration;
    private Vector3 _shownPosition, _fromPosition;
    private Quaternion _shownRotation = Quaternion.Identity, _fromRotation = Quaternion.Identity;
    private float _shownFov = 60f, _fromFov = 60f;

    [EngineReset]
    private static void ResetStatics() => EnabledList.Clear();

    /// <summary>Enabled brains in the order they were enabled.</summary>
    public static IReadOnlyList<CameraBrain> All => EnabledList;

    /// <summary>The first enabled brain, or null.</summary>
    public static CameraBrain? Main => EnabledList.Count > 0 ? EnabledList[0] : null;

    /// <summary>The live virtual camera (during a blend: the one blended to).</summary>
    public VirtualCamera? ActiveVirtualCamera => _live != null ? _live : null;

    public bool IsBlending => _blending;

    /// <summary>0 to 1 through the current blend; 1 when not blending.</summary>
    public float BlendProgress => _blending && _blendDuration > 0f ? Mathx.Clamp01(_blendElapsed / _blendDuration) : 1f;

    public Vector3 ShownPosition => _shownPosition;
    public Quaternion ShownRotation => _shownRotation;
    public float ShownFieldOfView => _shownFov;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        Cut();
        EnabledList.Add(this);
        CameraSystem.EnsureRegistered();
    }

    protected override void OnDisable()
    {
        EnabledList.Remove(this);
        Cut();
    }

    private void Cut()
    {
        _live = null;
        _blendFrom = null;
        _blending = false;
    }

    internal void Tick()
    {
        var best = VirtualCamera.Best();
        if (best is null) return;
        if (!ReferenceEquals(best, _live))
        {
            bool hadView = _live is not null;
            if (hadView && DefaultBlendTime > 0f && float.IsFinite(DefaultBlendTime))
            {
                // A blend interrupted mid-way, or from a camera that is gone, starts from what is shown now.
                _blendFrom = _blending || _live!.IsDestroyed ? null : _live;
                _fromPosition = _shownPosition;
                _fromRotation = _shownRotation;
                _fromFov = _shownFov;
                _blending = true;
                _blendElapsed = 0f;
                _blendDuration = DefaultBlendTime;
            }
            else
            {
                _blending = false;
                _blendFrom = null;
            }
            _live = best;
        }

        var position = best.StatePosition;
        var rotation = best.StateRotation;
        float fov = Lens(best.FieldOfView);
        if (_blending)
        {
            if (_blendFrom is not null && !_blendFrom.IsDestroyed)
            {
                _fromPosition = _blendFrom.StatePosition;
                _fromRotation = _blendFrom.StateRotation;
                _fromFov = Lens(_blendFrom.FieldOfView);
            }
            _blendElapsed += IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            float t = _blendElapsed >= _blendDuration - 1e-4f ? 1f : Easing.Evaluate(BlendEase, Mathx.Clamp01(_blendElapsed / _blendDuration));
            position = Vector3.Lerp(_fromPosition, position, t);
            rotation = Quaternion.Slerp(_fromRotation, rotation, t);
            fov = _fromFov + (fov - _fromFov) * t;
            // A small margin so that frames summing to the blend time end it despite rounding.
            if (_blendElapsed >= _blendDuration - 1e-4f)
            {
                _blending = false;
                _blendFrom = null;
            }
        }

        _shownPosition = position;
        _shownRotation = rotation;
        _shownFov = fov;
        Transform.SetPositionAndRotation(position, rotation);
        if (_camera != null) _camera.FieldOfView = fov;
    }

    // A lens the camera cannot use falls back to a sane one rather than breaking the view.
    private static float Lens(float fov) => float.IsFinite(fov) ? Math.Clamp(fov, 1f, 179f) : 60f;
}
