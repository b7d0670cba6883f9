/*
 * Holds the numbers that CoinMovement reads for paths and speeds and CoinAnimation reads for
 * spins. Both take their durations from here, which keeps flight and spin in step.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Tuning of every coin's flights, shared by all coins (content/game/coin-movement.json).</summary>
public sealed class CoinMoveDataSO
{
    // Treadmill
    public float MoveToTreadmillDuration { get; init; } = 0.45f;
    /// <summary>
    /// Shortest hop along z; CoinMovement adds up to 2.5 at random, so the default lands 2 to 4.5
    /// ahead.
    /// </summary>
    public float TreadmillJumpDistance { get; init; } = 2f;
    public float TreadmillJumpPower { get; init; } = 1.5f;
    public float MoveOnTreadmillSpeed { get; init; } = 9f;
    public Vector3 RotationForTreadmill { get; init; } = new(90f, 0f, 0f);
    public Ease TreadmillMoveEase { get; init; } = Ease.Linear;
    public Ease TreadmillRotationEase { get; init; } = Ease.OutQuad;

    // Wall
    public float MoveToWallDuration { get; init; } = 0.5f;
    public float WallJumpPower { get; init; } = 2f;
    public Vector3 RotationForWall { get; init; } = new(0f, 360f, 0f);
    public Ease WallMoveEase { get; init; } = Ease.Linear;
    public Ease WallRotationEase { get; init; } = Ease.OutQuad;
    /// <summary>
    /// LevelRulesSection also uses this as a coin's reach: at 25, a lock at z 100 needs a Wall
    /// press area that starts before 100 and ends beyond 75.
    /// </summary>
    public float WallRayDistance { get; init; } = 25f;

    // PiggyBank
    public float MoveToPiggyBankDuration { get; init; } = 0.5f;
    public float PiggyBankJumpPower { get; init; } = 2f;
    public Vector3 RotationForPiggyBank { get; init; } = new(0f, 360f, 0f);
    public Ease PiggyBankMoveEase { get; init; } = Ease.Linear;
    public Ease PiggyBankRotationEase { get; init; } = Ease.OutQuad;
    public float PiggyBankRayDistance { get; init; } = 25f;
}
