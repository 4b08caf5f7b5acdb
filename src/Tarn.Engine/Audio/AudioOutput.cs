namespace Tarn.Engine;

/// <summary>Where the mix goes: asks the mixer for as many frames as it can take each frame.</summary>
public interface IAudioOutput
{
    /// <summary>A short name for the log ("silent", the device's name).</summary>
    string Name { get; }

    /// <summary>Called once a frame on the main thread with the real seconds that passed.</summary>
    void Pump(AudioMixer mixer, double unscaledDelta);
}

/// <summary>
/// No device: the mix advances with real time so sounds still end on time, and is only mixed
/// when a tap records it. Used headless, in tests and when no sound device could be opened.
/// </summary>
public sealed class ClockedAudioOutput : IAudioOutput
{
    private double _due;

    public string Name => "silent";

    public void Pump(AudioMixer mixer, double unscaledDelta)
    {
        if (!(unscaledDelta > 0)) return;
        _due += unscaledDelta * mixer.SampleRate;
        int frames = (int)_due;
        _due -= frames;
        mixer.Skip(frames);
    }
}
