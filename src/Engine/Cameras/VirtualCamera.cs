using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// A candidate view: where a camera would stand, where it would look and its lens. A
/// <see cref="CameraBrain"/> shows the live one on the real camera. With <see cref="Follow"/> set, the
/// virtual camera's own transform trails the target at <see cref="FollowOffset"/> (world space); with
/// <see cref="LookAt"/> set, it turns toward that target. Without them the transform stays where game
/// code puts it (it may be tweened). Updated once per frame after animation, before the brains.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> EnabledList = new();
    private static long _activationCounter;
    private bool _snap = true;
    private bool _warnedBadOffset;

    /// <summary>Higher wins; among equals the most recently enabled (or moved to the top) wins.</summary>
    [Authored] public int Priority = 10;
    [Authored] public Transform? Follow;
    [Authored] public Transform? LookAt;
    [Authored] public Vector3 FollowOffset;
    [Authored] public Vector3 LookAtOffset;

    /// <summary>Time constant of the follow in seconds; 0 follows rigidly.</summary>
    [Authored] public float PositionDamping;

    /// <summary>Time constant of the aim in seconds; 0 aims rigidly.</summary>
    [Authored] public float RotationDamping;

    /// <summary>Lens: vertical field of view in degrees. Read and write it at any time.</summary>
    [Authored] public float FieldOfView = 60f;

    internal long Activation;

    [EngineReset]
    private static void ResetStatics()
    {
        EnabledList.Clear();
        _activationCounter = 0;
    }

    /// <summary>Enabled virtual cameras on active objects.</summary>
    public static IReadOnlyList<VirtualCamera> AllEnabled => EnabledList;

    /// <summary>True while some enabled brain shows this camera (alone or as the target of a blend).</summary>
    public bool IsLive
    {
        get
        {
            foreach (var b in CameraBrain.All)
                if (ReferenceEquals(b.ActiveVirtualCamera, this)) return true;
            return false;
        }
    }

    /// <summary>Makes this camera win among the enabled cameras of its priority.</summary>
    public void MoveToTopOfPriority()
    {
        Activation = ++_activationCounter;
    }

    public Vector3 StatePosition => Transform.Position;

    public Quaternion StateRotation => Transform.WorldRotation;

    protected override void OnEnable()
    {
        Activation = ++_activationCounter;
        _snap = true;
        EnabledList.Add(this);
        CameraSystem.EnsureRegistered();
    }

    protected override void OnDisable() => EnabledList.Remove(this);

    internal void UpdateState(float dt)
    {
        var t = Transform;
        var follow = Follow;
        if (!Mathx.IsFinite(FollowOffset) || !Mathx.IsFinite(LookAtOffset))
        {
            // A broken offset leaves the camera where it is rather than failing every frame.
            if (!_warnedBadOffset) Log.Warning($"VirtualCamera:{Name}:offset is not finite", this);
            _warnedBadOffset = true;
            return;
        }
        if (follow != null)
        {
            var goal = follow.Position + FollowOffset;
            t.Position = _snap || PositionDamping <= 0f ? goal : Vector3.Lerp(t.Position, goal, Blend(dt, PositionDamping));
        }
        var look = LookAt;
        if (look != null)
        {
            var dir = look.Position + LookAtOffset - t.Position;
            if (dir.LengthSquared() > 1e-10f)
            {
                var goal = Rotation.LookRotation(dir);
                t.WorldRotation = _snap || RotationDamping <= 0f ? goal : Quaternion.Slerp(t.WorldRotation, goal, Blend(dt, RotationDamping));
            }
        }
        _snap = false;
    }

    // Frame-rate independent exponential approach.
    private static float Blend(float dt, float timeConstant) => float.IsFinite(timeConstant) ? 1f - MathF.Exp(-dt / timeConstant) : 0f;

    internal static VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < EnabledList.Count; i++)
        {
            var v = EnabledList[i];
            if (v.IsDestroyed) continue;
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.Activation > best.Activation)) best = v;
        }
        return best;
    }
}

/// <summary>Runs the virtual cameras and the brains once per frame, after the animators.</summary>
internal static class CameraSystem
{
    private static readonly Action TickAction = Tick;
    private static bool _registered;

    [EngineReset]
    private static void ResetStatics() => _registered = false;

    internal static void EnsureRegistered()
    {
        if (_registered) return;
        EngineLoop.AddSystem(FrameStage.Animation, TickAction, order: 1000);
        _registered = true;
    }

    private static void Tick()
    {
        var cams = VirtualCamera.AllEnabled;
        float dt = Time.DeltaTime;
        for (int i = 0; i < cams.Count; i++)
        {
            try
            {
                cams[i].UpdateState(dt);
            }
            catch (Exception e)
            {
                Log.Error($"VirtualCamera:{cams[i].Name}:update failed", e, cams[i]);
            }
        }
        var brains = CameraBrain.All;
        for (int i = 0; i < brains.Count; i++)
        {
            try
            {
                brains[i].Tick();
            }
            catch (Exception e)
            {
                Log.Error($"CameraBrain:{brains[i].Name}:update failed", e, brains[i]);
            }
        }
    }
}
