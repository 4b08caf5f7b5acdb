/*
 * Keeps the application's data as whole files and as string preferences, behind two interfaces
 * that each have an in-memory version and one backed by lasting storage. The disk version writes
 * to a temporary file and renames it over the target, while the memory version keeps byte arrays
 * keyed by normalized path. The file preference store sits on top of either storage: it loads one
 * JSON object when constructed, answers reads from its dictionary, and writes the dictionary back
 * through the storage. A changed preference therefore stays in memory until a save or a
 * delete-all.
 */
using System.Text;
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>
/// The application's persistent data folder: whole-file reads and writes and folder listing.
/// Paths are absolute (built from <see cref="DataPath"/>).
/// </summary>
public interface IPersistentStorage
{
    string DataPath { get; }
    bool FileExists(string path);
    bool DirectoryExists(string path);
    void CreateDirectory(string path);
    string ReadAllText(string path);
    byte[] ReadAllBytes(string path);
    /// <summary>Replaces the file whole: a reader sees the old or the new content, never a part.</summary>
    void WriteAllText(string path, string text);
    void WriteAllBytes(string path, byte[] bytes);
    void DeleteFile(string path);
    /// <summary>Full paths of the files directly in <paramref name="directory"/>, sorted.</summary>
    IReadOnlyList<string> ListFiles(string directory);

    /// <summary>
    /// Puts the file at <paramref name="from"/> in the place of <paramref name="to"/>, replacing
    /// it. On disk this is one rename: a reader sees the old or the new file, never a part.
    /// </summary>
    void MoveFile(string from, string to)
    {
        // The copy is written before the source is deleted, so a failed write leaves the source in
        // place. This fallback takes two steps; implementations with a single rename override it.
        WriteAllBytes(to, ReadAllBytes(from));
        DeleteFile(from);
    }

    /// <summary>Removes a folder with everything in it; nothing happens when there is none.</summary>
    void DeleteDirectory(string path)
    {
        foreach (var file in ListFiles(path)) DeleteFile(file);
    }
}

/// <summary>The platform's key/value preference store.</summary>
public interface IPreferenceStore
{
    string? GetString(string key);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}

/// <summary>The persistent data folder on disk.</summary>
public sealed class DiskStorage : IPersistentStorage
{
    public DiskStorage(string dataPath)
    {
        // A relative path is resolved against the current directory here, once. The trailing
        // separator goes because callers append "/" and a name to this value.
        DataPath = Path.GetFullPath(dataPath).TrimEnd(Path.DirectorySeparatorChar);
        Directory.CreateDirectory(DataPath);
    }

    public string DataPath { get; }

