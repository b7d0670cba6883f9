using System.Numerics;
using System.Text.Json;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Helpers shared by the content's level element builders.</summary>
internal static class Build
{
    public static SceneObject Child(string name, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public static BoxCollider Box(SceneObject o, Vector3 size, Vector3 center, bool trigger)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = trigger;
        return c;
    }

    public static WorldText Text(string name, Transform parent, Vector3 localPosition, string content, float size, Color colour)
    {
        var o = Child(name, parent, localPosition);
        var t = o.AddComponent<WorldText>();
        t.Content = content;
        t.Size = size;
        t.Color = colour;
        return t;
    }

    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static float Z(JsonElement e, string file, string field, ContentErrors? errors, LevelFile? level)
        => Json.Float(e, "z", 0f, file, field, errors, 0f, level?.Length ?? float.MaxValue);

    public static void RequireZ(JsonElement e, string file, string field, ContentErrors errors)
    {
        if (!e.TryGetProperty("z", out _)) errors.Add(file, field + ".z", "missing: where along the road the element stands, in metres");
        else Z(e, file, field, errors, null);
    }

    public static ContentLibrary Library(LevelBuildContext context)
        => context.Shared.TryGetValue(nameof(ContentLibrary), out var l) && l is ContentLibrary lib ? lib : ContentLibrary.Require();
}

/// <summary>
/// "wall": a press-rate or press-power wall across the road at "z", optionally at "x" with a "width"; "value" is the
/// start value, "divisor" divides it when a press-rate wall is passed, "lock" (coins) puts it behind a lock, and walls
/// that share a "group" name form a group of which the player passes exactly one.
/// </summary>
public sealed class WallBuilder : ILevelElementBuilder
{
    public string Kind => "wall";

    public void Validate(JsonElement e, string file, string field, ContentErrors errors)
    {
        Game.Build.RequireZ(e, file, field, errors);
        string type = Json.Text(e, "type", "", file, field, errors);
        if (type is not ("pressRate" or "pressPower"))
            errors.Add(file, field + ".type", $"must be \"pressRate\" or \"pressPower\", not \"{type}\"");
        Json.Float(e, "value", 0f, file, field, errors);
        float divisor = Json.Float(e, "divisor", 1f, file, field, errors);
        if (divisor == 0f) errors.Add(file, field + ".divisor", "must not be 0: the value is divided by it");
        Json.Int(e, "lock", 0, file, field, errors, 0, 1000);
        Json.Float(e, "x", 0f, file, field, errors);
        Json.Float(e, "width", 1f, file, field, errors, 0.5f, 50f);
        Json.Text(e, "group", "", file, field, errors);
    }

    public void Build(JsonElement e, LevelBuildContext context)
    {
        var look = Game.Build.Library(context).Finish;
        float z = Game.Build.Z(e, context.File, "", null, null);
        float x = Json.Float(e, "x", 0f, context.File, "", null);
        float roadWidth = context.Level.HalfWidth * 2f;
        float width = Json.Float(e, "width", roadWidth, context.File, "", null);
        bool power = Json.Text(e, "type", "pressRate", context.File, "", null) == "pressPower";
        int lockHealth = Json.Int(e, "lock", 0, context.File, "", null);
        string group = Json.Text(e, "group", "", context.File, "", null);

        Transform parent = context.LevelRoot.Transform;
        if (group.Length > 0)
        {
            string key = "wallGroup:" + group;
            if (!context.Shared.TryGetValue(key, out var holder))
            {
                var h = Game.Build.Child("WallGroup_" + group, parent, new Vector3(0f, 0f, z));
                h.AddComponent<WallHolder>();
                context.Shared[key] = holder = h;
            }
            parent = ((SceneObject)holder).Transform;
        }
        var root = new SceneObject(power ? "PressPowerWall" : "PressRateWall", parent);
        root.Transform.Position = new Vector3(x, 0f, z);
        BuildWall(root, power, width, Json.Float(e, "value", 0f, context.File, "", null), Json.Float(e, "divisor", 1f, context.File, "", null),
            lockHealth, new Vector3(roadWidth, 4f, 0.6f), look);
    }

