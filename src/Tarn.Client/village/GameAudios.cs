using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The names of the game's sounds.</summary>
public enum AudioClipType
{
    provokerfirst = 0,
    ProvokerSecond = 1,
    CleanerBroom = 2,
    Rat = 3,
    MainMenu = 4,
    blamer = 5,
    bomberdetonate = 6,
    bomberplace = 7,
    bomberexplode = 8,
    bombersprinkles = 9,
    police = 10,
    survivor = 11,
    trapcaught = 12,
    trapplace = 13,
    stealermask = 14,
    kill = 15,
    HaunterCandle = 16,
    SorcererCast = 17,
    SorcererLightning1 = 18,
    SorcererLightning2 = 19,
    TrackerPouring = 20,
    HaunterGhostKill = 21,
    SorcererAllLightning = 22,
    Music2 = 23,
    /// <summary>A press of any button or switch in the interface.</summary>
    ButtonClick = 24,
    /// <summary>A language button of the settings screen.</summary>
    LanguageSelect = 25,
    /// <summary>The village's own sounds: birdsong by day, crickets and a frog by night.</summary>
    AmbienceBirds = 26,
    AmbienceCrickets = 27,
    AmbienceFrog = 28,
}

/// <summary>One named sound of the shared sound list.</summary>
public sealed class Audio
{
    public AudioClipType type;
    public AudioClip? clip;
}

/// <summary>
/// The shared sound lists: every effect and single tune by name, and the menu playlist. The
/// clips are made on first use (from the cache, or synthesized and then cached).
/// </summary>
public sealed class GameAudios : SingletonAsset<GameAudios>
{
    public List<Audio> audios = new();
    public List<Audio> musics = new();

    public GameAudios()
    {
        foreach (var type in SoundDesigns.Effects.Keys)
            audios.Add(new Audio { type = type, clip = SoundLibrary.Effect(type) });
        audios.Add(new Audio { type = AudioClipType.MainMenu, clip = SoundLibrary.Music(MusicScores.Tutorial) });
        audios.Add(new Audio { type = AudioClipType.Music2, clip = SoundLibrary.Music(MusicScores.Village) });
        foreach (var tune in MusicScores.Menu)
            musics.Add(new Audio { type = AudioClipType.MainMenu, clip = SoundLibrary.Music(tune) });
    }

    /// <summary>The clip of the first entry with that name, or none.</summary>
    public AudioClip? Find(AudioClipType type)
    {
        foreach (var a in audios) if (a.type == type) return a.clip;
        return null;
    }
}

