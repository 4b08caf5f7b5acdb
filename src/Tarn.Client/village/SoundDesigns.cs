/*
 * Synthesises the game's sound effects, ambience and interface sounds as arrays of samples. A
 * table maps each clip type to a version and a delegate, and calling the delegate runs one recipe.
 * A recipe starts from a silent buffer, mixes in layers at offsets given in seconds, often adds
 * reverb, and sets the loudness last, so the gains inside it only balance layers against each
 * other. Recipes share helpers and constants but no mutable state, and each Random has a fixed
 * seed, so a recipe makes the same draws on every run.
 */
using Tarn.Engine;
using static Tarn.Engine.Synth;

namespace Tarn.Client;

/// <summary>
/// The game's sound effects, each a recipe of envelopes, filtered noise, pitch sweeps and
/// layered tones, levelled to a common loudness below full scale. Raise a recipe's version when
/// it changes so cached copies are made again.
/// </summary>
public static class SoundDesigns
{
    /// <summary>Loudness (RMS of the loud part) every effect is levelled to, and the peak none passes.</summary>
    public const double EffectLoudness = 0.11;
    public const double EffectPeak = 0.89;
    /// <summary>Interface sounds sit well under the effects.</summary>
    public const double InterfaceLoudness = 0.05;

    /// <summary>Every effect: its version and how to make it. Music lives in <see cref="MusicScores"/>.</summary>
    public static readonly IReadOnlyDictionary<AudioClipType, (int version, Func<float[]> make)> Effects =
        new Dictionary<AudioClipType, (int, Func<float[]>)>
        {
            // The entries hold method groups, so nothing is synthesised until make is invoked. The
            // indexer form overwrites silently when a key is repeated, where Add would throw. A
            // change to a shared helper such as Click, Room or Effect alters each recipe built on
            // it, so all of their versions have to go up, not just one.
            [AudioClipType.provokerfirst] = (1, ProvokerFirst),
            [AudioClipType.ProvokerSecond] = (2, ProvokerSecond),
            [AudioClipType.CleanerBroom] = (1, CleanerBroom),
            [AudioClipType.Rat] = (1, Rat),
            [AudioClipType.blamer] = (1, Blamer),
            [AudioClipType.bomberdetonate] = (1, BomberDetonate),
            [AudioClipType.bomberplace] = (1, BomberPlace),
            [AudioClipType.bomberexplode] = (1, BomberExplode),
            [AudioClipType.bombersprinkles] = (1, BomberSprinkles),
            [AudioClipType.police] = (1, Police),
            [AudioClipType.survivor] = (1, Survivor),
            [AudioClipType.trapcaught] = (1, TrapCaught),
            [AudioClipType.trapplace] = (1, TrapPlace),
            [AudioClipType.stealermask] = (1, StealerMask),
            [AudioClipType.kill] = (1, Kill),
            [AudioClipType.HaunterCandle] = (1, HaunterCandle),
            [AudioClipType.SorcererCast] = (1, SorcererCast),
            [AudioClipType.SorcererLightning1] = (2, SorcererLightning1),
            [AudioClipType.SorcererLightning2] = (1, SorcererLightning2),
            [AudioClipType.TrackerPouring] = (1, TrackerPouring),
            [AudioClipType.HaunterGhostKill] = (1, HaunterGhostKill),
            [AudioClipType.SorcererAllLightning] = (1, SorcererAllLightning),
            [AudioClipType.ButtonClick] = (1, ButtonClick),
            [AudioClipType.LanguageSelect] = (1, LanguageSelect),
            [AudioClipType.AmbienceBirds] = (1, AmbienceBirds),
            [AudioClipType.AmbienceCrickets] = (1, AmbienceCrickets),
            [AudioClipType.AmbienceFrog] = (1, AmbienceFrog),
        };

    /// <summary>The village's background sounds sit far under everything else.</summary>
    public const double AmbienceLoudness = 0.035;

    /// <summary>
    /// Times in the recipes are seconds; Frames turns them into a sample count. The length has to
    /// cover the last layer's start plus its duration.
    /// </summary>
    private static float[] Buffer(double seconds) => new float[Frames(seconds)];
    /// <summary>
    /// Belongs at the very end of a recipe: a layer gain above 1, such as the 2.5 on the trap's
    /// snap, sets its share of the mix and not the final volume.
    /// </summary>
    private static float[] Effect(float[] x) => Level(x, EffectLoudness, EffectPeak);
    /// <summary>
    /// The optional numbers are size, wet and tail, in that order, while Reverb takes one more
    /// value between size and wet, fixed here at 0.4. Room(y, 0.3, 0.12) therefore means size 0.3
    /// and wet 0.12 with the default tail of 0.5.
    /// </summary>
    private static float[] Room(float[] x, double size = 0.4, double wet = 0.18, double tail = 0.5) =>
        Reverb(x, size, 0.4, wet, tail);

    /// <summary>A short click: a burst of band-passed noise.</summary>
    private static float[] Click(int seed, double centre, double q = 3, double decay = 0.004) =>
        Bandpass(Noise(decay * 8, seed, Perc(0.0003, decay)), centre, q);

    // ---- Provoker: a cheeky reed taunt, rising the first time, falling after ----------------

