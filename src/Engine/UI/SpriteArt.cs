/*
 * Draws a set of icons in memory and returns them as sprites. Most are painted on a PixelCanvas:
 * each shape method passes a bounding box and a signed distance function to Shade, which blends
 * the colour over what is already there, so later shapes cover earlier ones. ToSprite then spreads
 * colour into the transparent surroundings and converts the floats to bytes. The shine and the
 * soft dot are computed pixel by pixel and skip the canvas. Coordinates are pixels from the top
 * left, y down.
 */
using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// The built-in icons, drawn by code with anti-aliased shapes: money, coins in several metals, haptics
/// on and off, buttons active and inactive, the tutorial hand, the shine, and a few plain shapes.
/// </summary>
public static class SpriteArt
{
    public const string Money = "Money";
    public const string Coin = "Coin";
    public const string HapticOn = "HapticOn";
    public const string HapticOff = "HapticOff";
    public const string ButtonActive = "ButtonActive";
    public const string ButtonInactive = "ButtonInactive";
    public const string Hand = "Hand";
    public const string Shine = "Shine";
    public const string Circle = "Circle";
    public const string SoftDot = "SoftDot";

    /// <summary>Coin sprites by metal, named "Coin" + metal.</summary>
    public static readonly (string metal, Color color)[] CoinMetals =
    {
        ("Bronze", new Color(0.80f, 0.50f, 0.25f)),
        ("Silver", new Color(0.78f, 0.80f, 0.84f)),
        ("Gold", new Color(1.00f, 0.80f, 0.20f)),
        ("Ruby", new Color(0.90f, 0.25f, 0.35f)),
        ("Emerald", new Color(0.25f, 0.80f, 0.45f)),
        ("Diamond", new Color(0.55f, 0.90f, 1.00f)),
    };

    /// <summary>
    /// An iterator: each sprite is drawn when the enumeration reaches it, and enumerating again
    /// draws new ones. The plain coin has the same colour as the gold one, so the two differ only
    /// in name.
    /// </summary>
    public static IEnumerable<Sprite> All()
    {
        yield return MakeMoney();
        yield return MakeCoin(Coin, new Color(1.00f, 0.80f, 0.20f));
        foreach (var (metal, color) in CoinMetals) yield return MakeCoin(Coin + metal, color);
        yield return MakeHaptic(true);
        yield return MakeHaptic(false);
        yield return MakeButton(ButtonActive, new Color(0.30f, 0.78f, 0.30f));
        yield return MakeButton(ButtonInactive, new Color(0.55f, 0.57f, 0.60f));
        yield return MakeHand();
        yield return MakeShine();
        var c = new PixelCanvas(128, 128);
        // Radius 62 around 64 leaves two pixels of margin, enough for the soft edge.
        c.Circle(64, 64, 62, Color.White);
        yield return c.ToSprite(Circle);
        yield return MakeSoftDot();
    }

    /// <summary>
    /// The shapes share the centre (80, 56). The order is back to front: a dark note, a lighter
    /// face inset by 6 that leaves a dark border, then the frame and the medallion.
    /// </summary>
    private static Sprite MakeMoney()
    {
        var c = new PixelCanvas(160, 112);
        var dark = new Color(0.10f, 0.45f, 0.18f);
        var mid = new Color(0.25f, 0.70f, 0.30f);
        var light = new Color(0.60f, 0.90f, 0.55f);
        c.RoundRect(4, 8, 152, 96, 12, dark);
        c.RoundRect(10, 14, 140, 84, 8, mid);
        c.RoundRectOutline(20, 24, 120, 64, 6, 4, light);
        c.Circle(80, 56, 24, dark);
        c.Circle(80, 56, 18, light);
        // The dollar-like mark: an S of two arcs and a bar.
        c.Arc(80, 48, 8, 3.2f, MathF.PI * 0.0f, MathF.PI * 1.5f, dark);
        // Starts at the left, passes the top and the right and ends at the bottom, leaving the
        // lower left quarter open. The end angle may exceed a full turn because Arc uses only the
        // start and the span.
        c.Arc(80, 64, 8, 3.2f, MathF.PI * 1.0f, MathF.PI * 2.5f, dark);
        // The light disc spans y 38 to 74, so both ends of the bar run into the dark ring around
        // it.
        c.Line(80, 34, 80, 78, 2.2f, dark);
        c.Circle(32, 56, 6, light);
        c.Circle(128, 56, 6, light);
        return c.ToSprite(Money);
    }

