namespace Tarn.Engine;

/// <summary>Oscillator shapes; saw and square are band-limited (polyBLEP) so high notes do not alias.</summary>
public enum Wave { Sine, Triangle, Saw, Square }

/// <summary>
/// Building blocks for sounds made in code: oscillators with moving pitch, noise, envelopes,
/// plucked strings, FM bells, filters with moving cutoff, echo and reverb. Every generator is
/// deterministic (noise takes a seed), works on mono float arrays and returns the array it
/// made or changed, so recipes read as chains.
/// </summary>
public static class Synth
{
    public const int Rate = AudioMixer.DefaultSampleRate;

    public static int Frames(double seconds, int rate = Rate) => Math.Max(0, (int)Math.Round(seconds * rate));

    // ---- envelopes -------------------------------------------------------------------

    /// <summary>Rises in <paramref name="attack"/> seconds, then decays exponentially with time constant <paramref name="decay"/>.</summary>
    public static Func<double, double> Perc(double attack, double decay) => t =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, decay to a sustain level, hold it, release; silent after.</summary>
    public static Func<double, double> Adsr(double attack, double decay, double sustain, double hold, double release) => t =>
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        t -= attack;
        if (t < decay) return 1 - (1 - sustain) * (t / decay);
        t -= decay;
        if (t < hold) return sustain;
        t -= hold;
        return t < release ? sustain * (1 - t / release) * (1 - t / release) : 0;
    };

    /// <summary>Straight lines through (time, value) points; holds the ends.</summary>
    public static Func<double, double> Line(params (double t, double v)[] points) => t =>
    {
        if (t <= points[0].t) return points[0].v;
        for (int i = 1; i < points.Length; i++)
            if (t <= points[i].t)
            {
                var (t0, v0) = points[i - 1];
                var (t1, v1) = points[i];
                return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        return points[^1].v;
    };

    /// <summary>An exponential glide from one value to another over <paramref name="seconds"/> (for pitch sweeps).</summary>
    public static Func<double, double> Glide(double from, double to, double seconds) => t =>
        t <= 0 ? from : t >= seconds ? to : from * Math.Pow(to / from, t / seconds);

    // ---- generators ------------------------------------------------------------------

    /// <summary>An oscillator whose frequency follows <paramref name="freq"/> (Hz over seconds), shaped by <paramref name="env"/>.</summary>
    public static float[] Tone(double seconds, Func<double, double> freq, Wave wave = Wave.Sine, Func<double, double>? env = null,
        double vibratoHz = 0, double vibratoDepth = 0, double phase = 0, int rate = Rate)
    {
        int n = Frames(seconds, rate);
        var y = new float[n];
        double ph = phase;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double f = freq(t);
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            double dt = f / rate;
            y[i] = (float)(Oscillate(wave, ph, dt) * (env?.Invoke(t) ?? 1));
            ph += dt;
            ph -= Math.Floor(ph);
        }
        return y;
    }

    public static float[] Tone(double seconds, double freq, Wave wave = Wave.Sine, Func<double, double>? env = null, int rate = Rate) =>
        Tone(seconds, _ => freq, wave, env, rate: rate);

    private static double Oscillate(Wave wave, double ph, double dt)
    {
        switch (wave)
        {
            case Wave.Sine: return Math.Sin(2 * Math.PI * ph);
            case Wave.Triangle: return 1 - 4 * Math.Abs(ph - 0.5);
            case Wave.Saw: return 2 * ph - 1 - Blep(ph, dt);
            default:
                double sq = ph < 0.5 ? 1 : -1;
                return sq + Blep(ph, dt) - Blep((ph + 0.5) % 1, dt);
        }
    }

    /// <summary>The polyBLEP correction around a waveform's jump.</summary>
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>
    /// A soft pad chord in one pass: for each note a pair of saws detuned by ±<paramref name="detune"/>
    /// (a fraction of the frequency) and a triangle, all under one envelope. Much cheaper than
    /// one <see cref="Tone"/> per oscillator.
    /// </summary>
    public static float[] PadChord(double seconds, double[] freqs, double[] gains, double detune, Func<double, double> env, int rate = Rate)
    {
        int n = Frames(seconds, rate);
        var y = new float[n];
        int voices = freqs.Length;
        var ph = new double[voices * 3];
        var dt = new double[voices * 3];
        for (int v = 0; v < voices; v++)
        {
            dt[3 * v] = freqs[v] * (1 - detune) / rate;
            dt[3 * v + 1] = freqs[v] * (1 + detune) / rate;
            dt[3 * v + 2] = freqs[v] / rate;
            // Spread start phases so the saws do not all jump together.
            ph[3 * v] = 0.13 * v;
            ph[3 * v + 1] = 0.57 + 0.13 * v;
            ph[3 * v + 2] = 0.31 * v % 1;
        }
        for (int i = 0; i < n; i++)
        {
            double e = env(i / (double)rate);
            if (e <= 0) continue;
            double sum = 0;
            for (int v = 0; v < voices; v++)
            {
                int k = 3 * v;
                double a = ph[k], b = ph[k + 1], c = ph[k + 2];
                double voice = (2 * a - 1 - Blep(a, dt[k])) + (2 * b - 1 - Blep(b, dt[k + 1])) + 0.8 * (1 - 4 * Math.Abs(c - 0.5));
                sum += voice * gains[v];
            }
            y[i] = (float)(sum * e);
            for (int k = 0; k < ph.Length; k++)
            {
                double p = ph[k] + dt[k];
                ph[k] = p >= 1 ? p - 1 : p;
            }
        }
        return y;
    }

    /// <summary>White noise (or pink, softer in the highs) from a seed, shaped by <paramref name="env"/>.</summary>
    public static float[] Noise(double seconds, int seed, Func<double, double>? env = null, bool pink = false, int rate = Rate)
    {
        int n = Frames(seconds, rate);
        var y = new float[n];
        var rng = new Random(seed);
        double b0 = 0, b1 = 0, b2 = 0;
        for (int i = 0; i < n; i++)
        {
            double w = rng.NextDouble() * 2 - 1;
            double v = w;
            if (pink)
            {
                // Paul Kellet's economy pink filter.
                b0 = 0.99765 * b0 + w * 0.0990460;
                b1 = 0.96300 * b1 + w * 0.2965164;
                b2 = 0.57000 * b2 + w * 1.0526913;
                v = (b0 + b1 + b2 + w * 0.1848) * 0.25;
            }
            y[i] = (float)(v * (env?.Invoke(i / (double)rate) ?? 1));
        }
        return y;
    }

    /// <summary>
    /// A plucked string (Karplus–Strong): a burst of noise circulating in a delay line one period
    /// long, softened a little on each pass. <paramref name="brightness"/> 0..1 sets the burst's
    /// colour, <paramref name="decay"/> the seconds to fall by 60 dB.
    /// </summary>
    public static float[] Pluck(double freq, double seconds, double decay, double brightness, int seed, int rate = Rate)
    {
        int n = Frames(seconds, rate);
        var y = new float[n];
        double period = rate / freq;
        int len = Math.Max(2, (int)period);
        double frac = period - len; // tuned with a first-order all-pass
        double ap = (1 - frac) / (1 + frac);
        var line = new double[len];
        var rng = new Random(seed);
        double lp = 0;
        for (int i = 0; i < len; i++)
        {
            double w = rng.NextDouble() * 2 - 1;
            lp += (w - lp) * (0.15 + 0.85 * brightness);
            line[i] = lp;
        }
        // Loss per pass so that the string falls 60 dB in `decay` seconds.
        double loss = Math.Pow(10, -3.0 / (decay * freq));
        double apState = 0, prevIn = 0;
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            double cur = line[at];
            double next = line[at + 1 == len ? 0 : at + 1];
            double avg = 0.5 * (cur + next) * loss;
            double tuned = ap * avg + prevIn - ap * apState;
            prevIn = avg;
            apState = tuned;
            line[at] = tuned;
            y[i] = (float)cur;
            if (++at == len) at = 0;
        }
        return y;
    }

    /// <summary>
    /// Two-operator FM: a carrier at <paramref name="freq"/> whose phase is swung by a modulator at
    /// <paramref name="ratio"/> × freq with index <paramref name="index"/> (over seconds). Inharmonic
    /// ratios ring like bells, small integer ones like mallets.
    /// </summary>
    public static float[] Fm(double seconds, double freq, double ratio, Func<double, double> index, Func<double, double> env, int rate = Rate)
    {
        int n = Frames(seconds, rate);
        var y = new float[n];
        double pc = 0, pm = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double m = Math.Sin(2 * Math.PI * pm) * index(t);
            y[i] = (float)(Math.Sin(2 * Math.PI * pc + m) * env(t));
            pc += freq / rate;
            pm += freq * ratio / rate;
            pc -= Math.Floor(pc);
            pm -= Math.Floor(pm);
        }
        return y;
    }

    // ---- processing ------------------------------------------------------------------

    private enum Pass { Low, High, Band }

    /// <summary>Resonant low-pass (RBJ biquad) with a cutoff in Hz that may move over time.</summary>
    public static float[] Lowpass(float[] x, Func<double, double> cutoff, double q = 0.707, int rate = Rate) => Biquad(x, cutoff, q, Pass.Low, rate);
    public static float[] Highpass(float[] x, Func<double, double> cutoff, double q = 0.707, int rate = Rate) => Biquad(x, cutoff, q, Pass.High, rate);
    /// <summary>Band-pass with unit gain at the centre.</summary>
    public static float[] Bandpass(float[] x, Func<double, double> centre, double q = 2, int rate = Rate) => Biquad(x, centre, q, Pass.Band, rate);

    public static float[] Lowpass(float[] x, double cutoff, double q = 0.707) => Lowpass(x, _ => cutoff, q);
    public static float[] Highpass(float[] x, double cutoff, double q = 0.707) => Highpass(x, _ => cutoff, q);
    public static float[] Bandpass(float[] x, double centre, double q = 2) => Bandpass(x, _ => centre, q);

    private static float[] Biquad(float[] x, Func<double, double> cutoff, double q, Pass pass, int rate)
    {
        double b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // Coefficients follow the cutoff every 16 samples: smooth enough, much cheaper.
            if ((i & 15) == 0)
            {
                double f = Math.Clamp(cutoff(i / (double)rate), 10, rate * 0.45);
                double w = 2 * Math.PI * f / rate;
                double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
                double a0 = 1 + alpha;
                switch (pass)
                {
                    case Pass.Low: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
                    case Pass.High: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
                    default: b0 = alpha; b1 = 0; b2 = -alpha; break;
                }
                b0 /= a0; b1 /= a0; b2 /= a0;
                a1 = -2 * cos / a0;
                a2 = (1 - alpha) / a0;
            }
            double xn = x[i];
            double yn = b0 * xn + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = xn; y2 = y1; y1 = yn;
            x[i] = (float)yn;
        }
        return x;
    }

    /// <summary>Multiplies by an envelope over time.</summary>
    public static float[] Shape(float[] x, Func<double, double> env, int rate = Rate)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= (float)env(i / (double)rate);
        return x;
    }

    public static float[] Gain(float[] x, double gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= (float)gain;
        return x;
    }

    /// <summary>Soft saturation: warmer, denser, never above 1.</summary>
    public static float[] Drive(float[] x, double amount)
    {
        double norm = Math.Tanh(amount);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(Math.Tanh(x[i] * amount) / norm);
        return x;
    }

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> starting at <paramref name="at"/> seconds (what falls past the end is dropped).</summary>
    public static float[] Mix(float[] dst, float[] src, double at = 0, double gain = 1, int rate = Rate)
    {
        int start = Frames(at, rate);
        int n = Math.Min(src.Length, dst.Length - start);
        for (int i = Math.Max(0, -start); i < n; i++) dst[start + i] += (float)(src[i] * gain);
        return dst;
    }

    /// <summary>Like <see cref="Mix"/> but wraps what passes the end round to the start (for seamless loops).</summary>
    public static float[] MixWrapped(float[] dst, float[] src, double at, double gain = 1, int rate = Rate)
    {
        if (dst.Length == 0) return dst;
        int start = Frames(at, rate);
        for (int i = 0; i < src.Length; i++)
        {
            int k = (start + i) % dst.Length;
            if (k < 0) k += dst.Length;
            dst[k] += (float)(src[i] * gain);
        }
        return dst;
    }

    /// <summary>Sums several signals into one as long as the longest.</summary>
    public static float[] Layer(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var y = new float[n];
        foreach (var p in parts) Mix(y, p);
        return y;
    }

    /// <summary>Repeats of the signal, each <paramref name="delay"/> seconds later and <paramref name="feedback"/> quieter, darkened.</summary>
    public static float[] Echo(float[] x, double delay, double feedback, double wet, double tail, int rate = Rate)
    {
        int d = Math.Max(1, Frames(delay, rate));
        var y = new float[x.Length + Frames(tail, rate)];
        var line = new float[y.Length];
        double lp = 0;
        for (int i = 0; i < y.Length; i++)
        {
            float dry = i < x.Length ? x[i] : 0;
            float back = i >= d ? line[i - d] : 0;
            lp += (back - lp) * 0.5;
            line[i] = (float)(dry + lp * feedback);
            y[i] = (float)(dry + wet * lp);
        }
        return y;
    }

    /// <summary>
    /// A small room or hall (Schroeder: four damped combs in parallel, two all-passes in series),
    /// mixed in at <paramref name="wet"/>; the signal grows by <paramref name="tail"/> seconds.
    /// With <paramref name="wrap"/> the tail wraps round to the start instead (for loops).
    /// </summary>
    public static float[] Reverb(float[] x, double size, double damping, double wet, double tail, bool wrap = false, int rate = Rate)
    {
        int extra = wrap ? 0 : Frames(tail, rate);
        int total = x.Length + (wrap ? Frames(tail, rate) : extra);
        var y = new float[x.Length + extra];
        double scale = rate / 44100.0;
        int[] combs = { 1116, 1188, 1277, 1356 };
        int[] passes = { 556, 441 };
        var cbuf = new double[combs.Length][];
        var cpos = new int[combs.Length];
        var cstore = new double[combs.Length];
        for (int c = 0; c < combs.Length; c++) cbuf[c] = new double[Math.Max(1, (int)(combs[c] * scale * (0.6 + 0.6 * size)))];
        var abuf = new double[passes.Length][];
        var apos = new int[passes.Length];
        for (int a = 0; a < passes.Length; a++) abuf[a] = new double[Math.Max(1, (int)(passes[a] * scale))];
        double feedback = 0.7 + 0.28 * size;
        for (int i = 0; i < total; i++)
        {
            double input = i < x.Length ? x[i] * 0.25 : 0;
            double sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                var buf = cbuf[c];
                double out_ = buf[cpos[c]];
                cstore[c] = out_ * (1 - damping) + cstore[c] * damping;
                buf[cpos[c]] = input + cstore[c] * feedback;
                if (++cpos[c] == buf.Length) cpos[c] = 0;
                sum += out_;
            }
            for (int a = 0; a < passes.Length; a++)
            {
                var buf = abuf[a];
                double b = buf[apos[a]];
                double o = -sum + b;
                buf[apos[a]] = sum + b * 0.5;
                if (++apos[a] == buf.Length) apos[a] = 0;
                sum = o;
            }
            int k = i < y.Length ? i : i % x.Length;
            if (i < x.Length) y[k] += x[i];
            y[k] += (float)(sum * wet);
        }
        return y;
    }

    // ---- measuring and levels ---------------------------------------------------------

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var s in x) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    /// <summary>Root mean square over the loud part: 50 ms windows above -40 dB of the loudest window.</summary>
    public static double Loudness(ReadOnlySpan<float> x, int rate = Rate)
    {
        int win = Math.Max(1, rate / 20);
        var windows = new List<double>();
        for (int at = 0; at < x.Length; at += win)
        {
            var part = x.Slice(at, Math.Min(win, x.Length - at));
            double sum = 0;
            foreach (var s in part) sum += s * (double)s;
            windows.Add(sum / part.Length);
        }
        if (windows.Count == 0) return 0;
        double loudest = windows.Max();
        if (loudest <= 0) return 0;
        var loud = windows.Where(w => w >= loudest * 1e-4).ToList();
        return Math.Sqrt(loud.Average());
    }

    /// <summary>
    /// Scales to a loudness of <paramref name="rms"/>, but never so that the peak passes
    /// <paramref name="maxPeak"/>; also removes what lies below 28 Hz and fades the last few ms to zero.
    /// </summary>
    public static float[] Level(float[] x, double rms, double maxPeak, int rate = Rate)
    {
        if (x.Length == 0) return x;
        // Below hearing: offsets and rumble a speaker cannot play only eat headroom.
        Highpass(x, _ => 28, 0.707, rate);
        int fade = Math.Min(x.Length, Frames(0.004, rate));
        for (int i = 0; i < fade; i++) x[x.Length - 1 - i] *= i / (float)fade;
        double loud = Loudness(x, rate);
        float peak = Peak(x);
        if (loud <= 0 || peak <= 0) return x;
        // A sharp transient (a snap, a crack) would hold the whole sound down: let up to 6 dB of
        // it be rounded off by a soft limiter instead.
        double gain = Math.Min(rms / loud, 2 * maxPeak / peak);
        Gain(x, gain);
        if (peak * gain > maxPeak) SoftLimit(x, maxPeak);
        return x;
    }

    /// <summary>Leaves what is below 70% of <paramref name="ceiling"/> alone and bends the rest under it.</summary>
    public static float[] SoftLimit(float[] x, double ceiling)
    {
        double knee = 0.7 * ceiling, room = ceiling - knee;
        for (int i = 0; i < x.Length; i++)
        {
            double a = Math.Abs(x[i]);
            if (a <= knee) continue;
            double y = knee + room * Math.Tanh((a - knee) / room);
            x[i] = (float)(x[i] < 0 ? -y : y);
        }
        return x;
    }

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Note(double midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
}
