/*
 * Paints simple shapes into a float pixel buffer and turns the result into a Sprite. Each shape
 * method passes Shade a bounding box and a function giving the signed distance to the shape's
 * edge, negative inside; Shade converts that distance to coverage and blends the colour over what
 * is there. Later shapes therefore cover earlier ones, and call order matters. ToSprite comes
 * last: it spreads colour into the transparent surroundings, then packs the buffer into bytes.
 */
using System.Numerics;

namespace Mintline.Engine;

/// <summary>A small RGBA drawing surface with anti-aliased shapes (signed distances, one pixel of soft edge).</summary>
public sealed class PixelCanvas
{
    /// <summary>
    /// Row by row, index y * Width + x; X, Y, Z hold straight colour and W holds alpha.
    /// </summary>
    private readonly Vector4[] _px;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The box only limits which pixels are visited; it is widened by two pixels so the soft edge
    /// is not cut, and clamped so shapes may hang off the canvas.
    /// </summary>
    private void Shade(float x0, float y0, float x1, float y1, Color color, Func<float, float, float> distance)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - 2)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - 2));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1 + 2)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1 + 2));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                // Sampled at the pixel's centre, hence the half.
                float d = distance(x + 0.5f, y + 0.5f);
                // Coverage falls from 1 to 0 as the distance goes from -0.5 to 0.5. A circle of
                // radius 10 with a pixel centre 10.25 away gives d = 0.25, so a quarter of the
                // colour's alpha.
                float cover = Mathx.Clamp01(0.5f - d) * color.A;
                if (cover <= 0f) continue;
                ref var dst = ref _px[y * Width + x];
                // Straight-alpha "over".
                float outA = cover + dst.W * (1f - cover);
                if (outA <= 0f) continue;
                var src = new Vector3(color.R, color.G, color.B);
                // Colours are weighted by alpha and divided by the combined alpha, which keeps the
                // stored value straight. Over a transparent pixel this yields exactly the source
                // colour, whatever colour was stored there.
                var rgb = (src * cover + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - cover)) / outA;
                dst = new Vector4(rgb, outA);
            }
    }

    public void Circle(float cx, float cy, float r, Color color)
        => Shade(cx - r, cy - r, cx + r, cy + r, color, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);

    /// <summary>
    /// The band is centred on r: it runs from r - thickness / 2 to r + thickness / 2.
    /// </summary>
    public void RingAt(float cx, float cy, float r, float thickness, Color color)
        => Shade(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness, color,
            (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2f);

    /// <summary>An arc of a ring between two angles (radians, 0 to the right, growing clockwise on screen).</summary>
    public void Arc(float cx, float cy, float r, float thickness, float from, float to, Color color)
        => Shade(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness, color, (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx);
            float span = to - from, rel = a - from;
            // Wraps the angle into one turn counted from the start, since Atan2 jumps at the left.
            // With from = 3, to = 4 and a = -2.5, rel goes from -5.5 to about 0.78, which is
            // within the span of 1. The span must not be negative, or only the caps are drawn.
            rel -= MathF.Floor(rel / (2 * MathF.PI)) * 2 * MathF.PI;
            if (rel <= span) return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2f;
            // Round caps at both ends.
            var p0 = new Vector2(cx + r * MathF.Cos(from), cy + r * MathF.Sin(from));
            var p1 = new Vector2(cx + r * MathF.Cos(to), cy + r * MathF.Sin(to));
            var p = new Vector2(x, y);
            return MathF.Min(Vector2.Distance(p, p0), Vector2.Distance(p, p1)) - thickness / 2f;
        });

    public void Line(float x0, float y0, float x1, float y1, float radius, Color color)
        => Shade(MathF.Min(x0, x1) - radius, MathF.Min(y0, y1) - radius, MathF.Max(x0, x1) + radius, MathF.Max(y0, y1) + radius, color, (x, y) =>
        {
            var a = new Vector2(x0, y0);
            var ab = new Vector2(x1, y1) - a;
            var ap = new Vector2(x, y) - a;
            // Nearest point of the segment, as a fraction of its length; a zero-length line
            // becomes a dot instead of dividing by zero.
            float t = ab.LengthSquared() == 0 ? 0 : Mathx.Clamp01(Vector2.Dot(ap, ab) / ab.LengthSquared());
            return Vector2.Distance(ap, ab * t) - radius;
        });

    public void RoundRect(float x, float y, float w, float h, float radius, Color color)
        => Shade(x, y, x + w, y + h, color, (px, py) => RoundRectDistance(px, py, x, y, w, h, radius));

    public void RoundRectOutline(float x, float y, float w, float h, float radius, float thickness, Color color)
        => Shade(x - thickness, y - thickness, x + w + thickness, y + h + thickness, color,
            (px, py) => MathF.Abs(RoundRectDistance(px, py, x, y, w, h, radius)) - thickness / 2f);

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours (alpha stays 0), so that
    /// filtering and mipmaps blend edges with the shape's colour rather than with black.
    /// </summary>
    private void Bleed(int passes)
    {
        // Writes go to a copy while reads stay on _px, so one pass grows the colour by one pixel
        // in every direction rather than smearing it along the scan.
        var next = (Vector4[])_px.Clone();
        for (int pass = 0; pass < passes; pass++)
        {
            bool changed = false;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    // Skips pixels that are visible or were already given a colour by an earlier
                    // pass.
                    if (_px[i].W > 0f || (_px[i].X + _px[i].Y + _px[i].Z) > 0f) continue;
                    var sum = Vector3.Zero;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            var q = _px[ny * Width + nx];
                            if (q.W <= 0f && q.X + q.Y + q.Z <= 0f) continue;
                            sum += new Vector3(q.X, q.Y, q.Z);
                            n++;
                        }
                    if (n == 0) continue;
                    var c = sum / n;
                    // A tiny colour mark so the pixel counts as filled in the next pass; alpha stays 0.
                    next[i] = new Vector4(MathF.Max(c.X, 1e-4f), c.Y, c.Z, 0f);
                    changed = true;
                }
            Array.Copy(next, _px, _px.Length);
            if (!changed) break;
        }
    }

    /// <summary>
    /// Measures from the rectangle shrunk by the corner radius, then subtracts the radius; the
    /// radius is capped at half the shorter side. For a 20 x 10 box at the origin with r = 2, the
    /// point (21, 5) gives qx = 3, qy = -3, so 3 - 2 = 1: one pixel outside.
    /// </summary>
    private static float RoundRectDistance(float px, float py, float x, float y, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2f);
        float cx = x + w / 2f, cy = y + h / 2f;
        float qx = MathF.Abs(px - cx) - (w / 2f - r), qy = MathF.Abs(py - cy) - (h / 2f - r);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    public Sprite ToSprite(string name)
    {
        // Four passes carry colour up to four pixels out. This changes the canvas itself, but only
        // where alpha is 0, so drawing can continue afterwards.
        Bleed(4);
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            // Adding 0.5 rounds to the nearest byte; it also turns Bleed's 1e-4 mark back into 0.
            bytes[i * 4] = (byte)(Mathx.Clamp01(p.X) * 255f + 0.5f);
            bytes[i * 4 + 1] = (byte)(Mathx.Clamp01(p.Y) * 255f + 0.5f);
            bytes[i * 4 + 2] = (byte)(Mathx.Clamp01(p.Z) * 255f + 0.5f);
            bytes[i * 4 + 3] = (byte)(Mathx.Clamp01(p.W) * 255f + 0.5f);
        }
        return new Sprite(name, Width, Height, bytes);
    }
}
