/*
 * Holds a wall's authored numbers; BaseHealth copies Health at Awake and again at Start, so later
 * changes to Health leave it alone.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class WallValue : Behaviour
{
    [Authored] public float Value;
    [Authored] public float DividingValue = 1f;
    [Authored] public bool IsLocked;
    [Authored] public int Health;

    public int BaseHealth { get; private set; }

    protected override void Awake() => BaseHealth = Health;

    protected override void Start() => BaseHealth = Health;
}
