/*
 * Drives the audio mixer without a sound device and checks levels, voice counts and WAV data.
 * Source tests put an AudioSource on a node of a HeadlessHost with 10 ms frames, then consume
 * audio in one of two ways: Render pulls an exact number of samples, while RunFor lets the frame
 * clock do it. Clips of constant level turn the expected mix into a plain sum. PlayingCount counts
 * the voices of one source and VoiceCount those of the world.
 */
using Tarn.Engine;

namespace Tarn.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Clips use the mixer's own rate, so at pitch 1 one clip sample fills one output sample and
    /// lengths can be counted exactly.
    /// </summary>
    private const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>A constant level for the given number of samples.</summary>
    private static AudioClip Dc(float level, int samples, string name = "dc") =>
        new(name, Rate, Enumerable.Repeat(level, samples).ToArray());

    private static (HeadlessHost host, AudioSource source, List<float> heard) Setup()
    {
        var host = new HeadlessHost(frameTime: 0.01);
        var heard = new List<float>();
        // The tap hears blocks pulled by Render as well as those consumed by the clock, so the
        // list grows in both kinds of test.
        host.World.Audio.Tap = (block, _) => { foreach (var s in block) heard.Add(s); };
        var source = host.World.CreateNode("speaker").AddComponent(new AudioSource());
        return (host, source, heard);
    }

    [Fact]
    public void One_shots_started_in_the_same_frame_overlap_and_the_source_plays_until_the_last_ends()
    {
        var (host, source, heard) = Setup();
        var world = host.World;
        source.PlayOneShot(Dc(0.2f, 441));
        source.PlayOneShot(Dc(0.3f, 441 * 2));
        Assert.Equal(2, source.PlayingCount);

        var block = new float[100];
        world.Audio.Render(block);
        Assert.All(block, s => Assert.Equal(0.5f, s, 4));

        // At 44.1 kHz the first ends after 10 ms, the second after 20 ms.
        world.Audio.Render(new float[441 - 100]);
        // 100 + 341 = 441 samples are now consumed, exactly the first clip's length. Its voice
        // must be gone already, not one block later.
        Assert.Equal(1, source.PlayingCount);
        world.Audio.Render(new float[441]);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, world.Audio.VoiceCount);
        Assert.Equal(100 + 341 + 441, heard.Count);
    }

    [Fact]
    public void A_looping_main_clip_keeps_playing_and_play_restarts_it_while_one_shots_go_on()
    {
        var (host, source, _) = Setup();
        source.Clip = Dc(0.25f, 100);
        source.Loop = true;
        source.Play();
        host.RunFor(1.0);
        Assert.True(source.IsPlaying);

        source.PlayOneShot(Dc(0.1f, 44100));
        source.Play();
        // One main voice plus one one-shot. Had the second Play added a voice instead of replacing
        // the looping one, this would be 3.
        Assert.Equal(2, source.PlayingCount);
        // Stop ends one-shots too, although this one has a full second left.
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pitch_changes_speed_and_volume_applies_live_to_sounds_already_playing()
    {
        var (host, source, _) = Setup();
        var clip = Dc(0.5f, 44100 / 10); // 0.1 s at pitch 1
        source.Pitch = 2;
        source.PlayOneShot(clip);
        // At pitch 2 the 4410 samples last 2205 output samples. This block stops 10 short of that
        // and the next one of 20 runs past the end.
        host.World.Audio.Render(new float[44100 / 20 - 10]);
        Assert.True(source.IsPlaying);
        host.World.Audio.Render(new float[20]);
        Assert.False(source.IsPlaying);

        source.Pitch = 1;
        source.PlayOneShot(clip);
        var block = new float[200];
        host.World.Audio.Render(block);
        Assert.Equal(0.5f, block[^1], 4);
        source.Volume = 0.5f;
        // The same array is used again, so Render has to overwrite it; adding to the 0.5 left from
        // the last call would break the checks below.
        host.World.Audio.Render(block);
        // Ramped over one block, then steady.
        Assert.True(block[0] > 0.25f && block[0] <= 0.5f);
        Assert.Equal(0.25f, block[^1], 3);
        host.World.Audio.Render(block);
        Assert.All(block, s => Assert.Equal(0.25f, s, 4));

        source.Mute = true;
        host.World.Audio.Render(block);
        // The first muted block may still carry the ramp down, so only the second is checked for
        // silence.
        host.World.Audio.Render(block);
        Assert.All(block, s => Assert.Equal(0f, s, 4));
    }

    [Fact]
    public void The_sum_never_clips_and_quiet_sounds_pass_unchanged()
    {
        var (host, source, _) = Setup();
        for (int i = 0; i < 8; i++) source.PlayOneShot(Dc(0.9f, 1000));
        var block = new float[64];
        host.World.Audio.Render(block);
        // Eight voices at 0.9 add up to 7.2, which the limiter has to bring to 1 or less while
        // staying loud.
        Assert.All(block, s => Assert.InRange(s, 0.85f, 1f));
        Assert.Equal(0.5f, AudioMixer.Limit(0.5f));
        Assert.Equal(-AudioMixer.Limit(3f), AudioMixer.Limit(-3f));
    }

    [Fact]
    public void Disabling_or_destroying_a_source_silences_it_and_a_disabled_source_starts_nothing()
    {
        var (host, source, _) = Setup();
        source.PlayOneShot(Dc(0.5f, 44100));
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.PlayOneShot(Dc(0.5f, 44100));
        // Enabled again below, the source must be told to play anew; this refused one-shot left no
        // voice behind.
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Clip = Dc(0.5f, 10);
        source.Loop = true;
        source.Play();
        source.Node.Destroy();
        // Destruction takes effect at the end of a frame. The clip loops, so its voice could not
        // have run out by itself.
        host.Step();
        Assert.Equal(0, host.World.Audio.VoiceCount);
    }

    [Fact]
    public void Without_a_device_sounds_end_on_the_clock_and_a_tap_hears_the_mix()
    {
        var (host, source, heard) = Setup();
        source.PlayOneShot(Dc(0.4f, 44100 / 2)); // half a second
        host.RunFor(0.4);
        Assert.True(source.IsPlaying);
        host.RunFor(0.2);
        Assert.False(source.IsPlaying);
        // 0.6 s is 26460 samples, and the range allows one frame of 441 either way.
        Assert.InRange(heard.Count, 0.59 * 44100, 0.61 * 44100);
        // Exactly 22050 samples carry the clip's level, so none was lost or repeated at a frame
        // border; the rest is silence.
        Assert.Equal(44100 / 2, heard.Count(s => Math.Abs(s - 0.4f) < 1e-4));
    }

    [Fact]
    public void A_clip_loaded_on_first_use_loads_once_and_the_wav_writer_round_trips()
    {
        int loads = 0;
        var clip = new AudioClip("lazy", Rate, () => { loads++; return new[] { 0f, 0.5f, -0.5f, 1f }; });
        Assert.False(clip.IsLoaded);
        Assert.Equal(4.0 / Rate, clip.Length, 9);
        _ = clip.Samples;
        // Length and Samples have both been read by now, and together they may run the loader only
        // once.
        Assert.Equal(1, loads);

        using var ms = new KeepOpenStream();
        using (var w = new WavWriter(ms, Rate)) w.Write(clip.Samples);
        var (rate, samples) = WavFile.Read(ms.ToArray());
        Assert.Equal(Rate, rate);
        // Rounding to the nearest half absorbs the small error of the stored sample format:
        // 0.49998 doubles to 0.99996, rounds to 1 and gives 0.5.
        Assert.Equal(clip.Samples, samples.Select(s => MathF.Round(s * 2) / 2));
    }

    /// <summary>
    /// Ignores disposal, so the stream stays open when the writer that was given it is disposed.
    /// </summary>
    private sealed class KeepOpenStream : MemoryStream
    {
        protected override void Dispose(bool disposing) { }
    }
}

