/*
 * Builds two showcase scenes in code and supplies the small behaviours and meshes they use.
 * Register hands the scene table two delegates, and both lead to Build, whose bench flag chooses
 * between a varied layout and a crowded one; the camera, ground and road come first and BuildHud
 * comes last. Placed objects go through Solid, Wall, Label and Lock, which share static materials
 * and the meshes cached in DemoPrimitives. After that the behaviours carry the motion frame by
 * frame: spinners, the glow and the hand compute theirs from time, while the pointer probe
 * collects input and writes it into a status text.
 */
using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Scenes that show the front end without the game: "ui-test" (road, coins, walls with values, a lock's
/// radial fill, the HUD with the level caption, money, buttons and the swipe hand) and "bench-render"
/// (500 coins, 20 walls with value texts, 60 pegs and a full interface) for the frame-rate run.
/// </summary>
public static class DemoScenes
{
    public const string UiTest = "ui-test";
    public const string Bench = "bench-render";

    /// <summary>
    /// Only stores the delegates; no object is created until one of them is invoked, so each
    /// invocation builds a new set of objects.
    /// </summary>
    public static void Register()
    {
        World.RegisterScene(UiTest, () => Build(bench: false));
        World.RegisterScene(Bench, () => Build(bench: true));
    }

    /// <summary>
    /// These materials are shared by reference among all objects that use them and live as long as
    /// the process. Changing a property on one at run time recolours each such object, in both
    /// scenes.
    /// </summary>
    private static readonly Material RoadMat = new("Road", new Color(0.36f, 0.38f, 0.42f));
    private static readonly Material StripeMat = new("Stripe", new Color(0.95f, 0.95f, 0.95f));
    private static readonly Material GroundMat = new("Ground", new Color(0.45f, 0.72f, 0.38f));
    private static readonly Material CoinMat = new("Coin", new Color(1f, 0.78f, 0.18f)) { Shininess = 0.8f };
    private static readonly Material WallGreen = new("WallGreen", new Color(0.25f, 0.85f, 0.35f, 0.55f)) { Emission = 0.25f };
    private static readonly Material WallRed = new("WallRed", new Color(0.95f, 0.25f, 0.25f, 0.55f)) { Emission = 0.25f };
    private static readonly Material FrameMat = new("Frame", new Color(0.92f, 0.92f, 0.95f));
    private static readonly Material PegMat = new("Peg", new Color(0.85f, 0.30f, 0.75f)) { Shininess = 0.6f };
    private static readonly Material BoardMat = new("Board", new Color(0.20f, 0.25f, 0.45f));
    private static readonly Material PiggyMat = new("Piggy", new Color(1f, 0.60f, 0.72f)) { Shininess = 0.5f };

    private static void Build(bool bench)
    {
        // The tag makes Camera.Main prefer this camera over any other enabled one, whatever order
        // they were enabled in.
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // The ground reaches z = 180, which is 189 units ahead of the camera at z = -9, and its
        // far corners are about 214 units away, so 300 keeps the whole strip inside the clip
        // range.
        cam.FarClip = 300f;
        camObj.Transform.Position = new Vector3(0f, 7f, -9f);
        // Position is set before LookAt because the aim is worked out from where the camera
        // stands; swapping the two lines would tilt the view.
        camObj.Transform.LookAt(new Vector3(0f, 0f, 10f));

        var box = DemoPrimitives.Box();
        // The bench scene draws this mesh for 500 coins and 60 pegs, so it takes fewer segments
        // per cylinder.
        var cyl = DemoPrimitives.Cylinder(bench ? 16 : 24);
        // Heights are staggered so that no two top faces coincide: the ground's top is at -0.3 +
        // 0.1 = -0.2, the road's at -0.1 + 0.1 = 0, and the edge stripes rise to 0.045.
        Solid("Ground", box, GroundMat, new Vector3(0, -0.3f, 60), new Vector3(200, 0.2f, 240));
        Solid("Road", box, RoadMat, new Vector3(0, -0.1f, 60), new Vector3(7, 0.2f, 200));
        Solid("EdgeLeft", box, StripeMat, new Vector3(-3.4f, 0.02f, 60), new Vector3(0.2f, 0.05f, 200));
        Solid("EdgeRight", box, StripeMat, new Vector3(3.4f, 0.02f, 60), new Vector3(0.2f, 0.05f, 200));
        // A marker on the right (+X) side: it must show on the right of the screen.
        Solid("RightMarker", box, new Material("Marker", new Color(0.2f, 0.4f, 1f)), new Vector3(5f, 0.5f, 6f), new Vector3(1f, 1f, 1f));

        if (!bench)
        {
            for (int i = 0; i < 14; i++)
            {
                // Five coins to a row; integer division gives the row. Coin 7 has column 2 and row
                // 1, so x = -2.4 + 2.4 = 0 and z = 2 + 1.6 = 3.6. With 14 coins the third row
                // holds four.
                float x = -2.4f + (i % 5) * 1.2f, z = 2f + (i / 5) * 1.6f;
                var coin = Solid($"Coin{i}", cyl, CoinMat, new Vector3(x, 0.12f, z), new Vector3(0.8f, 0.12f, 0.8f));
                // Even coins get a spinner with speed 0, which returns early in Update, so still
                // and turning coins stand side by side.
                coin.AddComponent<DemoSpinner>().Speed = i % 2 == 0 ? 0f : 90f;
            }
            Wall(new Vector3(-1.75f, 0, 12f), WallGreen, "+12");
            var glow = new SceneObject("WallGlow");
            glow.Transform.Position = new Vector3(-1.75f, 1.5f, 11.8f);
            glow.AddComponent<DemoGlow>().Tint = new Color(0.4f, 1f, 0.5f, 0.8f);
            Wall(new Vector3(1.75f, 0, 12f), WallRed, "-3");
            // The next coin type shown on the wall.
            var next = new SceneObject("NextCoin");
            // The wall's pane is 0.15 deep around z = 12, so its near face is at 11.925. The
            // sprite at 11.85 is on the camera's side of it; a z above 11.925 would put it inside
            // or behind the pane.
            next.Transform.Position = new Vector3(-1.75f, 1.1f, 11.85f);
            var nextSprite = next.AddComponent<SpriteRenderer>();
            nextSprite.Sprite = Sprites.Get(SpriteArt.Coin + "Silver");
            nextSprite.Size = 0.9f;
            Lock(new Vector3(1.75f, 0.9f, 11.7f), 0.65f, "7");
            var piggy = Solid("PiggyBank", DemoPrimitives.Sphere(16, 24), PiggyMat, new Vector3(0, 1.1f, 22f), new Vector3(2.2f, 2f, 2.6f));
            // The sphere mesh has radius 0.5, so a height scale of 2 puts the top one unit above
            // the centre; 1.9 leaves the label 0.9 clear of it.
            Label(piggy.Transform.Position + new Vector3(0, 1.9f, 0), "x5", 1f, Color.White);
        }
        else
        {
            for (int i = 0; i < 500; i++)
            {
                // Ten coins to a row and fifty rows: x runs from -3 to 2.94 and z from 1.5 to
                // 55.4, which keeps the field between the edge stripes.
                float x = -3f + (i % 10) * 0.66f, z = 1.5f + (i / 10) * 1.1f;
                var coin = Solid($"Coin{i}", cyl, CoinMat, new Vector3(x, 0.12f, z), new Vector3(0.55f, 0.1f, 0.55f));
                // A quarter of the coins, 125 of 500, get a spinner, so the run mixes objects that
                // change each frame with objects that stay still.
                if (i % 4 == 0) coin.AddComponent<DemoSpinner>().Speed = 120f;
            }
            // Walls come in left and right pairs, 6 units apart in z, and every third one is red
            // with a minus sign. For w = 4: left side, z = 8 + 2 * 6 = 20, green, "+7". For w = 3:
            // right side, z = 14, red, "-6".
            for (int w = 0; w < 20; w++)
                Wall(new Vector3(w % 2 == 0 ? -1.75f : 1.75f, 0, 8f + (w / 2) * 6f), w % 3 == 0 ? WallRed : WallGreen, (w % 3 == 0 ? "-" : "+") + (w + 3));
            var board = Solid("PlinkoBoard", box, BoardMat, new Vector3(0, 3f, 70f), new Vector3(7f, 6f, 0.3f));
            for (int p = 0; p < 60; p++)
            {
                int row = p / 10, col = p % 10;
                // Odd rows shift by 0.33, half the column spacing of 0.66, so each peg sits
                // between two of the row below. Peg 13 is row 1, column 3: x = -3 + 1.98 + 0.33 =
                // -0.69, y = 1.55.
                float x = -3f + col * 0.66f + (row % 2) * 0.33f, y = 0.7f + row * 0.85f;
                var peg = Solid($"Peg{p}", cyl, PegMat, new Vector3(x, y, 69.6f), new Vector3(0.18f, 0.3f, 0.18f));
                // The cylinder's axis runs along y; a quarter turn about x points it along z, so
                // the pegs stick out of the board towards the camera. Their length of 0.3 then
                // spans z 69.45 to 69.75, just short of the board's near face at 69.85.
                peg.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            }
            _ = board;
        }
        BuildHud(bench);
    }

    /// <summary>
    /// Scale acts as the size in world units, because the box is 1 unit wide and the cylinder and
    /// sphere have radius 0.5 and height 1. The mesh and material are assigned by reference, not
    /// copied.
    /// </summary>
    private static SceneObject Solid(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return o;
    }

    /// <summary>
    /// basePos is the middle of the wall's foot: each part is raised by half its own height, so the
    /// 3-unit pane is centred at 1.5 and the 3.2-unit posts at 1.6. The label is moved 0.2 towards
    /// the camera, past the posts' near face at 0.15.
    /// </summary>
    private static void Wall(Vector3 basePos, Material mat, string value)
    {
        var box = DemoPrimitives.Box();
        Solid("WallPane", box, mat, basePos + new Vector3(0, 1.5f, 0), new Vector3(3.3f, 3f, 0.15f));
        Solid("WallPostL", box, FrameMat, basePos + new Vector3(-1.7f, 1.6f, 0), new Vector3(0.2f, 3.2f, 0.3f));
        Solid("WallPostR", box, FrameMat, basePos + new Vector3(1.7f, 1.6f, 0), new Vector3(0.2f, 3.2f, 0.3f));
        Label(basePos + new Vector3(0, 2.1f, -0.2f), value, 1.3f, Color.White);
    }

    private static void Label(Vector3 pos, string text, float size, Color color)
    {
        var o = new SceneObject("Value " + text);
        o.Transform.Position = pos;
        var t = o.AddComponent<WorldText>();
        t.Content = text;
        t.Size = size;
        t.Color = color;
    }

    /// <summary>A world canvas with a lock's progress: a dark disc, a radial fill and the remaining count.</summary>
    private static void Lock(Vector3 pos, float fill, string remaining)
    {
        var o = new SceneObject("LockCanvas");
        o.Transform.Position = pos;
        // Interface units shrink to a hundredth of a world unit, so the 160 by 160 canvas is 1.6
        // units across. Sizes inside it, such as the font size of 80, are in the unscaled units.
        o.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.FaceCamera = true;
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(160, 160);
        var back = Ui.Image(o.Transform, "Back", Sprites.Get(SpriteArt.Circle), new Color(0.1f, 0.1f, 0.15f, 0.85f));
        back.RectTransform!.Stretch();
        var f = Ui.Image(o.Transform, "Fill", Sprites.Get(SpriteArt.Circle), new Color(1f, 0.8f, 0.2f));
        // The fill is created after the dark disc and inset by 14 on each side, so a rim of the
        // disc stays visible around it.
        f.RectTransform!.Stretch(14, 14, 14, 14);
        f.Type = ImageType.Radial;
        f.FillAmount = fill;
        var t = Ui.Text(o.Transform, "Count", remaining, 80, Color.White);
        t.RectTransform!.Stretch();
    }

    private static void BuildHud(bool bench)
    {
        // The touch surface: a full-screen hit area on the lowest canvas.
        var touchCanvas = Ui.Canvas("TouchCanvas", 0);
        var surface = new SceneObject("TouchSurface", touchCanvas.Transform);
        surface.AddComponent<RectTransform>().Stretch();
        surface.AddComponent<HitArea>();
        // Held in a local because the status text and the continue button it works with are made
        // further down and connected to it there.
        var probe = surface.AddComponent<DemoPointerProbe>();

        var hud = Ui.Canvas("HomeCanvas", 1);
        var level = Ui.Text(hud.Transform, "LevelText", "关卡 3", 84, Color.White);
        level.Outline = 0.06f;
        level.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(600, 120), new Vector2(0, -150));

        // Every coin icon inline, as the upgrade panels would show the next coin type.
        var coins = Ui.Text(hud.Transform, "CoinIcons", string.Concat(SpriteArt.CoinMetals.Select(m => $"<sprite name=\"Coin{m.metal}\">")), 56, Color.White);
        coins.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(700, 80), new Vector2(0, -250));
        var moneyBack = Ui.Image(hud.Transform, "MoneyPanel", null, new Color(0f, 0f, 0f, 0.35f));
        moneyBack.RectTransform!.Place(new Vector2(1f, 1f), new Vector2(360, 110), new Vector2(-40, -40));
        var money = Ui.Text(moneyBack.Transform, "MoneyText", "<sprite=\"Money\" name=\"Money\">1250", 68, Color.White);
        money.RectTransform!.Stretch(16, 0, 16, 0);

        var haptic = Ui.Button(hud.Transform, "HapticButton", Sprites.Get(SpriteArt.HapticOn), null);
        haptic.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(130, 130), new Vector2(40, -40));
        haptic.GetComponent<Image>()!.PreserveAspect = true;
        // The displayed sprite is itself the on/off state, so there is no flag to keep in step.
        // This relies on Sprites.Get giving an equal sprite each time it is asked for the same
        // name.
        haptic.OnClick.AddListener(() =>
        {
            var img = haptic.GetComponent<Image>()!;
            img.Sprite = img.Sprite == Sprites.Get(SpriteArt.HapticOn) ? Sprites.Get(SpriteArt.HapticOff) : Sprites.Get(SpriteArt.HapticOn);
        });

        var hand = Ui.Image(hud.Transform, "Hand", Sprites.Get(SpriteArt.Hand), Color.White);
        hand.PreserveAspect = true;
        // The hand is drawn above the touch surface; with ray casting off, a drag that begins on
        // it can reach the surface instead of stopping here.
        hand.RaycastTarget = false;
        hand.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(190, 240), new Vector2(0, 560), new Vector2(0.5f, 0.5f));
        // Added after Place, since the slider takes the anchored position it finds in Start as the
        // centre of its motion.
        hand.SceneObject.AddComponent<DemoSlider>();
        var swipe = Ui.Text(hud.Transform, "SwipeText", "<b>SWIPE</b> TO PLAY", 64, Color.White);
        swipe.Outline = 0.05f;
        swipe.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(900, 100), new Vector2(0, 400), new Vector2(0.5f, 0.5f));

        var end = Ui.Canvas("LevelEndCanvas", 2);
        var shine = Ui.Image(end.Transform, "Shine", Sprites.Get(SpriteArt.Shine), new Color(1f, 1f, 1f, 0.8f));
        // The shine shares the button's centre and, at 520 high against 170, extends well above
        // and below it; as a ray target it would catch presses meant for what lies beneath.
        shine.RaycastTarget = false;
        shine.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(520, 520), new Vector2(0, 250), new Vector2(0.5f, 0.5f));
        shine.SceneObject.AddComponent<DemoSpinner>().Speed = 36f;
        var cont = Ui.Button(end.Transform, "ContinueButton", Sprites.Get(SpriteArt.ButtonActive), "<color=#FFFFFF>CONTINUE</color>");
        cont.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(560, 170), new Vector2(0, 250), new Vector2(0.5f, 0.5f));
        var status = Ui.Text(end.Transform, "Status", "clicks 0 · drags 0", 44, new Color(1f, 1f, 1f, 0.9f));
        status.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(900, 70), new Vector2(0, 110), new Vector2(0.5f, 0.5f));
        probe.Status = status;
        // Clicks counts presses of this button, while the drag figures come from the touch
        // surface, so the status line shows both routes at once.
        cont.OnClick.AddListener(() => probe.Clicks++);

        if (bench)
        {
            // The start upgrade screen: four panels with level captions, prices and buttons.
            var up = Ui.Canvas("StartUpgradeCanvas", 3);
            string[] names = { "POWER", "RATE", "PLINKO", "FINISH" };
            for (int i = 0; i < 4; i++)
            {
                var panel = Ui.Image(up.Transform, names[i], null, new Color(0.1f, 0.12f, 0.2f, 0.7f));
                // The anchors 0.125, 0.375, 0.625 and 0.875 are the centres of four equal columns,
                // so the panels stay evenly spread at any canvas width.
                panel.RectTransform!.Place(new Vector2(0.125f + i * 0.25f, 0f), new Vector2(250, 330), new Vector2(0, 720), new Vector2(0.5f, 0.5f));
                var cap = Ui.Text(panel.Transform, "Name", names[i], 40, Color.White);
                cap.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(240, 60), new Vector2(0, -40), new Vector2(0.5f, 0.5f));
                var lvl = Ui.Text(panel.Transform, "Level", $"级别 {i + 2}", 46, Color.White);
                lvl.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 60), new Vector2(0, 30), new Vector2(0.5f, 0.5f));
                // The first two panels are enabled and the last two disabled, so both button
                // sprites appear. Prices run 150, 300 and 450, and the fourth panel shows "MAX"
                // instead.
                bool affordable = i < 2;
                var b = Ui.Button(panel.Transform, "Buy", Sprites.Get(affordable ? SpriteArt.ButtonActive : SpriteArt.ButtonInactive),
                    i == 3 ? "MAX" : $"<sprite name=\"Money\">{(i + 1) * 150}");
                b.Interactable = affordable;
                b.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(220, 100), new Vector2(0, 70), new Vector2(0.5f, 0.5f));
            }
        }
    }
}