    public static BaseWall BuildWall(SceneObject root, bool power, float width, float value, float divisor, int lockHealth, Vector3 standAloneSize, FinishSection look)
    {
        var wallValue = root.AddComponent<WallValue>();
        wallValue.Value = value;
        wallValue.DividingValue = divisor;
        wallValue.IsLocked = lockHealth > 0;
        wallValue.Health = lockHealth;
        var events = root.AddComponent<WallEvents>();
        BaseWall wall = power ? root.AddComponent<PressPowerWall>() : root.AddComponent<PressRateWall>();
        var ui = root.AddComponent<WallUI>();
        var anim = root.AddComponent<WallAnimation>();

        var colliderObject = Game.Build.Child("Collider", root.Transform, Vector3.Zero);
        var wallCollider = colliderObject.AddComponent<WallCollider>();
        var box = Game.Build.Box(colliderObject, new Vector3(width, 4f, 0.6f), new Vector3(0f, 2f, 0f), true);
        var target = Game.Build.Child("CoinTarget", root.Transform, new Vector3(0f, 1.6f, -0.3f));
        wallCollider.wallCollider = box;
        wallCollider.wallEvents = events;
        wallCollider.coinTarget = target.Transform;
        wallCollider.maxColliderSize = standAloneSize;

        var model = Game.Build.Child("Model", root.Transform, Vector3.Zero);
        Color panelColour = power ? new Color(0.6f, 0.3f, 0.9f, 0.55f) : new Color(0.2f, 0.55f, 0.95f, 0.55f);
        ContentTemplates.Shape("Pane", model.Transform, MeshBuilder.Box(new Vector3(width, 3.2f, 0.15f)), panelColour, new Vector3(0f, 1.6f, 0f), 0.2f);
        ContentTemplates.Shape("Top", model.Transform, MeshBuilder.Box(new Vector3(width + 0.2f, 0.25f, 0.3f)), Game.Build.Shade(panelColour, 0.7f) with { A = 1f }, new Vector3(0f, 3.3f, 0f));

        var uiObject = Game.Build.Child("UI", root.Transform, Vector3.Zero);
        var panel = Game.Build.Child("Panel", uiObject.Transform, new Vector3(0f, 2.2f, -0.2f));
        var valueText = Game.Build.Text("Value", panel.Transform, Vector3.Zero, "", 1.1f, look.WallGreen);
        var glow = Game.Build.Child("Glow", uiObject.Transform, new Vector3(0f, 0.1f, -0.3f));
        ContentHooks.Glow(glow, look.WallGreen, width / 2f);
        ui.panel = panel.Transform;
        ui.valueText = valueText;
        ui.wallValue = wallValue;
        ui.textTargetScale = look.WallTextScale;
        ui.textScaleDuration = look.WallTextPulse;
        ui.wallParticle = glow;
        ui.wallColorGreen = look.WallGreen;
        ui.wallColorRed = look.WallRed;
        anim.modelParent = model.Transform;
        anim.shakeDuration = look.WallShakeDuration;
        anim.scaleStrength = look.WallShakeStrength;
        anim.scaleVibrato = look.WallShakeVibrato;
        wall.wallCollider = wallCollider;
        wall.wallValue = wallValue;

        if (wall is PressPowerWall pw)
        {
            valueText.SceneObject.SetActive(false);
            var one = Game.Build.Text("One", uiObject.Transform, new Vector3(0f, 2.6f, -0.2f), "1x", 0.8f, Color.White).SceneObject;
            var two = Game.Build.Text("Two", uiObject.Transform, new Vector3(0f, 2.6f, -0.2f), "2x", 0.8f, Color.White).SceneObject;
            var next = Game.Build.Text("NextCoin", uiObject.Transform, new Vector3(0f, 1.5f, -0.2f), "", 1f, Color.White);
            pw.particle = glow;
            pw.wallUI = uiObject;
            pw.one = one;
            pw.two = two;
            pw.nextCoinSpriteRenderers = new[] { next };
        }

        events.PlayerInteractionEvent.Bind(wall, nameof(BaseWall.PlayerInteractionAction));
        events.PlayerInteractionEvent.Bind(ui, nameof(WallUI.PlayerInteractionAction));
        events.CoinInteractionEvent.Bind(wall, nameof(BaseWall.CoinInteractionAction));
        events.CoinInteractionEvent.Bind(ui, nameof(WallUI.CoinInteractionAction));
        events.CoinInteractionEvent.Bind(anim, nameof(WallAnimation.CoinInteractionAction));
        events.LockCoinInteractionEvent.Bind(anim, nameof(WallAnimation.CoinInteractionAction));

        if (lockHealth > 0) BuildLock(root, wallValue, wallCollider, events, width, standAloneSize);
        return wall;
    }

