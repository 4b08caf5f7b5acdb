using System.Globalization;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>Tells a recording of the game's sound from a silent one.</summary>
internal static class WavCheck
{
    public readonly record struct Report(bool Ok, string Message, int Onsets);

    /// <summary>Below this peak (about -34 dBFS) a recording counts as silent.</summary>
    public const float SilencePeak = 0.02f;

    /// <summary>Length, peak, loudness and the number of sounds that start in it (onsets).</summary>
    public static Report Inspect(byte[] wav)
    {
        int rate;
        float[] x;
        try { (rate, x) = WavFile.Read(wav); }
        catch (InvalidDataException e) { return new Report(false, "not a readable WAV: " + e.Message, 0); }
        if (rate <= 0 || x.Length == 0) return new Report(false, "no samples", 0);

        float peak = Synth.Peak(x);
        double loud = Synth.Loudness(x, rate);
        int onsets = CountOnsets(x, rate);
        var c = CultureInfo.InvariantCulture;
        string summary = string.Format(c, "{0:F2} s at {1} Hz, peak {2:F3} ({3:F1} dBFS), loudness {4:F3}, {5} onsets",
            x.Length / (double)rate, rate, peak, 20 * Math.Log10(Math.Max(peak, 1e-9)), loud, onsets);
        bool ok = peak >= SilencePeak;
        return new Report(ok, (ok ? "not silent: " : "silent: ") + summary, onsets);
    }

    /// <summary>10 ms windows whose level jumps to at least twice the previous one's and above -40 dBFS.</summary>
    public static int CountOnsets(ReadOnlySpan<float> x, int rate)
    {
        int win = Math.Max(1, rate / 100);
        double previous = 0;
        int onsets = 0;
        bool rising = false;
        for (int at = 0; at + win <= x.Length; at += win)
        {
            double sum = 0;
            foreach (var s in x.Slice(at, win)) sum += s * (double)s;
            double rms = Math.Sqrt(sum / win);
            bool jump = rms > 0.01 && rms > 2 * previous;
            if (jump && !rising) onsets++;
            rising = jump;
            previous = rms;
        }
        return onsets;
    }

    public static int Run(string path) => PngCheck.Check(path, bytes => { var r = Inspect(bytes); return (r.Ok, r.Message); });
}
