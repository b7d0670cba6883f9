namespace Mintline.Engine;

/// <summary>A sound device that voices are sent to. Without one, <see cref="Audio"/> still counts voices and runs silent.</summary>
public interface IAudioOutput
{
    /// <summary>Starts copy <paramref name="voice"/> (0 to the clip's voice limit - 1) of the clip.</summary>
    void Play(AudioClip clip, int voice, float volume, float pitch);

    void SetMasterVolume(float volume);

    /// <summary>Frees what the output made for the clips it played.</summary>
    void Release();
}
