/*
 * Paints canvases node by node, each graphic under its own combined matrix. DrawScreenCanvases
 * runs after the world pass and maps canvas units to window pixels; DrawWorldUi instead passes
 * DrawCanvas a world matrix and leaves screenScale at 0. The static buffers are reused between
 * calls, so a graphic's Paint must not start another DrawCanvas.
 */
using System.Numerics;
using Raylib_cs;

namespace Mintline.Engine;

/// <summary>The screen pass: screen canvases in sorting order; <see cref="DrawCanvas"/> also draws world canvases.</summary>
public static unsafe partial class Renderer
{
    private static readonly List<Canvas> CanvasBuffer = new();
    private static readonly List<UiNode> NodeBuffer = new();

    private static void DrawScreenCanvases()
    {
        var canvases = Canvas.ScreenCanvasesInOrder(CanvasBuffer);
        foreach (var canvas in canvases)
        {
            // At scale 2 in a window 1080 high, canvas point (100, 50) lands on pixel (200, 1080 -
            // 100 = 980).
            float s = canvas.ScaleFactor;
            // Canvas units (y up, origin bottom left) to window pixels (y down, origin top left).
            var toScreen = Matrix4x4.CreateScale(s, -s, 1f) * Matrix4x4.CreateTranslation(0f, Screen.Height, 0f);
            DrawCanvas(canvas, toScreen, screenScale: s);
        }
    }

    private static void DrawCanvas(Canvas canvas, Matrix4x4 canvasToTarget, float screenScale = 0f)
    {
        var painter = _painter!;
        UiTree.Collect(canvas, NodeBuffer);
        var flip = Matrix4x4.CreateScale(1f, -1f, 1f);
        Rect? scissor = null;
        foreach (var node in NodeBuffer)
        {
            var (g, placement) = node;
            // Masks clip screen canvases with the scissor (world canvases are drawn whole).
            if (screenScale > 0f && node.Clip != scissor)
            {
                // Neighbouring nodes with equal clips share one scissor; a null clip just ends it.
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = node.Clip;
                if (scissor is { } c)
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X * screenScale), (int)MathF.Floor(Screen.Height - c.YMax * screenScale),
                        (int)MathF.Ceiling(c.Width * screenScale), (int)MathF.Ceiling(c.Height * screenScale));
            }
            // Row vectors apply left to right: painter y down to y up, node to canvas, canvas to
            // target.
            var m = flip * To4x4(placement.ToCanvas) * canvasToTarget;
            Rlgl.PushMatrix();
            MultMatrix(m);
            try
            {
                g.Paint(painter, Graphic.ToPaintRect(placement.Rect));
            }
            catch (Exception e)
            {
                // Catching here lets PopMatrix run, so a failing graphic does not shift the nodes
                // after it.
                Log.Error($"Renderer:{g.Name}", e, g);
            }
            Rlgl.PopMatrix();
        }
        if (scissor is not null) Raylib.EndScissorMode();
    }

    private static Matrix4x4 To4x4(Matrix3x2 m) => new(
        m.M11, m.M12, 0, 0,
        m.M21, m.M22, 0, 0,
        0, 0, 1, 0,
        m.M31, m.M32, 0, 1);
}
