using Tarn.Engine;
using static Tarn.Engine.Synth;

namespace Tarn.Client;

/// <summary>The voice that carries a tune's melody.</summary>
public enum LeadVoice { Mallet, Bell, Flute, Pluck }

/// <summary>
/// One piece of music as data: tempo, key and mode, one chord per bar (a degree of the mode),
/// the melody's voice and a seed for the melody, the arpeggio and the small timing and loudness
/// variations a player makes. A looping tune has no intro or ending and its tails wrap round.
/// </summary>
public sealed record Tune(
    string Name,
    int Version,
    double Bpm,
    int Root,
    int[] Mode,
    int[] Chords,
    LeadVoice Lead,
    int Seed,
    bool Loop,
    double ArpDensity = 0.8,
    double Shaker = 0,
    double PadBrightness = 1100);

/// <summary>
/// The game's music, composed in code: a pentatonic melody over a soft pad, a bass, a plucked
/// arpeggio and, in some tunes, a light shaker, all in one hall. The three menu tunes (dusk,
/// night, dawn) differ in key, mode and mood; the tutorial's tune and the village tune loop.
/// </summary>
public static class MusicScores
{
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    private static readonly int[] Aeolian = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Lydian = { 0, 2, 4, 6, 7, 9, 11 };
    private static readonly int[] Ionian = { 0, 2, 4, 5, 7, 9, 11 };

    /// <summary>Warm and a little wistful: D Dorian, 84 beats a minute, marimba.</summary>
    public static readonly Tune Dusk = new("dusk", 1, 84, 50, Dorian,
        new[] { 0, 3, 6, 0, 0, 3, 6, 4, 2, 3, 0, 6, 0, 3, 4, 0 }, LeadVoice.Mallet, 7, Loop: false, ArpDensity: 0.75, Shaker: 0.5);

    /// <summary>Quiet and mysterious: A Aeolian, 72 beats a minute, bells.</summary>
    public static readonly Tune Night = new("night", 1, 72, 45, Aeolian,
        new[] { 0, 5, 6, 4, 0, 5, 3, 4, 5, 3, 0, 6, 0, 5, 6, 0 }, LeadVoice.Bell, 19, Loop: false, ArpDensity: 0.55, PadBrightness: 850);

    /// <summary>Bright and open: F Lydian, 96 beats a minute, flute.</summary>
    public static readonly Tune Dawn = new("dawn", 1, 96, 53, Lydian,
        new[] { 0, 1, 5, 0, 0, 1, 3, 4, 5, 1, 0, 4, 0, 1, 4, 0 }, LeadVoice.Flute, 31, Loop: false, ArpDensity: 0.9, Shaker: 0.7, PadBrightness: 1400);

    /// <summary>The tutorial's friendly loop: C major, 90 beats a minute, plucked.</summary>
    public static readonly Tune Tutorial = new("tutorial", 1, 90, 48, Ionian,
        new[] { 0, 5, 3, 4, 0, 5, 3, 4 }, LeadVoice.Pluck, 43, Loop: true, ArpDensity: 0.8, Shaker: 0.5, PadBrightness: 1200);

    /// <summary>A calm village loop: E Aeolian, 76 beats a minute, bells.</summary>
    public static readonly Tune Village = new("village", 1, 76, 52, Aeolian,
        new[] { 0, 5, 2, 6, 0, 5, 3, 4 }, LeadVoice.Bell, 57, Loop: true, ArpDensity: 0.6, PadBrightness: 900);

    /// <summary>The menu playlist, in order.</summary>
    public static readonly Tune[] Menu = { Dusk, Night, Dawn };

    /// <summary>Loudness and peak of the music: under the effects.</summary>
    public const double MusicLoudness = 0.075;
    public const double MusicPeak = 0.7;

    private const int BeatsPerBar = 4;

    public static float[] Render(Tune tune)
    {
        double beat = 60.0 / tune.Bpm;
        double bar = beat * BeatsPerBar;
        int bars = tune.Chords.Length;
        double body = bars * bar;
        // A finished tune holds its last chord and lets the hall ring out.
        double length = tune.Loop ? body : body + 2 * bar + 3.0;
        var y = new float[Frames(length)];
        var rng = new Random(tune.Seed);
        var score = new Score(tune, y, beat, rng);

        for (int b = 0; b < bars; b++)
        {
            double at = b * bar;
            bool last = !tune.Loop && b == bars - 1;
            score.Pad(b, at, last ? 3 * bar : bar);
            score.Bass(b, at, last);
            if (tune.Loop || (b >= 1 && !last)) score.Arpeggio(b, at);
            if (tune.Shaker > 0 && (tune.Loop || (b >= 2 && !last))) score.ShakerBar(at);
        }
        score.Melody(tune.Loop ? 0 : 2, tune.Loop ? bars : bars - 2);

        var wet = Reverb(y, 0.85, 0.45, 0.32, 3.0, wrap: tune.Loop);
        if (!tune.Loop)
        {
            // A gentle fade over the last seconds so the ending never cuts.
            int fade = Frames(2.5);
            for (int i = 0; i < fade && i < wet.Length; i++) wet[wet.Length - 1 - i] *= (float)Math.Pow(i / (double)fade, 1.5);
            return Level(wet, MusicLoudness, MusicPeak);
        }
        return LevelLoop(wet);
    }