    private static Sprite MakeCoin(string name, Color metal)
    {
        var c = new PixelCanvas(128, 128);
        // Alpha is set back to 1 so that darkening the metal cannot make the rim translucent.
        var rim = (metal * 0.65f) with { A = 1f };
        var shade = (metal * 0.85f) with { A = 1f };
        var hi = Color.Lerp(metal, Color.White, 0.6f);
        c.Circle(64, 64, 62, rim);
        c.Circle(64, 64, 54, metal);
        c.RingAt(64, 64, 42, 4, shade);
        // A shaded disc with a smaller metal disc on top leaves a ring 4 pixels wide, from radius
        // 26 to 30.
        c.Circle(64, 64, 30, shade);
        c.Circle(64, 64, 26, metal);
        // Angles from 1.1 to 1.45 pi lie at the upper left. The band covers radii 46 to 50,
        // between the shaded ring, which ends at 44, and the rim, which starts at 54.
        c.Arc(64, 64, 48, 4, MathF.PI * 1.1f, MathF.PI * 1.45f, hi);
        return c.ToSprite(name);
    }

    private static Sprite MakeHaptic(bool on)
    {
        var c = new PixelCanvas(128, 128);
        var body = on ? new Color(0.20f, 0.22f, 0.28f) : new Color(0.45f, 0.46f, 0.50f);
        c.RoundRect(40, 14, 48, 100, 10, body);
        c.RoundRect(46, 24, 36, 74, 4, new Color(0.75f, 0.88f, 1f));
        c.Circle(64, 106, 4, new Color(0.75f, 0.88f, 1f));
        if (on)
        {
            var wave = new Color(0.20f, 0.22f, 0.28f);
            // The left pair of arcs is centred on pi and the right pair on 0, where the start
            // angle is negative; Arc wraps it.
            c.Arc(64, 64, 36, 4, MathF.PI * 0.82f, MathF.PI * 1.18f, wave);
            c.Arc(64, 64, 48, 4, MathF.PI * 0.80f, MathF.PI * 1.20f, wave);
            c.Arc(64, 64, 36, 4, -MathF.PI * 0.18f, MathF.PI * 0.18f, wave);
            c.Arc(64, 64, 48, 4, -MathF.PI * 0.20f, MathF.PI * 0.20f, wave);
        }
        else
        {
            // The wider white line must come first: the red one over it leaves a white border of
            // 2.5 pixels on each side.
            c.Line(22, 22, 106, 106, 7, Color.White);
            c.Line(22, 22, 106, 106, 4.5f, new Color(0.90f, 0.20f, 0.20f));
        }
        return c.ToSprite(on ? HapticOn : HapticOff);
    }

    private static Sprite MakeButton(string name, Color face)
    {
        var c = new PixelCanvas(256, 112);
        var edge = (face * 0.62f) with { A = 1f };
        // The edge reaches down to y 110 and the face only to 98, which leaves a darker lip of 12
        // pixels along the bottom.
        c.RoundRect(2, 6, 252, 104, 26, edge);
        c.RoundRect(2, 2, 252, 96, 26, face);
        c.RoundRect(12, 8, 232, 40, 18, Color.Lerp(face, Color.White, 0.35f));
        // Covers the highlight again from y 24 down, so that only a strip from y 8 stays bright,
        // reaching a little lower at the rounded corners.
        c.RoundRect(12, 24, 232, 60, 18, face);
        return c.ToSprite(name);
    }

    private static Sprite MakeHand()
    {
        var c = new PixelCanvas(128, 160);
        var outline = new Color(0.15f, 0.15f, 0.18f);
        var skin = Color.White;
        // Draws the whole hand, with each part widened by grow on all sides.
        void Shape(float grow, Color col)
        {
            c.Line(56, 22, 56, 84, 11 + grow, col);          // index finger, pointing up
            c.Line(74, 66, 74, 96, 10 + grow, col);          // middle
            c.Line(90, 72, 90, 100, 9.5f + grow, col);       // ring
            c.Line(104, 80, 104, 106, 8.5f + grow, col);     // little finger
            c.Line(30, 92, 46, 112, 10 + grow, col);         // thumb
            c.RoundRect(44 - grow, 80 - grow, 70 + grow * 2, 62 + grow * 2, 22 + grow, col);
        }
        // The complete outline goes down before the white hand. Outlining finger by finger would
        // leave dark lines where the parts overlap.
        Shape(5, outline);
        Shape(0, skin);
        return c.ToSprite(Hand);
    }

