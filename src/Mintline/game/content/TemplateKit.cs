using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// What the template builders assemble scene objects from: template roots, children, shapes (a mesh drawn with a
/// material), trigger boxes, labels in the world and particle effects.
/// Meshes made here are cached and shared by every object of the same shape, so none may be changed: a part whose
/// mesh is cut later (a metal plate) takes a mesh of its own from <see cref="MeshBuilder"/>.
/// </summary>
public static class TemplateKit
{
    private readonly record struct MeshKey(string Shape, Vector3 Size, int Segments, int Rings);

    private static readonly Dictionary<MeshKey, Mesh> Meshes = new();

    [EngineReset]
    private static void ResetStatics() => Meshes.Clear();

    /// <summary>A root template object: inactive, so nothing in it runs until a clone is activated. It belongs to the scene being built.</summary>
    public static SceneObject Template(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>A root template that outlives the scene that built it, as a loaded asset does (coins, prints, cash, pot boxes).</summary>
    public static SceneObject LastingTemplate(string name)
    {
        var o = Template(name);
        EngineObject.DontDestroyOnLoad(o);
        return o;
    }

    /// <summary>An empty child at a local position.</summary>
    public static SceneObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>A child drawing a mesh with a material it shares with every other part given the same one.</summary>
    public static SceneObject Shape(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3? euler = null, Vector3? scale = null)
    {
        var o = Child(parent, name, localPosition);
        if (euler is { } e) o.Transform.LocalRotation = Rotation.Euler(e.X, e.Y, e.Z);
        if (scale is { } s) o.Transform.LocalScale = s;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>A child drawing a mesh in a colour, with a material of its own named after the part.</summary>
    public static SceneObject Shape(Transform parent, string name, Mesh mesh, Color colour, Vector3 localPosition, float emission = 0f)
        => Shape(parent, name, mesh, new Material(name, colour, emission), localPosition);

    /// <summary>A material to share between parts; <paramref name="emission"/> 1 shows the colour whatever the light.</summary>
    public static Material Material(string name, Color colour, float shininess = 0.25f, float emission = 0f)
        => new(name, colour, emission) { Shininess = shininess };

    /// <summary>The colour darkened (k below 1) or lightened, its alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static Mesh Box(Vector3 size) => Shared(new("box", size, 0, 0), () => MeshBuilder.Box(size));

    public static Mesh Cylinder(float radius, float height, int segments = 24)
        => Shared(new("cylinder", new Vector3(radius, height, 0f), segments, 0), () => MeshBuilder.Cylinder(radius, height, segments));

    public static Mesh Tube(float innerRadius, float outerRadius, float height)
        => Shared(new("tube", new Vector3(innerRadius, outerRadius, height), 0, 0), () => MeshBuilder.Tube(innerRadius, outerRadius, height));

    public static Mesh Sphere(float radius, int segments = 24, int rings = 12)
        => Shared(new("sphere", new Vector3(radius, 0f, 0f), segments, rings), () => MeshBuilder.Sphere(radius, segments, rings));

    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 6)
        => Shared(new("capsule", new Vector3(radius, height, 0f), segments, capRings), () => MeshBuilder.Capsule(radius, height, segments, capRings));

    private static Mesh Shared(MeshKey key, Func<Mesh> make)
    {
        if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
        return m;
    }

    public static BoxCollider TriggerBox(SceneObject o, Vector3 size, Vector3 center)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = true;
        return c;
    }

    /// <summary>A text standing in the world (values over walls, piggy banks and pots, captions).</summary>
    public static WorldText WorldLabel(Transform parent, string name, Vector3 localPosition, string content, float size, Color colour)
    {
        var t = Child(parent, name, localPosition).AddComponent<WorldText>();
        t.Content = content;
        t.Size = size;
        t.Color = colour;
        return t;
    }

    /// <summary>A soft one-shot puff of particles that floats down (cash, pots); still until played.</summary>
    public static SceneObject Burst(Transform parent, string name, Vector3 localPosition, Color colour, int count, float speed = 3f)
    {
        var o = Child(parent, name, localPosition);
        OneShot(o, colour, count, speed, size: 0.12f, seconds: 0.3f, lifetime: 0.6f, gravity: 0.6f, spread: 60f);
        return o;
    }

    /// <summary>Quick one-shot sparks that drop fast (the press's stamp, a new press); still until played.</summary>
    public static SceneObject Sparks(Transform parent, string name, Vector3 localPosition, Color colour, int count, float speed, float size)
    {
        var o = Child(parent, name, localPosition);
        OneShot(o, colour, count, speed, size, seconds: 0.4f, lifetime: 0.45f, gravity: 1.2f, spread: 70f).MaxParticles = count * 3;
        return o;
    }

    private static ParticleEmitter OneShot(SceneObject o, Color colour, int count, float speed, float size, float seconds, float lifetime, float gravity, float spread)
    {
        var e = o.AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.Looping = false;
        e.Duration = seconds;
        e.RateOverTime = 0f;
        e.Bursts = new[] { new ParticleBurst(0f, count) };
        e.StartLifetime = lifetime;
        e.StartSpeed = speed;
        e.StartSize = size;
        e.StartColor = colour;
        e.GravityModifier = gravity;
        e.SpreadAngle = spread;
        e.EndSizeFactor = 0.3f;
        return e;
    }

    /// <summary>
    /// A glow that keeps rising along a line <paramref name="width"/> wide across x: one emitter about every metre, so a
    /// wide wall glows as densely as a narrow one. The emitters are children of the returned object, which colours them all.
    /// </summary>
    public static SceneObject Glow(Transform parent, string name, Vector3 localPosition, Color colour, float width)
    {
        var o = Child(parent, name, localPosition);
        int count = Math.Max(1, (int)MathF.Ceiling(width / 1.1f));
        float step = width / count;
        for (int i = 0; i < count; i++)
        {
            var e = Child(o.Transform, "Emitter" + i, new Vector3(-width / 2f + step * (i + 0.5f), 0f, 0f)).AddComponent<ParticleEmitter>();
            e.PlayOnAwake = true;
            e.Looping = true;
            e.RateOverTime = 14f;
            e.StartLifetime = 1.3f;
            e.StartSpeed = 1.3f;
            e.StartSize = 0.32f;
            e.StartColor = colour;
            e.ShapeRadius = step * 0.55f;
            e.SpreadAngle = 12f;
            e.EndSizeFactor = 0.35f;
        }
        return o;
    }
}
