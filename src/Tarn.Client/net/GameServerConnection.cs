using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;

namespace Tarn.Client;

/// <summary>
/// The one owner of the match-server connection, <see cref="UtilityManager.GameServer"/>: the
/// "gamejoin" handshake, the sends on "game", the leave and the disconnect. The lobby room starts
/// the handshake and hears its outcome; the match sends and leaves through it.
/// </summary>
public static class GameServerConnection
{
    private static readonly string Tag = LogManager.Prefix(nameof(GameServerConnection));

    private static ConnectionManager? _joining;
    private static GameStartResult? _pending;
    private static Func<GameStartResult, bool>? _stillWanted;
    private static MatchReturn? _return;
    private static ConnectionManager? _buffering;
    private static readonly Action<JToken> _buffer = payload => _return?.Live.Add(payload);

    /// <summary>
    /// A player back in a running match: its seat's record, when it came, and the live batches
    /// that arrived since, until the match screen takes them.
    /// </summary>
    public sealed record MatchReturn(CatchUp Record, long ReceivedAt, List<JToken> Live);

    static GameServerConnection() => ClientState.RegisterReset(Reset);

    /// <summary>The start answer of the match the player was last let into (its token opens the match's full record once it has ended).</summary>
    public static GameStartResult? Admitted { get; private set; }

    /// <summary>The match server told the player's start data: the match begins.</summary>
    public static event Action<StartData>? OnGameStarted;
    /// <summary>The match server refused the join, or there was no server to join.</summary>
    public static event Action? OnJoinRefused;

    /// <summary>The match-server connection; null while no <see cref="UtilityManager"/> lives.</summary>
    public static ConnectionManager? Connection => UtilityManager.Instance?.GameServer;

    public static bool IsConnected => Connection is { IsConnected: true };

    /// <summary>Whether a handshake is under way (connecting, or waiting for the start).</summary>
    public static bool IsJoining => _pending != null;

    /// <summary>
    /// Drops any earlier connection, connects to the match server of a successful start answer and,
    /// once connected, sends the join record, unless <paramref name="stillWanted"/> says by then
    /// that the player left that lobby. False, and <see cref="OnJoinRefused"/> is not raised, when
    /// there is no connection or the answer names no server.
    /// </summary>
    public static bool Join(GameStartResult result, Func<GameStartResult, bool> stillWanted)
    {
        var gameServer = Connection;
        if (gameServer == null || result.gameserver?.ip == null)
        {
            LogManager.LogError(Tag, gameServer == null ? "No game server connection" : "Start result without a game server");
            Disconnect();
            return false;
        }
        Forget();
        DropReturn();
        // Always dropped: also a connect still under way, with its waiting subscriptions.
        gameServer.Disconnect();
        _joining = gameServer;
        _pending = result;
        _stillWanted = stillWanted;
        gameServer.OnConnected += OnConnected;
        gameServer.Connect(result.gameserver.transportRule ?? "ws", result.gameserver.ip, result.gameserver.port ?? "");
        gameServer.Subscribe(CommKeys.gamejoin, OnGameJoin);
        return true;
    }

    /// <summary>Sends one match record on "game"; nothing when not connected.</summary>
    public static void Send(JToken json)
    {
        var gameServer = Connection;
        if (gameServer is not { IsConnected: true })
        {
            LogManager.LogWarning(Tag, "Not connected to a game server");
            return;
        }
        gameServer.SendData(CommKeys.game, json);
    }

    /// <summary>Tells the match server that the player goes, then disconnects. A match left this way is not offered again.</summary>
    public static void Leave()
    {
        if (IsConnected)
        {
            Connection!.SendData(CommKeys.game, new MessageStructures.Game.Leave().asJson);
            RunningMatch.Forget();
        }
        Disconnect();
    }

    /// <summary>Drops the connection and any handshake under way.</summary>
    public static void Disconnect()
    {
        Forget();
        DropReturn();
        Connection?.Disconnect();
    }

    /// <summary>
    /// The record of the seat this player came back into and the live batches since, once: the
    /// match screen plays them before it listens on "game" itself. Null for a match joined from its start.
    /// </summary>
    public static MatchReturn? TakeReturn()
    {
        var taken = _return;
        _buffering?.UnSubscribe(CommKeys.game, _buffer);
        _buffering = null;
        _return = null;
        return taken;
    }

    private static void DropReturn() => TakeReturn();

    /// <summary>Holds a return as if the match server had just answered it with this record (tools and benchmarks).</summary>
    public static void HoldReturn(CatchUp record)
    {
        DropReturn();
        _return = new MatchReturn(record, System.Diagnostics.Stopwatch.GetTimestamp(), new List<JToken>());
    }

    private static void OnConnected()
    {
        var gameServer = _joining;
        var result = _pending;
        if (gameServer == null || result == null) return;
        gameServer.OnConnected -= OnConnected;
        if (_stillWanted != null && !_stillWanted(result))
        {
            LogManager.Log(Tag, "Start result for a lobby that was left: ", result.lobbyid);
            Disconnect();
            return;
        }
        gameServer.SendData(CommKeys.gamejoin, JsonParser.Parser.ToToken(new Join(result.lobbyid, result.user, result.token)));
    }

    private static void OnGameJoin(JToken payload)
    {
        if (!WireRead.TryRead<GameEvent<GameServerMessage>>(payload, out var batch)) return;
        foreach (var message in batch!.events.Where(s => s != null).SelectMany(s => s.events))
        {
            if (message == null) continue;
            if (message.type == GameServerMessage.JoinResponse && WireRead.TryRead<JoinResponse>(message.data, out var response))
            {
                if (response!.joined) continue;
                Disconnect();
                OnJoinRefused?.Invoke();
                return;
            }
            if (message.type == GameServerMessage.CatchUp && WireRead.TryRead<CatchUp>(message.data, out var record) && _joining is { } connection)
            {
                // Back in a running match: the live stream starts now and is kept until the match screen plays the record.
                DropReturn();
                _return = new MatchReturn(record!, System.Diagnostics.Stopwatch.GetTimestamp(), new List<JToken>());
                _buffering = connection;
                connection.Subscribe(CommKeys.game, _buffer);
                continue;
            }
            if (message.type == GameServerMessage.GameStart && WireRead.TryRead<StartData>(message.data, out var start))
            {
                Admitted = _pending;
                if (_pending is { lobbyid: { } lobby, user: { } user }) RunningMatch.Remember(lobby, user);
                // The handshake is over; the match listens on "game" from here.
                Forget();
                OnGameStarted?.Invoke(start!);
                return;
            }
        }
    }

    private static void Forget()
    {
        if (_joining != null)
        {
            _joining.OnConnected -= OnConnected;
            _joining.UnSubscribe(CommKeys.gamejoin, OnGameJoin);
        }
        _joining = null;
        _pending = null;
        _stillWanted = null;
    }

    private static void Reset()
    {
        Forget();
        DropReturn();
        Admitted = null;
        OnGameStarted = null;
        OnJoinRefused = null;
    }
}
