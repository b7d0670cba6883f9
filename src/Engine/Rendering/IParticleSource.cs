namespace Mintline.Engine;

/// <summary>Something that shows live particles; the particle system registers its emitters here.</summary>
public interface IParticleSource
{
    /// <summary>False while the source should not be drawn (disabled, inactive, destroyed).</summary>
    bool IsVisible { get; }

    int ParticleCount { get; }

    /// <summary>World position, size (world units across) and colour of one live particle.</summary>
    void GetParticle(int index, out System.Numerics.Vector3 position, out float size, out Color color);
}
