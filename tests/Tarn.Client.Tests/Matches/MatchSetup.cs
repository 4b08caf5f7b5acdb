using System.Numerics;
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Matches;

/// <summary>
/// The match scene of five players with no server: the test says what the match server would
/// send (batches on "game") and reads what the client would send.
/// </summary>
internal sealed class MatchSetup : IDisposable
{
    public static readonly Member Ada = new("ada", "Ada", null, "eu", User.Platform.Google);
    public static readonly Member Bo = new("bo", "Bo", null, "eu", User.Platform.Google);
    public static readonly Member Cy = new("cy", "Cy", null, "eu", User.Platform.Google);
    public static readonly Member Di = new("di", "Di", null, "eu", User.Platform.Google);
    public static readonly Member Ed = new("ed", "Ed", null, "eu", User.Platform.Google);
    public static readonly Member[] Seats = { Ada, Bo, Cy, Di, Ed };

    private double _clock = 100;

    public MatchSetup(RoleType role = RoleType.Doctor, RoleClass roleClass = RoleClass.innocent, bool selfuseable = false, int remained = 0)
    {
        F = new ClientFixture(frameTime: 0.05);
        InputLimiter.Clock = () => _clock;
        User.current = new User(Ada, 0, 0);
        LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
        Scenes.Register(F.World, new ClientOptions());
        LobbyManager.Lobby.savedUsers.Clear();
        foreach (var m in Seats) LobbyManager.Lobby.savedUsers.Add(new User(m, 0, 0));
        LobbyManager.startData = new StartData { role = role, roleClass = roleClass, selfuseable = selfuseable, remained = remained, playerCount = Seats.Length };
        F.World.LoadScene(SceneNames.Game);
        F.Host.Step(2);
        Game = GameController.Instance!;
        Game.send = json => Sent.Add(json);
    }

    public ClientFixture F { get; }
    public GameController Game { get; }
    public World World => F.World;
    public List<JToken> Sent { get; } = new();

    /// <summary>The records sent of one type, as their envelopes' data.</summary>
    public List<JToken> SentOf(MessageType type) => Sent.Where(j => (int?)j["type"] == (int)type).Select(j => j["data"]!).ToList();

    public GamePlayer Player(Member m) => Game.GetPlayerFromAll(m)!;

    /// <summary>Moves the input limiter's clock past every spacing.</summary>
    public void Later() => _clock += 10;

    public static MessageBase<MessageType> Env(MessageType type, object? record) =>
        new(type, record is JToken t ? t : JsonParser.Parser.ToToken(record));

    public static MessageBase<MessageType> StateOf(State state, float ms = 10000) =>
        Env(MessageType.GameStateChange, new StateUpdate.In { state = state, duration = ms });

    /// <summary>One batch of one group, handed to the controller as the connection would.</summary>
    public void Batch(params MessageBase<MessageType>[] messages)
    {
        var batch = new GameEvent<MessageType> { events = { new SubGameEvent<MessageType> { events = messages.ToList() } } };
        Game.OnGameMessageRecieved(JToken.Parse(JsonParser.Parser.Serialize(batch)));
        F.Host.Step();
    }

    public void Run(double seconds) => F.Host.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, double seconds = 30) => F.Host.RunUntil(condition, seconds);

    /// <summary>A tap (press and release) at a window point.</summary>
    public void Tap(Vector2 pixel)
    {
        World.Input.SetPointer(pixel);
        F.Host.Step();
        World.Input.SetButton(PointerButton.Left, true);
        F.Host.Step();
        World.Input.SetButton(PointerButton.Left, false);
        F.Host.Step();
    }

    /// <summary>Taps a house where the camera shows it.</summary>
    public void TapHouse(Member m)
    {
        var house = Player(m).house;
        var collider = house.Node.GetComponent<Collider2D>()!;
        var camera = Camera.Main(World)!;
        var p = camera.WorldToScreen(Vector2.Transform(collider.Offset, house.Node.WorldMatrix), World.Screen.Width, World.Screen.Height);
        Tap(p);
    }

    /// <summary>Taps the middle of an interface node.</summary>
    public void TapUi(Node node)
    {
        var rt = node.GetComponent<RectTransform>()!;
        Tap(rt.Canvas!.CanvasToScreen(rt.VisualRect.Center));
    }

    public void Dispose() => F.Dispose();
}