    private static float[] Reed(double seconds, Func<double, double> freq, double formant)
    {
        // The hold is what remains after the other stages: for 0.17 s, 0.015 + 0.05 + 0.05 + 0.05
        // = 0.165 s, so the note has faded out just before its samples end. The length must be
        // more than 0.12 s or the hold turns negative.
        var tone = Tone(seconds, freq, Wave.Square, Adsr(0.015, 0.05, 0.8, seconds - 0.12, 0.05), vibratoHz: 6, vibratoDepth: 0.012);
        // A square wave has only odd harmonics, so a saw an octave up fills in the even ones. The
        // extra 0.001 keeps it slightly off the exact octave, so the two layers drift in phase
        // instead of locking together.
        var bright = Tone(seconds, t => freq(t) * 2.001, Wave.Saw, Adsr(0.02, 0.05, 0.5, seconds - 0.12, 0.05));
        return Bandpass(Layer(tone, Gain(bright, 0.3)), formant, 1.3);
    }

    private static float[] ProvokerFirst()
    {
        var y = Buffer(0.8);
        Mix(y, Reed(0.17, Glide(Note(62), Note(64), 0.03), 1100));
        Mix(y, Reed(0.34, Glide(Note(66), Note(69), 0.06), 1500), 0.2);
        // The click lands 10 ms ahead of the second note, in the gap left after the first one ends
        // at 0.17 s, and so works as that note's attack.
        Mix(y, Click(11, 4000, 1.5, 0.01), 0.19, 0.4);
        return Effect(Room(y));
    }

    private static float[] ProvokerSecond()
    {
        var y = Buffer(1.15);
        // Three falling "nyah"s on a wah, then a raspberry.
        double[] notes = { 57, 55, 52 };
        for (int i = 0; i < notes.Length; i++)
        {
            double len = i == 2 ? 0.3 : 0.16;
            var nyah = Tone(len, Glide(Note(notes[i] + 1), Note(notes[i]), 0.04), Wave.Saw, Adsr(0.01, 0.05, 0.8, len - 0.1, 0.04));
            // The filter centre follows half a sine: 500 Hz at the start, 1900 Hz halfway, 500 Hz
            // at the end. Min stops the phase at pi, so the centre can't dip below 500 if t runs
            // past len.
            Mix(y, Bandpass(nyah, t => 500 + 1400 * Math.Sin(Math.PI * Math.Min(1, t / len)), 2.5), i * 0.19);
        }
        var rng = new Random(17);
        var buzz = Tone(0.35, Glide(120, 80, 0.35), Wave.Square, Line((0, 0), (0.03, 1), (0.3, 0.7), (0.35, 0)));
        // Chops the buzz 28 times a second with a random wobble of up to 0.1 either way, so the
        // factor runs from about -0.1 to 1.1. The product is already a double when it reaches i /
        // Rate, so no integer division takes place.
        for (int i = 0; i < buzz.Length; i++) buzz[i] *= (float)(0.5 + 0.5 * Math.Sin(2 * Math.PI * 28 * i / Rate) + 0.2 * (rng.NextDouble() - 0.5));
        Mix(y, Lowpass(buzz, 1600), 0.72, 0.8);
        return Effect(Room(y));
    }

    // ---- Cleaner: two strokes of a broom -----------------------------------------------------

    private static float[] Stroke(int seed, double length, double from, double to)
    {
        // Loudness peaks 35 percent of the way through while the filter centre slides over the
        // whole stroke, so the sound keeps getting duller after it starts to fade.
        var swish = Bandpass(Noise(length, seed, Line((0, 0), (length * 0.35, 1), (length, 0)), pink: true), Glide(from, to, length), 1.1);
        // Bristles: a grainy flicker on the high part.
        var rng = new Random(seed + 1);
        // This envelope draws a random number on every call: about a quarter of the calls give
        // full level and the rest 0.2. The result thus depends on how often and in what order it
        // is called. The half sine brings both ends to zero.
        var grain = Noise(length, seed + 2, t => (rng.NextDouble() < 0.25 ? 1 : 0.2) * Math.Sin(Math.PI * t / length));
        return Layer(Gain(swish, 2.2), Gain(Highpass(grain, 3500), 0.35));
    }

    private static float[] CleanerBroom()
    {
        var y = Buffer(0.85);
        Mix(y, Stroke(21, 0.3, 2600, 900));
        Mix(y, Stroke(23, 0.34, 2100, 1100), 0.36, 0.8);
        return Effect(Room(y, 0.3, 0.12));
    }

    // ---- Snitch: a rat squeaks and scurries off ------------------------------------------------

