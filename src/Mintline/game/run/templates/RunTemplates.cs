/*
 * Builds one press object for each press definition and keeps them by id for lookup. The
 * constructor hands each definition to BuildPress, which assembles frame, heads, cutters,
 * detectors and hand under one root and connects them. BuildPress calls PressController twice, for
 * the heads with events and for the hand without, so both follow the same stroke timing. The heads
 * are made before their controller, because their paths tell its clips what to move.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// The run's press templates by id, built once from content as inactive scene objects.
/// </summary>
public sealed class RunTemplates
{
    public RunTemplates(RunSettings settings, PressesSection presses)
    {
        Settings = settings;
        // A repeated id replaces the earlier entry instead of failing.
        foreach (var def in presses.Presses) PressData[def.Id] = new PressDataSO { Id = def.Id, PressPrefab = BuildPress(def, settings), PressCount = def.Cylinders };
    }

    public RunSettings Settings { get; }
    public Dictionary<string, PressDataSO> PressData { get; } = new();

    /// <summary>The stamping controller: rest, a road stroke and a quicker wall stroke, each a loop with the press and throw events.</summary>
    public static AnimatorController PressController(StrokeSettings s, IReadOnlyList<string> heads, bool withEvents)
    {
        // The flag changes just the controller's name and the clip events; parameters, states and
        // transitions are the same for press and hand.
        var c = new AnimatorController(withEvents ? "Press" : "Hand")
            .AddBool("RoadPressMove").AddBool("WallPressMove").AddTrigger("Idle").AddFloat("Speed", 1f);
        // Key times are fractions of the length, so both strokes share one shape. With 1.1 seconds
        // and the default settings a head is 0.08 up at 0.352, 0.55 down at 0.44 for the press,
        // 0.33 down at 0.715 for the throw, and back at zero at 1.1, so the loop restarts without
        // a jump.
        AnimationClip Stroke(string name, float seconds)
        {
            var clip = new AnimationClip(name, seconds, loop: true);
            // The hand's clips stay silent, so the press and throw events of a stroke come from
            // the press's own animator alone.
            if (withEvents) clip.AddEvent(s.PressAt * seconds, "Press").AddEvent(s.ThrowAt * seconds, "Throw");
            foreach (var head in heads)
                clip.AddCurve(head, CurveProperty.LocalPosition)
                    .Key(0f, Vector3.Zero)
                    .Key(s.PressAt * seconds * 0.8f, new Vector3(0f, 0.08f, 0f), Ease.OutQuad)
                    .Key(s.PressAt * seconds, new Vector3(0f, -s.HeadTravel, 0f), Ease.InQuad)
                    .Key(s.ThrowAt * seconds, new Vector3(0f, -s.HeadTravel * 0.6f, 0f), Ease.Linear)
                    .Key(seconds, Vector3.Zero, Ease.InOutSine);
            return clip;
        }
        var rest = new AnimationClip("Rest", 1f, loop: true);
        foreach (var head in heads) rest.AddCurve(head, CurveProperty.LocalPosition).Key(0f, Vector3.Zero);
        var idle = c.AddState("Idle", rest);
        var road = c.AddState("Road", Stroke("RoadStroke", s.RoadStrokeSeconds), speedParameter: "Speed");
        var wall = c.AddState("Wall", Stroke("WallStroke", s.WallStrokeSeconds), speedParameter: "Speed");
        idle.AddTransition(road).When("RoadPressMove", true);
        idle.AddTransition(wall).When("WallPressMove", true);
        // Each stroke gives way to the other when the other's bool is true. With both true the two
        // conditions hold at once, so a caller that sets one has to clear the other.
        road.AddTransition(wall).When("WallPressMove", true);
        wall.AddTransition(road).When("RoadPressMove", true);
        // Road and Wall have no transition of their own to Idle: clearing their bools leaves the
        // stroke looping until this trigger is set.
        c.AddAnyStateTransition(idle).WhenTrigger("Idle");
        c.DefaultState = idle;
        return c;
    }

    /// <summary>
    /// A press: a frame over 1 to 3 heads; under each head a hidden cutting cylinder with its plate detector
    /// and the three area detectors, which stay put while the visible head strokes.
    /// </summary>
    public static Press BuildPress(PressDefinition def, RunSettings settings)
    {
        var root = TemplateKit.Template("Press_" + def.Id);
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var press = root.AddComponent<Press>();
        press.Radius = def.Radius;
        press.coinCreationParent = root.Transform;
        var events = root.AddComponent<PressEvents>();
        // Its two animators are assigned further down, once their controllers can be built.
        var animation = root.AddComponent<PressAnimation>();
        var model = new SceneObject("Model", root.Transform);
        animation.modelParent = model.Transform;
        animation.pressEvents = events;

        var frame = TemplateKit.Material("PressFrame", def.Frame, 0.4f);
        var headMat = TemplateKit.Material("PressHead", def.Head, 0.8f);
        var dieMat = TemplateKit.Material("PressDie", Color.Lerp(def.Head, Color.White, 0.35f), 0.9f);
        var cutMat = TemplateKit.Material("HoleEdge", settings.Palette.HoleEdge, 0.5f);
        // Distance from the centre to each post: half the row of heads, one radius, and 0.3 of
        // room. Three cylinders of radius 0.4 spaced 1 apart give 1 + 0.4 + 0.3 = 1.7. The ring's
        // extra 0.06 and half the post's width, 0.08, leave a gap of 0.16.
        float span = (def.Cylinders - 1) * def.Spacing / 2f + def.Radius + 0.3f;
        const float top = 2.1f;
        foreach (float side in new[] { -1f, 1f })
            TemplateKit.Shape(model.Transform, "Post", TemplateKit.Box(new Vector3(0.16f, top, 0.3f)), frame, new Vector3(side * span, top / 2f, 0f));
        TemplateKit.Shape(model.Transform, "Beam", TemplateKit.Box(new Vector3(2f * span + 0.16f, 0.24f, 0.42f)), frame, new Vector3(0f, top, 0f));

        var heads = new List<string>();
        var sparks = new List<SceneObject>();
        for (int i = 0; i < def.Cylinders; i++)
        {
            // Centres the row on the press: three cylinders spaced 1 apart stand at -1, 0 and 1,
            // two at -0.5 and 0.5, and a single one at 0.
            float x = (i - (def.Cylinders - 1) / 2f) * def.Spacing;
            // The head strokes; its rod and die are only its look.
            var head = new SceneObject("Head" + i, model.Transform);
            head.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // The path starts below the root, where the animator sits, and has to match the object
            // names above; renaming either object alone would leave the curve without its target.
            heads.Add("Model/Head" + i);
            TemplateKit.Shape(head.Transform, "Rod", TemplateKit.Cylinder(0.1f, 1.5f, 12), headMat, new Vector3(0f, 1.4f, 0f));
            TemplateKit.Shape(head.Transform, "Die", TemplateKit.Cylinder(def.Radius, 0.28f), dieMat, new Vector3(0f, 0.62f, 0f));
            TemplateKit.Shape(head.Transform, "Ring", TemplateKit.Cylinder(def.Radius + 0.06f, 0.08f), headMat, new Vector3(0f, 0.78f, 0f));

            // The cutting shape reaches through any plate under it whatever the stroke.
            var cylinderObject = TemplateKit.Shape(model.Transform, "Cylinder" + i, TemplateKit.Cylinder(def.Radius, 0.9f, 20), cutMat, new Vector3(x, 0.05f, 0f));
            var cylinder = cylinderObject.AddComponent<PressCylinder>();
            cylinder.cylinderMeshRenderer = cylinderObject.GetComponent<MeshRenderer>();
            var metalTrigger = cylinderObject.AddComponent<CylinderCollider>();
            // The trigger is a tenth narrower than the visible cutter, so a plate that just grazes
            // the rim is not touched: radius 0.4 detects within 0.36.
            metalTrigger.Radius = def.Radius * 0.9f;
            metalTrigger.Height = 0.9f;
            metalTrigger.IsTrigger = true;
            cylinder.metalDetector = cylinderObject.AddComponent<PressCylinderMetalDetector>();

            var detector = TemplateKit.Child(model.Transform, "AreaDetector" + i, new Vector3(x, 0.45f, 0f));
            var sphere = detector.AddComponent<SphereCollider>();
            sphere.Radius = 0.2f;
            sphere.IsTrigger = true;
            var coinPoint = TemplateKit.Child(detector.Transform, "CoinCreationPoint", new Vector3(0f, 0.1f, 0f));
            sparks.Add(TemplateKit.Sparks(model.Transform, "Sparks" + i, new Vector3(x, 0.15f, 0f), Color.Lerp(def.Head, Color.FromHex("#FFE08A"), 0.7f), 14, 3.2f, 0.07f));
            // Gives the three area detectors of a head the same cutter, press and coin points, and
            // subscribes each to both stroke events. A stroke therefore calls every detector on
            // the press, nine for three heads, whichever area it serves.
            void Wire<T>(BaseCylinderPressAreaDetector<T> d) where T : BasePressArea
            {
                d.pressCylinder = cylinder;
                d.press = press;
                d.pressEvents = events;
                d.coinCreationPoint = coinPoint.Transform;
                d.coinPrintPoint = detector.Transform;
                events.PressEvent.Bind(d, nameof(d.PressAction));
                events.ThrowEvent.Bind(d, nameof(d.ThrowAction));
            }
            Wire(detector.AddComponent<PressCylinderRoadPressAreaDetector>());
            Wire(detector.AddComponent<PressCylinderWallPressAreaDetector>());
            Wire(detector.AddComponent<PressCylinderFinishPressAreaDetector>());
        }
        press.pressParticles = sparks.ToArray();
        events.EnterRoadPressAreaEvent.Bind(animation, nameof(PressAnimation.EnterRoadPressAreaAction));
        events.EnterWallPressAreaEvent.Bind(animation, nameof(PressAnimation.EnterWallPressAreaAction));
        events.EnterFinishPressAreaEvent.Bind(animation, nameof(PressAnimation.EnterFinishPressAreaAction));

        var pressAnimator = root.AddComponent<Animator>();
        pressAnimator.Controller = PressController(settings.Stroke, heads, withEvents: true);
        animation.pressAnimator = pressAnimator;
        root.AddComponent<PressAnimationEventReceiver>();

        // The hand that works the press: a glove gripping the right post, pumping it in time with the strokes.
        var hand = new SceneObject("Hand", model.Transform);
        hand.Transform.LocalPosition = new Vector3(span, 1.45f, 0f);
        var glove = new SceneObject("Glove", hand.Transform);
        var white = TemplateKit.Material("Glove", new Color(0.97f, 0.97f, 0.95f), 0.3f);
        var f = glove.Transform;
        TemplateKit.Shape(f, "Palm", TemplateKit.Box(new Vector3(0.1f, 0.3f, 0.34f)), white, new Vector3(0.13f, 0f, 0f));
        // The fingers are stacked downwards in steps of 0.075, from 0.11 to -0.115.
        for (int i = 0; i < 4; i++)
            TemplateKit.Shape(f, "Finger" + i, TemplateKit.Capsule(0.045f, 0.24f, 12, 3), white, new Vector3(0.02f, 0.11f - i * 0.075f, -0.19f), new Vector3(0f, 0f, 90f));
        TemplateKit.Shape(f, "Thumb", TemplateKit.Capsule(0.05f, 0.22f, 12, 3), white, new Vector3(0.03f, 0.06f, 0.2f), new Vector3(0f, 0f, 90f));
        TemplateKit.Shape(f, "Cuff", TemplateKit.Cylinder(0.16f, 0.12f, 16), TemplateKit.Material("Cuff", settings.Palette.PlayerBody, 0.3f), new Vector3(0.24f, 0f, 0f), new Vector3(0f, 0f, 90f));
        var handAnimator = hand.AddComponent<Animator>();
        // The path is relative to the hand, which carries this animator. Moving the glove inside
        // it leaves the hand's own offset at the post untouched.
        handAnimator.Controller = PressController(settings.Stroke, new[] { "Glove" }, withEvents: false);
        animation.handAnimator = handAnimator;
        return press;
    }
}
