namespace Tarn.Engine;

/// <summary>
/// A mono sound as float samples in -1..1 at its own sample rate. The samples may be made on
/// first use by a loader (a synthesizer or a cache read); a loader must be pure, so running it
/// twice (say, on a warming thread and on the main thread at once) gives the same clip.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Func<float[]>? _load;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    public AudioClip(string name, int sampleRate, Func<float[]> load)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        _load = load ?? throw new ArgumentNullException(nameof(load));
    }

    public string Name { get; }
    public int SampleRate { get; }

    public bool IsLoaded => Volatile.Read(ref _samples) != null;

    /// <summary>The samples, loaded now if they were not yet.</summary>
    public float[] Samples
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s != null) return s;
            s = _load!() ?? Array.Empty<float>();
            Volatile.Write(ref _samples, s);
            return s;
        }
    }

    /// <summary>Seconds at pitch 1 (loads the clip).</summary>
    public double Length => Samples.Length / (double)SampleRate;

    public override string ToString() => $"AudioClip({Name})";
}
