using Newtonsoft.Json.Linq;
using Tarn.Bots;
using Tarn.Engine;
using Tarn.Server;

namespace Tarn.Client.Tests.Online;

/// <summary>A local server on loopback, one headless client booted against it, and bots on demand.</summary>
internal sealed class OnlineSetup : IAsyncDisposable
{
    private readonly List<BotPlayer> _bots = new();

    private readonly bool _ownsServer = true;

    /// <summary>Another client on a server that outlives it (a restart of the game): the server is not stopped with it.</summary>
    public static OnlineSetup Attach(ClientFixture f, LocalServer server) => new(f, server, ownsServer: false);

    private OnlineSetup(ClientFixture f, LocalServer server, bool ownsServer = true)
    {
        _ownsServer = ownsServer;
        F = f;
        Server = server;
        f.World.Http = new SystemHttpClient(f.World);
        // Echoes of the one loopback region answer at once.
        ((ScriptedPing)f.World.Ping).Answer("127.0.0.1", 1);
        ConnectionManager.OnRemoteCloseNotify = (_, _, _) => { };
        Driver = new HeadlessDriver(f.Host);
    }

    public ClientFixture F { get; }
    public LocalServer Server { get; }
    public HeadlessDriver Driver { get; }
    public Uri Base => new(Server.RegionListUrl, "/");
    public List<JToken> LobbyIn { get; } = new();

    public static async Task<OnlineSetup> StartAsync(ClientFixture f, LocalServerOptions? options = null)
    {
        var server = await LocalServer.StartAsync(options ?? new LocalServerOptions { Port = 0 });
        return new OnlineSetup(f, server);
    }

    /// <summary>Boots the client and records every "lobby" payload it receives from then on.</summary>
    public void Boot(string name = "Ada")
    {
        Assert.True(Driver.Boot(new ClientOptions { MasterAddress = Server.RegionListUrl.ToString(), PlayerName = name }), "boot did not end");
    }

    public void Record() => ConnectionManager.Instance!.Subscribe(VazivLobby.EventName, p => LobbyIn.Add(p.DeepClone()));

    public async Task<BotPlayer> BotAsync(string name, bool answerColors = true)
    {
        var bot = new BotPlayer(new BotOptions { Server = Base, Name = name, AnswerColorFlow = answerColors, JoinMatches = false });
        _bots.Add(bot);
        await bot.SignInAsync();
        return bot;
    }

    public void Until(Func<bool> condition, string what, double limit = 10) => F.Until(condition, what, limit);

    /// <summary>Runs frames for a while (real time), letting batched writes and answers travel.</summary>
    public void Settle(double seconds) => F.Host.RunUntilRealtime(() => false, seconds);

    public async ValueTask DisposeAsync()
    {
        foreach (var bot in _bots) await bot.DisposeAsync();
        ConnectionManager.Instance?.Disconnect();
        if (_ownsServer) await Server.DisposeAsync();
    }
}
