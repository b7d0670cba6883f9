/*
 * Holds the state of one tween or sequence and turns elapsed time into values written to its
 * target. RunTo drives a top-level tween: once the delay has passed, Capture reads the start
 * values a single time, then RunLooped or RunSequence picks the round and the position in it.
 * Plain tweens end in Apply, which writes the eased value. A sequence instead goes through
 * Evaluate, which compares the new time with PrevTime to decide which children to move through
 * RunChild and which callbacks to fire. Clear brings a core back to its defaults for another use,
 * but leaves Version, Alive, Kind and Ease as they stand.
 */
using System.Numerics;

namespace Mintline.Engine;

internal enum TweenKind : byte
{
    Callback,
    Float,
    Color,
    Move,
    LocalMove,
    MoveAxis,
    LocalMoveAxis,
    Jump,
    Rotate,
    LocalRotate,
    Scale,
    ShakePosition,
    ShakeScale,
    ShakeRotation,
    FieldOfView,
    Sequence,
}

/// <summary>One pooled tween. Handles (<see cref="Tween"/>) check <see cref="Version"/> so a recycled core is never touched through a stale handle.</summary>
internal sealed class TweenCore
{
    /// <summary>
    /// A Tween handle copies this number when it is made and counts as active only while the two
    /// still match.
    /// </summary>
    public int Version;
    public bool Alive;
    public bool Nested;
    /// <summary>
    /// Set once the start values have been captured. It stays set through later rounds, so each
    /// Restart round begins from the same values and not from where the last one ended.
    /// </summary>
    public bool Started;
    public TweenKind Kind;
    public TweenUpdate Update;
    /// <summary>
    /// Compared by reference in Involves, while TargetObject is what TargetLost checks for
    /// destruction.
    /// </summary>
    public object? Target;
    public EngineObject? TargetObject;
    public Transform? Transform;
    public object? Id;
    /// <summary>
    /// Length of one round in seconds, without the delay. For a sequence it is the length of the
    /// timeline.
    /// </summary>
    public float Duration;
    public float Delay;
    public Ease Ease;
    /// <summary>
    /// Number of rounds, with -1 for a tween that never finishes.
    /// </summary>
    public int Loops;
    public LoopType LoopType;
    public Action? Completed;
    /// <summary>
    /// Seconds including the delay, set by RunTo. Children of a sequence are placed by RunChild,
    /// which does not update it.
    /// </summary>
    public double Elapsed;

    // Values (which ones are used depends on the kind).
    public Vector3 VFrom, VTo;
    public Quaternion QFrom, QTo;
    public Color CFrom, CTo;
    public float FFrom, FTo;
    public int Axis;
    public RotationMode Mode;
    public float Power;
    public int Hops;
    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<Color>? GetColor;
    public Action<Color>? SetColor;

    // Shakes.
    public Vector3 Strength;
    public int Vibrato;
    public float Randomness;
    public bool FadeOut;
    /// <summary>
    /// Kept between uses and replaced only when a shake needs more room, so PointCount, not the
    /// array length, tells how many entries are valid.
    /// </summary>
    public Vector3[] Points = new Vector3[8];
    public int PointCount;

    // Sequences.
    public readonly List<TweenCore> Children = new();
    /// <summary>
    /// Runs parallel to Callbacks: the entry at an index here is the time of the callback at the
    /// same index there.
    /// </summary>
    public readonly List<float> CallbackTimes = new();
    public readonly List<Action> Callbacks = new();
    public float LastAppendStart;
    public int CurrentLoop;
    /// <summary>
    /// Timeline position of the last evaluation. An infinity means the round has not been evaluated
    /// yet, negative for a forward round and positive for a backward one, so that steps and
    /// callbacks on the very edge still count as reached.
    /// </summary>
    public float PrevTime;
    public TweenCore? Parent;

    // Place of a child in its sequence.
    public float SeqStart;

    /// <summary>
    /// Time from the start of the delay to the end of the last round, for a finite loop count: a
    /// delay of 0.5, a duration of 1 and 2 loops give 2.5. The delay is not repeated between
    /// rounds.
    /// </summary>
    public float TotalSpan => Delay + Duration * Loops;

