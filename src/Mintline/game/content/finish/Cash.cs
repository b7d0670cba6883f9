using System.Numerics;
using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>
/// What a broken piggy bank leaves: it hops onto the road, then flies to the player and pays. A bank breaks where the
/// press aims, not where the player runs, so cash that only waited on its spot would mostly be missed.
/// </summary>
public sealed class Cash : Behaviour, IPlayerInteractable
{
    [Authored] public Transform? modelParent;
    [Authored] public SceneObject? particleSystem;
    [Authored] public Collider? cashCollider;

    /// <summary>Metres per second of the flight to the player once the hop has landed.</summary>
    [Authored] public float flySpeed = 10f;

    /// <summary>Within this distance of the player's middle the cash counts as caught.</summary>
    [Authored] public float catchDistance = 0.6f;

    private Player? _player;
    private bool _landed;
    private bool _collected;

    public float Value { get; set; }

    public Transform? TargetPoint { get; set; }

    public bool IsCollected => _collected;

    protected override void Start()
    {
        var level = LevelManager.Instance?.CurrentLevelObject;
        if (level != null)
        {
            Transform.SetParent(level.Transform, true);
            _player = level.GetComponentInChildren<Player>();
        }
    }

    public void Animate()
    {
        modelParent?.SceneObject.SetActive(true);
        var end = TargetPoint != null ? TargetPoint.Position : Transform.Position;
        Transform.TweenJump(end, 1f, 1, 0.25f).OnComplete(() => _landed = true);
    }

    protected override void Update()
    {
        if (!_landed || _collected) return;
        if (_player == null) _player = FindFirstObjectByType<Player>();
        if (_player == null) return;
        var goal = _player.Transform.Position + new Vector3(0f, 0.9f, 0f);
        var at = Transform.Position;
        var to = goal - at;
        float step = flySpeed * Time.DeltaTime;
        if (to.Length() <= MathF.Max(catchDistance, step))
        {
            PlayerInteraction(_player);
            return;
        }
        Transform.Position = at + Vector3.Normalize(to) * step;
    }

    public void PlayerInteraction(Player player)
    {
        if (_collected) return;
        _collected = true;
        GameSignals.CallGainMoney.Invoke(Value).Skip();
        Transform.KillTweens(complete: false);
        FeedbackEffects.Play(particleSystem);
        FeedbackEffects.Raise(Cue.CashCollected, Transform.Position, Value);
        if (cashCollider != null) cashCollider.Enabled = false;
        modelParent?.SceneObject.SetActive(false);
    }
}
