using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Updates;

namespace Tarn.Client;

/// <summary>How the last patcher operation ended.</summary>
public enum PatchResult
{
    None,
    AlreadyUpToDate,
    UpdateAvailable,
    Success,
    Failed,
    Cancelled,
}

/// <summary>Where a running patcher operation is.</summary>
public enum PatchStage
{
    Idle,
    CheckingVersion,
    Verifying,
    Downloading,
    Applying,
    Finished,
}

/// <summary>
/// The self-update layer for one data folder: reads the signed version file, compares every
/// listed file with what is installed, downloads what differs into a staging folder, checks
/// each download's size and SHA-256, and only then puts the files in place by rename. The
/// renames follow a journal written before the first one, so an operation cut off at any point
/// leaves the old data (no journal yet) or is finished to the new data the next time any
/// patcher runs on the folder. Downloaded files are data only; nothing is ever run.
/// </summary>
public sealed class DataPatcher
{
    private static readonly string Tag = LogManager.Prefix(nameof(DataPatcher));

    public const float RequestTimeoutSeconds = 60f;
    public const string InstalledFileName = "installed.json";
    public const string JournalFileName = "journal.json";
    public const string StagingFolderName = "staging";

    private readonly World _world;
    private readonly IPersistentStorage _storage;
    private readonly Func<IEnumerator, Routine> _host;
    private Routine? _routine;
    private HttpRequest? _request;
    private bool _cancel;

    /// <param name="root">The data folder the update keeps (absolute, in the storage).</param>
    /// <param name="versionInfoUrl">The address of the signed version file.</param>
    /// <param name="publicKey">The update key (base64 P-256 public key) the version file must be signed with.</param>
    /// <param name="host">Starts the operation's routine on a long-lived component.</param>
    public DataPatcher(World world, string root, string versionInfoUrl, string? publicKey, string project, Func<IEnumerator, Routine> host)
    {
        _world = world;
        _storage = world.Storage;
        Root = root.TrimEnd('/');
        VersionInfoUrl = versionInfoUrl;
        PublicKey = publicKey;
        Project = project;
        _host = host;
    }

    public string Root { get; }
    public string VersionInfoUrl { get; }
    public string? PublicKey { get; }
    public string Project { get; }

    // The package's options; Patch sets them as it needs.
    public bool VerifyFilesOnServer { get; set; } = true;
    /// <summary>Compare the files themselves with the version file, so damaged ones are fetched again.</summary>
    public bool RepairPatch { get; set; } = true;
    public bool IncrementalPatch { get; set; }
    public bool InstallerPatch { get; set; }
    public bool CheckForMultipleRunningInstances { get; set; }

    public bool IsRunning { get; private set; }
    public PatchResult Result { get; private set; }
    /// <summary>Why the last operation failed, in words for the player.</summary>
    public string? FailReason { get; private set; }
    public PatchStage Stage { get; private set; }
    public int FilesDone { get; private set; }
    public int FilesTotal { get; private set; }
    public long BytesDone { get; private set; }
    public long BytesTotal { get; private set; }
    public string? CurrentFile { get; private set; }
    /// <summary>The version named by the server's version file, once read.</summary>
    public string? NewVersion { get; private set; }

    private string PatchFolder => Root + "/" + UpdateSigning.ReservedFolder;
    private string Staging => PatchFolder + "/" + StagingFolderName;
    private string JournalPath => PatchFolder + "/" + JournalFileName;
    private string InstalledPath => PatchFolder + "/" + InstalledFileName;

    /// <summary>Starts checking whether the server has other data than what is installed; false when an operation runs.</summary>
    public bool CheckForUpdates(bool selfPatching = false) => Start(install: false);

    /// <summary>Starts an update (and repair) of the data folder; false when an operation runs.</summary>
    public bool Run(bool selfPatching = false) => Start(install: true);

    /// <summary>Stops the running operation before it puts anything in place; the installed data stays as it was.</summary>
    public void Cancel()
    {
        if (!IsRunning || Stage == PatchStage.Applying) return;
        _cancel = true;
        _request?.Dispose();
    }

    private bool Start(bool install)
    {
        if (IsRunning) return false;
        IsRunning = true;
        _cancel = false;
        Result = PatchResult.None;
        FailReason = null;
        FilesDone = FilesTotal = 0;
        BytesDone = BytesTotal = 0;
        CurrentFile = null;
        NewVersion = null;
        _routine = _host(Operation(install));
        return true;
    }

