using System.Collections;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The game's front for data updates: checks the update server for newer data, runs the
/// update with its progress screen, and tells the installed version. Lives for the whole run.
/// Where the update server is and the key its version file is signed with are settings.
/// </summary>
public sealed class GamePatcher : SingletonComponent<GamePatcher>
{
    private static readonly string Tag = LogManager.Prefix(nameof(GamePatcher));

    public const string Project = "tarn";
    /// <summary>User data key of the version file's address.</summary>
    public const string updateAddressSetting = "updateAddress";
    /// <summary>User data key of the update key (base64 P-256 public key).</summary>
    public const string publicKeySetting = "updatePublicKey";

    /// <summary>The address given by the program for this run (its local server serves an update), or none.</summary>
    public static string? RunUpdateAddress { get; set; }

    static GamePatcher() => ClientState.RegisterReset(() => RunUpdateAddress = null);

    /// <summary>The version file's address; empty takes the setting.</summary>
    public string versionInfoURLInput = "";
    public string dataFolder = "GameData";
    public string selfPatcherExecutable = "SelfPatcher.exe";
    /// <summary>The key the version file must be signed with; empty takes the setting.</summary>
    public string versionInfoRSA = "";
    /// <summary>The key of the patch information; the version file's signature covers every file's hash, so it is the same key.</summary>
    public string patchInfoRSA = "";
    public Template? patcherUiTemplate;
    public PatcherUI? runningPatcher;
    public Node? patcherHolder;
    /// <summary>Whether an update found at start is installed with the progress screen.</summary>
    public bool updateOnStart = true;

    protected override bool SurvivesSceneLoads => true;

    /// <summary>The data folder of the update: the persistent data path followed by <see cref="dataFolder"/>.</summary>
    public string rootPathInput => World.Storage.DataPath + "/" + dataFolder;

    public string VersionInfoUrl => First(versionInfoURLInput, Stored(updateAddressSetting), Environment.GetEnvironmentVariable("TARN_UPDATE_URL"), RunUpdateAddress) ?? "";

    public string? PublicKey => First(versionInfoRSA, Stored(publicKeySetting), Environment.GetEnvironmentVariable("TARN_UPDATE_PUBLIC_KEY"));

    protected override void OnSingletonAwake()
    {
        // Before anything reads the data folder: an update cut off last time is finished (or dropped).
        try { DataPatcher.RecoverInterrupted(World.Storage, rootPathInput); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            LogManager.LogError(Tag, "An interrupted update could not be finished: ", e.Message);
        }
    }

    protected override void Start()
    {
        if (!updateOnStart || VersionInfoUrl.Length == 0) return;
        CheckForUpdate(result =>
        {
            if (result == PatchResult.UpdateAvailable) Patch();
        });
    }

    private DataPatcher CreatePatcher()
    {
        var root = rootPathInput;
        if (!World.Storage.DirectoryExists(root)) World.Storage.CreateDirectory(root);
        return new DataPatcher(World, root, VersionInfoUrl, PublicKey, Project, StartRoutine);
    }

    /// <summary>Runs an update (with repair) under the progress screen.</summary>
    public void Patch()
    {
        if (runningPatcher != null && runningPatcher.IsAlive && runningPatcher.Patcher is { IsRunning: true })
        {
            LogManager.LogWarning(Tag, "A patcher is already running; cancel or dismiss it first");
            return;
        }
        if (runningPatcher == null || !runningPatcher.IsAlive)
        {
            var parent = patcherHolder ?? UIHelper.GetMainCanvas()?.Node;
            if (patcherUiTemplate == null || parent == null)
            {
                LogManager.LogWarning(Tag, "No progress screen to show the update on");
                return;
            }
            runningPatcher = patcherUiTemplate.Instantiate(parent).GetComponentInChildren<PatcherUI>(includeInactive: true);
            if (runningPatcher == null) return;
        }
        runningPatcher.Node.SetActive(true);

        var patcher = CreatePatcher();
        patcher.VerifyFilesOnServer = true;
        patcher.RepairPatch = true;
        patcher.IncrementalPatch = false;
        patcher.InstallerPatch = false;
        patcher.CheckForMultipleRunningInstances = false;
        if (!patcher.Run(selfPatching: false))
        {
            LogManager.Log(Tag, "Operation could not be started; maybe it is already executing?");
            return;
        }
        LogManager.Log(Tag, "Started patching...");
        runningPatcher.Initialize(patcher, selfPatcherExecutable);
    }

