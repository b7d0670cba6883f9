/*
 * Makes boxes, flat rectangles, tubes, spheres and capsules as indexed triangle meshes, and merges
 * or re-shades existing ones. A shape checks its arguments, feeds vertices and triangles to a
 * collector created for that call, and gets back a mesh with one sub-mesh, so no state is shared
 * between calls. Cylinders run through the tube code with an inner radius of zero, and spheres run
 * through the capsule code with no straight part, so a change there reaches both shapes. Merging
 * and flat shading bypass the collector and fill the mesh arrays directly.
 */
using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Builds the engine's primitive meshes. Winding: the outward normal of triangle (a, b, c) is
/// Cross(b - a, c - a). Hard edges get their own vertices so the normals stay flat there; round
/// surfaces (cylinder sides, spheres, capsules) share vertices and get smooth normals.
/// Closed shapes are closed: every edge is shared by exactly two triangles (by position).
/// </summary>
public static class MeshBuilder
{
    /// <summary>Axis-aligned box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        var h = size * 0.5f;
        var w = new Writer();
        // Each face: normal, and two in-plane axes u, v with Cross(u, v) == normal.
        Face(w, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(w, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(w, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        Face(w, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(w, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(w, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        return w.ToMesh(name);

        static void Face(Writer w, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            // The products are per component, so a unit axis picks out one half extent. For size
            // (2, 4, 6), h is (1, 2, 3) and the -X face gets the centre (-1, 0, 0); du and dv
            // reach from there to the face's edges.
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            int i0 = w.Vertex(c - du - dv, n, new Vector2(0, 0));
            int i1 = w.Vertex(c + du - dv, n, new Vector2(1, 0));
            int i2 = w.Vertex(c + du + dv, n, new Vector2(1, 1));
            int i3 = w.Vertex(c - du + dv, n, new Vector2(0, 1));
            w.Quad(i0, i1, i2, i3);
        }
    }

    /// <summary>Flat one-sided rectangle in the XZ plane facing +Y, centred on the origin (open, not a solid).</summary>
    public static Mesh Quad(float width, float depth, string name = "Quad")
    {
        RequirePositive(width, nameof(width));
        RequirePositive(depth, nameof(depth));
        var w = new Writer();
        float x = width / 2, z = depth / 2;
        var n = Vector3.UnitY;
        int a = w.Vertex(new Vector3(-x, 0, -z), n, new Vector2(0, 0));
        int b = w.Vertex(new Vector3(-x, 0, z), n, new Vector2(0, 1));
        int c = w.Vertex(new Vector3(x, 0, z), n, new Vector2(1, 1));
        int d = w.Vertex(new Vector3(x, 0, -z), n, new Vector2(1, 0));
        w.Quad(a, b, c, d);
        return w.ToMesh(name);
    }

    /// <summary>Cylinder along Y centred on the origin, with flat caps and smooth (or flat) sides.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool smoothSides = true, string name = "Cylinder")
        => Tube(0f, radius, height, segments, smoothSides, name);

    /// <summary>
    /// Ring (tube) along Y centred on the origin, capped top and bottom; an inner radius of 0 gives
    /// a plain cylinder.
    /// </summary>
    public static Mesh Tube(float innerRadius, float outerRadius, float height, int segments = 24, bool smoothSides = true, string name = "Tube")
    {
        RequirePositive(outerRadius, nameof(outerRadius));
        RequirePositive(height, nameof(height));
        // Written as a negated range so that NaN, for which both comparisons are false, is
        // rejected along with negative values.
        if (!(innerRadius >= 0 && innerRadius < outerRadius))
            throw new ArgumentOutOfRangeException(nameof(innerRadius), innerRadius, "Inner radius must be in [0, outer radius).");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A round mesh needs at least 3 segments.");
        var w = new Writer();
        float y = height / 2;
        Side(w, outerRadius, y, segments, smoothSides, outward: true);
        // Without a hole the inner wall is left out, since at radius 0 it would be only zero-area
        // triangles on the axis. Cap makes the same test and closes the ends with full discs.
        if (innerRadius > 0) Side(w, innerRadius, y, segments, smoothSides, outward: false);
        Cap(w, innerRadius, outerRadius, y, segments, top: true);
        Cap(w, innerRadius, outerRadius, -y, segments, top: false);
        return w.ToMesh(name);
    }

    /// <summary>UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 12, string name = "Sphere")
    {
        RequirePositive(radius, nameof(radius));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A sphere needs at least 3 segments.");
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), rings, "A sphere needs at least 2 rings.");
        // A height of exactly two radii leaves no straight part. A non-zero sphereRings sets the
        // row count directly, so odd counts work too; the halved and rounded-up value (5 rings
        // give 3) only has to pass the cap ring check.
        return Capsule(radius, 2 * radius, segments, rings % 2 == 0 ? rings / 2 : rings / 2 + 1, name, sphereRings: rings);
    }

    /// <summary>Capsule along Y centred on the origin; <paramref name="height"/> includes both caps (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 6, string name = "Capsule")
        => Capsule(radius, height, segments, capRings, name, sphereRings: 0);

    /// <summary>
    /// Shared by spheres and capsules. It first lists latitude rows as height, radius and normal
    /// parts, then writes one ring of vertices per row, then joins neighbouring rows with
    /// triangles. A sphereRings of 0 means a capsule with capRings rings in each cap.
    /// </summary>
    private static Mesh Capsule(float radius, float height, int segments, int capRings, string name, int sphereRings)
    {
        RequirePositive(radius, nameof(radius));
        if (!(height >= 2 * radius)) throw new ArgumentOutOfRangeException(nameof(height), height, "A capsule is at least as tall as its diameter.");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A capsule needs at least 3 segments.");
        if (capRings < 1) throw new ArgumentOutOfRangeException(nameof(capRings), capRings, "A capsule cap needs at least 1 ring.");
        // Half the length of the straight part, which is also how far each cap's centre lies from
        // the origin; 0 when the height equals the diameter.
        float half = height / 2 - radius;
        // Latitude rows from the north pole to the south pole; the straight part adds one extra row.
        var rows = new List<(float y, float r, float ny, float nr)>();
        int total = sphereRings > 0 ? sphereRings : 2 * capRings;
        for (int i = 0; i <= total; i++)
        {
            float phi = MathF.PI * i / total; // 0 at the top pole
            float ny = MathF.Cos(phi), nr = MathF.Sin(phi);
            if (i == 0) nr = 0;
            // The sine of MathF.PI is not exactly 0 in floats, while the pole tests below compare
            // the row radius with 0. Without this the bottom would end in a tiny ring of vertices
            // instead of one point.
            if (i == total) { ny = -1; nr = 0; }
            bool upper = sphereRings > 0 ? ny >= 0 : i <= capRings;
            float cy = sphereRings > 0 ? 0 : (upper ? half : -half);
            rows.Add((cy + radius * ny, radius * nr, ny, nr));
            // The equator row is written twice, at +half and at -half, and the band between the
            // two is the straight wall. With radius 1, height 4 and capRings 2 the rows lie at
            // about 2, 1.71, 1, -1, -1.71 and -2. With no straight part a second row would
            // coincide with the first and make zero-area triangles.
            if (sphereRings == 0 && i == capRings && half > 0)
                rows.Add((-half + radius * ny, radius * nr, ny, nr));
        }
        var w = new Writer();
        var rowStart = new int[rows.Count];
        for (int r = 0; r < rows.Count; r++)
        {
            // Rows differ in length, one vertex at a pole and one per segment elsewhere, so the
            // start of each is kept for the triangle loop.
            rowStart[r] = w.Count;
            var (y, rad, ny, nr) = rows[r];
            bool pole = rad == 0;
            int count = pole ? 1 : segments;
            for (int s = 0; s < count; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                // The normal comes from the row's own ny and nr, not from the position, because a
                // capsule's cap is centred at +half or -half rather than at the origin.
                w.Vertex(new Vector3(dir.X * rad, y, dir.Z * rad), Vector3.Normalize(new Vector3(dir.X * nr, ny, dir.Z * nr)),
                    new Vector2((float)s / segments, (float)r / (rows.Count - 1)));
            }
        }
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            bool topPole = rows[r].r == 0, bottomPole = rows[r + 1].r == 0;
            for (int s = 0; s < segments; s++)
            {
                // Wrapping to column 0 makes the last segment reuse the first vertices, which
                // closes the ring.
                int s1 = (s + 1) % segments;
                // At a pole both columns map to its single vertex, so a band touching a pole gets
                // one triangle per segment and other bands get two. A sphere of 24 segments and 12
                // rings has 24 × 2 × 11 = 528 triangles.
                int a0 = rowStart[r] + (topPole ? 0 : s), a1 = rowStart[r] + (topPole ? 0 : s1);
                int b0 = rowStart[r + 1] + (bottomPole ? 0 : s), b1 = rowStart[r + 1] + (bottomPole ? 0 : s1);
                // Angle grows from +X toward +Z; with Y up the outward winding is (a0, a1, b1).
                if (!topPole) w.Triangle(a0, a1, b1);
                else w.Triangle(a0, b0, b1).Flip();
                if (!bottomPole && !topPole) w.Triangle(a0, b1, b0);
            }
        }
        return w.FixWinding().ToMesh(name);
    }

    /// <summary>
    /// Puts several meshes into one, each placed by its transform. Every sub-mesh of every part becomes
    /// a sub-mesh of the result in order, unless <paramref name="singleSubMesh"/> puts all triangles into one.
    /// </summary>
    public static Mesh Combine(IEnumerable<MeshPart> parts, bool singleSubMesh = false, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(parts);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var subs = new List<List<int>>();
        bool allUv = true;
        foreach (var (mesh, transform) in parts)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            // Each part numbers its vertices from 0, so its indices are shifted by the number of
            // vertices already gathered.
            int baseIndex = positions.Count;
            Matrix4x4.Invert(transform, out var inv);
            // Normals need the inverse transpose to stay perpendicular under uneven scale.
            // Stretching X by 2 turns a surface direction (1, -1, 0) into (2, -1, 0); the normal
            // (1, 1, 0) becomes (0.5, 1, 0), and their dot product is still 0.
            var normalMatrix = Matrix4x4.Transpose(inv);
            // A mirroring transform reverses the turn of every triangle, so the second and third
            // indices are swapped below to keep the faces pointing outward.
            bool flip = transform.GetDeterminant() < 0;
            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                positions.Add(Vector3.Transform(mesh.Positions[i], transform));
                // A vertex without a normal gets +Y, not turned by the transform, so that the
                // normals stay in step with the positions.
                var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
                normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
                uvs.Add(mesh.TexCoords is { } t && i < t.Length ? t[i] : Vector2.Zero);
            }
            // One part with vertices but no texture coordinates drops them for the whole result.
            // Zeros are still added for it above so the lists keep equal lengths; a part without
            // vertices has no say.
            allUv &= mesh.TexCoords is not null || mesh.Positions.Length == 0;
            foreach (var sub in mesh.SubMeshes)
            {
                List<int> target;
                if (singleSubMesh) { if (subs.Count == 0) subs.Add(new List<int>()); target = subs[0]; }
                else { target = new List<int>(sub.Length); subs.Add(target); }
                // Leftover indices that do not make a whole triangle are dropped.
                for (int i = 0; i + 2 < sub.Length; i += 3)
                {
                    target.Add(baseIndex + sub[i]);
                    target.Add(baseIndex + (flip ? sub[i + 2] : sub[i + 1]));
                    target.Add(baseIndex + (flip ? sub[i + 1] : sub[i + 2]));
                }
            }
        }
        var result = new Mesh { Name = name, Positions = positions.ToArray(), Normals = normals.ToArray(), TexCoords = allUv ? uvs.ToArray() : null };
        foreach (var s in subs) result.SubMeshes.Add(s.ToArray());
        result.MarkChanged();
        return result;
    }

