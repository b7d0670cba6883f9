/*
 * Tests how Audio limits, times and passes on the voices of a clip, mostly without a real device.
 * Audio is static and keeps its own count of busy voices, which free up as the host steps time.
 * Speaker stands in as the output and records what it is told to play, or throws to act as a
 * broken device. Dispose takes the output away before the host ends, so no test leaves its speaker
 * behind.
 */
using Mintline.Engine;

namespace Engine.Tests;

public class AudioTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose()
    {
        Audio.Output = null;
        _host.Dispose();
    }

    // A clip of 0.1 s at 10 kHz.
    private static AudioClip Clip(int voices) => new("tick", new float[1000], 10000, voices);

    private sealed class Speaker : IAudioOutput
    {
        public readonly List<(string clip, int voice, float volume, float pitch)> Played = new();
        /// <summary>
        /// Starts at -1, a value no test sets, so a volume that was never passed on would show.
        /// </summary>
        public float Master = -1f;
        public bool Fail;
        public int Released;

        public void Play(AudioClip clip, int voice, float volume, float pitch)
        {
            if (Fail) throw new InvalidOperationException("device gone");
            Played.Add((clip.Name, voice, volume, pitch));
        }

        public void SetMasterVolume(float volume) => Master = volume;

        public void Release() => Released++;
    }

    [Theory]
    [InlineData(1, 5, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 10, 3)]
    public void A_clip_sounds_in_no_more_voices_than_its_limit(int limit, int requests, int started)
    {
        var clip = Clip(limit);
        // All requests come in one frame, so no voice can end between them and those over the
        // limit are refused.
        var results = Enumerable.Range(0, requests).Select(_ => Audio.Play(clip)).ToList();
        Assert.Equal(started, results.Count(r => r == VoiceStart.Started));
        Assert.Equal(requests - started, results.Count(r => r == VoiceStart.Limited));
        Assert.Equal(started, Audio.ActiveVoices(clip));
    }

    [Fact]
    public void A_voice_is_busy_for_the_clip_length_over_its_pitch_then_frees_its_place()
    {
        var clip = Clip(1);
        Assert.Equal(VoiceStart.Started, Audio.Play(clip, pitch: 2f));
        _host.Step(3, 1f / 60f); // 0.05 s: the clip at double speed lasts 0.05 s
        Assert.Equal(VoiceStart.Started, Audio.Play(clip));
        // The second voice plays at normal pitch and lasts 0.1 s, which is 6 frames: it is still
        // busy after 5 and free after 7.
        _host.Step(5, 1f / 60f); // 0.083 s of 0.1 s
        Assert.Equal(VoiceStart.Limited, Audio.Play(clip));
        _host.Step(2, 1f / 60f);
        Assert.Equal(VoiceStart.Started, Audio.Play(clip));
    }

    [Fact]
    public void Voices_go_to_free_places_of_the_device_under_the_master_volume()
    {
        var speaker = new Speaker();
        Audio.Output = speaker;
        Audio.MasterVolume = 0.25f;
        Assert.Equal(0.25f, speaker.Master);
        var clip = Clip(2);
        Audio.Play(clip, 0.5f, 1.5f);
        Audio.Play(clip, 2f, 1f);
        Audio.Play(clip);
        // The volume of 2 is capped at 1, and the third request is over the limit of 2, so it
        // never reaches the device.
        Assert.Equal(new[] { ("tick", 0, 0.5f, 1.5f), ("tick", 1, 1f, 1f) }, speaker.Played);
        Audio.Output = null;
        Assert.Equal(1, speaker.Released);
    }

    [Fact]
    public void Without_a_device_or_with_a_failing_one_voices_are_still_counted_and_the_game_goes_on_silent()
    {
        var clip = Clip(4);
        var started = new List<int>();
        Audio.VoiceStarted += (_, voice, _, _) => started.Add(voice);
        Assert.Equal(VoiceStart.Started, Audio.Play(clip));
        var speaker = new Speaker { Fail = true };
        Audio.Output = speaker;
        // The device throws here, yet the voice still counts as started. The output is dropped
        // after this one failure, so the next call does not try it again and only one message is
        // logged.
        Assert.Equal(VoiceStart.Started, Audio.Play(clip));
        Assert.Null(Audio.Output);
        Assert.Equal(VoiceStart.Started, Audio.Play(clip));
        Assert.Equal(new[] { 0, 1, 2 }, started);
        Assert.Equal(3, Audio.VoicesStarted);
        Assert.Single(_host.Log.Entries, e => e.Message.Contains("sound device failed"));
    }

    /// <summary>
    /// A voice lasts the clip length over its pitch, so a pitch of 0 would never end. NaN is
    /// refused as well, though it fails every ordinary comparison.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, -1f)]
    [InlineData(float.NaN, 1f)]
    public void A_volume_or_pitch_that_cannot_be_played_is_refused(float volume, float pitch)
        => Assert.Throws<ArgumentOutOfRangeException>(() => Audio.Play(Clip(1), volume, pitch));
}