/// <summary>Turns its object about its up axis (world objects) or about z (interface elements).</summary>
internal sealed class DemoSpinner : Behaviour
{
    /// <summary>
    /// Degrees per second; a negative value turns the other way and 0 leaves the rotation
    /// untouched.
    /// </summary>
    public float Speed = 90f;

    protected override void Update()
    {
        if (Speed == 0f) return;
        bool ui = GetComponent<RectTransform>() is not null;
        var axis = ui ? Vector3.UnitZ : Vector3.UnitY;
        // The frame's small turn is multiplied on the left, so it is applied after the existing
        // rotation, about the parent's axis. Scaling by DeltaTime keeps the speed independent of
        // frame rate: 90 degrees per second over a 0.02 s frame gives 1.8 degrees.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(axis, Speed * Mathx.Deg2Rad * Time.DeltaTime) * Transform.LocalRotation;
    }
}

/// <summary>A ring of drifting soft dots around its object: shows the particle path of the renderer.</summary>
internal sealed class DemoGlow : Behaviour, IParticleSource
{
    public Color Tint = Color.White;
    public int Count = 40;

    public bool IsVisible => IsActiveAndEnabled;

    public int ParticleCount => Count;

    /// <summary>
    /// Holds no state per particle: everything follows from the time and the index, so a particle
    /// can be asked for in any order and gives the same answer within a frame.
    /// </summary>
    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        float t = Time.TimeSinceStart * 0.6f + index * 0.37f;
        // The fraction of t is the particle's age from 0 to 1, which restarts about every 1.67 s
        // (1 / 0.6). At time 0, index 3 has t = 1.11 and so age 0.11; the 0.37 step per index
        // keeps the dots from restarting together.
        float life = t - MathF.Floor(t);
        float a = index * 2.399f;
        // Each index is turned 2.399 radians, about 137 degrees, from the one before, which
        // spreads neighbours around the ring. The ring is flattened to 0.2 in z, and each dot
        // climbs from 1.5 below the object to 1.5 above it.
        position = Transform.Position + new Vector3(MathF.Cos(a) * 1.6f, (life - 0.5f) * 3f, MathF.Sin(a) * 0.2f);
        size = 0.35f + 0.25f * MathF.Sin(life * MathF.PI);
        // The sine is 0 at both ends of the age range, so a dot is fully transparent when it jumps
        // from top to bottom and the jump is not seen.
        color = Tint.WithAlpha(Tint.A * MathF.Sin(life * MathF.PI));
    }

    /// <summary>
    /// Must stay paired with OnDisable, or a disabled glow would remain registered as a particle
    /// source.
    /// </summary>
    protected override void OnEnable() => ParticleRendering.Register(this);

    protected override void OnDisable() => ParticleRendering.Unregister(this);
}

