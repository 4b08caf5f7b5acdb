using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using MessageStructures;
using MessageStructures.Account;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Transport;
using Tarn.Protocol.Vocabulary;
using GameMessageType = MessageStructures.Game.MessageType;
using GameServerMessage = MessageStructures.Game.GameServerMessage;
using LobbyType = MessageStructures.Lobby.Type;
using ChatRecords = MessageStructures.Lobby.GameLobby.Chat;
using LeaveRecords = MessageStructures.Lobby.GameLobby.Leave;

namespace Tarn.Bots;

public sealed class BotOptions
{
    /// <summary>The server's HTTP address, such as http://127.0.0.1:7350; sign-in and the lobby socket live there.</summary>
    public required Uri Server { get; init; }

    public string Name { get; init; } = "Bot";

    /// <summary>The device id the account is bound to; the same device gets the same account.</summary>
    public string Device { get; init; } = "bot-" + Guid.NewGuid().ToString("N");

    /// <summary>Asks the owner for a colour after joining, as the game's client does.</summary>
    public bool AnswerColorFlow { get; init; } = true;

    /// <summary>As owner, writes the lobby's first data, hands out colours and ready marks on the members' commands and tidies after leavers.</summary>
    public bool ActAsOwner { get; init; } = true;

    /// <summary>Connects to the match server when a match starts.</summary>
    public bool JoinMatches { get; init; } = true;

    /// <summary>Plays the matches it joins (ready pings, targets, votes); when false it joins and stays silent.</summary>
    public bool PlayMatches { get; init; } = true;

    /// <summary>Seed of the bot's choices in a match; null draws one.</summary>
    public int? Seed { get; init; }

    /// <summary>Leaves the lobby when the owner's kick names this bot.</summary>
    public bool LeaveWhenKicked { get; init; } = true;

    /// <summary>Upper bound of every wait for the server.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Shared HTTP client; when null the bot makes its own.</summary>
    public HttpClient? Http { get; init; }

    public Action<string>? Log { get; init; }

    /// <summary>Keeps every received message for <see cref="BotPlayer.Messages"/>; load runs turn it off.</summary>
    public bool KeepMessages { get; init; } = true;
}

/// <summary>One message a bot received: its event, type code and record.</summary>
public sealed record BotMessage(string Event, int Type, JToken? Data)
{
    public T? Read<T>() => JsonParser.Parser.FromToken<T>(Data);
}

/// <summary>The server refused or did not answer a bot's request.</summary>
public sealed class BotException(string message) : Exception(message);

/// <summary>
/// A player that speaks the game's protocol over the network like any client: it signs in,
/// creates, joins or quick-plays a lobby, runs the colour and ready commands, and joins the match
/// when its lobby starts. Its events arrive on the connection's thread; its methods may be called
/// from any thread.
/// </summary>
public sealed class BotPlayer : IAsyncDisposable
{
    private readonly BotOptions _options;
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly object _gate = new();
    private readonly List<BotMessage> _messages = new();
    private int _received;
    private readonly List<(Func<BotMessage, bool> Match, int Since, TaskCompletionSource<BotMessage> Done)> _waiters = new();
    private SocketIoClient? _lobbySocket;
    private SocketIoClient? _matchSocket;
    private const long PendingWriteLifetimeMs = 2000;
    private readonly Dictionary<string, (string Value, long SentAt)> _pendingWrites = new(StringComparer.Ordinal);
    private RawLobby? _lobby;
    private MessageStructures.Lobby.StartData? _start;
    private bool _matchEnded;
    private Member[] _seats = [];
    private MessageStructures.Game.CatchUp? _catchUp;
    private MatchBrain? _brain;
    private readonly Random _random;
    private bool _disposed;

    public BotPlayer(BotOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _random = options.Seed is int seed ? new Random(seed) : new Random();
        _ownsHttp = options.Http is null;
        _http = options.Http ?? new HttpClient { Timeout = options.Timeout };
    }

    public BotOptions Options => _options;

    /// <summary>The signed-in player, once <see cref="SignInAsync"/> succeeded.</summary>
    public Member? Member { get; private set; }

    /// <summary>A chat line arrived: sender and text. Raised on the connection's thread.</summary>
    public event Action<Member?, string>? ChatReceived;

    /// <summary>The lobby connection closed.</summary>
    public event Action<string>? Closed;

