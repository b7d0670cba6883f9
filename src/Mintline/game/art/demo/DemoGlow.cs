/*
 * Computes each dot from the clock, its index and the object's position, with no stored particle
 * state, and is registered with the renderer only while enabled.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A ring of drifting soft dots around its object: shows the particle path of the renderer.</summary>
internal sealed class DemoGlow : Behaviour, IParticleSource
{
    public Color Tint = Color.White;
    public int Count = 40;

    public bool IsVisible => IsActiveAndEnabled;

    public int ParticleCount => Count;

    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        float t = Time.TimeSinceStart * 0.6f + index * 0.37f;
        // The fraction wraps from 1 to 0, one drift per 1 / 0.6 = 1.67 seconds or so; 0.37 per
        // index staggers the dots.
        float life = t - MathF.Floor(t);
        float a = index * 2.399f;
        position = Transform.Position + new Vector3(MathF.Cos(a) * 1.6f, (life - 0.5f) * 3f, MathF.Sin(a) * 0.2f);
        size = 0.35f + 0.25f * MathF.Sin(life * MathF.PI);
        // The sine is 0 at both ends of a life, so the dot is invisible when it jumps from the top
        // back to the bottom.
        color = Tint.WithAlpha(Tint.A * MathF.Sin(life * MathF.PI));
    }

    protected override void OnEnable() => ParticleRendering.Register(this);

    protected override void OnDisable() => ParticleRendering.Unregister(this);
}