/// <summary>Slides the swipe hand left and right on unscaled time.</summary>
internal sealed class DemoSlider : Behaviour
{
    private Vector2 _base;

    protected override void Start() => _base = GetComponent<RectTransform>()!.AnchoredPosition;

    protected override void Update()
    {
        // One full swing takes 2π / 2.2, about 2.9 s, and reaches 220 units to each side. The
        // offset is added to the stored base rather than to the current position, so errors cannot
        // build up.
        float x = MathF.Sin(Time.UnscaledTime * 2.2f) * 220f;
        GetComponent<RectTransform>()!.AnchoredPosition = _base + new Vector2(x, 0f);
    }
}

/// <summary>Counts what the touch surface receives and shows it, so routing can be seen in the window.</summary>
internal sealed class DemoPointerProbe : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>
    /// Null until BuildHud assigns it, which is why LateUpdate checks before writing.
    /// </summary>
    public Text? Status;
    public int Clicks, Drags, Downs;
    public float DragX;

    public void OnPointerDown(PointerEventData eventData) => Downs++;

    public void OnDrag(PointerEventData eventData)
    {
        Drags++;
        // Deltas are signed, so this is the net horizontal travel over all drags: 30 to the right
        // and then 10 to the left leaves 20.
        DragX += eventData.Delta.X;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    protected override void LateUpdate()
    {
        // Runs after the Update calls and replaces the whole text, including the caption given in
        // BuildHud; the drag distance is rounded to whole units.
        if (Status is not null) Status.Content = $"clicks {Clicks} · drags {Drags} · dx {DragX:0}";
    }
}

