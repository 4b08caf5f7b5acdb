using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>
/// Streams the engine's mix to the sound device: each frame it tops the device queue up to a
/// little more than two frames of sound, in small blocks, so a slow frame does not starve it and
/// the latency stays short. If the device fails later the game goes on silently (one log line).
/// </summary>
internal sealed class DeviceAudioOutput : IAudioOutput, IDisposable
{
    private const int BlockFrames = 735; // 1/60 s at 44.1 kHz
    private const double MinQueuedSeconds = 0.05;
    private const double MaxQueuedSeconds = 0.25;

    private readonly DynamicSoundEffectInstance _instance;
    private readonly float[] _mix = new float[BlockFrames];
    // The device copies each block when it is submitted, so one buffer serves.
    private readonly byte[] _bytes = new byte[BlockFrames * 2];
    private readonly ClockedAudioOutput _fallback = new();
    private bool _failed;
    private bool _started;

    private DeviceAudioOutput(DynamicSoundEffectInstance instance) => _instance = instance;

    public string Name => _failed ? "silent (device lost)" : "sound device";

    /// <summary>Opens the device stream, or explains in one line why there is none.</summary>
    public static IAudioOutput Open(int sampleRate, out string? problem)
    {
        problem = null;
        QuietAlsa();
        try
        {
            SoundEffect.Initialize();
            return new DeviceAudioOutput(new DynamicSoundEffectInstance(sampleRate, AudioChannels.Mono));
        }
        catch (Exception e)
        {
            problem = e.Message.Contains("could not be initialized", StringComparison.Ordinal) ? "OpenAL could not open an output device" : FirstLine(e);
            return new ClockedAudioOutput();
        }
    }

    public void Pump(AudioMixer mixer, double unscaledDelta)
    {
        if (_failed) { _fallback.Pump(mixer, unscaledDelta); return; }
        try
        {
            double want = Math.Clamp(2.5 * unscaledDelta, MinQueuedSeconds, MaxQueuedSeconds);
            int blocks = (int)Math.Ceiling(want * mixer.SampleRate / BlockFrames);
            while (_instance.PendingBufferCount < blocks)
            {
                mixer.Render(_mix);
                for (int i = 0; i < BlockFrames; i++)
                {
                    short s = WavWriter.ToPcm(_mix[i]);
                    _bytes[2 * i] = (byte)s;
                    _bytes[2 * i + 1] = (byte)(s >> 8);
                }
                _instance.SubmitBuffer(_bytes);
            }
            if (!_started) { _instance.Play(); _started = true; }
        }
        catch (Exception e)
        {
            _failed = true;
            Console.Error.WriteLine($"Tarn.Desktop: the sound device stopped ({FirstLine(e)}); the game goes on without sound");
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AlsaErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(AlsaErrorHandler? handler);

    private static AlsaErrorHandler? _alsaQuiet;

    /// <summary>
    /// ALSA prints several lines of its own when a machine has no sound card; the one line the
    /// game writes says it better, so ALSA's are dropped.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || _alsaQuiet != null) return;
        _alsaQuiet = (_, _, _, _, _) => { };
        try { SetAlsaErrorHandler(_alsaQuiet); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static string FirstLine(Exception e)
    {
        var text = e.Message.Trim();
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl].Trim();
    }

    public void Dispose()
    {
        try { _instance.Dispose(); } catch (Exception) { /* the device is going away anyway */ }
    }
}