    private static void BuildLock(SceneObject root, WallValue wallValue, WallCollider wallCollider, WallEvents events, float width, Vector3 standAloneSize)
    {
        var door = Game.Build.Child("LockDoor", root.Transform, new Vector3(0f, 0f, -0.25f));
        ContentTemplates.Shape("Door", door.Transform, MeshBuilder.Box(new Vector3(width, 3.2f, 0.2f)), new Color(0.35f, 0.35f, 0.4f), new Vector3(0f, 1.6f, 0f));
        var circle = Game.Build.Child("Dial", door.Transform, new Vector3(0f, 1.6f, -0.15f));
        circle.Transform.LocalRotation = Rotation.Euler(0f, 0f, 360f);
        var dial = ContentTemplates.Shape("Ring", circle.Transform, MeshBuilder.Tube(0.45f, 0.6f, 0.08f), new Color(0.95f, 0.8f, 0.2f), Vector3.Zero, 0.2f);
        dial.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        ContentTemplates.Shape("Notch", circle.Transform, MeshBuilder.Box(new Vector3(0.1f, 0.3f, 0.1f)), new Color(0.95f, 0.8f, 0.2f), new Vector3(0f, 0.55f, 0f), 0.2f);

        var lockObject = Game.Build.Child("Lock", root.Transform, Vector3.Zero);
        var wallLock = lockObject.AddComponent<WallLock>();
        var lockBox = Game.Build.Box(lockObject, new Vector3(width, 4f, 0.6f), new Vector3(0f, 2f, -0.3f), true);
        var canvasObject = Game.Build.Child("LockCanvas", lockObject.Transform, new Vector3(0f, 3.9f, -0.4f));
        canvasObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var rect = canvasObject.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100f, 100f);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var back = canvasObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.45f);
        var fillObject = new SceneObject("Fill", canvasObject.Transform);
        fillObject.AddComponent<RectTransform>().Stretch(8, 8, 8, 8);
        var fill = fillObject.AddComponent<Image>();
        fill.Type = ImageType.Radial;
        fill.FillAmount = 1f;
        fill.Color = new Color(0.95f, 0.8f, 0.2f);
        wallLock.canvas = canvas;
        wallLock.fillImage = fill;
        wallLock.wallValue = wallValue;
        wallLock.wallCollider = wallCollider;
        wallLock.wallEvents = events;
        wallLock.lockCollider = lockBox;
        wallLock.maxColliderSize = standAloneSize;
        wallLock.lockDoor = door.Transform;
        wallLock.lockDoorCircle = circle.Transform;
    }
}

/// <summary>
/// "piggyBanks": a row of "count" piggy banks from "z", "spacing" metres apart, the first with "health" and
/// "income", each next one with "healthStep" and "incomeStep" more; the finish high-score marker rides the row.
/// </summary>
public sealed class PiggyBanksBuilder : ILevelElementBuilder
{
    public string Kind => "piggyBanks";

    public void Validate(JsonElement e, string file, string field, ContentErrors errors)
    {
        Game.Build.RequireZ(e, file, field, errors);
        Json.Int(e, "count", 5, file, field, errors, 1, 100);
        Json.Float(e, "spacing", 6f, file, field, errors, 1f, 100f);
        Json.Float(e, "health", 5f, file, field, errors, 0f);
        Json.Float(e, "healthStep", 5f, file, field, errors, 0f);
        Json.Float(e, "income", 10f, file, field, errors, 0f);
        Json.Float(e, "incomeStep", 10f, file, field, errors, 0f);
    }

    public void Build(JsonElement e, LevelBuildContext context)
    {
        var lib = Game.Build.Library(context);
        string f = context.File;
        float z = Game.Build.Z(e, f, "", null, null);
        int count = Json.Int(e, "count", 5, f, "", null);
        float spacing = Json.Float(e, "spacing", 6f, f, "", null);
        float health = Json.Float(e, "health", 5f, f, "", null);
        float healthStep = Json.Float(e, "healthStep", 5f, f, "", null);
        float income = Json.Float(e, "income", 10f, f, "", null);
        float incomeStep = Json.Float(e, "incomeStep", 10f, f, "", null);
        float roadWidth = context.Level.HalfWidth * 2f;

        var row = Game.Build.Child("PiggyBanks", context.LevelRoot.Transform, new Vector3(0f, 0f, z));
        var highScore = row.AddComponent<FinishHighScore>();
        var marker = Game.Build.Child("HighScoreMarker", row.Transform, Vector3.Zero);
        ContentTemplates.Shape("Bar", marker.Transform, MeshBuilder.Box(new Vector3(roadWidth + 0.6f, 0.12f, 0.3f)), lib.Finish.MarkerColour, new Vector3(0f, 0.06f, 0f), 0.3f);
        Game.Build.Text("Best", marker.Transform, new Vector3(roadWidth / 2f + 0.2f, 0.8f, 0f), "★", 0.8f, lib.Finish.MarkerColour);
        highScore.modelParent = marker.Transform;

        for (int i = 0; i < count; i++)
            BuildPiggyBank(row.Transform, i, new Vector3(0f, 0f, i * spacing), health + healthStep * i, income + incomeStep * i, roadWidth, lib);
    }