    /// <summary>Checks for an update without installing; the callback gets the result.</summary>
    public void CheckForUpdate(Action<PatchResult> callback) => StartRoutine(Check(callback));

    private IEnumerator Check(Action<PatchResult> callback)
    {
        var patcher = CreatePatcher();
        if (!patcher.CheckForUpdates(selfPatching: false)) yield break;
        yield return new WaitWhile(() => patcher.IsRunning);
        if (patcher.Result == PatchResult.Failed) LogManager.LogWarning(Tag, "Update check failed: ", patcher.FailReason);
        callback(patcher.Result);
    }

    /// <summary>The installed data version of the project, or none before the first update.</summary>
    public string? getCurrentVersion() => DataPatcher.GetCurrentVersion(World.Storage, rootPathInput, Project);

    private static string? Stored(string key)
    {
        try { return UserData.Get<string?>(key, null); }
        catch (InvalidOperationException) { return null; }
    }

    private static string? First(params string?[] values)
    {
        foreach (var v in values) if (!string.IsNullOrWhiteSpace(v)) return v.Trim();
        return null;
    }
}

/// <summary>
/// The update's progress screen: what it does, a bar over the bytes, the file count, and at the
/// end the outcome with a button that dismisses it (a cancel button while it runs).
/// </summary>
public sealed class PatcherUI : Behaviour
{
    public Text? title;
    public Text? status;
    public Text? detail;
    public Image? bar;
    public Button? cancelButton;
    public Button? dismissButton;

    private PatchResult _shownResult = (PatchResult)(-1);

    public DataPatcher? Patcher { get; private set; }
    public string? SelfPatcherExecutable { get; private set; }

    /// <summary>Raised once when the patcher has finished, with its result.</summary>
    public event Action<PatchResult>? Finished;

    protected override void Awake()
    {
        cancelButton?.OnClick.AddListener(() => Patcher?.Cancel());
        dismissButton?.OnClick.AddListener(() => Node.SetActive(false));
    }

    public void Initialize(DataPatcher patcher, string selfPatcherExecutable)
    {
        Patcher = patcher;
        SelfPatcherExecutable = selfPatcherExecutable;
        _shownResult = (PatchResult)(-1);
        if (title != null) LocalizationManager.SetText(title, LanguageKeys.loading);
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var p = Patcher;
        if (p == null) return;
        bool running = p.IsRunning;
        title?.Node.SetActive(running);
        cancelButton?.Node.SetActive(running && p.Stage != PatchStage.Applying);
        dismissButton?.Node.SetActive(!running);
        if (bar != null)
        {
            float done = p.BytesTotal > 0 ? (float)p.BytesDone / p.BytesTotal : running ? 0 : 1;
            bar.FillAmount = Math.Clamp(done, 0, 1);
        }
        if (status != null) status.Value = running ? StageText(p) : ResultText(p);
        if (detail != null)
        {
            detail.Value = p.Stage == PatchStage.Downloading || !running && p.FilesTotal > 0
                ? $"{p.FilesDone} / {p.FilesTotal}  ·  {Size(p.BytesDone)} / {Size(p.BytesTotal)}{(running && p.CurrentFile != null ? "  ·  " + p.CurrentFile : "")}"
                : p.NewVersion != null ? "v" + p.NewVersion : "";
        }
        if (!running && _shownResult != p.Result)
        {
            _shownResult = p.Result;
            if (p.Result == PatchResult.Success) LocalizationManager.LoadAvailableLanguages();
            Finished?.Invoke(p.Result);
        }
    }

    private static string StageText(DataPatcher p) => p.Stage switch
    {
        PatchStage.CheckingVersion => "Checking for new game data...",
        PatchStage.Verifying => "Checking the installed files...",
        PatchStage.Downloading => "Downloading game data...",
        PatchStage.Applying => "Installing...",
        _ => "",
    };

    private static string ResultText(DataPatcher p) => p.Result switch
    {
        PatchResult.Success => "Game data updated to version " + p.NewVersion + ".",
        PatchResult.AlreadyUpToDate => "Game data is up to date.",
        PatchResult.Cancelled => "Update cancelled; nothing was changed.",
        PatchResult.Failed => "Update failed: " + p.FailReason,
        _ => "",
    };

    private static string Size(long bytes) => bytes < 1024 ? bytes + " B"
        : bytes < 1024 * 1024 ? (bytes / 1024.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " KB"
        : (bytes / (1024.0 * 1024)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
