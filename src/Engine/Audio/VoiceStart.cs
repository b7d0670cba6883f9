namespace Mintline.Engine;

/// <summary>What <see cref="Audio.Play"/> did with a request.</summary>
public enum VoiceStart
{
    /// <summary>A voice started (heard when a device is open and the master volume is above 0).</summary>
    Started,

    /// <summary>Every voice of the clip was busy: nothing started.</summary>
    Limited,
}
