/*
 * Keeps one process-wide list that sources join and leave, exposed to readers as a live view
 * rather than a copy.
 */
namespace Mintline.Engine;

/// <summary>The particle sources the renderer draws as camera-facing soft dots.</summary>
public static class ParticleRendering
{
    private static readonly List<IParticleSource> List = new();

    public static IReadOnlyList<IParticleSource> Sources => List;

    public static void Register(IParticleSource source)
    {
        // A repeated registration is ignored, so one Unregister is enough.
        if (!List.Contains(source)) List.Add(source);
    }

    public static void Unregister(IParticleSource source) => List.Remove(source);

    [EngineReset]
    private static void ResetStatics() => List.Clear();
}
