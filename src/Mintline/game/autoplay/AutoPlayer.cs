using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// A bot that plays the game with one finger, through the same pointer stream a player makes: it touches to
/// start, keeps the finger down and drags to steer the press over the plates and toward the better wall of a
/// group, drags the Plinko hand above the best pot it can reach, and on the end screen taps the cheapest
/// upgrade it can afford (again while money lasts) and then continue. It only looks at the scene; it never
/// calls the game.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Seconds a "player" waits before the first touch, between purchases and before continue.</summary>
    public const float TouchDelay = 0.5f;
    public const float BuyDelay = 0.35f;
    public const float ContinueDelay = 0.5f;

    public LevelManager? levelManager;
    public SwipeToPlayPanel? swipe;
    public Canvas? endCanvas;
    public Button? continueButton;
    public EndUpgradeCanvas? endUpgrades;
    public StrokeSettings stroke = new();

    /// <summary>Spread of the aim in world units (0: exact), and seconds before a seen goal is acted on (0: at once).</summary>
    public float aimNoise;
    public float reactionDelay;
    public int skillSeed;

    /// <summary>Seconds one aiming error lasts before the next is drawn: a hand drifts, it does not tremble.</summary>
    public const float AimHoldSeconds = 0.4f;

    private Random? _skillRandom;
    private float _aimError;
    private float _aimDrawnAt = float.NegativeInfinity;
    private readonly Queue<(float due, float goal)> _seen = new();
    private float? _acting;

    private readonly Finger _finger = new();
    private LevelView? _view;

    // The heads and wall detectors of the press in hand, looked up again only when the press changes.
    private Press? _press;
    private PressCylinder[] _heads = Array.Empty<PressCylinder>();
    private PressCylinderWallPressAreaDetector[] _wallDetectors = Array.Empty<PressCylinderWallPressAreaDetector>();
    private float[] _offsets = Array.Empty<float>();
    private float _waitUntil;
    private float _endShownAt = -1f;
    private float _continuedAt = -1f;
    private List<UpgradeChoice>? _choices;

    public Finger Finger => _finger;

    /// <summary>Taps on upgrade buttons so far (each one a purchase the game accepted or refused).</summary>
    public int UpgradeTaps { get; private set; }

    private static Vector2 Grip => new(Screen.Width / 2f, Screen.Height * 0.55f);

    protected override void Update()
    {
        var level = levelManager != null ? levelManager.CurrentLevelObject : null;
        if (level == null)
        {
            _view = null;
            return;
        }
        if (_view is null || _view.Root != level)
        {
            _view = new LevelView(level);
            _finger.Up();
            _waitUntil = Time.UnscaledTime + TouchDelay + reactionDelay;
            _endShownAt = _continuedAt = -1f;
            _seen.Clear();
            _acting = null;
        }
        if (Time.UnscaledTime < _waitUntil) return;

        if (endCanvas != null && endCanvas.Enabled)
        {
            EndScreen();
            return;
        }
        if (swipe != null && swipe.IsWaitingForTouch)
        {
            // The first touch of the level: the finger stays down and steers from here.
            _finger.Down(Grip);
            return;
        }
        var state = _view.Fsm?.CurrentState;
        switch (state)
        {
            case PlayerMoveState:
                Steer(_view);
                break;
            case PlayerPlinkoState:
                DragHand(_view);
                break;
            case PlayerFinishState:
                _finger.Up();
                break;
        }
    }

    // ---- running ----

    private void Steer(LevelView v)
    {
        var movement = v.Movement;
        var press = v.Carrier?.CurrentPress;
        if (movement == null || press == null) return;
        if (!ReferenceEquals(press, _press))
        {
            _press = press;
            _heads = press.GetComponentsInChildren<PressCylinder>();
            _wallDetectors = press.GetComponentsInChildren<PressCylinderWallPressAreaDetector>();
            _offsets = new float[_heads.Length];
        }
        if (_heads.Length == 0) return;
        float px = movement.Transform.Position.X, headZ = 0f;
        for (int i = 0; i < _heads.Length; i++)
        {
            var at = _heads[i].Transform.Position;
            _offsets[i] = at.X - px;
            headZ += at.Z / _heads.Length;
        }
        float limit = movement.PosXLimit;

        float? target = WallTarget(v, headZ, movement.Speed);
        target ??= PlateTarget(v, _offsets, press.Radius, headZ, limit, movement.TargetXPosition);
        if (target is not { } goal) return;
        if (Skilled(goal, -limit, limit) is not { } aimed) return;
        goal = Math.Clamp(aimed, -limit, limit);
        float perPixel = movement.playerMoveDataSO.SwerveSpeed * movement.playerMoveDataSO.SwerveSpeedFactor;
        if (perPixel <= 0f) return;
        float pixels = (goal - movement.TargetXPosition) / perPixel;
        if (MathF.Abs(pixels) < 1f) return;
        _finger.DragX(pixels, Grip);
    }

    /// <summary>Over a wall area, or close before a choice of walls: the x of the wall to feed and pass.</summary>
    private float? WallTarget(LevelView v, float headZ, float speed)
    {
        var group = v.NextWallGroup(headZ);
        if (group is null) return null;
        float distance = group[0].Z - headZ;
        bool overWallArea = false;
        foreach (var d in _wallDetectors) overWallArea |= d.IsOnArea;
        bool choice = group.Count > 1 || group[0].Width < v.RoadWidth * 0.9f;
        if (!choice || !(overWallArea || distance < 6f)) return null;
        int heads = _heads.Length;
        float strokeSeconds = stroke.WallStrokeSeconds / MathF.Max(0.01f, PlayerAbilities.PressRateAnimationSpeed);
        float coinsBefore = overWallArea ? heads * (distance / MathF.Max(0.1f, speed)) / strokeSeconds : 0f;
        WallInfo best = group[0];
        float bestScore = float.NegativeInfinity;
        foreach (var w in group)
        {
            float score = Score(w, coinsBefore);
            if (score > bestScore) (best, bestScore) = (w, score);
        }
        return best.X;
    }

    private static float Score(WallInfo w, float coinsBefore)
    {
        float score;
        if (w.Wall is PressPowerWall)
            score = ReferenceEquals(GameData.NextPressPowerData, GameData.PressPowerData) ? -0.5f : 100f;
        else if (w.Value is { } value)
            score = value.DividingValue == 0f ? 0f : value.Value / value.DividingValue;
        else score = 0f;
        if (w.IsLockedShut && w.Value is { } lv && lv.Health > coinsBefore * 0.85f) score -= 1000f;
        return score;
    }

    /// <summary>The x that puts the most press heads over the plates just ahead, nearer plates counting more.</summary>
    private static float? PlateTarget(LevelView v, float[] offsets, float radius, float headZ, float limit, float current)
    {
        var plates = v.PlatesAhead(headZ - 0.5f, headZ + 5f);
        if (plates.Count == 0) return null;
        float bestX = current, bestScore = 0f;
        for (float x = -limit; x <= limit + 1e-3f; x += 0.05f)
        {
            float score = 0f;
            foreach (var p in plates)
            {
                float w = 1f / (1f + MathF.Max(0f, p.Z - p.HalfDepth - headZ));
                foreach (float o in offsets)
                    if (MathF.Abs(x + o - p.X) <= p.HalfWidth - radius * 0.3f) score += w;
            }
            score -= 0.01f * MathF.Abs(x - current);
            if (score > bestScore + 1e-4f)
            {
                bestScore = score;
                bestX = x;
            }
        }
        return bestScore > 0f ? bestX : null;
    }

    /// <summary>The goal as a less able player acts on it: off by a drifting error, and as seen a moment ago.</summary>
    private float? Skilled(float goal, float low, float high)
    {
        if (aimNoise <= 0f && reactionDelay <= 0f) return goal;
        float now = Time.UnscaledTime;
        if (aimNoise > 0f)
        {
            _skillRandom ??= new Random(skillSeed);
            if (now - _aimDrawnAt >= AimHoldSeconds)
            {
                _aimDrawnAt = now;
                _aimError = aimNoise * Gaussian(_skillRandom);
            }
            goal = Math.Clamp(goal + _aimError, low, high);
        }
        if (reactionDelay <= 0f) return goal;
        _seen.Enqueue((now + reactionDelay, goal));
        while (_seen.Count > 0 && _seen.Peek().due <= now) _acting = _seen.Dequeue().goal;
        return _acting;
    }

    private static float Gaussian(Random random)
    {
        double u = 1.0 - random.NextDouble(), w = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * w));
    }

    // ---- Plinko ----

    private void DragHand(LevelView v)
    {
        var plinko = v.Plinko;
        var hand = plinko?.hand;
        if (plinko == null || hand == null) return;
        var movement = hand.GetComponent<PlinkoHandMovement>();
        var animation = hand.GetComponent<PlinkoHandAnimation>();
        if (movement == null) return;
        float perPixel = movement.swerveSpeed * movement.swerveFactor;
        if (animation != null && animation.IsWaitingForTutorial)
        {
            // The tutorial waits for any drag.
            _finger.DragX(12f, Grip);
            return;
        }
        if (!movement.IsFollowing || perPixel <= 0f) return;
        float low = -movement.posXLimit, high = movement.posXLimit + movement.posXRightGap;
        if (Skilled(BestPotX(v, low, high, movement.TargetXPosition), low, high) is not { } goal) return;
        float pixels = (goal - movement.TargetXPosition) / perPixel;
        if (MathF.Abs(pixels) >= 1f) _finger.DragX(pixels, Grip);
    }

    /// <summary>Above the pot of the highest factor the hand can reach (the nearest of equals); clamped into the hand's range.</summary>
    private static float BestPotX(LevelView v, float low, float high, float current)
    {
        var pots = v.Pots;
        if (pots.Count == 0) return current;
        var reachable = pots.Select(p => (p.factor, x: Math.Clamp(p.x, low, high), p.x)).ToList();
        float top = reachable.Max(p => p.factor);
        var best = reachable.Where(p => p.factor >= top - 1e-4f).OrderBy(p => MathF.Abs(p.x - current)).First();
        return best.Item2;
    }

    // ---- end screen ----

    private void EndScreen()
    {
        _finger.Up();
        if (_endShownAt < 0f)
        {
            _endShownAt = Time.UnscaledTime;
            _waitUntil = Time.UnscaledTime + TouchDelay * 2f + reactionDelay;
            return;
        }
        if (_continuedAt >= 0f && Time.UnscaledTime - _continuedAt < 1f) return;
        var choice = CheapestAffordable();
        if (choice is not null)
        {
            _finger.Tap(choice.Button.ScreenCentre());
            UpgradeTaps++;
            _waitUntil = Time.UnscaledTime + BuyDelay + reactionDelay;
            return;
        }
        if (continueButton != null)
        {
            _finger.Tap(continueButton.ScreenCentre());
            _continuedAt = Time.UnscaledTime;
            _waitUntil = Time.UnscaledTime + ContinueDelay + reactionDelay;
        }
    }

    private UpgradeChoice? CheapestAffordable()
    {
        if (endUpgrades == null) return null;
        _choices ??= UpgradeChoice.On(endUpgrades.SceneObject);
        return _choices.Where(c => c.CanBuy).OrderBy(c => c.Price).FirstOrDefault();
    }
}
