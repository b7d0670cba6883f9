using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Small helpers for building template objects out of generated meshes.</summary>
public static class Shapes
{
    private static readonly Dictionary<string, Mesh> Meshes = new();

    static Shapes()
    {
        EngineLoop.Resetting += Meshes.Clear;
    }

    /// <summary>A generated mesh shared by every object that uses the same shape.</summary>
    public static Mesh Shared(string key, Func<Mesh> make)
    {
        if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
        return m;
    }

    public static Mesh Box(Vector3 size) => Shared($"box{size}", () => MeshBuilder.Box(size));

    public static Mesh Cylinder(float radius, float height, int segments = 24) => Shared($"cyl{radius},{height},{segments}", () => MeshBuilder.Cylinder(radius, height, segments));

    public static Mesh Sphere(float radius) => Shared($"sph{radius}", () => MeshBuilder.Sphere(radius, 16, 10));

    public static Mesh Capsule(float radius, float height) => Shared($"cap{radius},{height}", () => MeshBuilder.Capsule(radius, height, 16, 4));

    public static Material Lit(string name, Color color, float shininess = 0.25f, float emission = 0f)
        => new(name, color, emission) { Shininess = shininess };

    /// <summary>A child object drawing a mesh at a local placement.</summary>
    public static SceneObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3? euler = null, Vector3? scale = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (euler is { } e) o.Transform.LocalRotation = Rotation.Euler(e.X, e.Y, e.Z);
        if (scale is { } s) o.Transform.LocalScale = s;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>An empty child at a local position.</summary>
    public static SceneObject Point(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public static BoxCollider TriggerBox(SceneObject o, Vector3 size, Vector3 center)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = true;
        return c;
    }

    /// <summary>A one-shot burst of particles, played by code (never on its own).</summary>
    public static SceneObject Burst(Transform parent, string name, Vector3 localPosition, Color colour, int count, float speed, float size)
    {
        var o = Point(parent, name, localPosition);
        var e = o.AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.Looping = false;
        e.Duration = 0.4f;
        e.RateOverTime = 0f;
        e.Bursts = new[] { new ParticleBurst(0f, count) };
        e.StartColor = colour;
        e.StartSpeed = speed;
        e.StartSize = size;
        e.StartLifetime = 0.45f;
        e.GravityModifier = 1.2f;
        e.SpreadAngle = 70f;
        e.EndSizeFactor = 0.3f;
        e.MaxParticles = count * 3;
        return o;
    }

    /// <summary>A root template object: inactive, so nothing in it runs until a clone is activated.</summary>
    public static SceneObject Template(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }
}
