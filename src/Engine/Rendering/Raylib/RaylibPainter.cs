using System.Numerics;
using Raylib_cs;

namespace Mintline.Engine;

/// <summary>Draws interface graphics with Raylib's 2D calls under the current rlgl matrix (so they work in the world too).</summary>
internal sealed unsafe class RaylibPainter : IUiPainter
{
    public IFontMetrics Font => FontLibrary.Metrics;

    public void FillRect(Rect rect, Color color)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        // The same quad as a rectangle of the default white texture, but from the sprites' atlas: no change of texture.
        if (TextureCache.White() is var (tex, white)) Raylib.DrawTexturePro(tex, white, r, Vector2.Zero, 0f, WindowHost.ToRaylib(color));
        else Raylib.DrawRectangleRec(r, WindowHost.ToRaylib(color));
    }

    public void DrawSprite(Sprite sprite, Rect rect, Color color)
    {
        var (tex, source) = TextureCache.Get(sprite);
        Raylib.DrawTexturePro(tex, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, WindowHost.ToRaylib(color));
    }

    public void DrawRadial(Sprite? sprite, Rect rect, Color color, float amount, bool clockwise)
    {
        var c = WindowHost.ToRaylib(color);
        var (tex, source) = sprite is not null ? TextureCache.Get(sprite)
            : TextureCache.White() ?? (new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1 }, new Rectangle(0, 0, 1, 1));
        // The pie's texture coordinates run 0..1 over the rectangle: mapped onto the sprite's place in its texture.
        var uv0 = new Vector2(source.X / tex.Width, source.Y / tex.Height);
        var uvSize = new Vector2(source.Width / tex.Width, source.Height / tex.Height);
        var center = rect.Center;
        float hw = rect.Width / 2f, hh = rect.Height / 2f;
        // Points on the rectangle's edge at an angle from the top (corners included).
        Vector2 Edge(float a)
        {
            float sx = MathF.Sin(a), sy = -MathF.Cos(a);
            float k = 1f / MathF.Max(MathF.Abs(sx), MathF.Abs(sy));
            return new Vector2(center.X + sx * k * hw, center.Y + sy * k * hh);
        }
        float total = amount * MathF.PI * 2f;
        int segments = Math.Max(2, (int)MathF.Ceiling(amount * 64));
        Rlgl.CheckRenderBatchLimit(segments * 3 + 3);
        // Begin first: a change of mode starts a draw with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < segments; i++)
        {
            float a0 = total * i / segments, a1 = total * (i + 1) / segments;
            if (!clockwise) { a0 = -a0; a1 = -a1; }
            var p0 = Edge(a0);
            var p1 = Edge(a1);
            // Split at corners so the edge stays straight.
            Vertex(center, rect, uv0, uvSize); Vertex(p0, rect, uv0, uvSize); Vertex(p1, rect, uv0, uvSize);
            float mid = (a0 + a1) / 2f;
            var pc = Edge(MathF.Round(mid / (MathF.PI / 4f)) * (MathF.PI / 4f));
            if (IsCornerBetween(a0, a1))
            {
                Vertex(center, rect, uv0, uvSize); Vertex(p0, rect, uv0, uvSize); Vertex(pc, rect, uv0, uvSize);
                Vertex(center, rect, uv0, uvSize); Vertex(pc, rect, uv0, uvSize); Vertex(p1, rect, uv0, uvSize);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static bool IsCornerBetween(float a0, float a1)
    {
        float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
        for (int k = -9; k <= 9; k += 2)
        {
            float corner = k * MathF.PI / 4f;
            if (corner > lo && corner < hi) return true;
        }
        return false;
    }

    private static void Vertex(Vector2 p, Rect rect, Vector2 uv0, Vector2 uvSize)
    {
        Rlgl.TexCoord2f(uv0.X + (p.X - rect.X) / rect.Width * uvSize.X, uv0.Y + (p.Y - rect.Y) / rect.Height * uvSize.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void DrawGlyph(int codepoint, Vector2 topLeft, float size, Color color, bool bold)
    {
        var c = WindowHost.ToRaylib(color);
        var font = FontLibrary.Font;
        Raylib.DrawTextCodepoint(font, codepoint, topLeft, size, c);
        if (bold) Raylib.DrawTextCodepoint(font, codepoint, topLeft + new Vector2(size * 0.035f, 0f), size, c);
    }
}