    /// <summary>
    /// Dropping the references keeps an idle core from holding on to targets, delegates and
    /// children. The from and to values are not reset, so the ones a kind uses must be set or
    /// captured anew.
    /// </summary>
    public void Clear()
    {
        Nested = Started = false;
        Target = null;
        TargetObject = null;
        Transform = null;
        Id = null;
        Duration = Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Update = TweenUpdate.Scaled;
        Completed = null;
        Elapsed = 0;
        GetFloat = null;
        SetFloat = null;
        GetColor = null;
        SetColor = null;
        Children.Clear();
        CallbackTimes.Clear();
        Callbacks.Clear();
        LastAppendStart = 0f;
        CurrentLoop = 0;
        PrevTime = float.NegativeInfinity;
        Parent = null;
        SeqStart = 0f;
        PointCount = 0;
        Axis = 0;
        Power = 0f;
        Hops = 1;
        Mode = RotationMode.Shortest;
    }

    /// <summary>The target or, for a sequence, a child's target has been destroyed.</summary>
    public bool TargetLost()
    {
        if (TargetObject is not null && TargetObject.IsDestroyed) return true;
        if (Kind != TweenKind.Sequence) return false;
        for (int i = 0; i < Children.Count; i++)
        {
            var o = Children[i].TargetObject;
            if (o is not null && o.IsDestroyed) return true;
        }
        return false;
    }

    /// <summary>
    /// For a sequence a match on any direct child is enough, so the whole sequence is found by the
    /// target of one step.
    /// </summary>
    public bool Involves(object target)
    {
        if (ReferenceEquals(Target, target)) return true;
        if (Kind != TweenKind.Sequence) return false;
        for (int i = 0; i < Children.Count; i++)
            if (ReferenceEquals(Children[i].Target, target)) return true;
        return false;
    }

    // ------------------------------------------------------------------ playback

    /// <summary>Moves the top-level clock to <paramref name="elapsed"/>; true when the tween has finished.</summary>
    public bool RunTo(double elapsed)
    {
        Elapsed = elapsed;
        if (elapsed < Delay) return false;
        float u = (float)(elapsed - Delay);
        if (!Started)
        {
            Capture();
            Started = true;
        }
        return Kind == TweenKind.Sequence ? RunSequence(u) : RunLooped(u);
    }

    /// <summary>Applies the value at <paramref name="u"/> seconds after the start (delay excluded); true when finished.</summary>
    public bool RunLooped(float u)
    {
        // A zero duration cannot be divided into rounds, so the final value is applied at once,
        // without easing. With Yoyo and an even number of loops the last round runs back, so the
        // tween ends on its start value.
        if (Duration <= 0f)
        {
            bool back = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
            Apply(back ? 0f : 1f);
            return Loops != -1;
        }
        bool finished = Loops != -1 && u >= Duration * Loops;
        int round;
        float local;
        // At the end the last round is held at its full length, since dividing would open a new
        // round at 0. With a duration of 2 and 3 loops, u = 5 gives round 2 at t = 0.5, and u = 6
        // gives round 2 at t = 1.
        if (finished)
        {
            round = Loops - 1;
            local = Duration;
        }
        else
        {
            round = (int)MathF.Floor(u / Duration);
            local = u - round * Duration;
        }
        float t = local / Duration;
        // Odd rounds run back by mirroring t before easing, so the way back retraces the same
        // curve.
        if (LoopType == LoopType.Yoyo && (round & 1) == 1) t = 1f - t;
        Apply(Easing.Evaluate(Ease, t));
        return finished;
    }