    private static Sprite MakeShine()
    {
        const int n = 256;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Measured from the pixel's centre, so the picture is symmetric about the middle of
            // the even-sized square.
            float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
            float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
            float a = MathF.Atan2(dy, dx);
            // The cosine peaks eight times per turn, giving eight rays, and the power narrows
            // them. Without the cut at zero, the even power would turn the negative halves into
            // eight more.
            float rays = MathF.Pow(MathF.Max(0f, MathF.Cos(a * 8f)), 6f);
            float fall = Mathx.Clamp01(1f - r);
            // Halfway out, fall is 0.5: on a ray alpha is 1.05 * 0.25 * 1.4 = 0.3675, stored as
            // 93, and between rays 0.0875, stored as 22. In the corners r exceeds 1 and fall is 0.
            float alpha = Mathx.Clamp01((rays * 0.8f + 0.25f) * fall * fall * 1.4f);
            int i = (y * n + x) * 4;
            // The colour is the same even where alpha is 0, so filtering cannot darken the edges.
            px[i] = 255; px[i + 1] = 245; px[i + 2] = 190; px[i + 3] = (byte)(alpha * 255f);
        }
        return new Sprite(Shine, n, n, px);
    }

    private static Sprite MakeSoftDot()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
            float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
            float alpha = Mathx.Clamp01(1f - r);
            int i = (y * n + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            // Squaring makes the fade steeper near the centre and gentle at the rim: halfway out
            // alpha is 0.25, stored as 63.
            px[i + 3] = (byte)(alpha * alpha * 255f);
        }
        return new Sprite(SoftDot, n, n, px);
    }
}