    /// <summary>Levels a loop without the fades that would make a gap at the seam.</summary>
    private static float[] LevelLoop(float[] x)
    {
        double loud = Loudness(x);
        float peak = Peak(x);
        if (loud <= 0) return x;
        return Gain(x, Math.Min(MusicLoudness / loud, MusicPeak / peak));
    }

    /// <summary>Places the notes of one tune into its buffer.</summary>
    private sealed class Score(Tune tune, float[] y, double beat, Random rng)
    {
        private readonly int[] _penta = Pentatonic(tune.Mode);

        /// <summary>The five degrees of the mode a pentatonic melody uses (no semitone steps).</summary>
        private static int[] Pentatonic(int[] mode) => mode[2] == 3
            ? new[] { 0, 2, 3, 4, 6 }   // minor: 1 b3 4 5 b7
            : new[] { 0, 1, 2, 4, 5 };  // major: 1 2 3 5 6

        private int Midi(int degree, int octave)
        {
            int o = (int)Math.Floor(degree / 7.0);
            int d = degree - 7 * o;
            return tune.Root + 12 * (octave + o) + tune.Mode[d];
        }

        private int Chord(int bar) => tune.Chords[bar % tune.Chords.Length];

        private void Put(float[] note, double at, double gain)
        {
            if (tune.Loop) MixWrapped(y, note, at, gain);
            else Mix(y, note, at, gain);
        }

        private double Human(double at) => Math.Max(0, at + (rng.NextDouble() - 0.5) * 0.016);
        private double Velocity() => 0.85 + rng.NextDouble() * 0.3;

        public void Pad(int bar, double at, double length)
        {
            int r = Chord(bar);
            var degrees = new[] { r, r + 2, r + 4, r + 6 };
            var freqs = degrees.Select(d => Note(Midi(d, 1))).ToArray();
            // The seventh is a colour, quieter than the triad.
            var gains = new[] { 1.0, 1.0, 1.0, 0.5 };
            var env = Adsr(0.7, 0.6, 0.7, Math.Max(0.1, length - 1.3), 1.2);
            var chord = PadChord(length + 1.2, freqs, gains, 0.0035, env);
            Lowpass(chord, t => tune.PadBrightness * (0.8 + 0.2 * Math.Sin(2 * Math.PI * 0.15 * t)), 0.9);
            Put(chord, at, 0.04);
        }

        public void Bass(int bar, double at, bool last)
        {
            int r = Chord(bar);
            double f = Note(Midi(r, -1));
            double hold = last ? 6 * beat : 2.6 * beat;
            var note = Layer(Tone(hold, f, Wave.Sine, Perc(0.01, hold * 0.45)), Gain(Tone(hold, f * 2, Wave.Triangle, Perc(0.01, hold * 0.2)), 0.25));
            Put(Lowpass(note, 600), Human(at), 0.24 * Velocity());
            if (!last && rng.NextDouble() < 0.6)
            {
                double f5 = Note(Midi(r + 4, -1));
                var fifth = Tone(1.6 * beat, f5, Wave.Sine, Perc(0.01, 0.5 * beat));
                Put(fifth, Human(at + 2.5 * beat), 0.15 * Velocity());
            }
        }

        public void Arpeggio(int bar, double at)
        {
            int r = Chord(bar);
            int[] shape = { 0, 2, 4, 7, 4, 2, 4, 7 };
            for (int s = 0; s < 8; s++)
            {
                if (s != 0 && rng.NextDouble() > tune.ArpDensity) continue;
                int d = r + shape[s];
                var note = Pluck(Note(Midi(d, 1)), 1.6, 1.1, 0.45, tune.Seed * 100 + bar * 8 + s);
                Put(Lowpass(note, 3200), Human(at + s * beat / 2), (s % 2 == 0 ? 0.13 : 0.09) * Velocity());
            }
        }

        public void ShakerBar(double at)
        {
            for (int s = 0; s < 8; s++)
            {
                var tick = Highpass(Noise(0.06, rng.Next(), Perc(0.004, s % 2 == 1 ? 0.025 : 0.012)), 6000);
                Put(tick, Human(at + s * beat / 2), tune.Shaker * (s % 2 == 1 ? 0.07 : 0.035) * Velocity());
            }
        }

        // ---- melody ----------------------------------------------------------------------

        private static readonly bool[][] Rhythms =
        {
            new[] { true, false, true, false, true, true, false, false },
            new[] { true, false, false, true, false, true, false, false },
            new[] { true, true, false, true, false, false, true, false },
            new[] { true, false, true, true, false, true, false, true },
        };
        private static readonly bool[] Long = { true, false, false, false, true, false, false, false };

