using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Takes the coins of a locked wall; after its last coin the door swings open and the wall can be passed.</summary>
public sealed class WallLock : Behaviour, ICoinRaycastTarget
{
    [Authored] public Canvas? canvas;
    [Authored] public Image? fillImage;
    [Authored] public WallValue? wallValue;
    [Authored] public WallCollider? wallCollider;
    [Authored] public WallEvents? wallEvents;
    [Authored] public Collider? lockCollider;
    [Authored] public Vector3 maxColliderSize = new(5f, 4f, 0.5f);
    [Authored] public Transform? lockDoor;
    [Authored] public Transform? lockDoorCircle;

    // Runs when the lock is created, before the wall starts.
    protected override void Awake()
    {
        if (wallValue != null && wallValue.IsLocked)
        {
            if (canvas != null) canvas.FaceCamera = true;
            if (wallCollider?.wallCollider != null) wallCollider.wallCollider.Enabled = false;
        }
        else
        {
            if (lockDoor != null) Destroy(lockDoor.SceneObject);
            Destroy(SceneObject);
        }
    }

    protected override void Start()
    {
        if (GetComponentInParent<WallHolder>(true) == null) if (lockCollider is BoxCollider box) box.Size = maxColliderSize;
    }

    public Transform GetCoinTarget() => wallCollider?.GetCoinTarget() ?? Transform;

    /// <summary>True once the last coin has opened the lock; it is destroyed only at the end of that frame.</summary>
    public bool IsOpen { get; private set; }

    public void CoinReachedToTarget(Coin coin)
    {
        // A coin that lands in the frame the lock opened must not be charged to it again.
        if (wallValue == null || IsOpen) return;
        wallValue.Health -= 1;
        float fill = wallValue.BaseHealth == 0 ? 0f : (float)wallValue.Health / wallValue.BaseHealth;
        fill = Math.Clamp(fill, 0f, 1f);
        if (fillImage != null) fillImage.FillAmount = fill;
        lockDoorCircle?.TweenLocalRotate(new Vector3(0f, 0f, 360f - 360f * fill), 0.15f, RotationMode.Shortest);
        if (wallValue.Health <= 0)
        {
            IsOpen = true;
            if (wallCollider?.wallCollider != null) wallCollider.wallCollider.Enabled = true;
            lockDoor?.TweenLocalRotate(new Vector3(-90f, 0f, 0f), 0.5f, RotationMode.Shortest);
            Destroy(SceneObject);
        }
        wallEvents?.LockCoinInteractionEvent.Invoke(coin);
        FeedbackEffects.Raise(IsOpen ? Cue.LockOpened : Cue.LockCoin, GetCoinTarget().Position);
    }
}