    private IEnumerator Operation(bool install)
    {
        UpdateManifest? manifest = null;
        List<UpdateFile>? needed = null;
        string? problem = null;
        try
        {
            RecoverInterrupted(_storage, Root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = "an earlier update could not be finished: " + e.Message;
        }

        if (problem == null)
        {
            Stage = PatchStage.CheckingVersion;
            byte[]? versionFile = null;
            yield return Download(VersionInfoUrl, bytes => versionFile = bytes, why => problem = "the version file could not be fetched: " + why);
            if (problem == null && !_cancel)
            {
                try
                {
                    manifest = UpdateSigning.Verify(versionFile!, PublicKey, Project);
                    NewVersion = manifest.version;
                    Stage = PatchStage.Verifying;
                    needed = Differing(manifest);
                }
                catch (UpdateException e) { problem = e.Message; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "the installed data cannot be read: " + e.Message; }
            }
        }

        if (problem == null && !_cancel && !install)
        {
            Finish(needed!.Count > 0 || GetCurrentVersion(_storage, Root, Project) != manifest!.version ? PatchResult.UpdateAvailable : PatchResult.AlreadyUpToDate);
            yield break;
        }

        if (problem == null && !_cancel)
        {
            FilesTotal = needed!.Count;
            BytesTotal = needed.Sum(f => f.size);
            Stage = PatchStage.Downloading;
            var staged = new List<(string from, string to)>();
            try { _storage.DeleteDirectory(Staging); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "the staging folder cannot be cleared: " + e.Message; }
            for (int i = 0; problem == null && !_cancel && i < needed.Count; i++)
            {
                var file = needed[i];
                CurrentFile = file.path;
                byte[]? body = null;
                yield return Download(FileUrl(file.path), bytes => body = bytes, why => problem = $"{file.path} could not be fetched: {why}");
                if (problem != null || _cancel) break;
                if (body!.LongLength != file.size) { problem = $"{file.path} arrived with {body.LongLength} bytes instead of {file.size}"; break; }
                if (VerifyFilesOnServer && UpdateSigning.Sha256(body) != file.sha256) { problem = $"{file.path} does not match its SHA-256 in the version file"; break; }
                var stagedPath = Staging + "/" + i.ToString(CultureInfo.InvariantCulture);
                try { _storage.WriteAllBytes(stagedPath, body); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"{file.path} could not be staged: {e.Message}"; break; }
                staged.Add((stagedPath, Target(file.path)));
                FilesDone++;
                BytesDone += file.size;
            }

            if (problem == null && !_cancel)
            {
                Stage = PatchStage.Applying;
                CurrentFile = null;
                try
                {
                    var record = Staging + "/" + InstalledFileName;
                    _storage.WriteAllText(record, JsonParser.Parser.Serialize(manifest));
                    staged.Add((record, InstalledPath));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problem = "the new data could not be staged: " + e.Message;
                }
                if (problem == null) problem = Commit(staged);
            }
            // Once the journal is written the staged files belong to it: it finishes them.
            if ((problem != null || _cancel) && !_storage.FileExists(JournalPath)) DiscardStaging();
        }

        if (_cancel) { Finish(PatchResult.Cancelled); yield break; }
        if (problem != null)
        {
            FailReason = problem;
            LogManager.LogWarning(Tag, "Update failed: ", problem);
            Finish(PatchResult.Failed);
            yield break;
        }
        LogManager.Log(Tag, "Data version ", manifest!.version, " installed, ", FilesTotal, " file(s) fetched");
        Finish(FilesTotal == 0 ? PatchResult.AlreadyUpToDate : PatchResult.Success);
    }

    private void Finish(PatchResult result)
    {
        Result = result;
        Stage = PatchStage.Finished;
        IsRunning = false;
        _request = null;
    }

    /// <summary>The listed files whose installed copy is missing or differs (by content when repairing, else by the installed record).</summary>
    private List<UpdateFile> Differing(UpdateManifest manifest)
    {
        var installed = InstalledManifest(_storage, Root);
        var recorded = installed?.files.ToDictionary(f => f.path, f => f.sha256, StringComparer.Ordinal);
        var list = new List<UpdateFile>();
        foreach (var file in manifest.files)
        {
            var path = Target(file.path);
            if (!_storage.FileExists(path)) { list.Add(file); continue; }
            if (!RepairPatch && recorded != null && recorded.TryGetValue(file.path, out var hash))
            {
                if (hash != file.sha256) list.Add(file);
                continue;
            }
            var bytes = _storage.ReadAllBytes(path);
            if (bytes.LongLength != file.size || UpdateSigning.Sha256(bytes) != file.sha256) list.Add(file);
        }
        return list;
    }

    /// <summary>Where a listed file lives; a path that would leave the data folder is refused.</summary>
    private string Target(string relative)
    {
        if (!UpdateSigning.IsSafePath(relative, out var why)) throw new UpdateException($"\"{relative}\": {why}");
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UpdateException($"\"{relative}\" leaves the data folder");
        return Root + "/" + relative;
    }

    private string FileUrl(string path)
    {
        var escaped = string.Join("/", path.Split('/').Select(Uri.EscapeDataString));
        return new Uri(new Uri(VersionInfoUrl, UriKind.Absolute), "files/" + escaped).AbsoluteUri;
    }

    /// <summary>GETs an address and waits at most <see cref="RequestTimeoutSeconds"/>; one of the two callbacks runs unless cancelled.</summary>
    private IEnumerator Download(string url, Action<byte[]> done, Action<string> failed)
    {
        HttpRequest request;
        try { request = _world.Http.Get(url); }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            failed(e.Message);
            yield break;
        }
        _request = request;
        double deadline = _world.Time.UnscaledTime + RequestTimeoutSeconds;
        yield return new WaitUntil(() => request.IsDone || request.IsDisposed || _world.Time.UnscaledTime >= deadline);
        _request = null;
        if (_cancel) { request.Dispose(); yield break; }
        if (!request.IsDone) { request.Dispose(); failed("the server did not answer in time"); yield break; }
        if (!request.Succeeded) failed(request.Error ?? "no answer");
        else done(request.Data);
        request.Dispose();
    }