    /// <summary>The bot left its lobby (on request or because it was kicked); the argument is the lobby id.</summary>
    public event Action<string>? LeftLobby;

    public bool IsConnected => _lobbySocket?.IsConnected ?? false;

    public string? LobbyId
    {
        get { lock (_gate) return _lobby?.id; }
    }

    /// <summary>A copy of the bot's picture of its lobby, or null when in none.</summary>
    public RawLobby? Lobby
    {
        get
        {
            lock (_gate)
                return _lobby is null ? null : JsonParser.Parser.Parse<RawLobby>(JsonParser.Parser.Serialize(_lobby));
        }
    }

    public bool IsOwner
    {
        get { lock (_gate) return _lobby is not null && _lobby.owner == Member; }
    }

    /// <summary>The start data of the running match, once the match server dealt it.</summary>
    public MessageStructures.Lobby.StartData? StartData
    {
        get { lock (_gate) return _start; }
    }

    public bool MatchEnded
    {
        get { lock (_gate) return _matchEnded; }
    }

    /// <summary>Every message received so far, in order.</summary>
    public IReadOnlyList<BotMessage> Messages
    {
        get { lock (_gate) return _messages.ToArray(); }
    }

    /// <summary>The number of messages received so far; pass it as <c>since</c> to wait only for later ones.</summary>
    public int Mark()
    {
        lock (_gate)
            return _received;
    }

    // ---- sign-in

    /// <summary>Asks the sign-in service for a one-time code, connects and redeems it.</summary>
    public async Task SignInAsync(CancellationToken ct = default)
    {
        var code = await RequestCodeAsync(ct).ConfigureAwait(false);
        await ConnectAsync(ct).ConfigureAwait(false);
        if (!await AuthenticateAsync(code, ct).ConfigureAwait(false))
            throw new BotException("the server refused the sign-in");
    }

    /// <summary>POST /signin with the bot's name and device; the code it answers.</summary>
    public async Task<string> RequestCodeAsync(CancellationToken ct = default)
    {
        var body = JsonParser.Parser.Serialize(new JObject { ["name"] = _options.Name, ["device"] = _options.Device });
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await _http.PostAsync(new Uri(_options.Server, "/signin"), content, ct).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new BotException($"sign-in service answered {(int)response.StatusCode}: {text}");
        var code = JsonParser.Parser.Parse<JObject>(text)?["code"]?.Value<string>();
        return code ?? throw new BotException("sign-in service answered without a code");
    }

    /// <summary>Opens the lobby connection.</summary>
    public async Task ConnectAsync(CancellationToken ct = default)
    {
        var socket = new SocketIoClient();
        socket.EventReceived += OnLobbyEvent;
        socket.Closed += reason =>
        {
            Note($"lobby connection closed: {reason}");
            Closed?.Invoke(reason);
        };
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _lobbySocket = socket;
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(_options.Timeout);
        await socket.ConnectAsync(SocketIoClient.BuildUri(_options.Server.Scheme == "https" ? "wss" : "ws", _options.Server.Authority), limit.Token)
            .ConfigureAwait(false);
    }

    /// <summary>Sends a sign-in code on "account"; true when the server signed the bot in.</summary>
    public async Task<bool> AuthenticateAsync(string code, CancellationToken ct = default)
    {
        int since = Mark();
        var auth = new Authenticate.Base(User.Platform.Google, new Authenticate.GoogleAuth(code).wrappedMessage);
        Emit(CommKeys.account, JsonParser.Parser.Serialize(auth));
        var answer = await WaitForAsync(m => m.Event == CommKeys.account && m.Type == (int)MessageStructures.Account.Type.auth, since, ct)
            .ConfigureAwait(false);
        var result = answer.Read<Authenticate.In>();
        if (result is null || !result.issucceed)
            return false;
        Member = JsonParser.Parser.FromToken<Authenticate.LoginData>(result.data)?.user;
        return Member is not null;
    }

    // ---- lobby operations

    /// <summary>Creates a lobby of this member limit and waits until the bot is in it.</summary>
    public Task<bool> CreateLobbyAsync(int size = 13, CancellationToken ct = default)
        => JoinRequestAsync(new Create.Out(size).asJson, ct);

