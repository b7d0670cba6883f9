/*
 * Plays a generated tone through Raylib and looks at the sounds the output stores in clip.Native:
 * one for each voice the clip allows, cleared again at release.
 */
using Mintline.Engine;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>The Raylib output on the machine's sound device.</summary>
public class RaylibAudioOutputTests
{
    [SoundFact]
    public void Each_voice_of_a_clip_plays_on_its_own_sound_and_is_freed_at_release()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        try
        {
            Assert.True(Raylib.IsAudioDeviceReady(), "the sound device did not open");
            var output = new RaylibAudioOutput();
            // 4410 samples at 44100 Hz last 0.1 s, and voice 2 at pitch 1.5 only about 0.067 s, so
            // the playing checks must follow at once.
            var clip = new AudioClip("tone", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 44100, 3);
            output.SetMasterVolume(0.5f);
            output.Play(clip, 0, 1f, 1f);
            output.Play(clip, 2, 0.5f, 1.5f);
            var sounds = Assert.IsType<Sound[]>(clip.Native);
            Assert.Equal(3, sounds.Length);
            Assert.Equal(4410u, sounds[0].FrameCount);
            Assert.True(Raylib.IsSoundPlaying(sounds[0]) && Raylib.IsSoundPlaying(sounds[2]));
            // Voice 1 was never played, so its silence shows that voices do not share a sound.
            Assert.False(Raylib.IsSoundPlaying(sounds[1]));
            output.Release();
            Assert.Null(clip.Native);
        }
        finally
        {
            Raylib.CloseAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
