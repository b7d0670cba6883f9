/*
 * Runs whole scenes in a real window and judges the resulting screenshot by counting pixels of a
 * given colour inside a rectangle. Each test gets the image's path from Shoot, loads it, measures
 * it and unloads it in a finally block, because Raylib images live in unmanaged memory. Engine
 * settings are static, so a test changes them through the beforeRun hook, and Dispose resets the
 * engine after each test.
 */
using Mintline.Engine;
using TestSupport;
using Raylib = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>Real window runs (CI runs the tests under xvfb-run); without a display they are reported skipped.</summary>
public sealed class WindowRenderTests : IDisposable
{
    private readonly WindowShot _shot = new();

    public void Dispose()
    {
        _shot.Dispose();
        EngineHost.ResetAll();
    }

    private string Shoot(string scene, float at, Action? beforeRun = null)
        => _shot.Shoot(scene, at, typeof(WindowTestScenes).Assembly, beforeRun);

    private static (int count, float meanX) Count(Raylib_cs.Image image, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> test)
        => WindowShot.Count(image, x0, y0, x1, y1, test);

    [DisplayFact]
    public void A_changed_mesh_is_uploaded_again_and_back_faces_are_not_drawn()
    {
        var image = Raylib.LoadImage(Shoot(WindowTestScenes.MeshChange, 0.3f));
        try
        {
            static bool Magenta(Raylib_cs.Color c) => c.R > 200 && c.B > 200 && c.G < 60;
            static bool Green(Raylib_cs.Color c) => c.G > 200 && c.R < 60 && c.B < 60;
            // The magenta quad starts about 100 units off to the side, so it shows only if the
            // vertices MeshMover shifts on frame 5 reach the GPU.
            Assert.True(Count(image, 0, 0, 540, 960, Magenta).count > 10000);
            // The green quad is wound away from the camera, so with culling on not one pixel of it
            // may appear.
            Assert.Equal(0, Count(image, 0, 0, 540, 960, Green).count);
            // The broken mesh uses index 7 with only three vertices. It stays in the scene for
            // many frames, so a single error shows that it is not reported again on each one.
            var error = Assert.Single(_shot.Log.Errors);
            Assert.Contains("mesh Broken", error.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void With_culling_off_both_sides_are_drawn()
    {
        // Set after the boot's reset, before the window's first frame.
        var image = Raylib.LoadImage(Shoot(WindowTestScenes.MeshChange, 0.3f, beforeRun: () => RenderSettings.CullBackFaces = false));
        try
        {
            static bool Green(Raylib_cs.Color c) => c.G > 200 && c.R < 60 && c.B < 60;
            // The same scene gives zero green pixels with culling on, so these can only come from
            // the quad's back.
            Assert.True(Count(image, 0, 0, 540, 960, Green).count > 5000);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void A_sprite_from_an_atlas_page_looks_as_it_does_in_a_texture_of_its_own()
    {
        // The hook turns the atlas off for this run, giving the reference picture that the paged
        // one is held against.
        var own = Raylib.LoadImage(Shoot(WindowTestScenes.Sprites, 0.1f, beforeRun: () => TextureCache.AtlasEnabled = false));
        var paged = Raylib.LoadImage(Shoot(WindowTestScenes.Sprites, 0.1f));
        try
        {
            Assert.Equal((own.Width, own.Height), (paged.Width, paged.Height));
            int worst = 0, drawn = 0;
            for (int y = 0; y < own.Height; y++)
                for (int x = 0; x < own.Width; x++)
                {
                    var a = Raylib.GetImageColor(own, x, y);
                    var b = Raylib.GetImageColor(paged, x, y);
                    // Counts pixels that are not black, so that two empty pictures cannot pass as
                    // equal.
                    if (a.R + a.G + a.B > 0) drawn++;
                    // The largest difference in a single channel, so a shift in one colour is not
                    // averaged away by the others.
                    int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    worst = Math.Max(worst, d);
                }
            Assert.True(drawn > 20000, $"only {drawn} pixels drawn");
            // Filtering may round the other way now and then; a wrong level or a border bleeding in is far more.
            Assert.InRange(worst, 0, 2);
        }
        finally
        {
            Raylib.UnloadImage(own);
            Raylib.UnloadImage(paged);
        }
    }

    [DisplayFact]
    public void Resizing_the_window_changes_the_screen_and_the_layout_follows()
    {
        var image = Raylib.LoadImage(Shoot(WindowTestScenes.Resize, 0.3f));
        try
        {
            Assert.Equal(720, image.Width);
            Assert.Equal((720, 960), (Screen.Width, Screen.Height));
            Assert.Equal(new Rect(0, 0, 720, 960), Screen.SafeArea);
            // 720 x 960 against 1080 x 1920: scale sqrt(2/3 x 1/2); the square hugs the new top right corner.
            float side = 100f * MathF.Sqrt(2f / 3f * 0.5f);
            static bool Red(Raylib_cs.Color c) => c.R > 200 && c.G < 60 && c.B < 60;
            var red = Count(image, 0, 0, 720, 960, Red);
            // The side is about 57.7 pixels, so the count must lie between roughly 3219 and 3450,
            // which allows one pixel of error in the side.
            Assert.InRange(red.count, (side - 1) * (side - 1), (side + 1) * (side + 1));
            // Touching the right edge puts the square's centre half a side in from it, near x =
            // 691.
            Assert.InRange(red.meanX, 720 - side / 2 - 1, 720 - side / 2 + 1);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void A_camera_viewport_keeps_its_drawing_and_its_proportions_inside_it()
    {
        var image = Raylib.LoadImage(Shoot(WindowTestScenes.LeftHalf, 0.1f));
        try
        {
            static bool Magenta(Raylib_cs.Color c) => c.R > 200 && c.B > 200 && c.G < 60;
            static bool Sky(Raylib_cs.Color c) => c.B > 200 && c.R < 40 && c.G < 40;
            // The viewport covers half of 540 columns and so ends at x = 270; the check starts two
            // columns later. Both the square and the camera's background must stay out.
            Assert.Equal(0, Count(image, 272, 0, 540, 960, Magenta).count + Count(image, 272, 0, 540, 960, Sky).count);
            // The mask: 200 x 200 pixels centred at (405, 480), nothing of the yellow outside it.
            static bool Yellow(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B < 60;
            var inside = Count(image, 305, 380, 505, 580, Yellow);
            // Up to 800 pixels may be missing, about one row or column along each of the four
            // 200-pixel edges.
            Assert.InRange(inside.count, 200 * 200 - 800, 200 * 200);
            // The yellow image is twice the mask's size, so equal counts here and in the whole
            // picture prove that the mask cut off the rest.
            Assert.Equal(inside.count, Count(image, 0, 0, 540, 960, Yellow).count);
            var square = Count(image, 0, 0, 270, 960, Magenta);
            // Centred in the left half; a square stays square: 2 / (2 tan 30 deg x 10) of the 960 rows each way.
            Assert.InRange(square.meanX, 133f, 136f);
            float side = 960f * 2f / (2f * MathF.Tan(MathF.PI / 6f) * 10f);
            // The side is about 166.3 pixels and the area about 27,650, with 3 percent allowed. A
            // full-width view squeezed into the left half would give only about half that area.
            Assert.Equal(side * side, square.count, side * side * 0.03f);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