    /// <summary>Joins a lobby by id; false when the server refused.</summary>
    public Task<bool> JoinLobbyAsync(string lobbyId, CancellationToken ct = default)
        => JoinRequestAsync(new Join.Out(lobbyId).asJson, ct);

    /// <summary>Joins the quick-play lobby of a language.</summary>
    public Task<bool> QuickPlayAsync(string language = "english", CancellationToken ct = default)
        => JoinRequestAsync(new FindAvailableLobby(language).asJson, ct);

    private async Task<bool> JoinRequestAsync(JToken request, CancellationToken ct)
    {
        int since = Mark();
        Emit(CommKeys.lobby, JsonParser.Parser.Serialize(request));
        var answer = await WaitForAsync(m => m.Event == CommKeys.lobby
            && (m.Type == (int)LobbyType.JoinLobby || (m.Type == (int)LobbyType.CreateLobby && m.Read<Create.In>()?.result == Create.LobbyCreateResult.FAIL)),
            since, ct).ConfigureAwait(false);
        return answer.Type == (int)LobbyType.JoinLobby && answer.Read<Join.In>()?.response == Join.LobbyJoinResponse.OK;
    }

    /// <summary>Asks for the lobby list and answers it.</summary>
    public async Task<List<RawLobby>> ListLobbiesAsync(CancellationToken ct = default)
    {
        int since = Mark();
        SendLobby(new Request.Out());
        var answer = await WaitForAsync(m => m.Event == CommKeys.lobby && m.Type == (int)LobbyType.LobbyRequest, since, ct).ConfigureAwait(false);
        return answer.Read<Request.In>()?.lobbys ?? new List<RawLobby>();
    }

    /// <summary>Leaves the current lobby, if any.</summary>
    public void Leave()
    {
        string? id;
        lock (_gate)
        {
            id = _lobby?.id;
            _lobby = null;
        }
        if (id is null)
            return;
        SendLobby(new LeaveRecords.Out(id));
        LeftLobby?.Invoke(id);
    }

    /// <summary>Sends a chat line (or command) to the current lobby.</summary>
    public void Chat(string line)
    {
        var id = LobbyId ?? throw new InvalidOperationException("not in a lobby");
        SendLobby(new ChatRecords.Out(id, line));
    }

    /// <summary>Writes lobby data keys (the server accepts them from the owner only).</summary>
    public void SetData(IReadOnlyDictionary<string, string> values)
    {
        var id = LobbyId ?? throw new InvalidOperationException("not in a lobby");
        var set = new Data.Set(id);
        foreach (var (key, value) in values)
            set.datas[key] = value;
        lock (_gate)
        {
            if (_lobby is not null)
            {
                long now = Environment.TickCount64;
                foreach (var (key, value) in values)
                {
                    _lobby.data[key] = value;
                    _pendingWrites[key] = (value, now);
                }
            }
        }
        SendLobby(set);
    }

    // A data update may have been sent before the server saw this bot's latest writes; those
    // writes stay on top until an update shows them (or a moment has passed and they were refused).
    private Dictionary<string, string> WithPendingWrites(Dictionary<string, string> data)
    {
        long now = Environment.TickCount64;
        foreach (var (key, (value, sentAt)) in _pendingWrites.ToArray())
        {
            if (data.GetValueOrDefault(key) == value || now - sentAt > PendingWriteLifetimeMs)
                _pendingWrites.Remove(key);
            else
                data[key] = value;
        }
        return data;
    }

    /// <summary>Asks the server to start the match of the current lobby.</summary>
    public void RequestStart() => SendLobby(new StartGame(LobbyId ?? throw new InvalidOperationException("not in a lobby")));

    public void SetOwner(Member member) => SendLobby(new Owner.Set(LobbyId ?? throw new InvalidOperationException("not in a lobby"), member));

    /// <summary>The owner's kick: the chat command naming the member.</summary>
    public void Kick(Member member) => Chat(ChatCommands.KickLine(member));

    /// <summary>The owner's ban: the member joins "bannedusers", then the kick command.</summary>
    public void Ban(Member member)
    {
        List<Member> banned;
        lock (_gate)
            banned = ChatCommands.ReadList<Member>(_lobby?.data.GetValueOrDefault("bannedusers"));
        banned.Add(member);
        SetData(new Dictionary<string, string> { ["bannedusers"] = JsonParser.Parser.Serialize(banned) });
        Kick(member);
    }