    private bool RunSequence(float u)
    {
        float d = Duration;
        if (d <= 0f)
        {
            Evaluate(0f, true);
            return Loops != -1;
        }
        bool finished = Loops != -1 && u >= d * Loops;
        int round = finished ? Loops - 1 : (int)MathF.Floor(u / d);
        float local = finished ? d : u - round * d;
        // A huge step (a stall, a completion) need not replay every skipped round.
        if (round - CurrentLoop > 2) CurrentLoop = round - 1;
        // Each round left behind is brought to its end first, so its remaining steps settle and
        // its callbacks fire. PrevTime then moves outside the timeline, on the side where the next
        // round enters.
        while (CurrentLoop < round)
        {
            EvaluateRound(CurrentLoop, d);
            CurrentLoop++;
            PrevTime = Forward(CurrentLoop) ? float.NegativeInfinity : float.PositiveInfinity;
        }
        EvaluateRound(round, local);
        return finished;
    }

    private bool Forward(int round) => LoopType == LoopType.Restart || (round & 1) == 0;

    private void EvaluateRound(int round, float local)
    {
        bool forward = Forward(round);
        // A backward round reads the timeline from its end: with a duration of 3 and local at 1,
        // the time is 2.
        Evaluate(forward ? local : Duration - local, forward);
    }

    /// <summary>Brings the sequence's timeline to <paramref name="time"/> from <see cref="PrevTime"/>.</summary>
    private void Evaluate(float time, bool forward)
    {
        float prev = PrevTime;
        int n = Children.Count;
        // Steps left behind (or jumped over) since the last evaluation settle on their boundary
        // first, in the order of travel; the steps under the play head then write over them.
        for (int k = 0; k < n; k++)
        {
            var c = Children[forward ? k : n - 1 - k];
            float a = c.SeqStart, b = a + c.TotalSpan;
            bool inside = time >= a && time <= b;
            bool crossed = (prev >= a && prev <= b) || (prev < a && time > b) || (prev > b && time < a);
            // The clamp picks the nearer edge. A child spanning 1 to 3 that is jumped over from
            // 0.5 to 4 is run at 2, its end; going back from 4 to 0.5 it is run at 0.
            if (crossed && !inside) c.RunChild(Math.Clamp(time - a, 0f, b - a));
        }
        for (int i = 0; i < n; i++)
        {
            var c = Children[i];
            float a = c.SeqStart, b = a + c.TotalSpan;
            if (time >= a && time <= b) c.RunChild(time - a);
        }
        // Completions and callbacks fire only in forward travel, so the backward rounds of a Yoyo
        // sequence are silent. The strict test on prev makes each fire once per round: one at time
        // 0 fires while prev is still negative infinity, and not again when prev is 0.
        if (forward)
        {
            for (int i = 0; i < n; i++)
            {
                var c = Children[i];
                float b = c.SeqStart + c.TotalSpan;
                if (c.Completed is not null && prev < b && time >= b) Tweens.Invoke(c.Completed, this);
            }
            for (int i = 0; i < CallbackTimes.Count; i++)
            {
                float at = CallbackTimes[i];
                if (prev < at && time >= at) Tweens.Invoke(Callbacks[i], this);
            }
        }
        PrevTime = time;
    }

    private void RunChild(float u)
    {
        float v = u - Delay;
        if (v < 0f)
        {
            // Inside its delay a child that has already run is held at its start value, as when a
            // Yoyo sequence travels back over it. One that has not started has captured nothing
            // yet, so its target is left alone.
            if (Started) RunLooped(0f);
            return;
        }
        if (!Started)
        {
            Capture();
            Started = true;
        }
        RunLooped(v);
    }

    /// <summary>For a never-ending tween: the end of the current round.</summary>
    public void RunToRoundEnd()
    {
        // A tween ended during its delay has no start values yet, so they are read here before
        // anything is applied.
        if (!Started)
        {
            Capture();
            Started = true;
        }
        if (Kind == TweenKind.Sequence)
        {
            bool forward = Forward(CurrentLoop);
            Evaluate(forward ? Duration : 0f, forward);
            return;
        }
        // With a delay of 1 and a duration of 2, an elapsed time of 4 lies in round 1. Under Yoyo
        // that round runs back, so the tween ends on its start value.
        int round = Duration <= 0f ? 0 : (int)MathF.Floor((float)Math.Max(0, Elapsed - Delay) / Duration);
        bool back = LoopType == LoopType.Yoyo && (round & 1) == 1;
        Apply(Easing.Evaluate(Ease, back ? 0f : 1f));
    }

