using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Sets up input: one finger at a time.</summary>
public sealed class GameManager : Behaviour
{
    protected override void Awake() => Input.MultiTouchEnabled = false;
}
