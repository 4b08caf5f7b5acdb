using System.Globalization;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The saved matches in the data folder's "replays" folder, newest first; at most <see cref="MaxKept"/> are kept.</summary>
public static class ReplayLibrary
{
    private static readonly string Tag = LogManager.Prefix(nameof(ReplayLibrary));

    public const string Folder = "/replays";
    public const int MaxKept = 40;

    /// <summary>One saved match: readable, or the reason it cannot be played.</summary>
    public sealed record Entry(string Path, ReplayFile? File, ReplayProblem? Problem)
    {
        public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);
    }

    private static string Dir(IPersistentStorage storage) => storage.DataPath + Folder;

    /// <summary>Every saved match, newest first; a file that cannot be read is listed with its reason and the rest go on.</summary>
    public static List<Entry> List(IPersistentStorage storage)
    {
        var list = new List<Entry>();
        if (!storage.DirectoryExists(Dir(storage))) return list;
        foreach (var path in storage.ListFiles(Dir(storage)).Where(p => p.EndsWith(ReplayFile.Extension, StringComparison.Ordinal)).OrderByDescending(p => p, StringComparer.Ordinal))
            list.Add(Read(storage, path));
        return list;
    }

    public static Entry Read(IPersistentStorage storage, string path)
    {
        try { return new Entry(path, ReplayFile.FromBytes(storage.ReadAllBytes(path)), null); }
        catch (ReplayFileException e)
        {
            LogManager.LogWarning(Tag, "saved match ", System.IO.Path.GetFileName(path), " refused: ", e.Message);
            return new Entry(path, null, e.Problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogWarning(Tag, "saved match ", System.IO.Path.GetFileName(path), " unreadable: ", e.Message);
            return new Entry(path, null, ReplayProblem.Damaged);
        }
    }

    /// <summary>Saves a match under a name that sorts by its time; the oldest beyond the limit go. Answers the path.</summary>
    public static string Save(IPersistentStorage storage, ReplayFile file, string? path = null)
    {
        if (!storage.DirectoryExists(Dir(storage))) storage.CreateDirectory(Dir(storage));
        path ??= Dir(storage) + "/" + file.played.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + SafeName(file.lobbyid) + ReplayFile.Extension;
        storage.WriteAllBytes(path, file.ToBytes());
        var all = storage.ListFiles(Dir(storage)).Where(p => p.EndsWith(ReplayFile.Extension, StringComparison.Ordinal)).OrderByDescending(p => p, StringComparer.Ordinal).ToList();
        foreach (var old in all.Skip(MaxKept)) storage.DeleteFile(old);
        return path;
    }

    // Lobby ids come from the server: only letters and digits reach a file name.
    private static string SafeName(string? id)
    {
        var clean = new string((id ?? "").Where(char.IsAsciiLetterOrDigit).Take(24).ToArray());
        return clean.Length == 0 ? "match" : clean;
    }
}
