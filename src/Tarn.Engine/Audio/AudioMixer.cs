namespace Tarn.Engine;

/// <summary>Receives every block the mixer renders (for recording what was played).</summary>
public delegate void AudioTap(ReadOnlySpan<float> block, int sampleRate);

/// <summary>
/// The world's software mixer: every playing voice summed into one mono stream at
/// <see cref="SampleRate"/>. Voices read their source's volume and pitch at each block, so a
/// change applies to sounds already playing (ramped over the block, no clicks). The sum passes a
/// soft limiter so overlapping sounds never clip. Runs on the main thread, pumped once a frame by
/// its <see cref="Output"/>.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;
    /// <summary>Where the soft limiter starts to bend the sum.</summary>
    public const float LimiterKnee = 0.85f;
    /// <summary>Voices at most: a new one-shot beyond this ends the oldest one-shot (a runaway cannot eat the frame).</summary>
    public const int MaxVoices = 64;

    private readonly List<Voice> _voices = new();
    private float[] _scratch = new float[1024];
    private IAudioOutput _output = new ClockedAudioOutput();

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Where the mix goes; a clocked silent output unless the host sets a device.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sees every rendered block; while set, silent outputs mix instead of skipping.</summary>
    public AudioTap? Tap { get; set; }

    /// <summary>Output frames rendered or skipped so far.</summary>
    public long FramesDone { get; private set; }

    public int VoiceCount => _voices.Count;

    internal Voice Start(AudioSource source, AudioClip clip, float volumeScale, bool loop)
    {
        if (_voices.Count >= MaxVoices)
        {
            int oldest = _voices.FindIndex(v => !v.Loop);
            Remove(oldest >= 0 ? oldest : 0);
        }
        var voice = new Voice(source, clip, volumeScale, loop);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Called by the world once a frame with the real time that passed.</summary>
    internal void Tick(double unscaledDelta) => _output.Pump(this, unscaledDelta);

    /// <summary>Mixes the next <paramref name="buffer"/>.Length frames into it (overwriting).</summary>
    public void Render(Span<float> buffer)
    {
        buffer.Clear();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            bool goes;
            try { goes = v.Mix(buffer, SampleRate); }
            catch (Exception e) { goes = Failed(v, e); }
            if (!goes) Remove(i);
        }
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Limit(buffer[i]);
        FramesDone += buffer.Length;
        Tap?.Invoke(buffer, SampleRate);
    }

    /// <summary>Advances every voice by <paramref name="frames"/> without mixing (nobody listens).</summary>
    public void Skip(int frames)
    {
        if (frames <= 0) return;
        if (Tap != null)
        {
            // Someone records: mix for real, block by block.
            while (frames > 0)
            {
                int n = Math.Min(frames, _scratch.Length);
                Render(_scratch.AsSpan(0, n));
                frames -= n;
            }
            return;
        }
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            bool goes;
            try { goes = v.Advance(frames, SampleRate); }
            catch (Exception e) { goes = Failed(v, e); }
            if (!goes) Remove(i);
        }
        FramesDone += frames;
    }

    /// <summary>A clip whose samples cannot be had (its loader failed) ends its voice with one warning, not the whole mix every block.</summary>
    private static bool Failed(Voice v, Exception e)
    {
        EngineLog.LogWarning($"sound '{v.Clip.Name}' cannot be played: {e.Message}");
        return false;
    }

    /// <summary>Stops every voice of <paramref name="source"/>, or only its main voice.</summary>
    internal void StopVoices(AudioSource source, bool mainOnly)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source != source || (mainOnly && v != source.MainVoice)) continue;
            Remove(i);
        }
    }

    private void Remove(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        v.Source.VoiceEnded(v);
    }

    /// <summary>Identity below the knee, then bends smoothly towards 1.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        const float room = 1f - LimiterKnee;
        float y = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
        return x < 0 ? -y : y;
    }

    /// <summary>One clip playing on one source.</summary>
    internal sealed class Voice
    {
        private double _position;
        private float _gain = -1;

        public Voice(AudioSource source, AudioClip clip, float volumeScale, bool loop)
        {
            Source = source;
            Clip = clip;
            VolumeScale = volumeScale;
            Loop = loop;
        }

        public AudioSource Source { get; }
        public AudioClip Clip { get; }
        public float VolumeScale { get; }
        public bool Loop { get; }

        private double Step(int outputRate) => Clip.SampleRate / (double)outputRate * Source.EffectivePitch;

        /// <summary>Adds this voice into <paramref name="buffer"/>; false when it has ended.</summary>
        public bool Mix(Span<float> buffer, int outputRate)
        {
            var samples = Clip.Samples;
            int length = samples.Length;
            if (length == 0) return false;
            double step = Step(outputRate);
            float target = Source.EffectiveVolume * VolumeScale;
            float gain = _gain < 0 ? target : _gain;
            float ramp = (target - gain) / buffer.Length;
            double pos = _position;
            for (int i = 0; i < buffer.Length; i++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= length) i1 = Loop ? 0 : i0;
                float s = samples[i0] + (samples[i1] - samples[i0]) * frac;
                gain += ramp;
                buffer[i] += s * gain;
                pos += step;
                if (pos >= length)
                {
                    if (!Loop) { _position = pos; return false; }
                    pos %= length;
                }
            }
            _position = pos;
            _gain = target;
            return true;
        }

        /// <summary>Moves the playhead on; false when it has ended.</summary>
        public bool Advance(int frames, int outputRate)
        {
            int length = Clip.Samples.Length;
            if (length == 0) return false;
            _position += Step(outputRate) * frames;
            _gain = Source.EffectiveVolume * VolumeScale;
            if (_position < length) return true;
            if (!Loop) return false;
            _position %= length;
            return true;
        }
    }
}