    private static float[] Rat()
    {
        var y = Buffer(0.95);
        double[] at = { 0, 0.13, 0.24 };
        for (int i = 0; i < at.Length; i++)
        {
            // Each squeak peaks higher than the one before: 3400, 3700, then 4000 Hz.
            double top = 3400 + 300 * i;
            // Line serves here as a pitch curve in hertz, not as a level: up to the top in 30 ms,
            // then down to 2900 Hz.
            var squeak = Tone(0.09, Line((0, 2700), (0.03, top), (0.09, 2900)), Wave.Sine, Perc(0.008, 0.03), vibratoHz: 28, vibratoDepth: 0.04);
            Mix(y, Layer(squeak, Gain(Tone(0.09, t => 2 * Line((0, 2700), (0.03, top), (0.09, 2900))(t), Wave.Sine, Perc(0.008, 0.02)), 0.2)), at[i]);
        }
        var rng = new Random(31);
        // Steps of 40 ms with at most 20 ms of jitter keep the clicks in order. Gain falls from
        // 0.5 to about 0.11 at the twelfth, as if running away. The pitch is drawn before the
        // jitter, so swapping the arguments would change the sound.
        for (int i = 0; i < 12; i++)
            Mix(y, Click(40 + i, 2500 + rng.NextDouble() * 2500, 2, 0.003), 0.4 + i * 0.04 + rng.NextDouble() * 0.02, 0.5 * (1 - i / 14.0));
        return Effect(y);
    }

    // ---- Blamer: an accusing low brass stab, then a half step down ------------------------------

    private static float[] Brass(double seconds, double midi, double open)
    {
        var a = Tone(seconds, Note(midi), Wave.Saw, Adsr(0.02, 0.15, 0.7, seconds - 0.3, 0.13));
        // Detuned by 0.4 percent so the two saws beat slowly and sound like more than one player;
        // at 110 Hz the fundamentals beat about 0.44 times a second, and the higher harmonics
        // proportionally faster.
        var b = Tone(seconds, Note(midi) * 1.004, Wave.Saw, Adsr(0.03, 0.15, 0.7, seconds - 0.3, 0.13));
        var fifth = Tone(seconds, Note(midi + 7), Wave.Saw, Adsr(0.03, 0.15, 0.6, seconds - 0.3, 0.13));
        // The cutoff jumps from 300 Hz to the caller's peak within 60 ms and then closes towards
        // 500 Hz, which gives the blare at the front of a brass note.
        return Lowpass(Layer(a, b, Gain(fifth, 0.6)), Line((0, 300), (0.06, open), (seconds, 500)), 1.2);
    }

    private static float[] Blamer()
    {
        var y = Buffer(1.2);
        Mix(y, Brass(0.22, 45, 1900));
        Mix(y, Brass(0.6, 44, 1500), 0.26);
        // A timpani under each stab.
        Mix(y, Tone(0.5, Glide(95, 60, 0.3), Wave.Sine, Perc(0.002, 0.15)), 0, 1.2);
        Mix(y, Tone(0.7, Glide(90, 55, 0.4), Wave.Sine, Perc(0.002, 0.22)), 0.26, 1.2);
        return Effect(Room(y, 0.5, 0.2, 0.6));
    }

    // ---- Bomber ------------------------------------------------------------------------------

    private static float[] BomberDetonate()
    {
        var y = Buffer(0.8);
        // The plunger: click and clack with a metal ping.
        Mix(y, Click(51, 3000, 4, 0.005));
        Mix(y, Tone(0.08, 1800, Wave.Sine, Perc(0.0005, 0.02)), 0, 0.4);
        Mix(y, Click(52, 2200, 4, 0.006), 0.08);
        // The current runs: a rising buzzing whine.
        var whine = Tone(0.55, Glide(180, 1500, 0.5), Wave.Saw, Line((0, 0), (0.05, 0.6), (0.45, 1), (0.55, 0)));
        // The factor swings between 0.3 and 1 fifty times a second, so the whine buzzes without
        // ever being cut to silence.
        for (int i = 0; i < whine.Length; i++) whine[i] *= (float)(0.65 + 0.35 * Math.Sin(2 * Math.PI * 50 * i / Rate));
        Mix(y, Lowpass(whine, 2500), 0.12, 0.7);
        return Effect(y);
    }

    private static float[] BomberPlace()
    {
        var y = Buffer(1.0);
        // A heavy thing set down.
        Mix(y, Tone(0.3, Glide(150, 55, 0.12), Wave.Sine, Perc(0.003, 0.08)), 0, 1.3);
        Mix(y, Lowpass(Noise(0.1, 61, Perc(0.001, 0.02)), 500), 0, 0.8);
        // The fuse catches and hisses, crackling.
        var rng = new Random(62);
        // About 6 percent of the envelope's calls are boosted 2.5 times, which makes the crackle.
        // The line peaks at 0.5, so a boosted sample reaches 1.25 at most.
        var hiss = Highpass(Noise(0.55, 63, t => Line((0, 0), (0.05, 0.5), (0.55, 0))(t) * (rng.NextDouble() < 0.06 ? 2.5 : 1)), 4200);
        Mix(y, hiss, 0.12, 0.8);
        // Tick, tock.
        Mix(y, Layer(Tone(0.05, 1250, Wave.Sine, Perc(0.0005, 0.012)), Gain(Tone(0.05, 2650, Wave.Sine, Perc(0.0005, 0.006)), 0.5)), 0.55, 0.7);
        // The tock repeats the tick a quarter of a second later with both partials lower.
        Mix(y, Layer(Tone(0.05, 950, Wave.Sine, Perc(0.0005, 0.012)), Gain(Tone(0.05, 2100, Wave.Sine, Perc(0.0005, 0.006)), 0.5)), 0.8, 0.7);
        return Effect(y);
    }

