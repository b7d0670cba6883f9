using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The player's event hub; receivers are bound in the player template.</summary>
public sealed class PlayerEvents : Behaviour
{
    [Authored] public EngineEvent EnterMoveState = new();
    [Authored] public EngineEvent<Plinko> PlinkoInteractionEvent = new();
    [Authored] public EngineEvent EnterPlinkoState = new();
    [Authored] public EngineEvent<Plinko> PlinkoCompletedEvent = new();
    [Authored] public EngineEvent PiggyBankInteractionEvent = new();
    [Authored] public EngineEvent EnterFinishState = new();
}
