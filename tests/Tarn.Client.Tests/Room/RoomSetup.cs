using MessageStructures;
using MessageStructures.Lobby.GameLobby;
using Tarn.Client.Content;
using Tarn.Client.Tests.Net;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Client.Tests.Room;

/// <summary>
/// The menu scene with its room, signed in as Ada and connected to a loopback server that plays
/// the lobby server: the test writes what the server says and reads what the client sent.
/// </summary>
internal sealed class RoomSetup : IAsyncDisposable
{
    public const string LobbyId = "L1";
    public static readonly Member Me = new("me", "Ada", null, null, User.Platform.Google);
    public static readonly Member Bob = new("bob", "Bob", null, null, User.Platform.Google);

    private int _probes;
    private double _clock = 100;

    private RoomSetup(ClientFixture f, LoopbackServer server)
    {
        F = f;
        Server = server;
    }

    public ClientFixture F { get; }
    public LoopbackServer Server { get; }
    public GameLobbyUI Room => GameLobbyUI.Instance!;
    public LobbyUserController Members => Room.userController!;

    public static async Task<RoomSetup> StartAsync(ClientFixture f)
    {
        var server = await LoopbackServer.StartAsync(VazivLobby.EventName);
        var s = new RoomSetup(f, server);
        InputLimiter.Clock = () => s._clock;
        User.current = new User(Me, 0, 0);
        LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
        Scenes.Register(f.World, new ClientOptions());
        s.OpenMenu();
        ConnectionManager.Instance!.Subscribe("probe", _ => s._probes++);
        return s;
    }

    /// <summary>Loads the menu scene; the first time, connects the main connection to the loopback server.</summary>
    public void OpenMenu()
    {
        F.World.LoadScene(SceneNames.Menu);
        F.Host.Step(2);
        var main = ConnectionManager.Instance!;
        if (main.IsConnected) return;
        main.Connect(new Region { secure = false, address = "127.0.0.1", port = Server.Port, region = "local" });
        F.Until(() => main.IsConnected && Server.Last != null, "the lobby connection");
    }

    /// <summary>Moves the input limiter's clock past every spacing and counting window.</summary>
    public void Later() => _clock += 10;

    /// <summary>The server sends one "lobby" message; returns once the client has handled it.</summary>
    public void Say(string json)
    {
        int seen = _probes;
        Server.Last!.Emit(VazivLobby.EventName, json);
        Server.Last!.Emit("probe", "0");
        F.Until(() => _probes > seen, "the message handled");
    }

    public static string Single<T>(LobbyType type, T record) =>
        JsonParser.Parser.Serialize(new MessageBase<LobbyType>(type, JsonParser.Parser.ToToken(record)));

    public static string Batch<T>(LobbyType type, T record) =>
        JsonParser.Parser.Serialize(new GameEvent<LobbyType>
        {
            events = { new SubGameEvent<LobbyType> { events = { new MessageBase<LobbyType>(type, JsonParser.Parser.ToToken(record)) } } },
        });

    /// <summary>Joins a lobby of the given owner, limit and data.</summary>
    public void JoinLobby(Member owner, int memberLimit, Dictionary<string, string>? data = null, params Member[] members)
    {
        var lobby = new RawLobby { id = LobbyId, owner = owner, memberlimit = memberLimit, members = members.ToList(), data = data ?? new() };
        Say(Single(LobbyType.JoinLobby, new MessageStructures.Lobby.GameLobby.Join.In { response = MessageStructures.Lobby.GameLobby.Join.LobbyJoinResponse.OK, lobby = lobby }));
        Assert.Equal(LobbyId, LobbyManager.Lobby.ID);
        // An owner writes the initial data; the server's maps build on it.
        if (owner == Me) F.Until(() => Sent(LobbyType.LobbyData).Any(), "the initial data");
    }

    /// <summary>The server's whole map: what the client wrote so far, with the given values over it.</summary>
    public void Data(Dictionary<string, string> data)
    {
        var map = new Dictionary<string, string>();
        foreach (var set in Sent(LobbyType.LobbyData))
            foreach (var (k, v) in set["data"]!["datas"]!.ToObject<Dictionary<string, string>>()!) map[k] = v;
        // First the client's own writes as applied, so that none of them counts as still on its way.
        Say(Single(LobbyType.LobbyData, new Data.Update { lobbyid = LobbyId, data = new Dictionary<string, string>(map) }));
        foreach (var (k, v) in data) map[k] = v;
        Say(Single(LobbyType.LobbyData, new Data.Update { lobbyid = LobbyId, data = map }));
    }

    /// <summary>The "lobby" messages of a type the client sent so far.</summary>
    public List<Newtonsoft.Json.Linq.JObject> Sent(LobbyType type) => Server.Received
        .Where(r => r.Name == VazivLobby.EventName && r.Arg != null)
        .Select(r => Newtonsoft.Json.Linq.JObject.Parse(r.Arg!))
        .Where(o => (int?)o["type"] == (int)type)
        .ToList();

    public void Owner(Member owner) => Say(new Owner.Set(LobbyId, owner).asJson.ToString());

    public static string Colors(params (Member user, LobbyColor color)[] entries) =>
        JsonParser.Parser.Serialize(entries.Select(e => new LobbyUserColor { user = e.user, color = e.color }).ToList());

    public static string Ready(params (Member user, bool ready)[] entries) =>
        JsonParser.Parser.Serialize(entries.Select(e => new LobbyUserReady { user = e.user, ready = e.ready }).ToList());

    /// <summary>The chat lines the client sent so far.</summary>
    public List<string> ChatSent() => Sent(LobbyType.Chat).Select(o => (string?)o["data"]?["message"] ?? "").ToList();

    /// <summary>Lets what the client sends reach the server.</summary>
    public void Settle(double seconds = 0.5) => F.Host.RunUntilRealtime(() => false, seconds);

    /// <summary>The text of the newest notification box on screen, or none.</summary>
    public string? NewestNotice()
    {
        string? text = null;
        F.World.VisitNodes(n =>
        {
            var box = n.GetComponent<Notification>();
            if (box is { IsAlive: true, IsClosing: false } && box.mainMessage != null) text = box.mainMessage.Value;
        });
        return text;
    }

    public async ValueTask DisposeAsync()
    {
        UtilityManager.Instance?.GameServer?.Disconnect();
        ConnectionManager.Instance?.Disconnect();
        await Server.DisposeAsync();
    }
}