    /// <summary>A deep boom: a falling sine, a burst of noise closing down, and debris.</summary>
    private static float[] Boom(double seconds, int seed, double low, double debris)
    {
        var y = Buffer(seconds);
        // The pitch falls from 3.2 times low to low in 0.8 s: 108.8 to 34 Hz when low is 34. Drive
        // works on the sine alone, before the noise joins it.
        Mix(y, Drive(Tone(seconds, Glide(low * 3.2, low, 0.8), Wave.Sine, Perc(0.002, 0.35)), 1.8), 0, 1.2);
        Mix(y, Lowpass(Noise(seconds, seed, Perc(0.002, 0.4)), Glide(6000, 180, 1.1), 0.9), 0, 1.1);
        var rng = new Random(seed + 1);
        // The cast truncates: debris of 1 gives 30 pops, and anything below 1/30 gives none.
        int pops = (int)(30 * debris);
        for (int i = 0; i < pops; i++)
        {
            // The power crowds the pops towards the start: a draw of 0.5 becomes 0.33, which in a
            // 1.9 s boom lands at about 0.575 s. The 0.4 s taken off leaves room for the last pop
            // to ring, and the boom must be longer than that.
            double at = 0.08 + Math.Pow(rng.NextDouble(), 1.6) * (seconds - 0.4);
            Mix(y, Click(seed + 10 + i, 900 + rng.NextDouble() * 2400, 2, 0.004 + rng.NextDouble() * 0.01), at, 0.35 * (1 - at / seconds));
        }
        return y;
    }

    /// <summary>
    /// Boom returns an unlevelled mix, so levelling waits until the reverb has been added.
    /// </summary>
    private static float[] BomberExplode() => Effect(Reverb(Boom(1.9, 71, 34, 1), 0.8, 0.3, 0.25, 0.6));

    private static float[] BomberSprinkles()
    {
        var y = Buffer(1.25);
        var rng = new Random(81);
        // The sparkler sizzles louder and louder.
        var sizzle = Highpass(Noise(1.05, 82, t => Line((0, 0.2), (1.0, 1), (1.05, 0))(t) * (0.5 + rng.NextDouble())), 5000);
        Mix(y, sizzle, 0, 0.7);
        for (int i = 0; i < 45; i++)
        {
            // The square root pushes the sparks late: a draw of 0.25 becomes 0.5 s, so on average
            // three quarters of them fall in the second half. With the gain that rises in step,
            // this builds up to the rush.
            double at = Math.Sqrt(rng.NextDouble()) * 1.0;
            Mix(y, Click(90 + i, 3000 + rng.NextDouble() * 5000, 3, 0.002), at, 0.5 + 0.5 * at);
        }
        // And rushes up.
        Mix(y, Bandpass(Noise(0.35, 83, Line((0, 0), (0.3, 1), (0.35, 0)), pink: true), Glide(700, 4200, 0.33), 1.5), 0.9, 2.5);
        return Effect(y);
    }

    // ---- Blocker: a police whistle with its pea trilling ---------------------------------------

    private static float[] Police()
    {
        var y = Buffer(0.8);
        // A multiplier for pitch, not for level: 3.5 percent each way, 32 times a second, so 2350
        // Hz swings between about 2268 and 2432 Hz.
        Func<double, double> trill = t => 1 + 0.035 * Math.Sin(2 * Math.PI * 32 * t);
        var first = Tone(0.24, t => 2350 * trill(t), Wave.Sine, Adsr(0.01, 0.03, 0.9, 0.17, 0.03));
        var second = Tone(0.42, t => Glide(2350, 2950, 0.05)(t) * trill(t), Wave.Sine, Adsr(0.01, 0.05, 0.9, 0.3, 0.06));
        Mix(y, first);
        Mix(y, Layer(first, Gain(Tone(0.24, t => 4700 * trill(t), Wave.Sine, Adsr(0.01, 0.03, 0.9, 0.17, 0.03)), 0.15)));
        Mix(y, second, 0.28);
        // The breath follows both blasts: it drops to 0.1 at 0.28 s, where the second one starts,
        // and reaches zero at 0.7 s, where that one ends.
        Mix(y, Bandpass(Noise(0.75, 101, Line((0, 0), (0.02, 1), (0.24, 0.6), (0.28, 0.1), (0.3, 0.7), (0.7, 0))), 2600, 2), 0, 0.5);
        return Effect(Room(y, 0.5, 0.2));
    }

    // ---- Survivor: a warm rising chime ---------------------------------------------------------

    private static float[] Bell(double midi, double seconds, double ratio = 1.4, double index = 2.2, double decay = 0.7) =>
        Fm(seconds, Note(midi), ratio, Perc(0.001, decay * 0.35).Then(i => i * index), Perc(0.002, decay));