        /// <summary>
        /// Four-bar phrases over the bars given: a phrase, its answer ending on the home note, a
        /// second phrase a little higher, then the first phrase again to close.
        /// </summary>
        public void Melody(int firstBar, int bars)
        {
            var a = Phrase(firstBar, 7, false);
            var b = Phrase(firstBar + 8, 9, false);
            var plan = new List<List<(double beat, int penta)>>();
            for (int p = 0; p * 4 < bars; p++)
            {
                var phrase = (p % 4) switch { 0 => a, 1 => Answer(a), 2 => b, _ => Answer(a) };
                plan.Add(phrase);
            }
            for (int p = 0; p < plan.Count; p++)
            {
                double start = (firstBar + p * 4) * BeatsPerBar;
                var notes = plan[p];
                double limit = (bars - p * 4) * BeatsPerBar;
                for (int i = 0; i < notes.Count; i++)
                {
                    var (nb, pi) = notes[i];
                    if (nb >= limit) break;
                    double next = i + 1 < notes.Count ? notes[i + 1].beat : 4 * BeatsPerBar;
                    double len = Math.Min(2, next - nb);
                    int midi = PentaMidi(pi);
                    Put(Voice(midi, len * beat), Human((start + nb) * beat), 0.26 * Velocity());
                }
            }
        }

        /// <summary>Note starts (in beats from the phrase start) with pentatonic positions.</summary>
        private List<(double beat, int penta)> Phrase(int bar0, int startPenta, bool resolve)
        {
            var notes = new List<(double, int)>();
            int pos = startPenta;
            int r0 = rng.Next(Rhythms.Length);
            int r1 = rng.Next(Rhythms.Length);
            int r2 = rng.Next(Rhythms.Length);
            bool[][] bars = { Rhythms[r0], Rhythms[r1], Rhythms[r0], resolve ? Long : Rhythms[r2] };
            for (int b = 0; b < 4; b++)
            {
                for (int s = 0; s < 8; s++)
                {
                    if (!bars[b][s]) continue;
                    int step = rng.Next(5) switch { 0 => -2, 1 => -1, 2 => 1, 3 => 2, _ => rng.Next(2) == 0 ? 0 : -1 };
                    pos = Math.Clamp(pos + step, 5, 13);
                    if (s == 0) pos = NearestChordTone(pos, Chord(bar0 + b));
                    notes.Add((b * BeatsPerBar + s * 0.5, pos));
                }
            }
            return notes;
        }

        /// <summary>The phrase with its last bar replaced by a settling fall to the home note.</summary>
        private List<(double beat, int penta)> Answer(List<(double beat, int penta)> phrase)
        {
            var notes = phrase.Where(n => n.beat < 3 * BeatsPerBar).ToList();
            int last = notes.Count > 0 ? notes[^1].penta : 7;
            int home = last >= 7 ? 5 * ((last + 2) / 5) : 5;
            notes.Add((3 * BeatsPerBar, Math.Clamp(home + 1, 5, 13)));
            notes.Add((3 * BeatsPerBar + 1, Math.Clamp(home, 5, 13)));
            return notes;
        }

        private int PentaMidi(int p)
        {
            int o = p / 5;
            return Midi(_penta[p % 5], o);
        }

        private int NearestChordTone(int p, int chordRoot)
        {
            var tones = new HashSet<int> { Mod7(chordRoot), Mod7(chordRoot + 2), Mod7(chordRoot + 4) };
            for (int d = 0; d < 4; d++)
            {
                if (p - d >= 5 && tones.Contains(Mod7(_penta[(p - d) % 5]))) return p - d;
                if (p + d <= 13 && tones.Contains(Mod7(_penta[(p + d) % 5]))) return p + d;
            }
            return p;
        }

        private static int Mod7(int d) => ((d % 7) + 7) % 7;

        private float[] Voice(int midi, double seconds)
        {
            double f = Note(midi);
            switch (tune.Lead)
            {
                case LeadVoice.Mallet:
                    // A marimba: a sine with a quick bright knock (ratio 4) that fades first.
                    return Layer(Fm(1.2, f, 4, Perc(0.001, 0.03).Then(i => i * 2.2), Perc(0.002, 0.32)), Gain(Tone(1.2, f * 2, Wave.Sine, Perc(0.002, 0.12)), 0.15));
                case LeadVoice.Bell:
                    return Fm(2.2, f, 3.5, Perc(0.001, 0.4).Then(i => i * 1.4), Perc(0.002, 0.8));
                case LeadVoice.Flute:
                {
                    double len = Math.Max(0.25, seconds);
                    var env = Adsr(0.06, 0.1, 0.8, Math.Max(0.01, len - 0.2), 0.18);
                    var tone = Tone(len + 0.25, _ => f, Wave.Sine, env, vibratoHz: 5, vibratoDepth: 0.006);
                    var harmonic = Tone(len + 0.25, _ => f * 2, Wave.Sine, env, vibratoHz: 5, vibratoDepth: 0.006);
                    var breath = Bandpass(Noise(len + 0.25, midi * 7 + (int)(seconds * 1000), env), f * 2, 3);
                    return Layer(tone, Gain(harmonic, 0.18), Gain(breath, 0.12));
                }
                default:
                    return Lowpass(Pluck(f, 1.4, 0.9, 0.7, midi * 13 + (int)(seconds * 1000)), 4500);
            }
        }
    }
}
