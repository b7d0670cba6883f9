using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

// The piggy bank and the Plinko board are named by the signals before their behaviour exists; the coin
// here is the plain one the press throws until the coins work brings the full coin with its states.

/// <summary>
/// A plain stamped coin: thrown onto the treadmill it hops behind the press onto the treadmill line and
/// glides forward; thrown ahead it arcs forward and vanishes. Every live coin goes with the level.
/// </summary>
public class Coin : BaseM
{
    [Authored] public CoinDataSO? CoinDataSO;
    [Authored] public float jumpPower = 1.2f;
    [Authored] public float jumpDuration = 0.45f;
    [Authored] public float glideSpeed = 9f;
    [Authored] public float throwDistance = 8f;

    private bool _gliding;

    public bool IsOnTreadmill => _gliding;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelDestroying.Register(register, ListenLevelDestroying, "Client", 0);
        return base.TryRegister(register);
    }

    public Task ListenLevelDestroying(object? arg)
    {
        DestroyCoin();
        return Task.CompletedTask;
    }

    public void GoToTreadmill()
    {
        if (_gliding) return;
        var p = Transform.Position;
        var line = Road.Instance?.TreadmillPoint;
        var landing = new Vector3(line != null ? line.Position.X : p.X, line != null ? line.Position.Y : 0.1f, p.Z - 1f);
        Transform.TweenJump(landing, jumpPower, 1, jumpDuration).OnComplete(() => _gliding = true);
        Transform.TweenRotate(new Vector3(90f, 0f, 0f), jumpDuration);
    }

    public void GoToWall() => FlyAhead();

    public void GoToPiggyBank() => FlyAhead();

    private void FlyAhead()
    {
        var p = Transform.Position;
        Transform.TweenJump(p + new Vector3(0f, 0.5f, throwDistance), jumpPower, 1, jumpDuration * 1.5f).OnComplete(DestroyCoin);
        Transform.TweenRotate(new Vector3(0f, 0f, 720f), jumpDuration * 1.5f, RotationMode.FullAngle);
    }

    protected override void Update()
    {
        if (_gliding) Transform.Position += new Vector3(0f, 0f, glideSpeed * Time.DeltaTime);
    }

    public void DestroyCoin()
    {
        if (SceneObject != null) Destroy(SceneObject);
    }
}

/// <summary>A piggy bank of the finish area.</summary>
public class PiggyBank : Behaviour
{
}

/// <summary>The Plinko board of a level.</summary>
public class Plinko : Behaviour
{
    [Authored] public Transform? PlinkoEndPoint;
}