    /// <summary>$TARN_DATA_DIR, else $XDG_DATA_HOME/tarn, else ~/.local/share/tarn.</summary>
    public static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("TARN_DATA_DIR");
        // A blank variable counts as unset and falls through to the next choice.
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "tarn");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "tarn");
    }

    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    /// <summary>
    /// Encodes without a byte order mark and shares the temporary-file path below, so text is
    /// replaced as whole as bytes are.
    /// </summary>
    public void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside its target, for example "a.json.1b2c3d4e.tmp", so the
        // rename stays within one folder and need not copy across volumes.
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The bytes must reach the disk before the rename; otherwise a power loss could
                // leave the final name on incomplete content.
                fs.Flush(flushToDisk: true);
            }
            // Runs after the using block has closed the stream, since the unshared handle could
            // block the rename.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // An IOException during cleanup is swallowed so that the caller gets the error that
            // stopped the write.
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    public void DeleteFile(string path) => File.Delete(path);

    public void MoveFile(string from, string to)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(to));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.Move(from, to, overwrite: true);
    }

    public void DeleteDirectory(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    public IReadOnlyList<string> ListFiles(string directory)
    {
        if (!Directory.Exists(directory)) return Array.Empty<string>();
        var files = Directory.GetFiles(directory);
        // The file system promises no order; ordinal sorting gives the same order as the memory
        // version.
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}

/// <summary>An in-memory data folder for tests.</summary>
public sealed class MemoryStorage : IPersistentStorage
{
    /// <summary>
    /// Keys are normalized paths, compared case-sensitively; every lookup must go through Normalize
    /// first.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirs = new(StringComparer.Ordinal);

    public MemoryStorage(string dataPath = "/data") { DataPath = Normalize(dataPath); _dirs.Add(DataPath); }

    public string DataPath { get; }

    private static string Normalize(string path)
    {
        // Gives one spelling per path: "\data//saves/" becomes "/data/saves", while a lone "/" is
        // kept.
        var p = path.Replace('\\', '/');
        while (p.Contains("//")) p = p.Replace("//", "/");
        return p.Length > 1 ? p.TrimEnd('/') : p;
    }

    public bool FileExists(string path) => _files.ContainsKey(Normalize(path));
    public bool DirectoryExists(string path) => _dirs.Contains(Normalize(path));

    public void CreateDirectory(string path)
    {
        var p = Normalize(path);
        // Adds the folder, then its parents, stopping at the first one already known. With "/data"
        // present, "/data/a/b" adds itself and "/data/a".
        while (p.Length > 0 && _dirs.Add(p))
        {
            int cut = p.LastIndexOf('/');
            if (cut <= 0) break;
            p = p[..cut];
        }
    }

    public string ReadAllText(string path) => Encoding.UTF8.GetString(ReadAllBytes(path));

    /// <summary>
    /// Hands out a copy, so a caller changing the array cannot alter the stored file.
    /// </summary>
    public byte[] ReadAllBytes(string path) =>
        _files.TryGetValue(Normalize(path), out var b) ? (byte[])b.Clone() : throw new FileNotFoundException("No such file.", path);

    public void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public void WriteAllBytes(string path, byte[] bytes)
    {
        var p = Normalize(path);
        int cut = p.LastIndexOf('/');
        if (cut > 0) CreateDirectory(p[..cut]);
        _files[p] = (byte[])bytes.Clone();
    }

    public void DeleteFile(string path) => _files.Remove(Normalize(path));

    public void MoveFile(string from, string to)
    {
        var f = Normalize(from);
        // Taking the source out before writing keeps a move onto the same path from losing the
        // file.
        if (!_files.Remove(f, out var bytes)) throw new FileNotFoundException("No such file.", from);
        WriteAllBytes(to, bytes);
    }

    public void DeleteDirectory(string path)
    {
        var d = Normalize(path);
        // The added slash keeps "/data/ab" out when "/data/a" is deleted. Matches are listed first
        // so the loop does not walk the dictionary it changes.
        foreach (var key in _files.Keys.Where(k => k.StartsWith(d + "/", StringComparison.Ordinal)).ToList()) _files.Remove(key);
        _dirs.RemoveWhere(k => k == d || k.StartsWith(d + "/", StringComparison.Ordinal));
    }

    public IReadOnlyList<string> ListFiles(string directory)
    {
        var d = Normalize(directory) + "/";
        // A further slash after the prefix means a subfolder: for "/data", "/data/x" is listed and
        // "/data/s/x" is not.
        var list = _files.Keys.Where(k => k.StartsWith(d, StringComparison.Ordinal) && k.IndexOf('/', d.Length) < 0).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}

/// <summary>A preference store in memory.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts Save calls only; DeleteAll in this store does not add to it.
    /// </summary>
    public int Saves { get; private set; }
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() => Saves++;
}

/// <summary>A preference store kept as a small JSON file in the data folder.</summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly IPersistentStorage _storage;
    private readonly string _path;
    private readonly Dictionary<string, string> _values;

    public FilePreferenceStore(IPersistentStorage storage, string fileName = "preferences.json")
    {
        _storage = storage;
        _path = storage.DataPath + "/" + fileName;
        // Load reads both fields above, so they must be assigned first.
        _values = Load();
    }

    private Dictionary<string, string> Load()
    {
        try
        {
            // A missing file, or one holding JSON null, gives an empty store.
            if (_storage.FileExists(_path))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(_storage.ReadAllText(_path)) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // The unreadable file stays on disk until the next save replaces it.
            EngineLog.LogWarning($"Preferences unreadable, starting empty: {e.Message}");
        }
        return new();
    }

    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    /// <summary>
    /// Unlike DeleteKey, this writes the emptied store at once.
    /// </summary>
    public void DeleteAll() { _values.Clear(); Save(); }
    public void Save() => _storage.WriteAllText(_path, JsonSerializer.Serialize(_values));
}
