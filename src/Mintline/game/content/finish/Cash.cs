using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>What a broken piggy bank leaves: it hops onto the road and pays when the player runs into it.</summary>
public sealed class Cash : Behaviour, IPlayerInteractable
{
    [Authored] public Transform? modelParent;
    [Authored] public SceneObject? particleSystem;
    [Authored] public Collider? cashCollider;

    public float Value { get; set; }

    public Transform? TargetPoint { get; set; }

    protected override void Start()
    {
        var level = LevelManager.Instance?.CurrentLevelObject;
        if (level != null) Transform.SetParent(level.Transform, true);
    }

    public void Animate()
    {
        modelParent?.SceneObject.SetActive(true);
        var end = TargetPoint != null ? TargetPoint.Position : Transform.Position;
        Transform.TweenJump(end, 1f, 1, 0.25f);
    }

    public void PlayerInteraction(Player player)
    {
        GameSignals.CallGainMoney.Invoke(Value).Skip();
        Transform.KillTweens(complete: false);
        ContentHooks.Play(particleSystem);
        if (cashCollider != null) cashCollider.Enabled = false;
        modelParent?.SceneObject.SetActive(false);
    }
}
