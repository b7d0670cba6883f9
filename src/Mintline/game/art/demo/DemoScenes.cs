/*
 * Builds two demonstration scenes in code. Register ties each scene name to a call of Build, which
 * sets up the camera and the road, then either the small showcase or the heavy load, and last the
 * interface. The world is assembled from small helpers that create one object or group each,
 * sharing cached meshes and static materials. In the interface, a probe on the touch surface
 * counts presses and drags, the continue button adds its clicks to the same probe, and the probe
 * writes the totals into the status text.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Scenes that show the front end without a level of the game: "ui-test" (road, coins, walls with values, a lock's
/// radial fill, the HUD with the level caption, money, buttons and the swipe hand) and "bench-render"
/// (500 coins, 20 walls with value texts, 60 pegs and a full interface) for the frame-rate run.
/// </summary>
public static class DemoScenes
{
    public const string UiTest = "ui-test";
    public const string Bench = "bench-render";

    /// <summary>
    /// Only stores the two builders under their names; nothing is created until a scene's builder
    /// runs.
    /// </summary>
    public static void Register()
    {
        World.RegisterScene(UiTest, () => Build(bench: false));
        World.RegisterScene(Bench, () => Build(bench: true));
    }

    /// <summary>
    /// The materials are static, so repeated builds reuse the same instances and a changed property
    /// would carry over into the next build.
    /// </summary>
    private static readonly Material RoadMat = new("Road", new Color(0.36f, 0.38f, 0.42f));
    private static readonly Material StripeMat = new("Stripe", new Color(0.95f, 0.95f, 0.95f));
    private static readonly Material GroundMat = new("Ground", new Color(0.45f, 0.72f, 0.38f));
    private static readonly Material CoinMat = new("Coin", new Color(1f, 0.78f, 0.18f)) { Shininess = 0.8f };
    /// <summary>
    /// An alpha of 0.55 lets the road behind the pane show through, and the emission lifts its
    /// colour.
    /// </summary>
    private static readonly Material WallGreen = new("WallGreen", new Color(0.25f, 0.85f, 0.35f, 0.55f)) { Emission = 0.25f };
    private static readonly Material WallRed = new("WallRed", new Color(0.95f, 0.25f, 0.25f, 0.55f)) { Emission = 0.25f };
    private static readonly Material FrameMat = new("Frame", new Color(0.92f, 0.92f, 0.95f));
    private static readonly Material PegMat = new("Peg", new Color(0.85f, 0.30f, 0.75f)) { Shininess = 0.6f };
    private static readonly Material BoardMat = new("Board", new Color(0.20f, 0.25f, 0.45f));
    private static readonly Material PiggyMat = new("Piggy", new Color(1f, 0.60f, 0.72f)) { Shininess = 0.5f };

    /// <summary>
    /// World layout: the road runs along +z, its surface is at y = 0, and the camera stands behind
    /// the start at z = -9 looking forward. Smaller z is therefore nearer to the viewer, which
    /// decides on which side of a wall or board the details go.
    /// </summary>
    private static void Build(bool bench)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 300f;
        camObj.Transform.Position = new Vector3(0f, 7f, -9f);
        camObj.Transform.LookAt(new Vector3(0f, 0f, 10f));

        var box = DemoPrimitives.Box();
        // The load scene draws hundreds of cylinders, so it uses fewer segments for each.
        var cyl = DemoPrimitives.Cylinder(bench ? 16 : 24);
        // The ground's top is at -0.3 + 0.1 = -0.2 and the road's at -0.1 + 0.1 = 0; the gap keeps
        // the two surfaces from flickering into each other.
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
                // Five coins to a row, with integer division giving the row: i = 7 is column 2,
                // row 1, so x = 0 and z = 3.6.
                float x = -2.4f + (i % 5) * 1.2f, z = 2f + (i / 5) * 1.6f;
                var coin = Solid($"Coin{i}", cyl, CoinMat, new Vector3(x, 0.12f, z), new Vector3(0.8f, 0.12f, 0.8f));
                // Even coins get speed 0, for which the spinner returns at once, so still and
                // turning coins can be compared side by side.
                coin.AddComponent<DemoSpinner>().Speed = i % 2 == 0 ? 0f : 90f;
            }
            Wall(new Vector3(-1.75f, 0, 12f), WallGreen, "+12");
            var glow = new SceneObject("WallGlow");
            glow.Transform.Position = new Vector3(-1.75f, 1.5f, 11.8f);
            glow.AddComponent<DemoGlow>().Tint = new Color(0.4f, 1f, 0.5f, 0.8f);
            Wall(new Vector3(1.75f, 0, 12f), WallRed, "-3");
            // The next coin type shown on the wall.
            var next = new SceneObject("NextCoin");
            // The pane's near face is at 12 - 0.075 = 11.925, so 11.85 puts the icon just in front
            // of it.
            next.Transform.Position = new Vector3(-1.75f, 1.1f, 11.85f);
            var nextSprite = next.AddComponent<SpriteRenderer>();
            nextSprite.Sprite = Sprites.Get(GameSprites.Coin + "Silver");
            nextSprite.Size = 0.9f;
            Lock(new Vector3(1.75f, 0.9f, 11.7f), 0.65f, "7");
            var piggy = Solid("PiggyBank", DemoPrimitives.Sphere(16, 24), PiggyMat, new Vector3(0, 1.1f, 22f), new Vector3(2.2f, 2f, 2.6f));
            Label(piggy.Transform.Position + new Vector3(0, 1.9f, 0), "x5", 1f, Color.White);
        }
        else
        {
            for (int i = 0; i < 500; i++)
            {
                // Fifty rows of ten: the last coin, i = 499, is in row 49 at z = 1.5 + 53.9 =
                // 55.4.
                float x = -3f + (i % 10) * 0.66f, z = 1.5f + (i / 10) * 1.1f;
                var coin = Solid($"Coin{i}", cyl, CoinMat, new Vector3(x, 0.12f, z), new Vector3(0.55f, 0.1f, 0.55f));
                // Every fourth coin turns, 125 in all, so the run includes transform updates as
                // well as drawing.
                if (i % 4 == 0) coin.AddComponent<DemoSpinner>().Speed = 120f;
            }
            // Walls alternate left and right in pairs 6 units apart, and every third is red and
            // negative. For example w = 3 stands on the right at z = 14 and reads "-6"; w = 4
            // stands on the left at z = 20 and reads "+7".
            for (int w = 0; w < 20; w++)
                Wall(new Vector3(w % 2 == 0 ? -1.75f : 1.75f, 0, 8f + (w / 2) * 6f), w % 3 == 0 ? WallRed : WallGreen, (w % 3 == 0 ? "-" : "+") + (w + 3));
            var board = Solid("PlinkoBoard", box, BoardMat, new Vector3(0, 3f, 70f), new Vector3(7f, 6f, 0.3f));
            for (int p = 0; p < 60; p++)
            {
                int row = p / 10, col = p % 10;
                // Odd rows move by 0.33, half the column spacing, so pegs sit over the gaps of the
                // row below. Heights run from 0.7 to 4.95, within the board's 0 to 6.
                float x = -3f + col * 0.66f + (row % 2) * 0.33f, y = 0.7f + row * 0.85f;
                var peg = Solid($"Peg{p}", cyl, PegMat, new Vector3(x, y, 69.6f), new Vector3(0.18f, 0.3f, 0.18f));
                // The cylinder's axis is y; a quarter turn about x lays it along z, so the peg
                // points out of the board at the viewer.
                peg.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            }
            _ = board;
        }
        BuildHud(bench);
    }

    /// <summary>
    /// The scale is also the size in world units along each axis, because the demo meshes are one
    /// unit across.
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
    /// The base position is the middle of the wall at road level: pane and posts are raised by half
    /// their height, so they stand on y = 0. The value goes 0.2 toward the camera, clear of the
    /// pane and of the posts' near face at 0.15.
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
        // Canvas units are scaled down to world units: 160 * 0.01 makes the lock 1.6 units wide.
        o.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.FaceCamera = true;
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(160, 160);
        var back = Ui.Image(o.Transform, "Back", Sprites.Get(BasicSprites.Circle), new Color(0.1f, 0.1f, 0.15f, 0.85f));
        back.RectTransform!.Stretch();
        var f = Ui.Image(o.Transform, "Fill", Sprites.Get(BasicSprites.Circle), new Color(1f, 0.8f, 0.2f));
        f.RectTransform!.Stretch(14, 14, 14, 14);
        f.Type = ImageType.Radial;
        f.FillAmount = fill;
        var t = Ui.Text(o.Transform, "Count", remaining, 80, Color.White);
        t.RectTransform!.Stretch();
    }

    /// <summary>
    /// Builds the canvases with rising order numbers, from the touch surface at 0 up to the upgrade
    /// panels at 3. The touch surface comes first because the probe on it is needed later, when the
    /// status text and the continue button are connected.
    /// </summary>
    private static void BuildHud(bool bench)
    {
        // The touch surface: a full-screen hit area on the lowest canvas.
        var touchCanvas = Ui.Canvas("TouchCanvas", 0);
        var surface = new SceneObject("TouchSurface", touchCanvas.Transform);
        surface.AddComponent<RectTransform>().Stretch();
        surface.AddComponent<HitArea>();
        var probe = surface.AddComponent<DemoPointerProbe>();

        var hud = Ui.Canvas("HomeCanvas", 1);
        var level = Ui.Text(hud.Transform, "LevelText", "关卡 3", 84, Color.White);
        level.Outline = 0.06f;
        level.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(600, 120), new Vector2(0, -150));

        // Every coin icon inline, as the upgrade panels would show the next coin type.
        var coins = Ui.Text(hud.Transform, "CoinIcons", string.Concat(CoinIcons.Metals.Select(m => $"<sprite name=\"Coin{m.metal}\">")), 56, Color.White);
        coins.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(700, 80), new Vector2(0, -250));
        var moneyBack = Ui.Image(hud.Transform, "MoneyPanel", null, new Color(0f, 0f, 0f, 0.35f));
        moneyBack.RectTransform!.Place(new Vector2(1f, 1f), new Vector2(360, 110), new Vector2(-40, -40));
        var money = Ui.Text(moneyBack.Transform, "MoneyText", "<sprite=\"Money\" name=\"Money\">1250", 68, Color.White);
        money.RectTransform!.Stretch(16, 0, 16, 0);

        var haptic = Ui.Button(hud.Transform, "HapticButton", Sprites.Get(GameSprites.HapticOn), null);
        haptic.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(130, 130), new Vector2(40, -40));
        haptic.GetComponent<Image>()!.PreserveAspect = true;
        haptic.OnClick.AddListener(() =>
        {
            var img = haptic.GetComponent<Image>()!;
            // The shown sprite is the only state of this toggle: if it is HapticOn it becomes
            // HapticOff, and anything else becomes HapticOn. The comparison relies on the look-up
            // giving back an equal sprite for the same name.
            img.Sprite = img.Sprite == Sprites.Get(GameSprites.HapticOn) ? Sprites.Get(GameSprites.HapticOff) : Sprites.Get(GameSprites.HapticOn);
        });

        var hand = Ui.Image(hud.Transform, "Hand", Sprites.Get(GameSprites.Hand), Color.White);
        hand.PreserveAspect = true;
        // The hand is decoration over the touch surface; as a raycast target it could take the
        // pointer that the surface should receive.
        hand.RaycastTarget = false;
        hand.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(190, 240), new Vector2(0, 560), new Vector2(0.5f, 0.5f));
        // DemoSlider takes the anchored position it finds in Start as the centre of its swing, so
        // the hand must have been placed by then.
        hand.SceneObject.AddComponent<DemoSlider>();
        var swipe = Ui.Text(hud.Transform, "SwipeText", "<b>SWIPE</b> TO PLAY", 64, Color.White);
        swipe.Outline = 0.05f;
        swipe.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(900, 100), new Vector2(0, 400), new Vector2(0.5f, 0.5f));

        var end = Ui.Canvas("LevelEndCanvas", 2);
        var shine = Ui.Image(end.Transform, "Shine", Sprites.Get(GameSprites.Shine), new Color(1f, 1f, 1f, 0.8f));
        shine.RaycastTarget = false;
        shine.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(520, 520), new Vector2(0, 250), new Vector2(0.5f, 0.5f));
        // The shine has a RectTransform, so DemoSpinner turns it about z; 36 degrees a second is a
        // full turn in ten seconds.
        shine.SceneObject.AddComponent<DemoSpinner>().Speed = 36f;
        var cont = Ui.Button(end.Transform, "ContinueButton", Sprites.Get(GameSprites.ButtonActive), "<color=#FFFFFF>CONTINUE</color>");
        cont.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(560, 170), new Vector2(0, 250), new Vector2(0.5f, 0.5f));
        var status = Ui.Text(end.Transform, "Status", "clicks 0 · drags 0", 44, new Color(1f, 1f, 1f, 0.9f));
        status.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(900, 70), new Vector2(0, 110), new Vector2(0.5f, 0.5f));
        // The probe was created before this text existed, and it skips its output while Status is
        // null. From here on its LateUpdate overwrites the initial wording.
        probe.Status = status;
        // The probe has no click handling of its own, so this listener is what raises the click
        // count.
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
                // so the panels stay evenly spread at any screen width.
                panel.RectTransform!.Place(new Vector2(0.125f + i * 0.25f, 0f), new Vector2(250, 330), new Vector2(0, 720), new Vector2(0.5f, 0.5f));
                var cap = Ui.Text(panel.Transform, "Name", names[i], 40, Color.White);
                cap.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(240, 60), new Vector2(0, -40), new Vector2(0.5f, 0.5f));
                var lvl = Ui.Text(panel.Transform, "Level", $"级别 {i + 2}", 46, Color.White);
                lvl.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 60), new Vector2(0, 30), new Vector2(0.5f, 0.5f));
                // Fixed sample states instead of real prices: the first two panels (150 and 300)
                // can be pressed, the third (450) shows the inactive look, and the fourth reads
                // "MAX".
                bool affordable = i < 2;
                var b = Ui.Button(panel.Transform, "Buy", Sprites.Get(affordable ? GameSprites.ButtonActive : GameSprites.ButtonInactive),
                    i == 3 ? "MAX" : $"<sprite name=\"Money\">{(i + 1) * 150}");
                b.Interactable = affordable;
                b.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(220, 100), new Vector2(0, 70), new Vector2(0.5f, 0.5f));
            }
        }
    }
}
