/*
 * Checks the generated sounds for length, loudness and distinctness, checks the music for a clean
 * loop, and checks the disk cache that stores rendered clips. SoundDesignTests measures samples
 * directly and compares sounds through Fingerprint, which turns a clip into a vector whose
 * distance to another says how alike they are. SoundCacheTests points SoundLibrary at a temporary
 * folder, damages the files there and watches the counters and warnings. SoundLibrary keeps static
 * state, so tests that depend on a cold start call Reset first.
 */
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests.Sound;

public class SoundDesignTests
{
    /// <summary>
    /// Distinct recipes land 0.15 to 0.6 apart on the fingerprint below; closer than this only two
    /// nearly equal recipes (or a generator that ignores its recipe) come.
    /// </summary>
    private const double MinDistance = 0.12;

    [Fact]
    public void Every_sound_name_has_a_clip_and_the_menu_plays_three_tunes()
    {
        // Clips are kept for the process: start from none, whatever earlier tests played.
        SoundLibrary.Reset();
        var lists = new GameAudios();
        foreach (var type in Enum.GetValues<AudioClipType>())
            Assert.True(lists.Find(type) != null, $"no sound for {type}");
        Assert.Equal(3, lists.musics.Count);
        Assert.Equal(3, lists.musics.Select(m => m.clip!.Name).Distinct().Count());
        // The clips are made on first use, not when the lists are built.
        Assert.All(lists.musics, m => Assert.False(m.clip!.IsLoaded));
    }

    [Fact]
    public void Effects_sound_at_a_similar_loudness_below_full_scale_and_each_differs_from_every_other()
    {
        // The quiet sounds have their own test with other limits, so they are left out here.
        var effects = SoundDesigns.Effects.Keys.Where(t => !Quiet.Contains(t))
            .ToDictionary(t => t, t => SoundLibrary.Effect(t)!.Samples);
        foreach (var (type, x) in effects)
        {
            Assert.InRange(x.Length / (double)Synth.Rate, 0.3, 3.5);
            // The small addition allows for rounding to float at the upper limit.
            Assert.InRange(Synth.Peak(x), 0.2f, (float)SoundDesigns.EffectPeak + 1e-3f);
            // The lower limit, 0.8 of the target, is also the line the quiet sounds must stay
            // under.
            Assert.InRange(Synth.Loudness(x), SoundDesigns.EffectLoudness * 0.8, SoundDesigns.EffectLoudness * 1.05);
            // A last sample far from zero would jump to silence and be heard as a click.
            Assert.True(Math.Abs(x[^1]) < 0.01f, $"{type} ends with a click");
        }

        // Spectra over the loud part and loudness over time: no two effects alike.
        var prints = effects.ToDictionary(e => e.Key, e => Fingerprint.Of(e.Value));
        var types = prints.Keys.ToArray();
        // Starting j after i compares each pair once and never a sound with itself.
        for (int i = 0; i < types.Length; i++)
            for (int j = i + 1; j < types.Length; j++)
            {
                double d = Fingerprint.Distance(prints[types[i]], prints[types[j]]);
                Assert.True(d > MinDistance, $"{types[i]} and {types[j]} sound alike (distance {d:F3})");
            }
    }

    /// <summary>The interface's and the village's own sounds, kept under the effects.</summary>
    private static readonly AudioClipType[] Quiet =
        { AudioClipType.ButtonClick, AudioClipType.LanguageSelect, AudioClipType.AmbienceBirds, AudioClipType.AmbienceCrickets, AudioClipType.AmbienceFrog };

    [Fact]
    public void Interface_and_village_sounds_are_short_quieter_than_the_effects_and_distinct()
    {
        var prints = Quiet.ToDictionary(t => t, t => Fingerprint.Of(SoundLibrary.Effect(t)!.Samples));
        foreach (var t in Quiet)
        {
            var x = SoundLibrary.Effect(t)!.Samples;
            Assert.InRange(x.Length / (double)Synth.Rate, 0.02, 3);
            Assert.True(Synth.Loudness(x) < SoundDesigns.EffectLoudness * 0.8, $"{t} is as loud as an effect");
            Assert.True(Synth.Peak(x) > 0.05f, $"{t} is silent");
            if (t == AudioClipType.ButtonClick) Assert.True(x.Length < Synth.Frames(0.15), "a click is a tick, not a note");
            // Ordering by enum value visits each pair once and skips the sound itself.
            foreach (var u in Quiet.Where(u => u > t))
                Assert.True(Fingerprint.Distance(prints[t], prints[u]) > MinDistance, $"{t} and {u} sound alike");
        }
    }

