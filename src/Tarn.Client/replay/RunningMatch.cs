using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The match this player is in, kept in the user data, so that after a lost connection, a restart
/// or a crash the menu can offer to go back into it; and the way back: the player joins that
/// lobby again and its server answers a fresh start for the same seat.
/// </summary>
public static class RunningMatch
{
    private static readonly string Tag = LogManager.Prefix(nameof(RunningMatch));

    public const string Key = "runningmatch";

    /// <summary>Longer than any match: an older note is forgotten.</summary>
    public static readonly TimeSpan KeptFor = TimeSpan.FromHours(3);

    /// <summary>Seconds the start answer is awaited once the lobby has taken the player back.</summary>
    public const float StartWait = 6f;

    /// <summary>What is kept of the running match.</summary>
    public sealed class Entry
    {
        public string? lobbyid;
        public Member? user;
        public DateTime saved;
    }

    private static Routine? _wait;

    static RunningMatch() => ClientState.RegisterReset(() =>
    {
        StopWait();
        AutoReturn = false;
        Returning = false;
        OnChanged = null;
        Clock = () => DateTime.UtcNow;
    });

    /// <summary>The time the notes are dated with (UTC).</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>Set when the match connection was lost mid-match: the menu goes back by itself.</summary>
    public static bool AutoReturn { get; set; }

    /// <summary>A way back is under way (from the request until the match starts or it fails).</summary>
    public static bool Returning { get; private set; }

    /// <summary>The note was written, forgotten, or a return began or ended.</summary>
    public static event Action? OnChanged;

    /// <summary>The running match of the signed-in player, or null (none, too old, another account's, unreadable).</summary>
    public static Entry? Current
    {
        get
        {
            var text = Stored();
            if (string.IsNullOrEmpty(text) || !JsonParser.Parser.TryParse<Entry>(text, out var entry) || entry is not { lobbyid.Length: > 0, user.id: not null })
                return null;
            var age = Clock() - entry.saved;
            if (age < TimeSpan.Zero || age > KeptFor) return null;
            if (User.current is { } me && me.member != entry.user) return null;
            return entry;
        }
    }

    /// <summary>The match server started (or took back) this player's seat in the lobby's match.</summary>
    public static void Remember(string lobbyId, Member user)
    {
        try { UserData.Set(Key, JsonParser.Parser.Serialize(new Entry { lobbyid = lobbyId, user = user, saved = Clock() })); }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            LogManager.LogWarning(Tag, "the running match could not be kept: ", e.Message);
            return;
        }
        LogManager.Log(Tag, "running match kept: lobby ", lobbyId);
        OnChanged?.Invoke();
    }

    /// <summary>The match ended, was left, or the seat can no longer come back.</summary>
    public static void Forget()
    {
        AutoReturn = false;
        if (Stored() == null) return;
        try { UserData.Delete(Key); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogWarning(Tag, "the running match could not be forgotten: ", e.Message);
        }
        LogManager.Log(Tag, "running match forgotten");
        OnChanged?.Invoke();
    }

    private static string? Stored()
    {
        try { return UserData.Get<string?>(Key, null); }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Whether a return can be asked for now: a kept match and a signed-in lobby connection.</summary>
    public static bool CanReturn => !Returning && Current != null && User.current != null && ConnectionManager.Instance is { IsConnected: true };

    /// <summary>Asks the lobby to be let back into the match; false when it cannot be asked now.</summary>
    public static bool Return()
    {
        var entry = Current;
        if (!CanReturn || entry == null) return false;
        Returning = true;
        AutoReturn = false;
        LogManager.Log(Tag, "going back into the match of lobby ", entry.lobbyid!);
        LobbyManager.OnJoinedToLobby += Joined;
        GameServerConnection.OnGameStarted += Started;
        LobbySearchController.Block(LanguageKeys.rejoin_joining);
        LobbyManager.JoinLobby(entry.lobbyid!);
        OnChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// A lobby join or a match join failed: when it was the way back, the match is forgotten, the
    /// player is told and true is answered (the caller shows no box of its own).
    /// </summary>
    public static bool TakeFailure()
    {
        if (!Returning) return false;
        LogManager.Log(Tag, "the way back was refused");
        Finish();
        Forget();
        Notices.CloseBlocker();
        MenuScreens.Instance?.ShowFront();
        Notices.ShowInfo(LocalizationManager.GetLocalizedText(nameof(LanguageKeys.rejoin_gone)), nameof(LanguageKeys.yes), 0);
        return true;
    }

    // Back in the lobby: its start answer should follow; without one the match ended meanwhile.
    private static void Joined(string lobbyId)
    {
        StopWait();
        _wait = ConnectionManager.Instance?.CallDelayed(NoStart, StartWait);
    }

    private static void NoStart()
    {
        _wait = null;
        if (!Returning) return;
        LogManager.Log(Tag, "the lobby took the player back, but its match is over");
        Finish();
        Forget();
        Notices.CloseBlocker();
        Notices.ShowInfo(LocalizationManager.GetLocalizedText(nameof(LanguageKeys.rejoin_ended)), nameof(LanguageKeys.yes), 0);
    }

    private static void Started(MessageStructures.Lobby.StartData start) => Finish();

    private static void Finish()
    {
        StopWait();
        Returning = false;
        LobbyManager.OnJoinedToLobby -= Joined;
        GameServerConnection.OnGameStarted -= Started;
        OnChanged?.Invoke();
    }

    private static void StopWait()
    {
        _wait?.Stop();
        _wait = null;
    }
}