    private static float[] Survivor()
    {
        var y = Buffer(1.9);
        double[] notes = { 72, 76, 79, 84 };
        // The ratio of 1.0 overrides Bell's default of 1.4. A whole-number ratio keeps the FM
        // partials harmonic, so the four overlapping notes blend into one chord.
        for (int i = 0; i < notes.Length; i++) Mix(y, Bell(notes[i], 1.3, 1.0, 1.6, 0.5), i * 0.11, 0.7);
        // A glow under it: a soft major chord swelling.
        foreach (var n in new[] { 60.0, 64, 67 })
            Mix(y, Tone(1.6, Note(n), Wave.Triangle, Adsr(0.25, 0.3, 0.6, 0.6, 0.45)), 0.05, 0.22);
        return Effect(Reverb(y, 0.7, 0.3, 0.3, 0.4));
    }

    // ---- Trapper -------------------------------------------------------------------------------

    private static float[] TrapCaught()
    {
        var y = Buffer(1.0);
        Mix(y, Highpass(Noise(0.02, 111, Perc(0.0002, 0.003)), 800), 0, 2.5);
        // The jaws ring: inharmonic partials of a steel bar.
        (double f, double d, double g)[] partials = { (520, 0.35, 1), (1233, 0.22, 0.7), (1871, 0.14, 0.5), (2602, 0.09, 0.4), (3410, 0.05, 0.3) };
        // The higher a partial, the weaker it is and the sooner it dies, as in struck metal. The
        // frequencies are not multiples of 520 Hz, which keeps the ring from sounding like a
        // musical note.
        foreach (var (f, d, g) in partials) Mix(y, Tone(0.8, f, Wave.Sine, Perc(0.0005, d)), 0.002, g * 0.5);
        // The chain rattles.
        var rng = new Random(112);
        // Jitter of at most 15 ms on a 35 ms step keeps the rattles in order, and their gain falls
        // evenly from 0.5 to 0.1.
        for (int i = 0; i < 9; i++)
            Mix(y, Click(120 + i, 2000 + rng.NextDouble() * 2500, 5, 0.004), 0.06 + i * 0.035 + rng.NextDouble() * 0.015, 0.5 * (1 - i / 10.0));
        return Effect(Room(y, 0.4, 0.15));
    }

    private static float[] TrapPlace()
    {
        var y = Buffer(0.9);
        // A ratchet wound in six clicks.
        for (int i = 0; i < 6; i++)
        {
            Mix(y, Click(131 + i, 2100 + 90 * i, 5, 0.005), i * 0.07);
            // The ring climbs 40 Hz per click along with the click's own 90 Hz, so the ratchet
            // seems to tighten.
            Mix(y, Tone(0.04, 900 + 40 * i, Wave.Sine, Perc(0.0005, 0.01)), i * 0.07, 0.25);
        }
        // The spring creaks as it is set.
        var creak = Tone(0.28, Line((0, 170), (0.28, 250)), Wave.Saw, Line((0, 0), (0.04, 1), (0.24, 0.8), (0.28, 0)));
        var rng = new Random(138);
        // A fresh random gain between 0.6 and 1 for every sample roughens the saw before the
        // narrow filter picks out its resonance.
        for (int i = 0; i < creak.Length; i++) creak[i] *= (float)(0.6 + 0.4 * rng.NextDouble());
        Mix(y, Bandpass(creak, 950, 7), 0.44, 1.2);
        Mix(y, Lowpass(Noise(0.08, 139, Perc(0.001, 0.02)), 700), 0.76, 0.9);
        return Effect(y);
    }

    // ---- Stealer: a swish and a sly pizzicato --------------------------------------------------

    private static float[] StealerMask()
    {
        var y = Buffer(1.2);
        Mix(y, Bandpass(Noise(0.45, 141, Line((0, 0), (0.18, 1), (0.45, 0)), pink: true), Line((0, 400), (0.2, 2600), (0.45, 600)), 1.2), 0, 1.6);
        // The line climbs six semitones, a tritone, from its first note to its third, and then
        // slips back by one.
        double[] motif = { 50, 53, 56, 55 };
        for (int i = 0; i < motif.Length; i++)
            Mix(y, Lowpass(Pluck(Note(motif[i]), 0.5, 0.35, 0.5, 150 + i), 2200), 0.22 + i * 0.1, 0.9);
        return Effect(Room(y, 0.4, 0.15));
    }

    // ---- Kills ---------------------------------------------------------------------------------

    private static float[] Kill()
    {
        var y = Buffer(1.4);
        Mix(y, Tone(0.35, Glide(95, 42, 0.15), Wave.Sine, Perc(0.002, 0.12)), 0, 1.4);
        Mix(y, Lowpass(Noise(0.12, 161, Perc(0.001, 0.03)), 900), 0, 1.0);
        // A dark, dissonant string stab.
        foreach (var (n, g) in new[] { (36.0, 1.0), (42.0, 0.7), (49.0, 0.5), (48.0, 0.4) })
        {
            // Each note is two saws 0.6 percent apart, which thickens it. The clash comes from the
            // notes themselves: 42 is a tritone above 36, and 48 and 49 are a semitone apart.
            Mix(y, Lowpass(Layer(Tone(1.0, Note(n), Wave.Saw, Perc(0.008, 0.35)), Tone(1.0, Note(n) * 1.006, Wave.Saw, Perc(0.01, 0.35))), 750), 0.01, g * 0.45);
        }
        return Effect(Reverb(y, 0.6, 0.4, 0.22, 0.5));
    }