/// <summary>The few meshes the demo scenes need (unit box, cylinder along y, sphere), cached.</summary>
internal static class DemoPrimitives
{
    /// <summary>
    /// The caches are static and hand the same Mesh object to every caller, so callers must treat
    /// it as read-only: an edit would show on each object that uses it.
    /// </summary>
    private static Mesh? _box, _sphere;
    private static readonly Dictionary<int, Mesh> Cylinders = new();

    public static Mesh Box()
    {
        if (_box is not null) return _box;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // The helper axis must not be parallel to the normal, or the cross product below would
            // be zero; the top and bottom faces therefore use X and the others Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = pos.Count;
            // Each face has its own four corners, 24 in all, because a corner shared by three
            // faces could carry only one normal and the edges would look rounded.
            foreach (var (a, c) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add((n + u * a + v * c) * 0.5f);
                nrm.Add(n);
            }
            // Since v = n × u, u × v gives back n, so both triangles are wound with cross(b - a, c
            // - a) pointing outward. Reversing an index order would turn that face inside out.
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        _box = new Mesh { Name = "Box", Positions = pos.ToArray(), Normals = nrm.ToArray() };
        _box.SubMeshes.Add(idx.ToArray());
        return _box;
    }

    /// <summary>Radius 0.5, height 1 (y from -0.5 to 0.5).</summary>
    public static Mesh Cylinder(int segments)
    {
        if (Cylinders.TryGetValue(segments, out var m)) return m;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        // Runs to segments inclusive, so the last pair of vertices repeats the first position and
        // the quads below can use the next pair without wrapping round. At 24 segments that is 25
        // pairs, or 50 side vertices. At least 3 segments are needed for a solid shape, and 0
        // would divide by zero and yield NaN.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.PI * 2f / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            pos.Add(d * 0.5f + new Vector3(0, -0.5f, 0)); nrm.Add(d);
            pos.Add(d * 0.5f + new Vector3(0, 0.5f, 0)); nrm.Add(d);
        }
        for (int i = 0; i < segments; i++)
        {
            int b = i * 2;
            // Even indices are the bottom rim and odd ones the top, so b, b + 1, b + 3 and b + 2
            // go round one side panel, wound to face outward.
            idx.AddRange(new[] { b, b + 1, b + 3, b, b + 3, b + 2 });
        }
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            // The caps repeat the rim positions with straight up or down normals, which keeps the
            // edge sharp. c is the centre and the rim starts at c + 1.
            int c = pos.Count;
            pos.Add(new Vector3(0, y, 0)); nrm.Add(new Vector3(0, MathF.Sign(y), 0));
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.PI * 2f / segments;
                pos.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f)); nrm.Add(new Vector3(0, MathF.Sign(y), 0));
            }
            // Outward: cross(b - a, c - a) points up on the top cap, down on the bottom one.
            for (int i = 0; i < segments; i++)
                idx.AddRange(y > 0 ? new[] { c, c + 2 + i, c + 1 + i } : new[] { c, c + 1 + i, c + 2 + i });
        }
        m = new Mesh { Name = "Cylinder", Positions = pos.ToArray(), Normals = nrm.ToArray() };
        m.SubMeshes.Add(idx.ToArray());
        Cylinders[segments] = m;
        return m;
    }

    /// <summary>Radius 0.5.</summary>
    public static Mesh Sphere(int rings, int segments)
    {
        if (_sphere is not null) return _sphere;
        var pos = new List<Vector3>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            // phi runs from the top pole (0) to the bottom pole (π), and th goes round the y axis.
            // The column at s = segments repeats the first, so each ring holds segments + 1
            // vertices.
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.PI * 2f * s / segments;
                pos.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)));
            }
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            // b is the vertex directly below a, one ring on. With 24 segments the stride is 25, so
            // r = 2, s = 3 gives a = 53 and b = 78. In the first and last rings one triangle of
            // each pair has no area, because the pole vertices coincide.
            int a = r * (segments + 1) + s, b = a + segments + 1;
            idx.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
        }
        // The points were computed on a unit sphere, where position and outward normal are the
        // same vector; only the positions are halved, so the normals keep length 1.
        _sphere = new Mesh { Name = "Sphere", Positions = pos.Select(p => p * 0.5f).ToArray(), Normals = pos.ToArray() };
        _sphere.SubMeshes.Add(idx.ToArray());
        return _sphere;
    }
}