    [Fact]
    public void The_tutorial_loop_is_seamless_and_the_tunes_are_music_not_noise()
    {
        var loop = MusicScores.Render(MusicScores.Tutorial);
        // Each chord lasts four beats. Eight chords at 120 beats a minute, for example, would be
        // 32 beats, or 16 seconds.
        double beats = MusicScores.Tutorial.Chords.Length * 4;
        // The length must be exact: extra frames would leave a gap at the seam, and missing ones
        // would cut the last beat.
        Assert.Equal(Synth.Frames(beats * 60 / MusicScores.Tutorial.Bpm), loop.Length);
        Assert.InRange(Synth.Peak(loop), 0.1f, (float)MusicScores.MusicPeak + 1e-3f);
        Assert.InRange(Synth.Loudness(loop), MusicScores.MusicLoudness * 0.9, MusicScores.MusicLoudness * 1.1);
        // Across the seam the signal moves no more than it does anywhere else.
        double largestStep = 0;
        // The largest step between neighbouring samples is the yardstick for the step from the
        // last sample back to the first.
        for (int i = 1; i < loop.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(loop[i] - loop[i - 1]));
        Assert.True(Math.Abs(loop[0] - loop[^1]) <= largestStep);
        // The last half second is as loud as the same stretch of the bar before the middle: nothing fades at the seam.
        int half = Synth.Rate / 2;
        double tail = Rms(loop.AsSpan(loop.Length - half)), middle = Rms(loop.AsSpan(loop.Length / 2 - half, half));
        // A fade-out would pull the ratio well below 1. The range from half to double leaves room
        // for different notes.
        Assert.InRange(tail / middle, 0.5, 2);

        // Tonal: most of the energy sits on few frequencies (a noise spreads it evenly).
        var spectrum = Fingerprint.Spectrum(loop.AsSpan(Synth.Rate * 4, 8192));
        var sorted = spectrum.OrderByDescending(v => v).ToArray();
        // A frame of 8192 gives 4096 bins, so the strongest 204 must hold more than half of the
        // energy.
        Assert.True(sorted.Take(sorted.Length / 20).Sum() > 0.5 * sorted.Sum());
    }

    /// <summary>
    /// Squares are summed in double to keep precision over long spans. An empty span gives NaN, so
    /// callers pass at least one sample.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return Math.Sqrt(s / x.Length);
    }
}

/// <summary>
/// A sound's character: energy in log-spaced bands and its loudness over time, each normalised,
/// and how noisy or tonal it is in four ranges (spectral flatness: near 1 for noise, near 0 for tones).
/// </summary>
internal static class Fingerprint
{
    private const int Bands = 24;
    private const int Slices = 16;

