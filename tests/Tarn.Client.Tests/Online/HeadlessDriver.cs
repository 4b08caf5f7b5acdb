/*
 * Wraps a headless host so that a test can trigger a client operation and then run the host until
 * a condition holds or the time limit passes. Boot has to come first, because it installs the
 * client into the host's world. The lobby operations then act through the static LobbyManager and
 * wait on its Lobby state, while StartGame also listens on the main connection for the server's
 * answer.
 */
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Client.Tests.Online;

/// <summary>Drives a client without a window: boots it against a region list, runs lobby operations and waits for their events.</summary>
public sealed class HeadlessDriver
{
    private readonly HeadlessHost _host;

    public HeadlessDriver(HeadlessHost host) => _host = host;

    public World World => _host.World;
    public string ActiveScene => SceneManager.ActiveSceneName;
    public GameStartResult? StartResult { get; private set; }
    public StartFailMessage? StartFail { get; private set; }

    /// <summary>Installs the client and runs until the boot opened "Menu" or "HTP", or stopped at <c>login_fail</c>.</summary>
    public bool Boot(ClientOptions options, double limitSeconds = 15)
    {
        ClientApp.Install(World, options);
        return RunUntil(() => BootEnded, limitSeconds);
    }

    /// <summary>
    /// The scene name alone is not enough: the scene change must also be idle. A failed login
    /// counts as an end too, so a true result from Boot does not prove that the player is signed
    /// in.
    /// </summary>
    public bool BootEnded =>
        (ActiveScene is SceneNames.Menu or SceneNames.HowToPlay && SceneManager.State == SceneChangeState.Idle)
        || Startup?.StatusKey == nameof(LanguageKeys.login_fail);

    /// <summary>
    /// Null for a boot manager that is dead or belongs to another world, so a leftover static
    /// instance cannot answer for this client.
    /// </summary>
    public StartupManager? Startup => StartupManager.Current is { IsAlive: true } boot && boot.World == World ? boot : null;

    public bool RunUntil(Func<bool> condition, double limitSeconds = 10) => _host.RunUntilRealtime(condition, limitSeconds);

    public bool CreateLobby(Lobby<User>.Settings settings, double limitSeconds = 10)
    {
        LobbyManager.CreateLobby(settings);
        return RunUntil(() => !LobbyManager.Lobby.Leaved && LobbyManager.Lobby.Owner != null, limitSeconds);
    }

    public bool JoinLobby(string id, double limitSeconds = 10)
    {
        LobbyManager.JoinLobby(id);
        return RunUntil(() => LobbyManager.Lobby.ID == id, limitSeconds);
    }

    /// <summary>The owner's start: freezes the lobby data, asks the server and waits for its answer.</summary>
    public bool StartGame(double limitSeconds = 10)
    {
        var main = ConnectionManager.Instance ?? throw new InvalidOperationException("No main connection");
        // Cleared before the request, or the answer of an earlier start would end the wait at
        // once.
        StartResult = null;
        StartFail = null;
        main.Subscribe(VazivLobby.EventName, OnStartAnswer);
        try
        {
            LobbyManager.GameStarting();
            main.SendData(VazivLobby.EventName, new StartGame(LobbyManager.Lobby.ID).asJson);
            // True for a refusal as well, so callers must look at StartFail.
            return RunUntil(() => StartResult != null || StartFail != null, limitSeconds);
        }
        finally
        {
            main.UnSubscribe(VazivLobby.EventName, OnStartAnswer);
        }
    }

    private void OnStartAnswer(JToken payload)
    {
        if (!WireRead.TryRead<MessageStructures.GameEvent<LobbyType>>(payload, out var batch)) return;
        foreach (var message in batch!.events.SelectMany(sub => sub.events))
        {
            if (message.type == LobbyType.StartResponse && WireRead.TryRead<GameStartResult>(message.data, out var result)) StartResult = result;
            else if (message.type == LobbyType.StartFail && WireRead.TryRead<StartFailMessage>(message.data, out var fail)) StartFail = fail;
        }
    }
}