    /// <summary>
    /// Reads the present state of the target as the start value. Kinds that use the Transform or a
    /// getter need it set beforehand, as a missing one throws here. A sequence has nothing to read,
    /// as its children capture for themselves when first run.
    /// </summary>
    private void Capture()
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
                VFrom = t!.Position;
                break;
            case TweenKind.LocalMove:
                VFrom = t!.LocalPosition;
                break;
            case TweenKind.MoveAxis:
                FFrom = Component(t!.Position, Axis);
                break;
            case TweenKind.LocalMoveAxis:
                FFrom = Component(t!.LocalPosition, Axis);
                break;
            case TweenKind.Rotate:
                if (Mode == RotationMode.FullAngle) VFrom = t!.EulerAngles;
                else QFrom = t!.WorldRotation;
                break;
            case TweenKind.LocalRotate:
                if (Mode == RotationMode.FullAngle) VFrom = t!.LocalEulerAngles;
                else QFrom = t!.LocalRotation;
                break;
            case TweenKind.Scale:
                VFrom = t!.LocalScale;
                break;
            case TweenKind.ShakePosition:
                VFrom = t!.LocalPosition;
                MakeShakePoints();
                break;
            case TweenKind.ShakeScale:
                VFrom = t!.LocalScale;
                MakeShakePoints();
                break;
            case TweenKind.ShakeRotation:
                QFrom = t!.LocalRotation;
                MakeShakePoints();
                break;
            case TweenKind.Float:
                FFrom = GetFloat!();
                break;
            case TweenKind.Color:
                CFrom = GetColor!();
                break;
            case TweenKind.FieldOfView:
                FFrom = Target is Camera cam ? cam.FieldOfView : ((VirtualCamera)Target!).FieldOfView;
                break;
        }
    }

    /// <summary>
    /// Writes the value for the eased progress e. Vector3.Lerp and the sums below do not clamp, so
    /// an ease that leaves the range 0 to 1 carries the value past its ends.
    /// </summary>
    private void Apply(float e)
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Move:
                t!.Position = Vector3.Lerp(VFrom, VTo, e);
                break;
            case TweenKind.LocalMove:
                t!.LocalPosition = Vector3.Lerp(VFrom, VTo, e);
                break;
            case TweenKind.MoveAxis:
                // The position is read afresh and a single axis replaced, so tweens on the other
                // axes can run at the same time.
                t!.Position = WithComponent(t.Position, Axis, FFrom + (FTo - FFrom) * e);
                break;
            case TweenKind.LocalMoveAxis:
                t!.LocalPosition = WithComponent(t.LocalPosition, Axis, FFrom + (FTo - FFrom) * e);
                break;
            case TweenKind.Jump:
            {
                var p = Vector3.Lerp(VFrom, VTo, e);
                float hop = e * Hops;
                float s = hop - MathF.Floor(hop);
                // Each hop is a parabola that peaks at Power halfway: with 2 hops, e = 0.25 gives
                // s = 0.5 and a height of exactly Power. At or beyond either end no height is
                // added.
                if (e > 0f && e < 1f) p.Y += Power * 4f * s * (1f - s);
                t!.Position = p;
                break;
            }
            case TweenKind.Rotate:
                t!.WorldRotation = RotationAt(e);
                break;
            case TweenKind.LocalRotate:
                t!.LocalRotation = RotationAt(e);
                break;
            case TweenKind.Scale:
                t!.LocalScale = Vector3.Lerp(VFrom, VTo, e);
                break;
            case TweenKind.ShakePosition:
                t!.LocalPosition = VFrom + ShakeOffset(e);
                break;
            case TweenKind.ShakeScale:
                t!.LocalScale = VFrom + ShakeOffset(e);
                break;
            case TweenKind.ShakeRotation:
                t!.LocalRotation = QFrom * Rotation.Euler(ShakeOffset(e));
                break;
            case TweenKind.Float:
                SetFloat!(FFrom + (FTo - FFrom) * e);
                break;
            case TweenKind.Color:
                SetColor!(new Color(CFrom.R + (CTo.R - CFrom.R) * e, CFrom.G + (CTo.G - CFrom.G) * e,
                                    CFrom.B + (CTo.B - CFrom.B) * e, CFrom.A + (CTo.A - CFrom.A) * e));
                break;
            case TweenKind.FieldOfView:
            {
                float f = FFrom + (FTo - FFrom) * e;
                if (Target is Camera cam) cam.FieldOfView = f;
                else ((VirtualCamera)Target!).FieldOfView = f;
                break;
            }
        }
    }

    /// <summary>
    /// The added rotations scale the angles by e, so 360 is a real full turn, which a slerp between
    /// two orientations would lose. Multiplying on the left turns about the world or parent axes,
    /// on the right about the object's own.
    /// </summary>
    private Quaternion RotationAt(float e) => Mode switch
    {
        RotationMode.Shortest => SlerpUnclamped(QFrom, QTo, e),
        RotationMode.FullAngle => Rotation.Euler(Vector3.Lerp(VFrom, VTo, e)),
        RotationMode.AddWorld => Rotation.Euler(VTo * e) * QFrom,
        _ => QFrom * Rotation.Euler(VTo * e),
    };

    internal static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        // A quaternion and its negative are the same orientation, so flipping one of them takes
        // the shorter way round.
        if (dot < 0f)
        {
            b = Quaternion.Negate(b);
            dot = -dot;
        }
        // Near-equal orientations make the sine below almost zero, and rounding can push the dot
        // above 1, where Acos gives NaN. A normalized linear blend is close enough here.
        if (dot > 0.9995f) return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
        float theta = MathF.Acos(dot);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(a * wa + b * wb);
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    // ------------------------------------------------------------------ shakes

    // The path runs 0 -> p0 -> p1 ... -> p(n-1) -> 0; each point turns away from the last by up to
    // the randomness, and with fade-out the points shrink toward the end.
    private void MakeShakePoints()
    {
        // Vibrato counts points per second: 10 over 0.5 seconds gives 5 points, and very short
        // shakes still get 2.
        int n = Math.Max(2, (int)(Vibrato * Duration));
        if (Points.Length < n) Points = new Vector3[n];
        PointCount = n;
        float length = Strength.Length();
        var dir = EngineRandom.OnUnitSphere;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                var axis = Vector3.Cross(dir, EngineRandom.OnUnitSphere);
                float turn = EngineRandom.Range(-Randomness, Randomness);
                // A cross product near zero means the two directions are parallel and give no axis
                // to turn about, so the direction is simply reversed.
                dir = axis.LengthSquared() > 1e-8f ? Vector3.Transform(-dir, Rotation.AngleAxis(turn, axis)) : -dir;
            }
            // With 4 points the fading amplitudes are 1, 0.75, 0.5 and 0.25.
            float amp = FadeOut ? 1f - (float)i / n : 1f;
            var shaped = Strength * dir;
            float len = shaped.Length();
            // Strength shapes the direction per axis, then the point is rescaled so that its
            // distance is the length of Strength times amp. When the shaped vector vanishes, the
            // points swing to and fro along Strength instead.
            Points[i] = len > 1e-6f ? shaped / len * length * amp : Strength * (i % 2 == 0 ? amp : -amp);
        }
    }

    private Vector3 ShakeOffset(float e)
    {
        int n = PointCount;
        // Zero at both ends leaves the target exactly on its captured value when the shake
        // finishes.
        if (n == 0 || e <= 0f || e >= 1f) return Vector3.Zero;
        // The n points and the rest position at both ends make n + 1 segments. With 4 points, e =
        // 0.5 gives 2.5, halfway between Points[1] and Points[2].
        float seg = e * (n + 1);
        int i = (int)seg;
        float f = seg - i;
        var from = i == 0 ? Vector3.Zero : Points[i - 1];
        var to = i >= n ? Vector3.Zero : Points[i];
        return Vector3.Lerp(from, to, f);
    }
}