    /// <summary>Sets every normal to its face's normal, giving each triangle its own three vertices.</summary>
    public static Mesh WithFlatNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var result = new Mesh { Name = mesh.Name };
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        foreach (var sub in mesh.SubMeshes)
        {
            // Rounds down to whole triangles. The sub-mesh is kept even if that leaves it empty,
            // so sub-mesh positions still match those of the input.
            var indices = new int[sub.Length - sub.Length % 3];
            for (int i = 0; i < indices.Length; i += 3)
            {
                var a = mesh.Positions[sub[i]];
                var b = mesh.Positions[sub[i + 1]];
                var c = mesh.Positions[sub[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                // A triangle without area has no direction to normalize, so it gets +Y.
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                for (int k = 0; k < 3; k++)
                {
                    // The index is taken before the vertex is added. No vertex is shared, so 2
                    // triangles give 6 vertices, and input vertices that no triangle uses
                    // disappear.
                    indices[i + k] = positions.Count;
                    positions.Add(mesh.Positions[sub[i + k]]);
                    normals.Add(n);
                }
            }
            result.SubMeshes.Add(indices);
        }
        result.Positions = positions.ToArray();
        result.Normals = normals.ToArray();
        result.MarkChanged();
        return result;
    }

    /// <summary>
    /// Writes a tube wall between -y and +y. For the inner wall, outward is false: the normals
    /// point at the axis and the triangles turn the other way.
    /// </summary>
    private static void Side(Writer w, float radius, float y, int segments, bool smooth, bool outward)
    {
        float sign = outward ? 1 : -1;
        int first = w.Count;
        // One column more than there are segments, so that U can run from 0 to 1 around the wall.
        for (int s = 0; s <= segments; s++)
        {
            // The modulo gives the extra column exactly the angle of the first. Its positions are
            // then identical, not merely close, and the wall counts as closed when vertices are
            // matched by position.
            float a = 2 * MathF.PI * (s % segments) / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            w.Vertex(dir * radius + new Vector3(0, y, 0), dir * sign, new Vector2((float)s / segments, 1));
            w.Vertex(dir * radius - new Vector3(0, y, 0), dir * sign, new Vector2((float)s / segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            // Each column holds a top vertex followed by a bottom one. With first 0, segment 2
            // uses top vertices 4 and 6 and bottom vertices 5 and 7.
            int t0 = first + 2 * s, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            if (smooth)
            {
                if (outward) { w.Triangle(t0, t1, b1); w.Triangle(t0, b1, b0); }
                else { w.Triangle(t0, b1, t1); w.Triangle(t0, b0, b1); }
            }
            else
            {
                var p0 = w.Position(t0); var p1 = w.Position(t1);
                // The sum of two neighbouring rim points points at the middle of the flat side: at
                // 4 segments, 0° and 90° give 45°. With at least 3 segments the two are never
                // opposite, so the sum cannot vanish.
                var mid = Vector3.Normalize(new Vector3(p0.X + p1.X, 0, p0.Z + p1.Z)) * sign;
                int a = w.Vertex(p0, mid, w.Uv(t0)), b = w.Vertex(p1, mid, w.Uv(t1));
                int c = w.Vertex(w.Position(b1), mid, w.Uv(b1)), d = w.Vertex(w.Position(b0), mid, w.Uv(b0));
                if (outward) { w.Triangle(a, b, c); w.Triangle(a, c, d); }
                else { w.Triangle(a, c, b); w.Triangle(a, d, c); }
            }
        }
    }

    /// <summary>
    /// Closes one end of a tube at height y. The rim points use the same angle and radius formulas
    /// as Side, so both meet at equal positions; change them together or the solid opens.
    /// </summary>
    private static void Cap(Writer w, float inner, float outer, float y, int segments, bool top)
    {
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        int first = w.Count;
        for (int s = 0; s < segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            w.Vertex(dir * outer + new Vector3(0, y, 0), n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
            // Texture coordinates map the cap onto a disc of radius 0.5 around (0.5, 0.5). With
            // inner 1 and outer 2, the points at angle 0 have U 0.75 and 1.
            if (inner > 0) w.Vertex(dir * inner + new Vector3(0, y, 0), n, new Vector2(0.5f + dir.X * 0.5f * inner / outer, 0.5f + dir.Z * 0.5f * inner / outer));
        }
        if (inner > 0)
        {
            for (int s = 0; s < segments; s++)
            {
                // With a hole, each angle has an outer vertex followed by an inner one, hence the
                // step of 2.
                int o0 = first + 2 * s, i0 = o0 + 1, o1 = first + 2 * ((s + 1) % segments), i1 = o1 + 1;
                // Angle grows from +X toward +Z, which is clockwise seen from +Y.
                if (top) { w.Triangle(o0, i0, i1); w.Triangle(o0, i1, o1); }
                else { w.Triangle(o0, i1, i0); w.Triangle(o0, o1, i1); }
            }
        }
        else
        {
            // A fan from the first rim vertex needs no centre vertex and works because the rim is
            // convex. It makes segments - 2 triangles: 4 segments give (0, 2, 1) and (0, 3, 2) on
            // top.
            for (int s = 1; s + 1 < segments; s++)
            {
                if (top) w.Triangle(first, first + s + 1, first + s);
                else w.Triangle(first, first + s, first + s + 1);
            }
        }
    }

    private static void RequirePositive(float value, string name)
    {
        // The negated comparison also catches NaN, which a plain value <= 0 test would let
        // through.
        if (!(value > 0) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, "Must be a positive finite number.");
    }

    /// <summary>Collects vertices and triangles.</summary>
    private sealed class Writer
    {
        /// <summary>
        /// Positions, normals and texture coordinates are parallel lists; Vertex adds to all three
        /// at once, so one index serves them all.
        /// </summary>
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _tri = new();

        public int Count => _p.Count;
        public Vector3 Position(int i) => _p[i];
        public Vector2 Uv(int i) => _uv[i];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        public Writer Triangle(int a, int b, int c)
        {
            _tri.Add(a);
            _tri.Add(b);
            _tri.Add(c);
            return this;
        }

        /// <summary>Reverses the last triangle.</summary>
        public Writer Flip()
        {
            // Needs at least one triangle in the list. Swapping its last two indices reverses the
            // turn and keeps the first vertex.
            int k = _tri.Count;
            (_tri[k - 1], _tri[k - 2]) = (_tri[k - 2], _tri[k - 1]);
            return this;
        }

        public void Quad(int a, int b, int c, int d)
        {
            // Corners must go around the outline in order, as the split runs along the diagonal
            // from a to c and both halves inherit the turn.
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Turns every triangle whose face normal disagrees with its vertex normals (round shapes).</summary>
        public Writer FixWinding()
        {
            for (int i = 0; i < _tri.Count; i += 3)
            {
                var a = _p[_tri[i]]; var b = _p[_tri[i + 1]]; var c = _p[_tri[i + 2]];
                var face = Vector3.Cross(b - a, c - a);
                // The summed vertex normals stand for the outward direction, so they must be right
                // before this runs. A triangle with a dot product of 0, such as one without area,
                // stays as it is.
                var n = _n[_tri[i]] + _n[_tri[i + 1]] + _n[_tri[i + 2]];
                if (Vector3.Dot(face, n) < 0) (_tri[i + 1], _tri[i + 2]) = (_tri[i + 2], _tri[i + 1]);
            }
            return this;
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh { Name = name, Positions = _p.ToArray(), Normals = _n.ToArray(), TexCoords = _uv.ToArray() };
            m.SubMeshes.Add(_tri.ToArray());
            m.MarkChanged();
            return m;
        }
    }
}
