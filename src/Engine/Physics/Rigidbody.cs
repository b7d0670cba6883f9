using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mintline.Engine;

/// <summary>
/// Puts its object under physics. A dynamic body is moved by the simulation and writes its pose to the
/// transform after every step; setting the transform of a dynamic body teleports it. A kinematic body
/// follows its transform and pushes dynamic bodies but is not pushed. <see cref="IsKinematic"/> may be
/// switched at any time. Colliders on the same object form the body's shape.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [Authored] private float _mass = 1f;
    [Authored] private bool _isKinematic;
    [Authored] private bool _useGravity = true;
    [Authored] private float _drag;
    [Authored] private float _angularDrag = 0.05f;
    [Authored] private RigidbodyConstraints _constraints;
    [Authored] private bool _continuous = true;

    private Vector3 _pendingVelocity, _pendingAngularVelocity;

    internal JBody? Body;
    internal PhysicsWorld? RegisteredIn;
    internal int Slot = -1;
    internal int ShapeCount;
    internal bool MassDirty = true;
    internal Vector3 WrittenPosition;
    internal Vector3 SteppedPosition;   // a kinematic body's place at the last step, for the speed it moves at
    internal Quaternion WrittenRotation;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Rigidbody: {Name}: the mass must be finite and above zero");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>A kinematic body follows its transform; a dynamic one is simulated. Switching keeps the body where it is, at rest.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is not null) RegisteredIn!.ApplyMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { RequireDrag(value); _drag = value; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { RequireDrag(value); _angularDrag = value; }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is not null) Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>
    /// Continuous collision detection against fast motion (on by default: a thin, fast body would pass through what it
    /// meets). The body is swept only in steps that could carry it more than half way into the thinner of itself and
    /// a collider it could meet in that step.
    /// </summary>
    public bool ContinuousCollisionDetection
    {
        get => _continuous;
        set
        {
            _continuous = value;
            // Each step chooses whether to sweep the body; turned off, it is never swept.
            if (Body is not null && !value) Body.EnableCcd = false;
        }
    }

    public Vector3 Velocity
    {
        get => Body is null ? _pendingVelocity : (Vector3)Body.Velocity;
        set
        {
            RequireFinite(value, "velocity");
            if (Body is null) _pendingVelocity = value;
            else if (!_isKinematic)
            {
                Body.Velocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _pendingAngularVelocity : (Vector3)Body.AngularVelocity;
        set
        {
            RequireFinite(value, "angular velocity");
            if (Body is null) _pendingAngularVelocity = value;
            else if (!_isKinematic)
            {
                Body.AngularVelocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's world position in the simulation (the transform's until the body exists).</summary>
    public Vector3 Position => Body is null ? Transform.Position : (Vector3)Body.Position;

    public Quaternion Rotation => Body is null ? Transform.WorldRotation : (Quaternion)Body.Orientation;

    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Moves the body (and its transform) to a world position at once.</summary>
    public void MovePosition(Vector3 position)
    {
        RequireFinite(position, "position");
        Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!Mathx.IsFinite(rotation)) throw new ArgumentException($"Rigidbody: {Name}: rotation is not finite: {rotation}");
        Transform.WorldRotation = rotation;
    }

    /// <summary>Applies a force or kick to a dynamic body; kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, "force");
        if (_isKinematic) return;
        if (Body is null)
        {
            if (mode == ForceMode.Impulse) _pendingVelocity += force / _mass;
            else if (mode == ForceMode.VelocityChange) _pendingVelocity += force;
            return;
        }
        RegisteredIn!.EnsureMass(this);
        JVector f = force;
        switch (mode)
        {
            case ForceMode.Force: Body.AddForce(f); break;
            case ForceMode.Acceleration: f *= Body.Mass; Body.AddForce(f); break;
            case ForceMode.Impulse: Body.ApplyImpulse(f); break;
            case ForceMode.VelocityChange: f *= Body.Mass; Body.ApplyImpulse(f); break;
        }
        Body.SetActivationState(true);
    }

    protected override void OnEnable() => PhysicsWorld.GetOrCreate().Register(this);

    protected override void OnDisable() => RegisteredIn?.Unregister(this);

    internal void TakePending(out Vector3 velocity, out Vector3 angular)
    {
        velocity = _pendingVelocity;
        angular = _pendingAngularVelocity;
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
    }

    internal void KeepPending(Vector3 velocity, Vector3 angular)
    {
        _pendingVelocity = velocity;
        _pendingAngularVelocity = angular;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private void RequireFinite(Vector3 v, string what)
    {
        if (!Mathx.IsFinite(v)) throw new ArgumentException($"Rigidbody: {Name}: {what} is not finite: {v}");
    }

    private void RequireDrag(float v)
    {
        if (!(v >= 0f) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(nameof(v), v, $"Rigidbody: {Name}: drag must be finite and not negative");
    }
}