    // ---- Haunter -------------------------------------------------------------------------------

    private static float[] HaunterCandle()
    {
        var y = Buffer(1.7);
        // A match struck, then the flame catching with a soft whump.
        Mix(y, Bandpass(Noise(0.1, 171, Perc(0.003, 0.03)), Glide(1500, 5200, 0.08), 2), 0, 1.5);
        Mix(y, Lowpass(Noise(0.6, 172, Line((0, 0), (0.15, 1), (0.6, 0)), pink: true), 1100), 0.07, 1.4);
        // And a cold glass tone that lingers.
        var glass = Fm(1.4, Note(81), 2.76, Perc(0.001, 0.3).Then(i => i * 1.2), Perc(0.15, 0.6));
        // An octave above the glass note and entering just after it; the 0.2 s attack lets it
        // swell in rather than strike.
        Mix(y, Tone(1.4, Note(93), Wave.Sine, Perc(0.2, 0.5)), 0.25, 0.12);
        Mix(y, glass, 0.22, 0.45);
        return Effect(Reverb(y, 0.75, 0.3, 0.3, 0.5));
    }

    private static float[] HaunterGhostKill()
    {
        var y = Buffer(2.0);
        Func<double, double> wail = Line((0, 290), (0.5, 620), (1.1, 520), (1.6, 330));
        // The stages add up to 1.85 s (0.35 + 0.3 + 0.7 + 0.5), the length of the three layers
        // that share this envelope. Change one and the others have to follow, or the wail is cut
        // off or ends early.
        var env = Adsr(0.35, 0.3, 0.75, 0.7, 0.5);
        Mix(y, Tone(1.85, wail, Wave.Sine, env, vibratoHz: 5, vibratoDepth: 0.025), 0, 0.8);
        // Moves in parallel a fifth above the wail. Its vibrato of 5.3 Hz against 5 lets the two
        // voices drift out of step.
        Mix(y, Tone(1.85, t => wail(t) * 1.5, Wave.Triangle, env, vibratoHz: 5.3, vibratoDepth: 0.02), 0, 0.18);
        // A breathy "ooo" on the same line.
        Mix(y, Bandpass(Noise(1.85, 181, env, pink: true), t => wail(t) * 1.3, 6), 0, 1.4);
        Mix(y, Lowpass(Tone(1.9, Note(33), Wave.Saw, Adsr(0.4, 0.2, 0.6, 0.8, 0.5)), 300), 0, 0.35);
        return Effect(Reverb(y, 0.9, 0.25, 0.4, 0.6));
    }

    // ---- Sorcerer ------------------------------------------------------------------------------

    private static float[] SorcererCast()
    {
        var y = Buffer(1.5);
        // The quill scratches in strokes.
        var rng = new Random(191);
        // The lambda below captures and updates these, so the envelope carries state: it needs t
        // to rise from zero and can't be reused for a second sound.
        double next = 0, level = 1;
        var quill = Highpass(Noise(0.6, 192, t =>
        {
            // Every 50 to 130 ms a new stroke begins. Three in ten are nearly silent, as if the
            // quill were lifted, and the others get a level from 0.6 to 1.
            if (t >= next) { next = t + 0.05 + rng.NextDouble() * 0.08; level = rng.NextDouble() < 0.3 ? 0.1 : 0.6 + 0.4 * rng.NextDouble(); }
            return level * Line((0, 0), (0.03, 1), (0.55, 1), (0.6, 0))(t);
        }), 2800);
        Mix(y, quill, 0, 0.6);
        // Sparks of magic climb a minor pentatonic.
        double[] run = { 74, 77, 79, 81, 84, 86 };
        for (int i = 0; i < run.Length; i++) Mix(y, Bell(run[i], 0.8, 3.5, 1.8, 0.35), 0.3 + i * 0.07, 0.45);
        foreach (var n in new[] { 62.0, 65, 69 })
            Mix(y, Tone(1.1, _ => Note(n), Wave.Sine, Adsr(0.3, 0.2, 0.7, 0.3, 0.3), vibratoHz: 7, vibratoDepth: 0.004), 0.3, 0.2);
        return Effect(Reverb(y, 0.7, 0.3, 0.3, 0.4));
    }

    /// <summary>The crack of a bolt: a very short hard burst with a crackle behind it.</summary>
    private static float[] Crack(int seed, double length = 0.15)
    {
        // Uses seed, seed + 1 and seed + 2, so cracks that should differ need seeds at least three
        // apart.
        var rng = new Random(seed);
        var crackle = Noise(length, seed + 1, t => (rng.NextDouble() < 0.15 ? 1 : 0.15) * Perc(0.0003, length * 0.35)(t));
        return Layer(Highpass(Noise(0.05, seed + 2, Perc(0.0003, 0.012)), 1200), Gain(Highpass(crackle, 900), 0.8));
    }

