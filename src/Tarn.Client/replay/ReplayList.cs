using System.Globalization;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The menu's list of saved matches, read again each time it opens: a row per match (when, the
/// lobby, the own role and result, whether everyone's roles are in it) with a button that plays
/// it; a file that cannot be played is a row saying why, and the list goes on.
/// </summary>
public sealed class ReplayList : Behaviour
{
    public const string ScreenName = "Replays";

    public MenuScreens? screens;
    public Node? listHolder;
    public Template? rowTemplate;
    public Text? emptyText;
    public readonly List<ReplayRow> rows = new();

    protected override void Start()
    {
        if (screens != null) screens.OnScreenChanged += OnScreenChanged;
        // Back from watching a match: the list it was chosen from.
        if (ReplayScreensRequest.OpenListOnMenu)
        {
            ReplayScreensRequest.OpenListOnMenu = false;
            screens?.Show(ScreenName);
        }
    }

    protected override void OnDestroy()
    {
        if (screens != null) screens.OnScreenChanged -= OnScreenChanged;
    }

    private void OnScreenChanged(string? name)
    {
        if (name == ScreenName) Refresh();
    }

    public void Refresh()
    {
        foreach (var row in rows)
            if (row.IsAlive) row.Node.Destroy();
        rows.Clear();
        var entries = ReplayLibrary.List(World.Storage);
        if (emptyText != null) emptyText.Node.SetActive(entries.Count == 0);
        if (listHolder == null || rowTemplate == null) return;
        foreach (var entry in entries)
        {
            var row = rowTemplate.Instantiate<ReplayRow>(listHolder);
            row.Show(entry);
            rows.Add(row);
        }
    }

    /// <summary>Watches a saved match in the Game scene.</summary>
    public static void Play(ReplayFile file)
    {
        ReplayPlayer.Pending = file;
        SceneManager.ChangeScene(SceneNames.Replay);
    }
}

/// <summary>One saved match in the list.</summary>
public sealed class ReplayRow : Behaviour
{
    public Text? whenText;
    public Text? nameText;
    public Text? resultText;
    public Text? everyoneText;
    public Node? playButton;
    public ReplayLibrary.Entry? Entry { get; private set; }

    public void Show(ReplayLibrary.Entry entry)
    {
        Entry = entry;
        if (entry.File is not { } file)
        {
            if (whenText != null) whenText.Value = "";
            if (nameText != null)
            {
                var why = LocalizationManager.GetLocalizedText(entry.Problem switch
                {
                    ReplayProblem.Truncated => LanguageKeys.replay_problem_truncated,
                    ReplayProblem.FutureVersion => LanguageKeys.replay_problem_future,
                    _ => LanguageKeys.replay_problem_damaged,
                });
                Show(nameText, string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetLocalizedText(LanguageKeys.replay_damaged),
                    Bidi.FirstStrongIsolate + entry.Name + Bidi.PopDirectionalIsolate, why));
                nameText.Color = Color.FromHex("#FF9A8B");
            }
            if (resultText != null) resultText.Value = "";
            everyoneText?.Node.SetActive(false);
            playButton?.SetActive(false);
            return;
        }
        if (whenText != null) whenText.Value = file.played.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        if (nameText != null) Show(nameText, string.IsNullOrWhiteSpace(file.lobbyname) ? (file.lobbyid ?? "") : file.lobbyname);
        if (resultText != null)
        {
            var role = LocalizationManager.GetLocalizedText(IconData.Instance.GetIcon(file.start!.role)?.getName() ?? "unknown");
            Show(resultText, role + " · " + LocalizationManager.GetLocalizedText(file.won ? LanguageKeys.game_winned : LanguageKeys.game_losed));
        }
        everyoneText?.Node.SetActive(file.full != null);
        playButton?.SetActive(true);
    }

    public void Play()
    {
        if (Entry?.File is { } file) ReplayList.Play(file);
    }

    // In the selected language's font and reading direction.
    private static void Show(Text text, string value) => LocalizationManager.SetTextDirect(text, LocalizationManager.selectedLanguage, value);
}
