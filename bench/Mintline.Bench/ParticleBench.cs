/*
 * Times one 1/60 s advance of the active emitters, called directly rather than through an engine
 * step, once Setup has brought 50 of them to a steady particle count.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mintline.Engine;

namespace Mintline.Bench;

/// <summary>One frame of 50 looping emitters with about 200 live particles each (about 10,000 particles).</summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private TestHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = TestHost.Start();
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("fx");
            o.Transform.Position = new Vector3(i, 0, 0);
            var e = o.AddComponent<ParticleEmitter>();
            // 200 particles a second living 1 s settle at about 200 alive, so the cap of 400 does
            // not limit them.
            e.RateOverTime = 200f;
            e.StartLifetime = 1f;
            e.GravityModifier = 0.5f;
            e.SpreadAngle = 60f;
            e.MaxParticles = 400;
        }
        // 120 frames are 2 s, twice a particle's lifetime, so births and deaths balance before
        // timing.
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        var active = ParticleEmitter.Active;
        for (int i = 0; i < active.Count; i++) active[i].Advance(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
