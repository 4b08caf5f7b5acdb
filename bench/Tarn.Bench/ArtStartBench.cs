using System.Diagnostics;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Desktop.Art;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// What a start costs in art and sound: a first start paints the whole atlas and makes every
/// sound (both cached in a fresh data folder), a warm start reads them back from that cache.
/// Each round uses a new folder; medians over the rounds are printed with the 1 s target of
/// the warm start. The sounds are made on the same number of worker threads the game uses.
/// </summary>
public static class ArtStartBench
{
    public static int Run(int rounds)
    {
        GameSprites.RegisterAll();
        var sprites = SpriteAtlas.Gather(SpriteCatalog.All);
        var painters = new SpritePainters();
        int workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        var cold = new List<(double atlas, double sounds)>();
        var warm = new List<(double atlas, double sounds)>();
        for (int r = 0; r < rounds; r++)
        {
            var dir = Directory.CreateTempSubdirectory("tarn-artstart-").FullName;
            try
            {
                cold.Add(Once(sprites, painters, dir, workers, expectCached: false));
                warm.Add(Once(sprites, painters, dir, workers, expectCached: true));
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
        SoundLibrary.CacheDirectory = null;
        SoundLibrary.Reset();
        static double Median(IEnumerable<double> v) { var a = v.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        double coldAtlas = Median(cold.Select(c => c.atlas)), coldSounds = Median(cold.Select(c => c.sounds));
        double warmAtlas = Median(warm.Select(c => c.atlas)), warmSounds = Median(warm.Select(c => c.sounds));
        Console.WriteLine($"art start: {sprites.Count} sprites, {SoundLibrary.All().Count()} sounds, {rounds} rounds, {workers} sound workers");
        Console.WriteLine($"art start: first start: atlas painted {coldAtlas:F0} ms, sounds made {coldSounds:F0} ms (median)");
        Console.WriteLine($"art start: warm start: atlas read {warmAtlas:F0} ms, sounds read {warmSounds:F0} ms, together {warmAtlas + warmSounds:F0} ms (target under 1000)");
        return warmAtlas + warmSounds < 1000 ? 0 : 1;
    }

    private static (double atlas, double sounds) Once(List<SpriteInfo> sprites, SpritePainters painters, string dir, int workers, bool expectCached)
    {
        var watch = Stopwatch.StartNew();
        var atlas = SpriteAtlas.Build(sprites, painters, Path.Combine(dir, "cache"));
        double atlasMs = watch.Elapsed.TotalMilliseconds;
        if (atlas.FromCache != expectCached) throw new InvalidOperationException($"the atlas was {(atlas.FromCache ? "read" : "painted")}, expected otherwise");

        SoundLibrary.Reset();
        SoundLibrary.CacheDirectory = Path.Combine(dir, "cache", "sounds");
        var (made0, loaded0) = SoundLibrary.Counts;
        watch.Restart();
        SoundLibrary.WarmAll(workers);
        double soundMs = watch.Elapsed.TotalMilliseconds;
        var (made1, loaded1) = SoundLibrary.Counts;
        if (expectCached ? made1 != made0 : loaded1 != loaded0) throw new InvalidOperationException("the sounds did not come from where they should");
        return (atlasMs, soundMs);
    }
}
