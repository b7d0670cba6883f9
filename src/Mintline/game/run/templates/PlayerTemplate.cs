/*
 * Assembles the player object in code: components on the root, a visible figure and a press
 * carrier below it, and the events that tie them together. Build creates the components first,
 * then hands them references to each other, and binds the events last because the bindings need
 * the finished state machine, movement and carrier. Gameplay signals then travel through the one
 * PlayerEvents component, which the move, plinko and finish states also hold.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The player of every level: a runner in a cap carrying the press in front of it, with its states and events.</summary>
public static class PlayerTemplate
{
    public static Player Build(SceneObject levelRoot, RunSettings settings)
    {
        var pal = settings.Palette;
        var root = new SceneObject("Player", levelRoot.Transform);
        root.Transform.LocalPosition = new Vector3(0f, 0f, LevelTemplates.PlayerStartZ);
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        // The box is 1.8 high and centred at 0.9, so it stands on the road from 0 to 1.8.
        TemplateKit.TriggerBox(root, new Vector3(0.9f, 1.8f, 0.9f), new Vector3(0f, 0.9f, 0f));
        var player = root.AddComponent<Player>();
        var events = root.AddComponent<PlayerEvents>();
        player.playerEvents = events;
        var movement = root.AddComponent<PlayerMovement>();
        movement.playerMoveDataSO = settings.PlayerMove;
        var fsm = root.AddComponent<PlayerFSM>();
        var idle = fsm.AddState<PlayerIdleState>();
        var move = fsm.AddState<PlayerMoveState>();
        var plinko = fsm.AddState<PlayerPlinkoState>();
        var finish = fsm.AddState<PlayerFinishState>();
        // The state machine and its states get their references here by hand; a new state needs
        // both its slot on the machine and the references it uses.
        fsm.idleState = idle;
        fsm.moveState = move;
        fsm.plinkoState = plinko;
        fsm.finishState = finish;
        move.playerMovement = movement;
        move.playerEvents = events;
        plinko.playerEvents = events;
        finish.playerEvents = events;
        var height = root.AddComponent<PlayerHeight>();

        // Three nested nodes keep separate changes apart: PlayerHeight holds Model, the idle state
        // holds Figure, and Look carries only the scale. Merging them would make these overwrite
        // each other's transform.
        var lift = new SceneObject("Model", root.Transform);
        height.modelParent = lift.Transform;
        var bob = new SceneObject("Figure", lift.Transform);
        idle.modelParent = bob.Transform;
        // A small runner under a big press: the press is what the player watches.
        var look = new SceneObject("Look", bob.Transform);
        look.Transform.LocalScale = new Vector3(0.72f);
        var shirt = TemplateKit.Material("Shirt", pal.PlayerBody, 0.3f);
        var skin = TemplateKit.Material("Skin", pal.PlayerSkin, 0.2f);
        var dark = TemplateKit.Material("Trousers", pal.PlayerDark, 0.2f);
        var f = look.Transform;
        // The side factor mirrors the paired parts, including the arm's roll. Sizes are before the
        // 0.72 scale, so a leg at 0.16 ends up about 0.115 from the middle.
        foreach (float side in new[] { -1f, 1f })
        {
            TemplateKit.Shape(f, "Leg", TemplateKit.Capsule(0.12f, 0.75f, 16, 4), dark, new Vector3(side * 0.16f, 0.4f, 0f));
            TemplateKit.Shape(f, "Arm", TemplateKit.Capsule(0.09f, 0.62f, 16, 4), shirt, new Vector3(side * 0.36f, 1.05f, 0.22f), new Vector3(70f, 0f, side * -10f));
            TemplateKit.Shape(f, "Hand", TemplateKit.Sphere(0.1f, 16, 10), skin, new Vector3(side * 0.38f, 0.95f, 0.55f));
            TemplateKit.Shape(f, "Eye", TemplateKit.Sphere(0.045f, 16, 10), dark, new Vector3(side * 0.09f, 1.58f, 0.2f));
        }
        TemplateKit.Shape(f, "Torso", TemplateKit.Capsule(0.3f, 0.8f, 16, 4), shirt, new Vector3(0f, 1.05f, 0f));
        TemplateKit.Shape(f, "Head", TemplateKit.Sphere(0.24f, 16, 10), skin, new Vector3(0f, 1.6f, 0f));
        TemplateKit.Shape(f, "Cap", TemplateKit.Cylinder(0.25f, 0.12f), dark, new Vector3(0f, 1.78f, 0f));
        TemplateKit.Shape(f, "Peak", TemplateKit.Box(new Vector3(0.34f, 0.04f, 0.22f)), dark, new Vector3(0f, 1.74f, 0.26f));

        // Hangs from Model rather than Figure or Look, so the press follows the height node but
        // takes neither the figure's own motion nor its 0.72 scale.
        var carrierObject = new SceneObject("PressCarrier", lift.Transform);
        carrierObject.Transform.LocalPosition = new Vector3(0f, 0f, 1.35f);
        var carrier = carrierObject.AddComponent<PlayerModelParent>();
        carrier.creationParticle = TemplateKit.Sparks(carrierObject.Transform, "PowerBurst", new Vector3(0f, 1f, 0f), pal.Accent, 40, 5f, 0.14f);

        // Targets are bound by method name; nameof makes a renamed method fail at compile time
        // instead of leaving a stale name. Plinko completion has three listeners: state machine,
        // movement and carrier.
        events.EnterMoveState.Bind(carrier, nameof(PlayerModelParent.EnterMoveState));
        events.PlinkoInteractionEvent.Bind(fsm, nameof(PlayerFSM.PlinkoInteractionAction));
        events.EnterPlinkoState.Bind(carrier, nameof(PlayerModelParent.EnterPlinkoState));
        events.PlinkoCompletedEvent.Bind(fsm, nameof(PlayerFSM.PlinkoCompletedAction));
        events.PlinkoCompletedEvent.Bind(movement, nameof(PlayerMovement.PlinkoCompletedAction));
        events.PlinkoCompletedEvent.Bind(carrier, nameof(PlayerModelParent.PlinkoCompleted));
        events.PiggyBankInteractionEvent.Bind(fsm, nameof(PlayerFSM.PiggyBankInteractionAction));
        events.EnterFinishState.Bind(carrier, nameof(PlayerModelParent.EnterFinishState));
        return player;
    }
}