/// <summary>A small RGBA drawing surface with anti-aliased shapes (signed distances, one pixel of soft edge).</summary>
public sealed class PixelCanvas
{
    /// <summary>
    /// Row by row from the top; X, Y, Z hold straight red, green and blue, W holds alpha. A new
    /// canvas is all zeros, which Bleed reads as having no colour yet.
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
    /// Paints one shape. The box must enclose it, since pixels beyond the box and its margin are
    /// not visited; distance is negative inside the shape and positive outside, in pixels.
    /// </summary>
    private void Shade(float x0, float y0, float x1, float y1, Color color, Func<float, float, float> distance)
    {
        // Two extra pixels keep the soft edge from being cut off. The clamp to the canvas clips
        // shapes that reach past it, and one wholly outside gives an empty loop.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - 2)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - 2));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1 + 2)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1 + 2));
        for (int y = iy0; y <= iy1; y++)
        for (int x = ix0; x <= ix1; x++)
        {
            float d = distance(x + 0.5f, y + 0.5f);
            // Half a pixel inside the outline or deeper is full cover, on the outline 0.5, half a
            // pixel outside none.
            float cover = Mathx.Clamp01(0.5f - d) * color.A;
            if (cover <= 0f) continue;
            ref var dst = ref _px[y * Width + x];
            // Straight-alpha "over".
            float outA = cover + dst.W * (1f - cover);
            if (outA <= 0f) continue;
            var src = new Vector3(color.R, color.G, color.B);
            // Dividing by outA returns to straight colour. At cover 0.5 over an empty pixel the
            // result is the full shape colour with alpha 0.5, not a colour darkened towards black.
            var rgb = (src * cover + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - cover)) / outA;
            dst = new Vector4(rgb, outA);
        }
    }

    public void Circle(float cx, float cy, float r, Color color)
        => Shade(cx - r, cy - r, cx + r, cy + r, color, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);

    /// <summary>
    /// The radius marks the middle of the band: radius 42 with thickness 4 covers 40 to 44.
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
            // Wraps the angle into one turn counted from the start. With from at pi, a point
            // straight above has a = -pi/2 and rel = -1.5 pi, which becomes 0.5 pi. The end angle
            // must not be below the start, or only the caps are drawn.
            rel -= MathF.Floor(rel / (2 * MathF.PI)) * 2 * MathF.PI;
            if (rel <= span) return MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2f;
            // Round caps at both ends.
            var p0 = new Vector2(cx + r * MathF.Cos(from), cy + r * MathF.Sin(from));
            var p1 = new Vector2(cx + r * MathF.Cos(to), cy + r * MathF.Sin(to));
            var p = new Vector2(x, y);
            return MathF.Min(Vector2.Distance(p, p0), Vector2.Distance(p, p1)) - thickness / 2f;
        });

    /// <summary>
    /// The radius is half the stroke's width, and the ends are round and extend past the end points
    /// by that much.
    /// </summary>
    public void Line(float x0, float y0, float x1, float y1, float radius, Color color)
        => Shade(MathF.Min(x0, x1) - radius, MathF.Min(y0, y1) - radius, MathF.Max(x0, x1) + radius, MathF.Max(y0, y1) + radius, color, (x, y) =>
        {
            var a = new Vector2(x0, y0);
            var ab = new Vector2(x1, y1) - a;
            var ap = new Vector2(x, y) - a;
            // The nearest point on the segment, as a fraction of its length. Equal end points
            // would divide zero by zero; t = 0 draws a dot instead.
            float t = ab.LengthSquared() == 0 ? 0 : Mathx.Clamp01(Vector2.Dot(ap, ab) / ab.LengthSquared());
            return Vector2.Distance(ap, ab * t) - radius;
        });

    public void RoundRect(float x, float y, float w, float h, float radius, Color color)
        => Shade(x, y, x + w, y + h, color, (px, py) => RoundRectDistance(px, py, x, y, w, h, radius));

    /// <summary>
    /// The stroke is centred on the rectangle's edge, half of it outside: at x = 20 with thickness
    /// 4 it covers 18 to 22.
    /// </summary>
    public void RoundRectOutline(float x, float y, float w, float h, float radius, float thickness, Color color)
        => Shade(x - thickness, y - thickness, x + w + thickness, y + h + thickness, color,
            (px, py) => MathF.Abs(RoundRectDistance(px, py, x, y, w, h, radius)) - thickness / 2f);

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours (alpha stays 0), so that
    /// filtering and mipmaps blend edges with the shape's colour rather than with black.
    /// </summary>
    private void Bleed(int passes)
    {
        // Results go to a second buffer so that a pass reads only the state before it. Colour
        // therefore spreads exactly one pixel per pass, whatever the scan order.
        var next = (Vector4[])_px.Clone();
        for (int pass = 0; pass < passes; pass++)
        {
            bool changed = false;
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                // Visible pixels and those already given a colour are left alone.
                if (_px[i].W > 0f || (_px[i].X + _px[i].Y + _px[i].Z) > 0f) continue;
                var sum = Vector3.Zero;
                int n = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                    var q = _px[ny * Width + nx];
                    // A visible black neighbour still counts, because its alpha is above 0.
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

    private static float RoundRectDistance(float px, float py, float x, float y, float w, float h, float r)
    {
        // A radius above half the shorter side would make the inner box negative; the limit gives
        // fully rounded ends.
        r = MathF.Min(r, MathF.Min(w, h) / 2f);
        float cx = x + w / 2f, cy = y + h / 2f;
        // Taking absolute values folds the four quadrants into one. The q values measure how far
        // the point lies beyond the rectangle shrunk by r.
        float qx = MathF.Abs(px - cx) - (w / 2f - r), qy = MathF.Abs(py - cy) - (h / 2f - r);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        // For a 252 by 96 rectangle with radius 26, the centre has qx = -100 and qy = -22, so the
        // result is -22 - 26 = -48, half the height.
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>
    /// Bleeding changes the canvas itself but no alpha, and Shade weights old colour by its alpha,
    /// so drawing may go on afterwards.
    /// </summary>
    public Sprite ToSprite(string name)
    {
        Bleed(4);
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            // Adding 0.5 makes the cast round to the nearest value: 0.5 becomes 128, and the tiny
            // mark left by Bleed becomes 0.
            bytes[i * 4] = (byte)(Mathx.Clamp01(p.X) * 255f + 0.5f);
            bytes[i * 4 + 1] = (byte)(Mathx.Clamp01(p.Y) * 255f + 0.5f);
            bytes[i * 4 + 2] = (byte)(Mathx.Clamp01(p.Z) * 255f + 0.5f);
            bytes[i * 4 + 3] = (byte)(Mathx.Clamp01(p.W) * 255f + 0.5f);
        }
        return new Sprite(name, Width, Height, bytes);
    }
}
