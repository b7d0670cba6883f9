namespace Mintline.Engine;

/// <summary>
/// The master volume and the voices of short clips. A clip sounds in at most <see cref="AudioClip.MaxVoices"/>
/// copies at once; a voice is busy for the clip's length over its pitch, on unscaled time. Voices are counted
/// whether or not a device is open, so a machine without sound behaves (silently) like one with it.
/// </summary>
public static class Audio
{
    private static float _volume = 1f;
    private static IAudioOutput? _output;
    private static readonly Dictionary<AudioClip, float[]> Busy = new(ReferenceEqualityComparer.Instance);

    public static float MasterVolume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "Audio: volume must be finite");
            _output?.SetMasterVolume(_volume);
        }
    }

    /// <summary>The open sound device, if any; the window sets it when it opens one.</summary>
    public static IAudioOutput? Output
    {
        get => _output;
        set
        {
            if (ReferenceEquals(_output, value)) return;
            _output?.Release();
            _output = value;
            _output?.SetMasterVolume(_volume);
        }
    }

    /// <summary>Voices started since the engine booted.</summary>
    public static int VoicesStarted { get; private set; }

    /// <summary>Raised for each voice that starts: the clip, its voice index, volume and pitch.</summary>
    public static event Action<AudioClip, int, float, float>? VoiceStarted;

    /// <summary>Starts a voice of the clip unless all its voices are busy. Volume 0 to 1; pitch above 0 (1: as made).</summary>
    public static VoiceStart Play(AudioClip clip, float volume = 1f, float pitch = 1f) => Play(clip, volume, pitch, out _);

    /// <summary>As <see cref="Play(AudioClip, float, float)"/>, telling which voice of the clip started (-1: none).</summary>
    public static VoiceStart Play(AudioClip clip, float volume, float pitch, out int voice)
    {
        voice = -1;
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(volume) || !float.IsFinite(pitch) || pitch <= 0f)
            throw new ArgumentOutOfRangeException(nameof(pitch), $"Audio: volume {volume} and pitch {pitch} must be finite, pitch above 0");
        if (!Busy.TryGetValue(clip, out var until)) Busy[clip] = until = new float[clip.MaxVoices];
        float now = Time.UnscaledTime;
        int free = Array.FindIndex(until, t => t <= now);
        if (free < 0) return VoiceStart.Limited;
        voice = free;
        until[free] = now + clip.Length / pitch;
        VoicesStarted++;
        volume = Mathx.Clamp01(volume);
        try
        {
            _output?.Play(clip, free, volume, pitch);
        }
        catch (Exception e)
        {
            // A device that fails mid-run goes quiet; the game goes on.
            Log.Warning($"Audio:the sound device failed ({e.Message}); running silent");
            Output = null;
        }
        VoiceStarted?.Invoke(clip, free, volume, pitch);
        return VoiceStart.Started;
    }

    /// <summary>Voices of the clip sounding now.</summary>
    public static int ActiveVoices(AudioClip clip)
    {
        if (!Busy.TryGetValue(clip, out var until)) return 0;
        float now = Time.UnscaledTime;
        int n = 0;
        foreach (var t in until) if (t > now) n++;
        return n;
    }

    internal static void Reset()
    {
        _volume = 1f;
        Busy.Clear();
        VoicesStarted = 0;
        VoiceStarted = null;
        _output?.SetMasterVolume(_volume);
    }
}