/// <summary>
/// The made sounds of the process, one clip per effect or tune. A clip is read from the sound
/// cache in the data folder when a copy of the same recipe is there and intact (format, recipe
/// key, length and SHA-256 checked), else synthesized and written there. Samples are kept on the
/// 16-bit grid the cache stores, so a cached and a fresh clip are the same.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Raise when a building block of <see cref="Synth"/> changes how it sounds.</summary>
    public const int SynthVersion = 1;
    private const string Magic = "TSND";
    private const ushort FormatVersion = 1;

    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static int _made, _loaded;

    /// <summary>The folder of the sound cache; none keeps sounds in memory only (tests).</summary>
    public static string? CacheDirectory { get; set; }

    /// <summary>Clips synthesized and clips read from the cache so far.</summary>
    public static (int made, int loaded) Counts => (Volatile.Read(ref _made), Volatile.Read(ref _loaded));

    public static AudioClip? Effect(AudioClipType type) =>
        SoundDesigns.Effects.TryGetValue(type, out var design)
            ? Get("sfx-" + type, $"sfx/{type}/v{design.version}/synth{SynthVersion}", design.make)
            : null;

    public static AudioClip Music(Tune tune) =>
        Get("music-" + tune.Name, $"music/{tune.Name}/v{tune.Version}/synth{SynthVersion}", () => MusicScores.Render(tune));

    /// <summary>Every clip the game has, in the order a first start needs them: effects, the menu tunes, the loops.</summary>
    public static IEnumerable<AudioClip> All()
    {
        foreach (var type in SoundDesigns.Effects.Keys) yield return Effect(type)!;
        foreach (var tune in MusicScores.Menu) yield return Music(tune);
        yield return Music(MusicScores.Tutorial);
        yield return Music(MusicScores.Village);
    }

    private static int _warming;

    /// <summary>True while <see cref="WarmAll"/> runs.</summary>
    public static bool IsWarming => Volatile.Read(ref _warming) > 0;

    /// <summary>
    /// Loads or makes every clip now, on up to <paramref name="workers"/> threads (called from a
    /// worker at start, so the game never waits for a sound).
    /// </summary>
    public static void WarmAll(int workers = 1, CancellationToken cancel = default)
    {
        Interlocked.Increment(ref _warming);
        try
        {
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers), CancellationToken = cancel };
            var order = System.Collections.Concurrent.Partitioner.Create(All().ToList(), System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
            Parallel.ForEach(order, options, clip => _ = clip.Samples);
        }
        catch (OperationCanceledException) { }
        finally
        {
            Interlocked.Decrement(ref _warming);
        }
    }

    private static AudioClip Get(string name, string key, Func<float[]> make)
    {
        lock (Gate)
        {
            if (Clips.TryGetValue(name, out var clip)) return clip;
            clip = new AudioClip(name, Synth.Rate, () => LoadOrMake(name, key, make));
            Clips[name] = clip;
            return clip;
        }
    }

    /// <summary>Forgets the clips (between tests).</summary>
    public static void Reset()
    {
        lock (Gate) Clips.Clear();
    }

    public static string CachePath(string dir, string name) => Path.Combine(dir, name + ".tsnd");

    private static float[] LoadOrMake(string name, string key, Func<float[]> make)
    {
        var dir = CacheDirectory;
        if (dir != null)
        {
            var path = CachePath(dir, name);
            var cached = TryRead(path, key, out var problem);
            if (cached != null)
            {
                Interlocked.Increment(ref _loaded);
                return cached;
            }
            if (problem != null) EngineLog.LogWarning($"sound cache {path}: {problem}; making it again");
        }
        float[] samples;
        try { samples = Quantize(make()); }
        catch (Exception e)
        {
            // A recipe that fails leaves its sound silent rather than the game without sound.
            EngineLog.LogError($"sound {name} could not be made: {e.Message}");
            return Array.Empty<float>();
        }
        Interlocked.Increment(ref _made);
        if (dir != null) Write(CachePath(dir, name), key, samples);
        return samples;
    }

    private static float[] Quantize(float[] x)
    {
        for (int i = 0; i < x.Length; i++) x[i] = WavWriter.ToPcm(x[i]) / 32767f;
        return x;
    }

    /// <summary>The cached samples, or none with the reason (none when there is simply no file or an older recipe).</summary>
    internal static float[]? TryRead(string path, string key, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable (" + e.Message + ")";
            return null;
        }
        var b = bytes.AsSpan();
        if (b.Length < 8 || Encoding.ASCII.GetString(b[..4]) != Magic || BinaryPrimitives.ReadUInt16LittleEndian(b[4..]) != FormatVersion)
        {
            problem = "not a sound cache file of this version";
            return null;
        }
        int keyLength = BinaryPrimitives.ReadUInt16LittleEndian(b[6..]);
        int header = 8 + keyLength + 4 + 4 + 32;
        if (b.Length < header) { problem = "cut short"; return null; }
        if (Encoding.UTF8.GetString(b.Slice(8, keyLength)) != key) return null; // an older recipe: replaced quietly
        int at = 8 + keyLength;
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
        int frames = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
        var sum = b.Slice(at + 8, 32);
        var payload = b[header..];
        if (rate != Synth.Rate || frames < 0 || payload.Length != frames * 2L) { problem = "wrong length"; return null; }
        if (!SHA256.HashData(payload).AsSpan().SequenceEqual(sum)) { problem = "checksum mismatch"; return null; }
        var samples = new float[frames];
        for (int i = 0; i < frames; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(payload[(i * 2)..]) / 32767f;
        return samples;
    }

    private static void Write(string path, string key, float[] samples)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var payload = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(payload.AsSpan(i * 2), WavWriter.ToPcm(samples[i]));
        using var ms = new MemoryStream(8 + keyBytes.Length + 40 + payload.Length);
        ms.Write(Encoding.ASCII.GetBytes(Magic));
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(word, FormatVersion);
        ms.Write(word[..2]);
        BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)keyBytes.Length);
        ms.Write(word[..2]);
        ms.Write(keyBytes);
        BinaryPrimitives.WriteUInt32LittleEndian(word, Synth.Rate);
        ms.Write(word);
        BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)samples.Length);
        ms.Write(word);
        ms.Write(SHA256.HashData(payload));
        ms.Write(payload);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A unique temporary name: the warming thread and the main thread may write the same clip.
            var temp = $"{path}.{Guid.NewGuid():N}.tmp";
            File.WriteAllBytes(temp, ms.ToArray());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"could not cache the sound {path}: {e.Message}");
        }
    }
}
