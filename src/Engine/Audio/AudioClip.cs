namespace Mintline.Engine;

/// <summary>
/// A short sound held in memory: mono samples from -1 to 1 at <see cref="SampleRate"/>. An application may make
/// its samples by code. <see cref="MaxVoices"/> caps how many copies of it sound at once.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int maxVoices = 4)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException($"AudioClip {name}: no samples", nameof(samples));
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"AudioClip {name}: sample rate out of range");
        if (maxVoices < 1) throw new ArgumentOutOfRangeException(nameof(maxVoices), maxVoices, $"AudioClip {name}: needs at least one voice");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        MaxVoices = maxVoices;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Copies of the clip that may sound at the same time; a start beyond them is dropped.</summary>
    public int MaxVoices { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The output's own copy (device buffers), made on first play.</summary>
    internal object? Native { get; set; }

    public override string ToString() => Name;
}
