/*
 * Turns a wall element of a level into scene objects in two stages. Read parses and checks the
 * element into a WallSpec; Build picks the parent, places the root and calls BuildWall. BuildWall
 * creates the collider, model, labels and animation, links them and binds the events that drive
 * the wall later, and BuildLock adds a door, a trigger and a counter when there is lock health.
 * One WallValue is shared: the wall, its UI and its lock get the same instance.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// "wall": a press-rate or press-power wall across the road at "z", optionally at "x" with a "width"; "value" is the
/// start value, "divisor" divides it when a press-rate wall is passed, "lock" (coins) puts it behind a lock, and walls
/// that share a "group" name form a group of which the player passes exactly one.
/// </summary>
public sealed class WallBuilder : LevelElementBuilder<WallSpec>
{
    public override string Kind => "wall";

    public override WallSpec Read(ElementReader r)
    {
        string type = r.Text("type", "");
        if (type is not ("pressRate" or "pressPower")) r.Problem("type", $"must be \"pressRate\" or \"pressPower\", not \"{type}\"");
        float z = r.Z();
        float x = r.Float("x", 0f);
        // Left out, it stays null and Build takes the road's width, which is not known here.
        float? width = r.OptionalFloat("width", 0.5f, 50f);
        // A press-power wall's value only colours its glow: left out, it glows as a good wall.
        float value = r.Float("value", type == "pressPower" ? 1f : 0f);
        // PressRateWall divides by this when passed: a value of 20 with divisor 10 sends 2.
        float divisor = r.Float("divisor", 1f);
        if (divisor == 0f) r.Problem("divisor", "must not be 0: the value is divided by it");
        // 0 means no lock; a positive number is the lock's starting health.
        int lockHealth = r.Int("lock", 0, 0, 1000);
        string group = r.Text("group", "");
        // Only the exact text "pressPower" gives that kind; a missing or mistyped type, reported
        // above, falls to press rate.
        return new WallSpec(z, type == "pressPower" ? WallType.PressPower : WallType.PressRate, x, width, value, divisor, lockHealth, group);
    }

    public override void Build(WallSpec spec, LevelBuildContext context)
    {
        var look = context.Library.Finish;
        Transform parent = context.LevelRoot.Transform;
        // The first wall of a group creates the holder and stores it in the context under the
        // group's name; later walls with that name find it there. An empty name leaves the wall
        // directly under the level root.
        if (spec.Group.Length > 0)
        {
            if (!context.WallGroups.TryGetValue(spec.Group, out var holder))
            {
                holder = TemplateKit.Child(parent, "WallGroup_" + spec.Group, new Vector3(0f, 0f, spec.Z));
                holder.AddComponent<WallHolder>();
                context.WallGroups[spec.Group] = holder;
            }
            parent = holder.Transform;
        }
        bool power = spec.Type == WallType.PressPower;
        var root = new SceneObject(power ? "PressPowerWall" : "PressRateWall", parent);
        // Set as a position in the level and not as an offset from the holder, which already
        // stands at its first wall's z: a wall at 40 in a holder at 40 stays at 40.
        root.Transform.Position = new Vector3(spec.X, 0f, spec.Z);
        // The last size spans the whole road even when the wall itself is narrower.
        BuildWall(root, power, spec.Width ?? context.RoadWidth, spec.Value, spec.Divisor, spec.Lock, new Vector3(context.RoadWidth, 4f, 0.6f), look);
    }

    /// <summary>
    /// Expects a root already in place and adds the wall's components to it. width shapes this
    /// wall's own box and glass, while standAloneSize is only handed on as the maximum collider
    /// size of the wall and its lock.
    /// </summary>
    public static BaseWall BuildWall(SceneObject root, bool power, float width, float value, float divisor, int lockHealth, Vector3 standAloneSize, FinishSection look)
    {
        var wallValue = root.AddComponent<WallValue>();
        wallValue.Value = value;
        wallValue.DividingValue = divisor;
        // Lock flag and health come from one number, so they agree: 0 is unlocked, 5 is locked
        // with health 5.
        wallValue.IsLocked = lockHealth > 0;
        wallValue.Health = lockHealth;
        var events = root.AddComponent<WallEvents>();
        BaseWall wall = power ? root.AddComponent<PressPowerWall>() : root.AddComponent<PressRateWall>();
        var ui = root.AddComponent<WallUI>();
        var anim = root.AddComponent<WallAnimation>();

        var colliderObject = TemplateKit.Child(root.Transform, "Collider", Vector3.Zero);
        var wallCollider = colliderObject.AddComponent<WallCollider>();
        // 4 high and centred at 2, so the trigger stands on the road and does not sink into it.
        var box = TemplateKit.TriggerBox(colliderObject, new Vector3(width, 4f, 0.6f), new Vector3(0f, 2f, 0f));
        var target = TemplateKit.Child(root.Transform, "CoinTarget", new Vector3(0f, 1.6f, -0.3f));
        wallCollider.wallCollider = box;
        wallCollider.wallEvents = events;
        wallCollider.coinTarget = target.Transform;
        wallCollider.maxColliderSize = standAloneSize;

        var model = TemplateKit.Child(root.Transform, "Model", Vector3.Zero);
        Color panelColour = power ? new Color(0.6f, 0.3f, 0.9f, 0.55f) : new Color(0.2f, 0.55f, 0.95f, 0.55f);
        var pane = TemplateKit.Shape(model.Transform, "Pane", TemplateKit.Box(new Vector3(width, 3.2f, 0.15f)), panelColour, new Vector3(0f, 1.6f, 0f), 0.2f);
        TemplateKit.Shape(model.Transform, "Top", TemplateKit.Box(new Vector3(width + 0.2f, 0.25f, 0.3f)), TemplateKit.Shade(panelColour, 0.7f) with { A = 1f }, new Vector3(0f, 3.3f, 0f));

        var uiObject = TemplateKit.Child(root.Transform, "UI", Vector3.Zero);
        var panel = TemplateKit.Child(uiObject.Transform, "Panel", new Vector3(0f, 2.2f, -0.2f));
        // As big as the wall's share of the road allows: it is read from 20 m away, 2.5 s before the wall.
        var valueText = TemplateKit.WorldLabel(panel.Transform, "Value", Vector3.Zero, "", Math.Clamp(width * 0.62f, 1f, 1.7f), look.WallGreen);
        var glow = TemplateKit.Glow(uiObject.Transform, "Glow", new Vector3(0f, 0.1f, -0.3f), look.WallGreen, width);
        ui.panel = panel.Transform;
        ui.valueText = valueText;
        ui.wallValue = wallValue;
        ui.textTargetScale = look.WallTextScale;
        ui.textScaleDuration = look.WallTextPulse;
        ui.wallParticle = glow;
        ui.wallColorGreen = look.WallGreen;
        ui.wallColorRed = look.WallRed;
        // A press-rate wall's glass shows its sign; a press-power wall keeps its own colour.
        if (!power) ui.wallPane = pane.GetComponent<MeshRenderer>();
        anim.modelParent = model.Transform;
        anim.shakeDuration = look.WallShakeDuration;
        anim.scaleStrength = look.WallShakeStrength;
        anim.scaleVibrato = look.WallShakeVibrato;
        wall.wallCollider = wallCollider;
        // PressRateWall ignores both coins and the player while this is null.
        wall.wallValue = wallValue;

        // This wall shows the coming coin in place of a number, so the value text is hidden.
        // SetCoinSprite later fills the NextCoin label and lights one of the other two.
        if (wall is PressPowerWall pw)
        {
            valueText.SceneObject.SetActive(false);
            // Half the width, held between 1 and 1.4: a width of 2.4 gives 1.2, a width of 5 gives
            // 1.4.
            float size = Math.Clamp(width * 0.5f, 1f, 1.4f);
            var one = TemplateKit.WorldLabel(uiObject.Transform, "One", new Vector3(0f, 2.55f, -0.2f), "1x", size, Color.White).SceneObject;
            var two = TemplateKit.WorldLabel(uiObject.Transform, "Two", new Vector3(0f, 2.55f, -0.2f), "2x", size, Color.White).SceneObject;
            var next = TemplateKit.WorldLabel(uiObject.Transform, "NextCoin", new Vector3(0f, 1.45f, -0.2f), "", size, Color.White);
            // PressPowerWall switches off the glow and the labels' parent when the player passes.
            pw.particle = glow;
            pw.wallUI = uiObject;
            pw.one = one;
            pw.two = two;
            pw.nextCoinSpriteRenderers = new[] { next };
        }

        events.PlayerInteractionEvent.Bind(wall, nameof(BaseWall.PlayerInteractionAction));
        events.PlayerInteractionEvent.Bind(ui, nameof(WallUI.PlayerInteractionAction));
        // The wall is bound before its UI and animation, so that handlers called in this order see
        // the value after the coin was added.
        events.CoinInteractionEvent.Bind(wall, nameof(BaseWall.CoinInteractionAction));
        events.CoinInteractionEvent.Bind(ui, nameof(WallUI.CoinInteractionAction));
        events.CoinInteractionEvent.Bind(anim, nameof(WallAnimation.CoinInteractionAction));
        // A coin on the lock plays the same animation as one on the wall; BuildLock adds the
        // counter's handler to this event.
        events.LockCoinInteractionEvent.Bind(anim, nameof(WallAnimation.CoinInteractionAction));

        // Comes last because the lock takes over references to the value, collider and events made
        // above.
        if (lockHealth > 0) BuildLock(root, wallValue, wallCollider, events, width, standAloneSize);
        return wall;
    }

    /// <summary>
    /// Places a lock before the wall, on the side of lower z where the coin target and labels are.
    /// It must get the wall's own WallValue, since that holds the health set in BuildWall.
    /// </summary>
    private static void BuildLock(SceneObject root, WallValue wallValue, WallCollider wallCollider, WallEvents events, float width, Vector3 standAloneSize)
    {
        // The door is 0.2 deep, so its front is at z -0.35, ahead of the labels at -0.2 and the
        // glass behind them.
        var door = TemplateKit.Child(root.Transform, "LockDoor", new Vector3(0f, 0f, -0.25f));
        TemplateKit.Shape(door.Transform, "Door", TemplateKit.Box(new Vector3(width, 3.2f, 0.2f)), new Color(0.35f, 0.35f, 0.4f), new Vector3(0f, 1.6f, 0f));
        var circle = TemplateKit.Child(door.Transform, "Dial", new Vector3(0f, 1.6f, -0.15f));
        circle.Transform.LocalRotation = Rotation.Euler(0f, 0f, 360f);
        var dial = TemplateKit.Shape(circle.Transform, "Ring", TemplateKit.Tube(0.45f, 0.6f, 0.08f), new Color(0.95f, 0.8f, 0.2f), Vector3.Zero, 0.2f);
        dial.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        TemplateKit.Shape(circle.Transform, "Notch", TemplateKit.Box(new Vector3(0.1f, 0.3f, 0.1f)), new Color(0.95f, 0.8f, 0.2f), new Vector3(0f, 0.55f, 0f), 0.2f);

        var lockObject = TemplateKit.Child(root.Transform, "Lock", Vector3.Zero);
        var wallLock = lockObject.AddComponent<WallLock>();
        // Reaches from z -0.6 to 0, while the wall's own box runs from -0.3 to 0.3, so something
        // coming up the road meets the lock first.
        var lockBox = TemplateKit.TriggerBox(lockObject, new Vector3(width, 4f, 0.6f), new Vector3(0f, 2f, -0.3f));
        // Above the wall, clear of the labels on it.
        var canvasObject = TemplateKit.Child(lockObject.Transform, "LockCanvas", new Vector3(0f, 4.35f, -0.4f));
        // The canvas is laid out 100 units wide, so this scale makes the counter 1.4 across in the
        // world.
        canvasObject.Transform.LocalScale = new Vector3(0.014f, 0.014f, 0.014f);
        var rect = canvasObject.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100f, 100f);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var back = canvasObject.AddComponent<Image>();
        back.Sprite = Sprites.Get(BasicSprites.Circle);
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        var fillObject = new SceneObject("Fill", canvasObject.Transform);
        fillObject.AddComponent<RectTransform>().Stretch(8, 8, 8, 8);
        var fill = fillObject.AddComponent<Image>();
        fill.Sprite = Sprites.Get(BasicSprites.Circle);
        fill.Type = ImageType.Radial;
        // Starts full; with a radial image, a smaller amount shows as a missing sector.
        fill.FillAmount = 1f;
        fill.Color = new Color(0.95f, 0.8f, 0.2f);
        var countObject = new SceneObject("Count", canvasObject.Transform);
        countObject.AddComponent<RectTransform>().Stretch();
        var count = countObject.AddComponent<Text>();
        count.FontSize = 58f;
        count.Wrap = false;
        count.Outline = 0.08f;
        var lockUI = lockObject.AddComponent<WallLockUI>();
        lockUI.wallValue = wallValue;
        lockUI.countText = count;
        events.LockCoinInteractionEvent.Bind(lockUI, nameof(WallLockUI.LockCoinInteractionAction));
        wallLock.canvas = canvas;
        wallLock.fillImage = fill;
        wallLock.wallValue = wallValue;
        wallLock.wallCollider = wallCollider;
        wallLock.wallEvents = events;
        wallLock.lockCollider = lockBox;
        wallLock.maxColliderSize = standAloneSize;
        wallLock.lockDoor = door.Transform;
        // The dial is a child of the door, so it moves along with the door and can still turn by
        // itself.
        wallLock.lockDoorCircle = circle.Transform;
    }
}
