/*
 * Shows one lobby of the search list with its size, language, running time and join button. Init
 * fills the row from the metadata, after which Update refreshes the time about once a second. Join
 * hands the lobby's id to LobbyManager, and LobbySearchController takes down the blocker when the
 * join succeeds or fails.
 */
using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>One row of the lobby list.</summary>
public sealed class LobbyStatShower : Behaviour
{
    public NewGameLobbyMetadata? metadata;
    public Text? idText;
    public Text? nameText;
    public Text? sizeText;
    public Text? timeText;
    public Button? joinButton;
    public SelectableLanguageIcon? languageIcon;
    private float _sinceShown;

    public void Init(NewGameLobbyMetadata data)
    {
        // Stored first, because ShowTime at the end of this method reads it, as do Update and Join
        // later.
        metadata = data;
        joinButton?.Node.SetActive(CanJoin(data, User.current?.member));
        if (idText != null) idText.Value = data.id.ToString(CultureInfo.InvariantCulture);
        if (nameText != null) LocalizationManager.SetTextDirect(nameText, LocalizationManager.selectedLanguage, data.name ?? "");
        if (sizeText != null) sizeText.Value = data.usercount.ToString(CultureInfo.InvariantCulture) + "/" + data.maxusercount.ToString(CultureInfo.InvariantCulture);
        if (languageIcon != null)
        {
            languageIcon.MakeStatic();
            // A global lobby gets no language here. A name that cannot be parsed, or parses to
            // Unknown, falls back to the enum value 0.
            if (data.language != null && !data.global)
                languageIcon.Init(LanguageNames.TryParse(data.language, out var language) && language != LanguageId.Unknown ? language : 0);
        }
        ShowTime();
    }

    /// <summary>A lobby can be joined unless it is closed, private, full or has banned the player.</summary>
    public static bool CanJoin(NewGameLobbyMetadata data, Member? player) =>
        data.joinable != "false"
        && data.@private != "True"
        && !(player != null && data.bannedusers != null && data.bannedusers.Any(m => m == player))
        && data.usercount < data.maxusercount;

    /// <summary>"h:m:s", or "m:s" under an hour, without leading zeros; a start in the future counts as now.</summary>
    public static string RunningTime(TimeSpan elapsed)
    {
        if (elapsed < TimeSpan.Zero) elapsed = TimeSpan.Zero;
        // TotalHours keeps counting past a day: 25 h 3 min 5 s gives "25:3:5", where Hours would
        // give 1. 4 min 7 s gives "4:7".
        int hours = (int)elapsed.TotalHours;
        return hours != 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", hours, elapsed.Minutes, elapsed.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", elapsed.Minutes, elapsed.Seconds);
    }

    /// <summary>
    /// Only a local start time is converted; one of unspecified kind is taken to be UTC already.
    /// </summary>
    public static string RunningTime(DateTime start, DateTime utcNow) =>
        RunningTime(utcNow - (start.Kind == DateTimeKind.Local ? start.ToUniversalTime() : start));

    protected override void Update()
    {
        if (metadata?.starttime == null) return;
        // Decides only when to redraw. The time shown is computed from the start each time, so
        // late frames add no drift.
        _sinceShown += Time.UnscaledDeltaTime;
        if (_sinceShown < 1f) return;
        ShowTime();
    }

    private void ShowTime()
    {
        // Reset before the check for a text, so a row without one also waits a full second between
        // calls.
        _sinceShown = 0;
        if (timeText == null) return;
        timeText.Value = metadata?.starttime is { } start ? RunningTime(start, DateTime.UtcNow) : "";
    }

    public void Join()
    {
        if (metadata?.lobbyid == null) return;
        LobbySearchController.Block(LanguageKeys.lobby_joining);
        LobbyManager.JoinLobby(metadata.lobbyid);
    }
}
