/*
 * Turns horizontal drag into a target x and eases the hand towards it in Update.
 * PlinkoHandAnimation calls ScaleUpCompleted once the hand has grown and any tutorial wait is
 * over; only then are drags heard. Completion or destruction ends the listening.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The hand follows drags across the board within its limits.</summary>
public sealed class PlinkoHandMovement : Behaviour
{
    [Authored] public float posXLimit = 2f;
    [Authored] public float posXRightGap = 0.5f;
    [Authored] public float swerveSpeed = 0.01f;
    [Authored] public float swerveFactor = 1f;
    [Authored] public float swerveSmoothTime = 0.08f;

    private float _refVelocity;
    private float _targetXPosition;
    private float _swerveSpeed;
    private bool _following;

    public float TargetXPosition => _targetXPosition;
    public bool IsFollowing => _following;

    protected override void Start() => SetValues();

    /// <summary>
    /// Caches the product, so a later change to swerveSpeed or swerveFactor has no effect until
    /// this is called again.
    /// </summary>
    public void SetValues() => _swerveSpeed = swerveSpeed * swerveFactor;

    public void ScaleUpCompleted()
    {
        GameSignals.CallOnDrag.Register(true, ListenOnDrag, "Client", 0);
        _following = true;
    }

    public Task ListenOnDrag(PointerEventData eventData)
    {
        Move(eventData.Delta.X);
        return Task.CompletedTask;
    }

    /// <summary>
    /// With the default values a drag of 100 pixels shifts the target by 1, within -2 to 2.5; the
    /// gap widens the right side only.
    /// </summary>
    public void Move(float horizontalPixels)
        => _targetXPosition = Math.Clamp(_targetXPosition + horizontalPixels * _swerveSpeed, -posXLimit, posXLimit + posXRightGap);

    protected override void Update()
    {
        if (!_following) return;
        var p = Transform.LocalPosition;
        // SmoothDamp carries its velocity from frame to frame in _refVelocity, so this has to stay
        // a field.
        float x = Smoothing.SmoothDamp(p.X, _targetXPosition, ref _refVelocity, swerveSmoothTime, Time.DeltaTime);
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public void PlinkoCompletedAction()
    {
        GameSignals.CallOnDrag.Register(false, ListenOnDrag, "Client", 0);
        _following = false;
    }

    protected override void OnDestroy() => GameSignals.CallOnDrag.Register(false, ListenOnDrag, "Client", 0);
}