    /// <summary>
    /// Joins 24 band values, 16 loudness values and 4 flatness values into a vector of 44. Its
    /// length doesn't depend on the sound's, so any two can be compared.
    /// </summary>
    public static double[] Of(float[] x)
    {
        var bands = new double[Bands];
        const int win = 2048;
        var average = new double[win / 2];
        // Frames overlap by half, so sound that the window fades at one frame's edge counts fully
        // in the next. The test for at == 0 gives a clip shorter than one frame a single pass,
        // padded with zeros.
        for (int at = 0; at + win <= x.Length || at == 0; at += win / 2)
        {
            var frame = new float[win];
            x.AsSpan(at, Math.Min(win, x.Length - at)).CopyTo(frame);
            var s = Spectrum(frame);
            // The sum is never divided by the number of frames, because flatness is a ratio and a
            // common factor cancels out.
            for (int k = 0; k < s.Length; k++) average[k] += s[k];
            for (int k = 1; k < s.Length; k++)
            {
                double f = k * (double)Synth.Rate / win;
                if (f < 50 || f > 16000) continue;
                // Equal frequency ratios get equal widths: 50 Hz falls in band 0 and 900 Hz in
                // band 12. Exactly 16000 Hz would give 24, so the clamp puts it in band 23.
                int b = Math.Clamp((int)(Math.Log(f / 50) / Math.Log(16000 / 50.0) * Bands), 0, Bands - 1);
                bands[b] += s[k];
            }
            if (at + win >= x.Length) break;
        }
        var env = new double[Slices];
        // Two seconds in 16 slices is an eighth of a second each. Anything after two seconds
        // doesn't affect the envelope.
        int slice = Math.Max(1, Synth.Frames(2.0) / Slices);
        for (int i = 0; i < Slices; i++)
        {
            double sum = 0;
            for (int k = i * slice; k < (i + 1) * slice && k < x.Length; k++) sum += x[k] * (double)x[k];
            // Dividing by the full slice, even where the sound stops inside it, makes a short
            // sound read as quiet or zero there, so length is part of the print.
            env[i] = Math.Sqrt(sum / slice);
        }
        var flatness = new[] { (100.0, 500.0), (500.0, 2000.0), (2000.0, 6000.0), (6000.0, 14000.0) }.Select(r =>
        {
            // The tiny addition keeps the logarithm finite for a bin without energy.
            var part = Enumerable.Range(0, average.Length)
                .Where(k => k * (double)Synth.Rate / win >= r.Item1 && k * (double)Synth.Rate / win < r.Item2)
                .Select(k => average[k] + 1e-12).ToArray();
            // Geometric mean over arithmetic mean. Powers of 1 and 1 give 1, while 1 and 100 give
            // 10 / 50.5, about 0.2.
            return Math.Exp(part.Average(Math.Log)) / part.Average();
        });
        // The floor of 1e-6 turns an empty band into -6 instead of minus infinity. Doubling
        // flatness gives it four times the weight in the squared distance.
        return Normalise(bands.Select(b => Math.Log10(1e-6 + b)).ToArray()).Concat(Normalise(env)).Concat(flatness.Select(f => 2 * f)).ToArray();
    }

    /// <summary>
    /// Maps the smallest value to 0 and the largest to 1, so 2, 4, 6 become 0, 0.5, 1. This largely
    /// removes overall volume from the comparison. Equal values would divide by zero, so the span
    /// becomes 1 and they all map to 0.
    /// </summary>
    private static double[] Normalise(double[] v)
    {
        double min = v.Min(), max = v.Max();
        double span = max - min <= 0 ? 1 : max - min;
        return v.Select(x => (x - min) / span).ToArray();
    }

    /// <summary>
    /// Root mean square of the differences, so the result doesn't grow with the vector's length.
    /// Two prints that differ only in one flatness, 0 against 1, are sqrt(4 / 44), about 0.3,
    /// apart.
    /// </summary>
    public static double Distance(double[] a, double[] b) =>
        Math.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Sum() / a.Length);

    /// <summary>Power spectrum of a Hann-windowed frame whose length is a power of two.</summary>
    public static double[] Spectrum(ReadOnlySpan<float> frame)
    {
        int n = frame.Length;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++) re[i] = frame[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        // Puts the samples in bit-reversed order, which the in-place passes below need. With n =
        // 8, index 1 trades with 4 and 3 with 6. The test i < j stops a pair from being swapped
        // back, and im needs no swap because it is still all zeros.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); }
        }
        // Merges transforms of half the length into ones of length len, doubling until one covers
        // the whole frame.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int p = i + k, q = p + len / 2;
                    double vr = re[q] * wr - im[q] * wi, vi = re[q] * wi + im[q] * wr;
                    // The q entries are written first because they need the old p values, which
                    // the next line overwrites.
                    re[q] = re[p] - vr; im[q] = im[p] - vi;
                    re[p] += vr; im[p] += vi;
                }
        }
        // The input is real, so the upper half mirrors the lower and only n / 2 bins are kept.
        var power = new double[n / 2];
        for (int k = 0; k < n / 2; k++) power[k] = re[k] * re[k] + im[k] * im[k];
        return power;
    }
}