    private sealed class Journal
    {
        public List<Move> moves = new();
    }

    private sealed class Move
    {
        public string from = "";
        public string to = "";
    }

    /// <summary>
    /// Writes the journal of renames, performs them, then forgets the journal and the staging
    /// folder. Null when done; otherwise why not, with the journal left (when it was written) so
    /// the next patcher on the folder finishes the renames.
    /// </summary>
    private string? Commit(List<(string from, string to)> staged)
    {
        var journal = new Journal { moves = staged.Select(m => new Move { from = m.from, to = m.to }).ToList() };
        try
        {
            _storage.WriteAllText(JournalPath, JsonParser.Parser.Serialize(journal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the new data could not be put in place: " + e.Message;
        }
        try
        {
            Apply(_storage, journal);
            _storage.DeleteFile(JournalPath);
            _storage.DeleteDirectory(Staging);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the new data could not be put in place (" + e.Message + "); it is finished at the next start";
        }
    }

    private static void Apply(IPersistentStorage storage, Journal journal)
    {
        // A move already done has no staged file left; doing the rest again is safe.
        foreach (var move in journal.moves)
            if (storage.FileExists(move.from)) storage.MoveFile(move.from, move.to);
    }

    private void DiscardStaging()
    {
        try { _storage.DeleteDirectory(Staging); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogManager.LogWarning(Tag, "Staging folder left behind: ", e.Message); }
    }

    /// <summary>
    /// Finishes an update that was cut off after its journal was written (so the folder holds the
    /// new data), or drops staged files of one cut off before (so it keeps the old). True when a
    /// journal was finished.
    /// </summary>
    public static bool RecoverInterrupted(IPersistentStorage storage, string root)
    {
        root = root.TrimEnd('/');
        var folder = root + "/" + UpdateSigning.ReservedFolder;
        var journalPath = folder + "/" + JournalFileName;
        if (!storage.FileExists(journalPath))
        {
            if (storage.DirectoryExists(folder + "/" + StagingFolderName)) storage.DeleteDirectory(folder + "/" + StagingFolderName);
            return false;
        }
        var journal = JsonParser.Parser.Parse<Journal>(storage.ReadAllText(journalPath)) ?? new Journal();
        // Only moves between the patcher's staging folder and the data folder are replayed.
        var staging = folder + "/" + StagingFolderName + "/";
        var rootFull = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        foreach (var move in journal.moves)
        {
            if (!move.from.StartsWith(staging, StringComparison.Ordinal) || !Path.GetFullPath(move.to).StartsWith(rootFull, StringComparison.Ordinal))
                throw new JsonSerializationException("the update journal names a file outside the data folder");
        }
        Apply(storage, journal);
        storage.DeleteFile(journalPath);
        storage.DeleteDirectory(folder + "/" + StagingFolderName);
        LogManager.Log(Tag, "An interrupted update was finished");
        return true;
    }

    private static UpdateManifest? InstalledManifest(IPersistentStorage storage, string root)
    {
        var path = root.TrimEnd('/') + "/" + UpdateSigning.ReservedFolder + "/" + InstalledFileName;
        if (!storage.FileExists(path)) return null;
        try { return JsonParser.Parser.Parse<UpdateManifest>(storage.ReadAllText(path)); }
        catch (Exception e) when (e is JsonException or IOException) { return null; }
    }

    /// <summary>The files (relative paths, "/" between folders) that the installed record of the root folder lists.</summary>
    public static IReadOnlySet<string> InstalledPaths(IPersistentStorage storage, string root) =>
        InstalledManifest(storage, root)?.files.Select(f => f.path).ToHashSet(StringComparer.Ordinal) ?? new HashSet<string>();

    /// <summary>The version recorded as installed for the project in the root folder, or none.</summary>
    public static string? GetCurrentVersion(IPersistentStorage storage, string root, string project)
    {
        var installed = InstalledManifest(storage, root);
        return installed != null && installed.project == project ? installed.version : null;
    }
}