    /// <summary>Thunder rolling away.</summary>
    private static float[] Rumble(double seconds, int seed, double from, double to, double roll)
    {
        var rng = new Random(seed);
        // A seeded starting point for the swell, in turns, so that rumbles with different seeds
        // don't all begin at the same loudness.
        double phase = rng.NextDouble();
        // The roll value is the number of swells a second. Each takes the level between 0.2 and 1
        // on top of the overall decay, so the thunder never drops out between them.
        var body = Noise(seconds, seed + 1, t => Perc(0.04, seconds * 0.3)(t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * (roll * t + phase))), pink: true);
        return Lowpass(body, Glide(from, to, seconds), 0.8);
    }

    private static float[] SorcererLightning1()
    {
        var y = Buffer(1.6);
        Mix(y, Crack(201), 0, 1.4);
        // The bolt hits the house: a thud and splintering wood.
        Mix(y, Tone(0.3, Glide(130, 60, 0.15), Wave.Sine, Perc(0.002, 0.09)), 0.03, 1.1);
        var rng = new Random(202);
        for (int i = 0; i < 7; i++)
            Mix(y, Bandpass(Noise(0.06, 204 + i, Perc(0.001, 0.012)), 380 + rng.NextDouble() * 700, 3), 0.04 + i * 0.028 + rng.NextDouble() * 0.01, 1.4 * (1 - i / 9.0));
        Mix(y, Gain(Rumble(1.4, 203, 380, 140, 4), 2.2), 0.06);
        // Drive comes before the levelling, so the final loudness and peak are measured on the
        // driven sound.
        return Effect(Drive(y, 1.3));
    }

    private static float[] SorcererLightning2()
    {
        var y = Buffer(1.0);
        Mix(y, Crack(211, 0.08), 0, 1.0);
        // Electricity runs through him and fizzles out.
        var zap = Tone(0.4, Glide(950, 85, 0.38), Wave.Saw, Perc(0.003, 0.14));
        // Sign turns the sine into a hard switch: the factor is 1 or 0.1, sixty times a second,
        // and 0.55 only where the sine is exactly zero, as at the first sample.
        for (int i = 0; i < zap.Length; i++) zap[i] *= (float)(0.55 + 0.45 * Math.Sign(Math.Sin(2 * Math.PI * 60 * i / Rate)));
        Mix(y, Bandpass(zap, 1400, 0.8), 0.01, 1.3);
        Mix(y, Bandpass(Noise(0.5, 212, Perc(0.02, 0.15)), 3000, 1.5), 0.3, 0.4);
        return Effect(Room(y, 0.4, 0.15));
    }

    private static float[] SorcererAllLightning()
    {
        var y = Buffer(2.9);
        // The three cracks start at uneven gaps of 90 and 130 ms, so they read as separate bolts.
        Mix(y, Crack(221, 0.2), 0, 1.3);
        Mix(y, Crack(225, 0.15), 0.09, 1.0);
        Mix(y, Crack(229, 0.25), 0.22, 1.2);
        Mix(y, Tone(1.2, Glide(75, 34, 0.9), Wave.Sine, Perc(0.005, 0.4)), 0.05, 1.0);
        Mix(y, Gain(Rumble(2.7, 233, 520, 80, 5.5), 3.6), 0.05);
        return Effect(Drive(Reverb(y, 0.85, 0.35, 0.2, 0.2), 1.4));
    }

    // ---- Tracker: paint poured from a can ------------------------------------------------------

    private static float[] TrackerPouring()
    {
        var y = Buffer(1.35);
        var rng = new Random(241);
        var stream = Bandpass(Noise(1.2, 242, Line((0, 0), (0.1, 0.8), (1.0, 0.7), (1.2, 0)), pink: true), t => 600 + 120 * Math.Sin(2 * Math.PI * 3.3 * t), 1.6);
        Mix(y, stream, 0, 1.4);
        double at = 0.08;
        for (int i = 0; i < 9; i++)
        {
            double start = 260 + rng.NextDouble() * 220;
            // A bubble: the pitch shoots up 2.4 times in 45 ms, for example from 300 to 720 Hz.
            Mix(y, Tone(0.07, Glide(start, start * 2.4, 0.045), Wave.Sine, Perc(0.004, 0.02)), at, 0.7);
            // Accumulates random gaps of 70 to 160 ms, so the bubbles come irregularly but always
            // in order.
            at += 0.07 + rng.NextDouble() * 0.09;
        }
        return Effect(Room(y, 0.3, 0.12));
    }

    // ---- Ambience -------------------------------------------------------------------------------

    /// <summary>Two birds calling to each other: quick chirps that sweep up and trill down.</summary>
    private static float[] AmbienceBirds()
    {
        var y = Buffer(2.6);
        var rng = new Random(301);
        double at = 0.05;
        for (int phrase = 0; phrase < 2; phrase++)
        {
            double baseHz = phrase == 0 ? 3400 : 2700;
            // Next(3) gives 0 to 2, so a phrase has three to five chirps.
            int notes = 3 + rng.Next(3);
            for (int i = 0; i < notes; i++)
            {
                double len = 0.05 + rng.NextDouble() * 0.05;
                // The ranges don't overlap: from is at most baseHz and to at least 1.15 times it.
                // That is why the even chirps below always rise and the odd ones always fall.
                double from = baseHz * (0.8 + rng.NextDouble() * 0.2), to = baseHz * (1.15 + rng.NextDouble() * 0.35);
                var chirp = Tone(len, i % 2 == 0 ? Glide(from, to, len) : Glide(to, from, len), Wave.Sine, Perc(0.005, len * 0.5), vibratoHz: 40, vibratoDepth: 0.02);
                Mix(y, chirp, at, 0.8);
                Mix(y, Tone(len, i % 2 == 0 ? Glide(from * 2, to * 2, len) : Glide(to * 2, from * 2, len), Wave.Sine, Perc(0.005, len * 0.3)), at, 0.12);
                at += len + 0.03 + rng.NextDouble() * 0.05;
            }
            // The second bird waits at least half a second. Even with the longest draws the last
            // chirp ends by 0.05 + 0.9 + 0.8 + 0.82 = 2.57 s, inside the 2.6 s buffer.
            at += 0.5 + rng.NextDouble() * 0.3;
        }
        return Level(Reverb(y, 0.6, 0.3, 0.22, 0.4), AmbienceLoudness, 0.5);
    }

    /// <summary>Crickets: bursts of a high tone pulsed fast, in a slow rhythm, two of them out of step.</summary>
    private static float[] AmbienceCrickets()
    {
        var y = Buffer(2.4);
        foreach (var (hz, offset, gain) in new[] { (4600.0, 0.0, 1.0), (4250.0, 0.37, 0.6) })
            for (int burst = 0; burst < 4; burst++)
            {
                // The 0.37 s offset puts the second cricket's 0.16 s bursts into the first one's
                // pauses: 0 to 0.16, then 0.37 to 0.53, then 0.55 again.
                double start = offset + burst * 0.55;
                // The pulsing below keeps only the positive half of a 52 Hz sine, which cuts each
                // burst into about eight pulses with silence between them.
                var tone = Tone(0.16, hz, Wave.Sine, Adsr(0.01, 0.02, 0.9, 0.11, 0.02));
                // Each chirp is a handful of pulses from the wings' comb.
                for (int i = 0; i < tone.Length; i++) tone[i] *= (float)Math.Max(0, Math.Sin(2 * Math.PI * 52 * i / Rate));
                Mix(y, tone, start, gain);
            }
        return Level(Reverb(y, 0.5, 0.4, 0.15, 0.3), AmbienceLoudness, 0.4);
    }

    /// <summary>A frog by the lake: two low, rough croaks.</summary>
    private static float[] AmbienceFrog()
    {
        var y = Buffer(1.4);
        for (int i = 0; i < 2; i++)
        {
            var croak = Tone(0.24, Glide(150, 115, 0.24), Wave.Saw, Adsr(0.02, 0.05, 0.8, 0.14, 0.04));
            // Only the positive half of the sine adds level, so the croak pulses 28 times a second
            // between 0.4 and 1 and never falls silent.
            for (int k = 0; k < croak.Length; k++) croak[k] *= (float)(0.4 + 0.6 * Math.Max(0, Math.Sin(2 * Math.PI * 28 * k / Rate)));
            Mix(y, Bandpass(croak, 480, 3), 0.05 + i * 0.42, 1.0);
        }
        return Level(Reverb(y, 0.55, 0.35, 0.25, 0.5), AmbienceLoudness * 1.2, 0.45);
    }

    // ---- Interface -----------------------------------------------------------------------------

    /// <summary>A soft wooden tick.</summary>
    private static float[] ButtonClick()
    {
        var y = Buffer(0.07);
        Mix(y, Tone(0.06, 1450, Wave.Sine, Perc(0.0006, 0.011)));
        Mix(y, Tone(0.06, 3150, Wave.Sine, Perc(0.0004, 0.005)), 0, 0.35);
        Mix(y, Highpass(Noise(0.01, 251, Perc(0.0002, 0.0015)), 2000), 0, 0.4);
        // Calls Level directly because Effect would raise the tick to the loudness of the game
        // effects. Without reverb it ends within its 70 ms.
        return Level(y, InterfaceLoudness, 0.6);
    }

    /// <summary>A bright two-note pluck for choosing a language.</summary>
    private static float[] LanguageSelect()
    {
        var y = Buffer(0.5);
        Mix(y, Pluck(Note(76), 0.45, 0.4, 0.8, 261));
        // Seven semitones above the first pluck and only 70 ms later, so the two ring together as
        // a fifth.
        Mix(y, Pluck(Note(83), 0.4, 0.4, 0.8, 262), 0.07);
        Mix(y, Tone(0.3, Note(95), Wave.Sine, Perc(0.002, 0.08)), 0.07, 0.15);
        // Half as loud again as the button tick: 0.05 × 1.5 = 0.075, still below the effects'
        // 0.11.
        return Level(Room(y, 0.3, 0.1, 0.2), InterfaceLoudness * 1.5, 0.7);
    }
}

/// <summary>Small composition helpers for envelopes.</summary>
internal static class EnvelopeExtensions
{
    /// <summary>
    /// Runs f first and passes its value, not the time, to g. Perc(0.001, 0.3).Then(i =&gt; i *
    /// 1.2) is thus the same envelope scaled by 1.2, which is how the FM recipes set the depth of
    /// their modulation.
    /// </summary>
    public static Func<double, double> Then(this Func<double, double> f, Func<double, double> g) => t => g(f(t));
}