/// <summary>
/// Redirects the static cache folder and log sink for one test and puts them back afterwards. xUnit
/// creates a new instance for each test case, so no case sees another's files or warnings.
/// </summary>
public class SoundCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-sounds-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();
    private readonly Action<EngineLogLevel, string> _oldSink;

    public SoundCacheTests()
    {
        SoundLibrary.Reset();
        SoundLibrary.CacheDirectory = _dir;
        // Keeps only warnings. The lock protects the list if lines arrive from more than one
        // thread.
        _oldSink = EngineLog.SetSink((level, line) => { if (level == EngineLogLevel.Warning) lock (_warnings) _warnings.Add(line); });
    }

    /// <summary>
    /// The sink and cache folder are detached before the files go. Delete throws if the folder
    /// doesn't exist, so a test here must have cached at least one sound.
    /// </summary>
    public void Dispose()
    {
        EngineLog.SetSink(_oldSink);
        SoundLibrary.CacheDirectory = null;
        SoundLibrary.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Reset drops the clips held in memory, so the sound must come from the cache file or be made
    /// again. The counters keep running across it, which is why tests compare them with an earlier
    /// reading.
    /// </summary>
    private static float[] Load()
    {
        SoundLibrary.Reset();
        return SoundLibrary.Effect(AudioClipType.ButtonClick)!.Samples;
    }

    private string File0 => SoundLibrary.CachePath(_dir, "sfx-" + AudioClipType.ButtonClick);

    [Fact]
    public void A_made_sound_is_cached_and_read_back_the_same()
    {
        var (made, loaded) = SoundLibrary.Counts;
        var fresh = Load();
        Assert.True(File.Exists(File0));
        var cached = Load();
        Assert.Equal(fresh, cached);
        // The first Load made the sound and the second read it from disk, so each counter rises by
        // exactly one.
        Assert.Equal((made + 1, loaded + 1), SoundLibrary.Counts);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("flip", "checksum mismatch")]
    [InlineData("truncate", "wrong length")]
    [InlineData("header", "cut short")]
    [InlineData("garbage", "not a sound cache file")]
    public void A_damaged_cache_file_is_detected_made_again_and_replaced(string damage, string reason)
    {
        var good = Load();
        var bytes = File.ReadAllBytes(File0);
        // The flip leaves the length intact, so only the checksum can reveal it. The cut of 6
        // bytes leaves the header whole but the samples short, 20 bytes end inside the header, and
        // the text fails as a format.
        bytes = damage switch
        {
            "flip" => Flip(bytes, bytes.Length - 10),
            "truncate" => bytes[..^6],
            "header" => bytes[..20],
            _ => System.Text.Encoding.ASCII.GetBytes("not a sound at all, just text"),
        };
        File.WriteAllBytes(File0, bytes);

        var (made, _) = SoundLibrary.Counts;
        Assert.Equal(good, Load());
        // The counter proves that the sound was rendered again. Equal samples alone could also
        // come from a damaged file that was accepted.
        Assert.Equal(made + 1, SoundLibrary.Counts.made);
        Assert.Contains(_warnings, w => w.Contains(reason) && w.Contains("making it again"));
        // The replacement is whole again.
        Assert.NotNull(SoundLibrary.TryRead(File0, ReadKey(), out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void A_copy_from_an_older_recipe_is_replaced_without_a_warning()
    {
        Load();
        var bytes = File.ReadAllBytes(File0);
        // The key follows the 8-byte head; change its version digit.
        int at = System.Text.Encoding.ASCII.GetString(bytes).IndexOf("/v", StringComparison.Ordinal) + 2;
        // The key keeps its length and stays readable, so the file is intact but belongs to
        // another recipe. The digit must not already be 9, or nothing would change.
        bytes[at] = (byte)'9';
        File.WriteAllBytes(File0, bytes);
        var (made, _) = SoundLibrary.Counts;
        Load();
        Assert.Equal(made + 1, SoundLibrary.Counts.made);
        // An outdated key is an ordinary reason to make the sound again, unlike damage, which is
        // reported.
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Takes the key from the file itself: a 16-bit length at offset 6, then that many bytes of
    /// UTF-8 from offset 8. It needs a file with a whole header, so call it after the replacement
    /// is written.
    /// </summary>
    private string ReadKey()
    {
        var bytes = File.ReadAllBytes(File0);
        int length = BitConverter.ToUInt16(bytes, 6);
        return System.Text.Encoding.UTF8.GetString(bytes, 8, length);
    }

    /// <summary>
    /// XOR with a nonzero value is certain to change the byte. The array is altered in place and
    /// returned only so that the call fits the switch.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x5A;
        return b;
    }
}