    public static PiggyBank BuildPiggyBank(Transform parent, int index, Vector3 localPosition, float health, float income, float roadWidth, ContentLibrary lib)
    {
        var root = Game.Build.Child("PiggyBank" + index, parent, localPosition);
        var piggy = root.AddComponent<PiggyBank>();
        piggy.Health = health;
        piggy.incomeValue = income;
        piggy.cashPrefab = lib.CashTemplate;
        var colour = lib.Finish.PiggyColour;
        var model = Game.Build.Child("Model", root.Transform, Vector3.Zero);
        ContentTemplates.Shape("Body", model.Transform, MeshBuilder.Sphere(0.9f), colour, new Vector3(0f, 1f, 0f));
        ContentTemplates.Shape("Snout", model.Transform, MeshBuilder.Cylinder(0.3f, 0.25f), Game.Build.Shade(colour, 0.85f), new Vector3(0f, 1f, -0.9f)).Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        ContentTemplates.Shape("EarL", model.Transform, MeshBuilder.Box(new Vector3(0.25f, 0.3f, 0.1f)), colour, new Vector3(-0.45f, 1.85f, -0.3f));
        ContentTemplates.Shape("EarR", model.Transform, MeshBuilder.Box(new Vector3(0.25f, 0.3f, 0.1f)), colour, new Vector3(0.45f, 1.85f, -0.3f));
        ContentTemplates.Shape("Slot", model.Transform, MeshBuilder.Box(new Vector3(0.5f, 0.05f, 0.12f)), new Color(0.2f, 0.1f, 0.1f), new Vector3(0f, 1.9f, 0f));
        for (int leg = 0; leg < 4; leg++)
            ContentTemplates.Shape("Leg" + leg, model.Transform, MeshBuilder.Cylinder(0.15f, 0.3f), Game.Build.Shade(colour, 0.9f), new Vector3(leg % 2 == 0 ? -0.45f : 0.45f, 0.15f, leg < 2 ? -0.4f : 0.4f));
        piggy.modelParent = model.Transform;

        var coinColliderObject = Game.Build.Child("CoinCollider", root.Transform, Vector3.Zero);
        Game.Build.Box(coinColliderObject, new Vector3(roadWidth, 2.2f, 1.6f), new Vector3(0f, 1.1f, 0f), true);
        var coinCollider = coinColliderObject.AddComponent<PiggyBankCoinCollider>();
        coinCollider.piggyBank = piggy;
        coinCollider.coinTarget = Game.Build.Child("CoinTarget", root.Transform, new Vector3(0f, 1.9f, 0f)).Transform;

        var playerColliderObject = Game.Build.Child("PlayerCollider", root.Transform, Vector3.Zero);
        Game.Build.Box(playerColliderObject, new Vector3(roadWidth, 2f, 0.6f), new Vector3(0f, 1f, -0.6f), true);
        playerColliderObject.AddComponent<PiggyBankPlayerCollider>().piggyBank = piggy;

        var ui = root.AddComponent<PiggyBankUI>();
        ui.piggyBank = piggy;
        ui.piggyText = Game.Build.Text("Health", root.Transform, new Vector3(0f, 2.7f, 0f), "", 0.9f, Color.White);
        piggy.coinReachedToTargetEvent.Bind(ui, nameof(PiggyBankUI.CoinReachedToTargetAction));
        piggy.cashSpawnPoint = Game.Build.Child("CashSpawn", root.Transform, new Vector3(0f, 1f, 0f)).Transform;
        piggy.cashTargetPoint = Game.Build.Child("CashTarget", root.Transform, new Vector3(0f, 0f, -1.8f)).Transform;
        return piggy;
    }
}

/// <summary>"fakeFinish": a line across the road at "z" at which the player reacts as at a piggy bank.</summary>
public sealed class FakeFinishBuilder : ILevelElementBuilder
{
    public string Kind => "fakeFinish";

    public void Validate(JsonElement e, string file, string field, ContentErrors errors) => Game.Build.RequireZ(e, file, field, errors);

    public void Build(JsonElement e, LevelBuildContext context)
    {
        float z = Game.Build.Z(e, context.File, "", null, null);
        float roadWidth = context.Level.HalfWidth * 2f;
        var root = Game.Build.Child("FakeFinish", context.LevelRoot.Transform, new Vector3(0f, 0f, z));
        root.AddComponent<FakeFinish>();
        Game.Build.Box(root, new Vector3(roadWidth, 2f, 0.5f), new Vector3(0f, 1f, 0f), true);
        for (int i = 0; i < 8; i++)
            ContentTemplates.Shape("Check" + i, root.Transform, MeshBuilder.Box(new Vector3(roadWidth / 8f, 0.02f, 0.5f)), i % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.1f),
                new Vector3(-roadWidth / 2f + roadWidth / 16f + i * roadWidth / 8f, 0.01f, 0f));
    }
}