public class AudioMixerFaultTests
{
    [Fact]
    public void A_runaway_of_one_shots_keeps_the_newest_within_the_voice_limit_and_the_loop()
    {
        var host = new HeadlessHost(frameTime: 0.01);
        var source = host.World.CreateNode("speaker").AddComponent(new AudioSource());
        source.Clip = new AudioClip("loop", AudioMixer.DefaultSampleRate, new float[441]);
        source.Loop = true;
        source.Play();
        // Nothing is rendered between the calls, so all 200 one-second shots compete for voices at
        // once.
        for (int i = 0; i < 200; i++) source.PlayOneShot(new AudioClip("shot" + i, AudioMixer.DefaultSampleRate, new float[44100]));
        Assert.Equal(AudioMixer.MaxVoices, host.World.Audio.VoiceCount);
        // The loop is the oldest voice, so dropping voices by age alone would have ended it first.
        Assert.NotNull(source.MainVoice); // the loop was kept
        source.Stop();
        Assert.Equal(0, host.World.Audio.VoiceCount);
    }

    [Fact]
    public void A_clip_that_cannot_load_ends_its_own_voice_and_the_others_play_on()
    {
        var host = new HeadlessHost(frameTime: 0.01);
        var source = host.World.CreateNode("speaker").AddComponent(new AudioSource());
        source.PlayOneShot(new AudioClip("broken", AudioMixer.DefaultSampleRate, () => throw new InvalidDataException("no such recipe")));
        source.PlayOneShot(new AudioClip("fine", AudioMixer.DefaultSampleRate, Enumerable.Repeat(0.25f, 4410).ToArray()));
        var block = new float[64];
        // The loader's exception must not escape from here, or the test would fail before its
        // checks.
        host.World.Audio.Render(block);
        Assert.Equal(1, source.PlayingCount);
        Assert.All(block, s => Assert.Equal(0.25f, s, 4));
    }
}

public class WavReadTests
{
    [Fact]
    public void A_device_recording_in_stereo_float_reads_as_its_first_channel()
    {
        // WAVE_FORMAT_EXTENSIBLE, 2 channels, 48 kHz, 32-bit float: frames (0.5, -1), (0.25, 1).
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var frames = new[] { 0.5f, -1f, 0.25f, 1f };
        // The RIFF size counts what follows it: 4 for WAVE, 8 + 40 for the format chunk and 8 + 16
        // for the data, 76 in all.
        w.Write("RIFF"u8.ToArray()); w.Write(4 + 8 + 40 + 8 + frames.Length * 4); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(40); w.Write((ushort)0xFFFE); w.Write((ushort)2); w.Write(48000); w.Write(48000 * 8); w.Write((ushort)8); w.Write((ushort)32);
        // The 22 extra bytes are the valid bits, the speaker mask (3 is front left and right) and
        // a 16-byte sub-format whose first two bytes, 3, mean float. The other 14 are left zero,
        // so the reader must decide by those two.
        w.Write((ushort)22); w.Write((ushort)32); w.Write(3); w.Write((ushort)3); w.Write(new byte[14]);
        w.Write("data"u8.ToArray()); w.Write(frames.Length * 4);
        foreach (var f in frames) w.Write(f);
        w.Flush();
        var (rate, samples) = WavFile.Read(ms.ToArray());
        Assert.Equal(48000, rate);
        Assert.Equal(new[] { 0.5f, 0.25f }, samples);
        Assert.Throws<InvalidDataException>(() => WavFile.Read("RIFF0000WAVEjunk"u8.ToArray()));
    }
}
