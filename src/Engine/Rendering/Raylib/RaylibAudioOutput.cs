/*
 * Plays clips by converting each to a Raylib sound on first use and caching the resulting array in
 * the clip's Native field. The list of loaded clips exists so Release can find and free those
 * sounds; a clip played afterwards is converted again.
 */
using Raylib_cs;

namespace Mintline.Engine;

/// <summary>Voices through Raylib's audio device: each clip becomes one sound and an alias per further voice.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly List<AudioClip> _loaded = new();

    public void Play(AudioClip clip, int voice, float volume, float pitch)
    {
        if (clip.Native is not Sound[] sounds)
        {
            sounds = Load(clip);
            clip.Native = sounds;
            _loaded.Add(clip);
        }
        // Voice numbers wrap round: with 4 sounds, voice 5 uses sound 1, restarting whatever it
        // was playing.
        var s = sounds[voice % sounds.Length];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    private static Sound[] Load(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        // Clamping keeps samples beyond full scale from overflowing a short; -1 becomes -32767.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        Sound first;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            // The sound keeps its own copy of the samples.
            first = Raylib.LoadSoundFromWave(wave);
        }
        // MaxVoices must be at least 1, as slot 0 holds the sound that owns the samples.
        var sounds = new Sound[clip.MaxVoices];
        sounds[0] = first;
        for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(first);
        return sounds;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Release()
    {
        foreach (var clip in _loaded)
        {
            if (clip.Native is not Sound[] sounds) continue;
            // Aliases share the first sound's samples, so they go before it.
            for (int i = sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(sounds[i]);
            Raylib.UnloadSound(sounds[0]);
            clip.Native = null;
        }
        _loaded.Clear();
    }
}
