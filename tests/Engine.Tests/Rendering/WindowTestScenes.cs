using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.Rendering;

public static class WindowTestScenes
{
    public const string MeshChange = "mesh-change";
    public const string LeftHalf = "left-half";
    public const string Resize = "resize";
    public const string Sprites = "sprites";

    // A boot resets the scene registry, so the scenes are registered from a start-up hook.
    [EngineStartup(StartupMoment.SubsystemRegistration)]
    public static void Register()
    {
        World.RegisterScene(MeshChange, () =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>().Background = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, -5);
            var quad = new SceneObject("Quad");
            var mesh = new Mintline.Engine.Mesh
            {
                // Far off to the side until the mover puts it in front of the camera.
                Positions = new[] { new Vector3(99, -1, 0), new Vector3(101, -1, 0), new Vector3(101, 1, 0), new Vector3(99, 1, 0) },
                Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray(),
            };
            // Wound outward (cross(b - a, c - a)) toward the camera, like the normals.
            mesh.SubMeshes.Add(new[] { 0, 2, 1, 0, 3, 2 });
            var r = quad.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material("Magenta", new Color(1, 0, 1), emission: 1f);
            quad.AddComponent<MeshMover>();

            // The same quad wound away from the camera, beside it: its back is all the camera could see.
            var away = new SceneObject("Away");
            away.Transform.Position = new Vector3(0, -1.8f, 0);
            var back = new Mintline.Engine.Mesh
            {
                Positions = new[] { new Vector3(-1, -0.5f, 0), new Vector3(1, -0.5f, 0), new Vector3(1, 0.5f, 0), new Vector3(-1, 0.5f, 0) },
                Normals = Enumerable.Repeat(Vector3.UnitZ, 4).ToArray(),
            };
            back.SubMeshes.Add(new[] { 0, 1, 2, 0, 2, 3 });
            // A mesh with an index past its vertices: reported once, drawn as nothing.
            var broken = new Mintline.Engine.Mesh { Name = "Broken", Positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Normals = new Vector3[3] };
            broken.SubMeshes.Add(new[] { 0, 1, 7 });
            new SceneObject("Broken").AddComponent<MeshRenderer>().Mesh = broken;
            var br = away.AddComponent<MeshRenderer>();
            br.Mesh = back;
            br.Material = new Material("Green", new Color(0, 1, 0), emission: 1f);
        });
        World.RegisterScene(Sprites, () =>
        {
            // One sprite with hard edges to its border, drawn from over twice its size down to a sixteenth of it on
            // screen (half the layout's units here; a deeper mip level each), tinted, and flat fills beside it.
            // Smaller than a sixteenth, page levels blend neighbouring slots.
            var px = new byte[64 * 64 * 4];
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    int i = (y * 64 + x) * 4;
                    bool edge = x < 3 || y < 3 || x > 60 || y > 60;
                    px[i] = (byte)(edge ? 255 : x < 32 ? 30 : 220);
                    px[i + 1] = (byte)(edge ? 40 : y < 32 ? 200 : 60);
                    px[i + 2] = (byte)(edge ? 40 : (x + y) % 16 < 8 ? 250 : 20);
                    px[i + 3] = (byte)(x > 20 && x < 28 && y > 20 && y < 28 ? 0 : 255);
                }
            var sprite = new Sprite("Pattern", 64, 64, px);
            var ui = Ui.Canvas("Sprites", 0);
            float[] sides = { 300, 128, 64, 41, 23, 12, 8.5f };
            float x0 = 30;
            for (int k = 0; k < sides.Length; k++)
            {
                var tint = k % 2 == 0 ? Color.White : new Color(0.6f, 1f, 0.8f, 0.9f);
                Ui.Image(ui.Transform, "Pattern" + k, sprite, tint).RectTransform!
                    .Place(new Vector2(0, 1), new Vector2(sides[k], sides[k]), new Vector2(x0 + sides[k] / 2, -400 - k * 170));
                Ui.Image(ui.Transform, "Fill" + k, null, new Color(0.2f + 0.1f * k, 0.5f, 0.9f - 0.1f * k, 0.7f)).RectTransform!
                    .Place(new Vector2(1, 1), new Vector2(200, 60), new Vector2(-150, -400 - k * 170));
            }
        });
        World.RegisterScene(Resize, () =>
        {
            // A red 100 x 100 square anchored at the top right corner of the layout, and a resizer.
            var ui = Ui.Canvas("Hud", 0);
            Ui.Image(ui.Transform, "Corner", null, new Color(1, 0, 0)).RectTransform!.Place(new Vector2(1, 1), new Vector2(100, 100), Vector2.Zero);
            ui.SceneObject.AddComponent<WindowResizer>();
        });
        World.RegisterScene(LeftHalf, () =>
        {
            // A camera drawing into the left half only, looking at a square that fills its view.
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            var c = cam.AddComponent<Camera>();
            c.Background = new Color(0, 0, 1);
            c.Viewport = new Rect(0, 0, 0.5f, 1);
            var square = new SceneObject("Square");
            square.Transform.Position = new Vector3(0, 0, 10);
            var r = square.AddComponent<MeshRenderer>();
            var mesh = new Mintline.Engine.Mesh
            {
                // A square of 2 x 2 units: at 10 units and 60 degrees, 166 of the 960 rows.
                Positions = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
                Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray(),
            };
            mesh.SubMeshes.Add(new[] { 0, 2, 1, 0, 3, 2 });
            r.Mesh = mesh;
            r.Material = new Material("Magenta", new Color(1, 0, 1), emission: 1f);

            // In the right half: a masked 400 x 400 square holding a yellow image twice its size.
            var ui = Ui.Canvas("Masked", 0);
            var mask = Ui.Element(ui.Transform, "Mask");
            mask.GetComponent<RectTransform>()!.Place(new Vector2(0.75f, 0.5f), new Vector2(400, 400), Vector2.Zero, new Vector2(0.5f, 0.5f));
            mask.AddComponent<RectMask>();
            Ui.Image(mask.Transform, "Big", null, new Color(1, 1, 0)).RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 800), Vector2.Zero);
        });
    }
}
