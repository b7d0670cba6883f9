namespace Mintline.Game;

/// <summary>A wall as the bot sees it.</summary>
public sealed class WallInfo
{
    public required BaseWall Wall { get; init; }
    public required WallValue? Value { get; init; }
    public required object Group { get; init; }
    public float X { get; init; }
    public float Z { get; init; }
    public float Width { get; init; }

    /// <summary>Still to be passed: its trigger is on, or it waits behind a lock that has not opened.</summary>
    public bool IsAhead => Wall != null && (IsLockedShut || (Wall.wallCollider?.wallCollider is { } c && c.Enabled));

    public bool IsLockedShut => Wall != null && Value is { IsLocked: true } v && v.Health > 0 && Wall.GetComponentInChildren<WallLock>() != null;
}