    /// <summary>Sends any raw JSON text on an event of the lobby connection.</summary>
    public void Emit(string eventName, string json)
    {
        var socket = _lobbySocket ?? throw new InvalidOperationException("not connected");
        if (!socket.Emit(eventName, json))
            throw new BotException($"could not send \"{eventName}\"");
    }

    private void SendLobby<T>(Base<T> record) where T : struct => Emit(CommKeys.lobby, JsonParser.Parser.Serialize(record.asJson));

    // ---- waiting

    /// <summary>The first message at or after <paramref name="since"/> that matches; throws after the bot's timeout.</summary>
    public async Task<BotMessage> WaitForAsync(Func<BotMessage, bool> match, int since = 0, CancellationToken ct = default)
    {
        var done = new TaskCompletionSource<BotMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            int offset = _received - _messages.Count;
            for (int i = Math.Max(since - offset, 0); i < _messages.Count; i++)
            {
                if (match(_messages[i]))
                    return _messages[i];
            }
            _waiters.Add((match, since, done));
        }
        try
        {
            return await done.Task.WaitAsync(_options.Timeout, ct).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new BotException($"{_options.Name}: no matching message within {_options.Timeout.TotalSeconds:0.#} s");
        }
        finally
        {
            lock (_gate)
                _waiters.RemoveAll(w => w.Done == done);
        }
    }

    /// <summary>Waits until the match server dealt this bot its start data.</summary>
    public async Task<MessageStructures.Lobby.StartData> WaitForMatchStartAsync(CancellationToken ct = default)
    {
        var message = await WaitForAsync(m => m.Event == CommKeys.gamejoin && m.Type == (int)GameServerMessage.GameStart, 0, ct).ConfigureAwait(false);
        return message.Read<MessageStructures.Lobby.StartData>() ?? throw new BotException("empty start data");
    }

    // ---- receiving

    private void OnLobbyEvent(string name, string? json)
    {
        List<BotMessage> messages;
        try
        {
            messages = Unpack(name, json);
        }
        catch (JsonException e)
        {
            Note($"unreadable \"{name}\" dropped: {e.Message}");
            return;
        }
        foreach (var message in messages)
        {
            try
            {
                Handle(message);
            }
            catch (JsonException e)
            {
                Note($"unreadable record of \"{name}\" type {message.Type}: {e.Message}");
            }
            Record(message);
        }
    }

    // One parse per delivery; records are read from the tokens only when needed.
    private static List<BotMessage> Unpack(string name, string? json)
    {
        if (json is null)
            throw new JsonSerializationException("no payload");
        JToken root;
        using (var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double })
            root = JToken.ReadFrom(reader);
        var list = new List<BotMessage>(1);
        if (root is JObject o && o["events"] is JArray groups)
        {
            foreach (var group in groups)
            {
                if (group is not JObject g || g["events"] is not JArray singles)
                    throw new JsonSerializationException("a group without events");
                foreach (var single in singles)
                    list.Add(Single(name, single));
            }
        }
        else
            list.Add(Single(name, root));
        return list;
    }

    private static BotMessage Single(string name, JToken token)
    {
        if (token is not JObject envelope || envelope["type"] is not JValue { Type: JTokenType.Integer } type)
            throw new JsonSerializationException("not an envelope");
        return new BotMessage(name, (int)(long)type, envelope["data"]);
    }

    private static string? Text(JToken? token, string key) => token is JObject o && o[key] is JValue { Type: JTokenType.String } v ? (string?)v : null;

    private static Member? ReadMember(JToken? token)
    {
        if (token is not JObject o)
            return null;
        var platform = o["platform"] is JValue { Type: JTokenType.Integer } p ? (User.Platform)(int)(long)p : User.Platform.Steam;
        return new Member(Text(o, "id"), Text(o, "username"), Text(o, "avatarurl"), Text(o, "region"), platform);
    }

    private void Record(BotMessage message)
    {
        List<TaskCompletionSource<BotMessage>> woken = new();
        lock (_gate)
        {
            // Unkept messages still count for the waiters, so their positions stay in step.
            if (_options.KeepMessages)
                _messages.Add(message);
            int index = _received++;
            foreach (var waiter in _waiters)
            {
                if (index >= waiter.Since && !waiter.Done.Task.IsCompleted && waiter.Match(message))
                    woken.Add(waiter.Done);
            }
        }
        foreach (var done in woken)
            done.TrySetResult(message);
    }

    private void Handle(BotMessage message)
    {
        if (message.Event != CommKeys.lobby)
            return;
        switch ((LobbyType)message.Type)
        {
            case LobbyType.JoinLobby:
                OnJoined(message.Read<Join.In>());
                break;
            case LobbyType.LobbyData:
                var update = message.Read<Data.Update>();
                lock (_gate)
                {
                    if (_lobby is not null && update is not null && update.lobbyid == _lobby.id)
                        _lobby.data = WithPendingWrites(update.data ?? new());
                }
                break;
            case LobbyType.Owner:
                var owner = message.Read<Owner.Set>();
                lock (_gate)
                {
                    if (_lobby is not null && owner is not null && owner.lobbyid == _lobby.id)
                        _lobby.owner = owner.owner;
                }
                break;
            case LobbyType.ChatUpdate:
                OnMemberChange(message.Read<ChatRecords.Update>());
                break;
            case LobbyType.Chat:
                if (Text(message.Data, "message") is { } text)
                {
                    var sender = ReadMember(message.Data!["sender"]);
                    ChatReceived?.Invoke(sender, text);
                    if (text.StartsWith('/') && Text(message.Data, "lobbyid") == LobbyId)
                        OnCommand(sender, text);
                }
                break;
            case LobbyType.StartResponse:
                var result = message.Read<GameStartResult>();
                if (result is { startResponse: GameStartResponse.OK, gameserver: not null } && _options.JoinMatches && result.lobbyid == LobbyId)
                    _ = JoinMatchAsync(result);
                break;
        }
    }

    private void OnJoined(Join.In? join)
    {
        if (join is not { response: Join.LobbyJoinResponse.OK, lobby: not null })
            return;
        bool owner;
        lock (_gate)
        {
            _lobby = join.lobby;
            _pendingWrites.Clear();
            owner = _lobby.owner == Member;
        }
        if (owner && _options.ActAsOwner)
            WriteInitialData(join.lobby);
        if (_options.AnswerColorFlow)
            Chat(ChatCommands.Line(ChatCommands.availablecolor));
    }

    // The data an owning client writes when it arrives in its lobby.
    private void WriteInitialData(RawLobby lobby)
    {
        var values = new Dictionary<string, string>
        {
            ["private"] = "False",
            ["joinable"] = "true",
            ["bannedusers"] = "[]",
            [LobbyDataKeys.showrolesondie] = "true",
            ["language"] = "english",
            [LobbyDataKeys.votingduration] = "5",
            [LobbyDataKeys.roleuseduration] = "2",
            [LobbyDataKeys.lobbycolors] = "[]",
            ["roles"] = "{}",
            [LobbyDataKeys.readyStates] = "[]",
        };
        if (!lobby.data.ContainsKey("name"))
            values["name"] = _options.Name + "'s lobby";
        SetData(values);
    }

    private void OnMemberChange(ChatRecords.Update? update)
    {
        if (update?.user is null)
            return;
        bool tidy = false;
        lock (_gate)
        {
            if (_lobby is null || update.lobbyid != _lobby.id)
                return;
            if (update.type == ChatRecords.Update.Type.Join)
                _lobby.members.Add(update.user);
            else if (update.type == ChatRecords.Update.Type.Leave)
            {
                int index = _lobby.members.FindIndex(m => m == update.user);
                if (index >= 0)
                {
                    _lobby.members.RemoveAt(index);
                    tidy = _options.ActAsOwner && _lobby.owner == Member;
                }
            }
        }
        if (tidy)
            RemoveMemberData(update.user);
    }

    private void OnCommand(Member? sender, string text)
    {
        if (sender is null || !ChatCommands.IsCommand(text))
            return;
        bool owner;
        Member? lobbyOwner;
        lock (_gate)
        {
            owner = _lobby is not null && _lobby.owner == Member;
            lobbyOwner = _lobby?.owner;
        }
        switch (ChatCommands.WordOf(text))
        {
            case ChatCommands.availablecolor when owner && _options.ActAsOwner:
                GiveColor(sender, null);
                break;
            case ChatCommands.changecolor when owner && _options.ActAsOwner:
                if (ChatCommands.TryReadColor(text, out var colour, out _))
                    GiveColor(sender, colour);
                break;
            case ChatCommands.ready when owner && _options.ActAsOwner:
                SetReady(sender);
                break;
            case ChatCommands.kick when sender == lobbyOwner && _options.LeaveWhenKicked:
                if (ChatCommands.IsKick(text, out var named) && named is not null && named.id == Member?.id)
                {
                    Note("kicked; leaving");
                    Leave();
                }
                break;
        }
    }

    // A colour asked for by number when it is free, else the member's own or the lowest free one; with a ready mark.
    private void GiveColor(Member member, LobbyColor? wanted)
    {
        string colorsText, readyText;
        lock (_gate)
        {
            if (_lobby is null)
                return;
            var colors = ChatCommands.ReadList<LobbyUserColor>(_lobby.data.GetValueOrDefault(LobbyDataKeys.lobbycolors));
            if (wanted is { } w && !ChatCommands.IsColorFree(colors, w))
                return;
            var color = wanted ?? ChatCommands.ColorOf(colors, member) ?? ChatCommands.FreeColor(colors);
            ChatCommands.SetColor(colors, member, color);
            var ready = ChatCommands.ReadList<LobbyUserReady>(_lobby.data.GetValueOrDefault(LobbyDataKeys.readyStates));
            ChatCommands.SetReady(ready, member, true);
            colorsText = JsonParser.Parser.Serialize(colors);
            readyText = JsonParser.Parser.Serialize(ready);
        }
        SetData(new Dictionary<string, string> { [LobbyDataKeys.lobbycolors] = colorsText, [LobbyDataKeys.readyStates] = readyText });
    }

    private void SetReady(Member member)
    {
        string readyText;
        lock (_gate)
        {
            if (_lobby is null)
                return;
            var ready = ChatCommands.ReadList<LobbyUserReady>(_lobby.data.GetValueOrDefault(LobbyDataKeys.readyStates));
            ChatCommands.SetReady(ready, member, true);
            readyText = JsonParser.Parser.Serialize(ready);
        }
        SetData(new Dictionary<string, string> { [LobbyDataKeys.readyStates] = readyText });
    }

    private void RemoveMemberData(Member member)
    {
        var values = new Dictionary<string, string>();
        lock (_gate)
        {
            if (_lobby is null)
                return;
            var colors = ChatCommands.ReadList<LobbyUserColor>(_lobby.data.GetValueOrDefault(LobbyDataKeys.lobbycolors));
            if (ChatCommands.RemoveColor(colors, member))
                values[LobbyDataKeys.lobbycolors] = JsonParser.Parser.Serialize(colors);
            var ready = ChatCommands.ReadList<LobbyUserReady>(_lobby.data.GetValueOrDefault(LobbyDataKeys.readyStates));
            if (ChatCommands.RemoveReady(ready, member))
                values[LobbyDataKeys.readyStates] = JsonParser.Parser.Serialize(ready);
        }
        if (values.Count > 0)
            SetData(values);
    }

    // ---- the match

    private async Task JoinMatchAsync(GameStartResult result)
    {
        var socket = new SocketIoClient();
        socket.EventReceived += (name, json) => OnMatchEvent(socket, name, json);
        SocketIoClient? previous;
        lock (_gate)
        {
            if (_disposed)
                return;
            previous = _matchSocket;
            _matchSocket = socket;
            _start = null;
            _catchUp = null;
            _brain = null;
            _matchEnded = false;
            // Seats are the lobby's member order at the start.
            _seats = _lobby?.members.ToArray() ?? [];
        }
        previous?.Close();
        try
        {
            using var limit = new CancellationTokenSource(_options.Timeout);
            await socket.ConnectAsync(SocketIoClient.BuildUri(result.gameserver!.transportRule ?? "ws", result.gameserver.ip ?? ""), limit.Token)
                .ConfigureAwait(false);
            var join = new MessageStructures.Game.Join(result.lobbyid, result.user, result.token);
            socket.Emit(CommKeys.gamejoin, JsonParser.Parser.Serialize(join));
        }
        catch (Exception e) when (e is SocketIoConnectException or OperationCanceledException or ArgumentException)
        {
            Note("could not reach the match server: " + e.Message);
            socket.Close();
        }
    }

    private void OnMatchEvent(SocketIoClient socket, string name, string? json)
    {
        List<BotMessage> messages;
        try
        {
            messages = Unpack(name, json);
        }
        catch (JsonException e)
        {
            Note($"unreadable match \"{name}\" dropped: {e.Message}");
            return;
        }
        bool played = false;
        foreach (var message in messages)
        {
            if (message.Event == CommKeys.gamejoin && message.Type == (int)GameServerMessage.GameStart)
            {
                var start = message.Read<MessageStructures.Lobby.StartData>();
                lock (_gate)
                {
                    _start = start;
                    if (start is not null && socket == _matchSocket)
                    {
                        // Back in a running match: the brain learns what it missed from the seat's own record.
                        var catchUp = _catchUp;
                        _catchUp = null;
                        _brain = new MatchBrain(start, catchUp?.seats.ToArray() ?? _seats, new Random(_random.Next()), silent: !_options.PlayMatches);
                        foreach (var recorded in catchUp?.batches ?? [])
                        {
                            foreach (var group in recorded.batch?.events ?? [])
                            {
                                foreach (var single in group.events)
                                    _brain.Handle((int)single.type, single.data);
                            }
                        }
                        played = true;
                    }
                }
            }
            else if (message.Event == CommKeys.gamejoin && message.Type == (int)GameServerMessage.CatchUp)
            {
                var catchUp = message.Read<MessageStructures.Game.CatchUp>();
                lock (_gate)
                {
                    if (socket == _matchSocket)
                        _catchUp = catchUp;
                }
            }
            else if (message.Event == CommKeys.gamejoin && message.Type == (int)GameServerMessage.JoinResponse
                     && message.Read<MessageStructures.Game.JoinResponse>() is { joined: false })
            {
                socket.Close();
            }
            else if (message.Event == CommKeys.game && message.Type == (int)GameMessageType.GameEnd)
            {
                lock (_gate)
                {
                    _matchEnded = true;
                    _brain?.Handle(message.Type, message.Data);
                }
                socket.Close();
            }
            else if (message.Event == CommKeys.game)
            {
                lock (_gate)
                {
                    if (_brain is { } brain && socket == _matchSocket)
                    {
                        brain.Handle(message.Type, message.Data);
                        played = true;
                    }
                }
            }
            Record(message);
        }
        // One answer per delivery, to the phase the match is in by its end.
        List<string>? sends = null;
        if (played)
        {
            lock (_gate)
                sends = _brain is { } brain && socket == _matchSocket ? brain.TakeSends() : null;
        }
        foreach (var text in sends ?? [])
            socket.Emit(CommKeys.game, text);
    }

    /// <summary>Drops the match connection as a lost network would, without a <c>Leave</c>; the lobby connection stays.</summary>
    public void DropMatch()
    {
        SocketIoClient? socket;
        lock (_gate)
        {
            socket = _matchSocket;
            _matchSocket = null;
            _brain = null;
        }
        socket?.Close();
    }

    /// <summary>
    /// Asks the lobby server to be let back into the running match of the lobby (by joining it
    /// again); with <see cref="BotOptions.JoinMatches"/> the bot then rejoins its seat. False when
    /// the lobby refused.
    /// </summary>
    public Task<bool> RejoinAsync(string lobbyId, CancellationToken ct = default) => JoinLobbyAsync(lobbyId, ct);

    /// <summary>Leaves the running match (the server answers with <c>Leave</c>); the lobby connection stays.</summary>
    public void LeaveMatch()
    {
        SocketIoClient? socket;
        lock (_gate)
            socket = _matchSocket;
        socket?.Emit(CommKeys.game, JsonParser.Parser.Serialize(new MessageStructures.Game.Leave().wrappedMessage));
    }

    private void Note(string text) => _options.Log?.Invoke($"[{_options.Name}]: {text}");

    public async ValueTask DisposeAsync()
    {
        SocketIoClient? lobby, match;
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            lobby = _lobbySocket;
            match = _matchSocket;
            foreach (var waiter in _waiters)
                waiter.Done.TrySetException(new ObjectDisposedException(nameof(BotPlayer)));
        }
        if (match is not null)
            await match.DisposeAsync().ConfigureAwait(false);
        if (lobby is not null)
            await lobby.DisposeAsync().ConfigureAwait(false);
        if (_ownsHttp)
            _http.Dispose();
    }
}
