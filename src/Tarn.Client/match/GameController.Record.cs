using System.Net.Http;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

// The match is recorded as it arrives and saved in the data folder at its end; the match
// server's full record (every seat and role) is asked for once it has ended and joins the file.
public sealed partial class GameController
{
    /// <summary>A saved match being watched: no server, nothing sent, nothing recorded; the ways out call <see cref="onExit"/>.</summary>
    public bool offline;

    /// <summary>Where the end panel's and the leave button's ways out go while <see cref="offline"/>.</summary>
    public Action? onExit;

    /// <summary>The file the finished match was saved to, once saved.</summary>
    public string? SavedReplay { get; private set; }

    /// <summary>Raised when the saved match got the server's full record.</summary>
    public static event Action<string>? OnFullRecordSaved;

    private MatchRecorder? _recorder;
    private StartData? _startAsDealt;
    private List<Member>? _seats;

    private static readonly HttpClient RecordHttp = new() { Timeout = TimeSpan.FromSeconds(10) };

    private void StartRecording(GameServerConnection.MatchReturn? back)
    {
        _startAsDealt = LobbyManager.startData is { } start ? JsonParser.Parser.FromToken<StartData>(JsonParser.Parser.ToToken(start)) : null;
        _seats = back?.Record.seats.ToList() ?? players.Select(p => p.member!).ToList();
        _recorder = new MatchRecorder(back?.Record.at ?? 0);
        foreach (var recorded in back?.Record.batches ?? new List<RecordedBatch>()) _recorder.AddRecorded(recorded);
        foreach (var live in back?.Live ?? new List<Newtonsoft.Json.Linq.JToken>()) _recorder.Add(live);
    }

    private void SaveReplay(GameEnd end)
    {
        if (_recorder == null || _startAsDealt == null || User.current == null || World == null) return;
        var lobby = VazivLobby.GetCachedLobby(LobbyManager.Lobby.ID);
        var file = _recorder.Build(_startAsDealt, User.current.member, _seats ?? new List<Member>(), lobby, end, DateTime.UtcNow);
        string path;
        try { path = ReplayLibrary.Save(World.Storage, file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogWarning(Tag, "the match could not be saved: ", e.Message);
            return;
        }
        SavedReplay = path;
        LogManager.Log(Tag, "match saved: ", System.IO.Path.GetFileName(path), " (", _recorder.Stream.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), " batches)");
        if (GameServerConnection.Admitted is { } admitted) FetchFullRecord(admitted, file, path);
    }

    // The match server keeps the full record of a finished match for its players; it joins the saved file.
    private void FetchFullRecord(GameStartResult admitted, ReplayFile file, string path)
    {
        var world = World;
        var scheme = admitted.gameserver?.transportRule == "wss" ? "https" : "http";
        if (admitted.gameserver?.ip is not { } host || !Uri.TryCreate(scheme + "://" + host + "/record", UriKind.Absolute, out var url)) return;
        var body = JsonParser.Parser.Serialize(new MatchRecordRequest { lobbyid = admitted.lobbyid, user = admitted.user, token = admitted.token });
        var storage = world.Storage;
        _ = Task.Run(async () =>
        {
            MatchRecord? record = null;
            string? error = null;
            try
            {
                using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                using var answer = await RecordHttp.PostAsync(url, content).ConfigureAwait(false);
                var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!answer.IsSuccessStatusCode) error = "HTTP " + (int)answer.StatusCode;
                else record = JsonParser.Parser.Parse<MatchRecord>(text);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or Newtonsoft.Json.JsonException)
            {
                error = e.Message;
            }
            world.Post(() =>
            {
                if (record is not { seats.Count: > 0 })
                {
                    LogManager.Log(Tag, "no full record of the match: ", error ?? "empty");
                    return;
                }
                file.full = record;
                try { ReplayLibrary.Save(storage, file, path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    LogManager.LogWarning(Tag, "the full record could not be saved: ", e.Message);
                    return;
                }
                LogManager.Log(Tag, "full record saved with the match: ", record.seats.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), " seats");
                OnFullRecordSaved?.Invoke(path);
            });
        });
    }
}
