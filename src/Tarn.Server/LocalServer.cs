/*
 * Runs the lobby host and the match host as two Kestrel apps in one process and joins the services
 * behind them. StartAsync creates the services, links lobbies, matches and bots, maps the routes,
 * starts both listeners and then hands the bound ports to those that need them. Sign-in requests
 * go through a size-capped body read to the sign-in service, which the lobby service also holds;
 * record requests take the same read to the match server. StopAsync takes everything down in a
 * fixed order and serves disposal and a failed start alike.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Server.Accounts;
using Tarn.Server.Lobbies;
using Tarn.Server.Matches;
using Tarn.Server.Relay;
using Tarn.Server.Transport;
using Tarn.Server.Updates;

namespace Tarn.Server;

/// <summary>
/// The whole local server on 127.0.0.1: the region list (GET /regions), the sign-in service
/// (POST /signin) and the lobby server (/socket.io/) on one port, the match server on another.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    /// <summary>
    /// Counted in bytes, not characters: a body of 4096 bytes is accepted, one of 4097 is refused
    /// with status 400.
    /// </summary>
    public const int MaxSignInBody = 4096;
    private const string Source = "LocalServer";

    private readonly WebApplication _lobbyApp;
    private readonly WebApplication _matchApp;
    private readonly BotSeats _bots;
    private readonly ServerLog _log;
    /// <summary>
    /// 0 until the first StopAsync call, 1 from then on; changed by an atomic exchange so that one
    /// caller does the teardown.
    /// </summary>
    private int _stopped;

    /// <summary>
    /// Private because the object is incomplete here: the routes, ports and base address are filled
    /// in by StartAsync.
    /// </summary>
    private LocalServer(WebApplication lobbyApp, WebApplication matchApp, LobbyService lobbies, MatchServer matches,
        SignInService signIn, BotSeats bots, ServerLog log)
    {
        _lobbyApp = lobbyApp;
        _matchApp = matchApp;
        Lobbies = lobbies;
        Matches = matches;
        SignIn = signIn;
        _bots = bots;
        _log = log;
    }

    /// <summary>http://127.0.0.1:P, where the region list, the sign-in service and the lobby socket live.</summary>
    public Uri BaseUrl { get; private set; } = null!;

    /// <summary>The address the client downloads its region list from.</summary>
    public Uri RegionListUrl => new(BaseUrl, "/regions");

    /// <summary>The bug-report relay's base address (its two paths follow it).</summary>
    public Uri RelayUrl => new(BaseUrl, "/relay/");

    /// <summary>
    /// 0 until both listeners are up, then the port really bound, which differs from the option
    /// when that is 0.
    /// </summary>
    public int Port { get; private set; }

    public int MatchPort { get; private set; }

    public LobbyService Lobbies { get; }

    public MatchServer Matches { get; }

    public SignInService SignIn { get; }

    /// <summary>The count of sockets both endpoints hold, with its caps.</summary>
    public ConnectionGate Connections { get; private init; } = null!;

    /// <summary>Bots the server has seated and not yet released.</summary>
    public int BotCount => _bots.Count;

    /// <summary>Starts both servers and returns once they accept connections.</summary>
    /// <exception cref="IOException">a port is already taken</exception>
    public static async Task<LocalServer> StartAsync(LocalServerOptions? options = null, CancellationToken ct = default)
    {
        options ??= new LocalServerOptions();
        var log = new ServerLog(options.Log);
        var signIn = new SignInService(options.SignInCodeLifetime, options.Time);
        var matches = new MatchServer(log, options.MatchJoinTimeout, options.Transport, options.Time, options.MatchIdleDeadline);
        var lobbies = new LobbyService(options, signIn, matches, log);
        var bots = new BotSeats(log, options.BotSeed);
        // The lobby service reaches the bots through these three delegates. They are set before a
        // listener runs, so no client can open a lobby without them.
        lobbies.SeatBots = bots.Seat;
        lobbies.IsServerBot = bots.IsBot;
        lobbies.ReleaseBots = bots.Release;

        // Port 5000 with no match port gives 5001. Port 0 stays 0 for the match server too, so the
        // system picks both; adding one would ask for port 1.
        int matchPort = options.MatchPort ?? (options.Port == 0 ? 0 : options.Port + 1);
        // One count of sockets for both endpoints: they share the process's descriptors.
        var gate = new ConnectionGate(options.MaxConnections ?? ConnectionGate.DefaultMaxTotal(), options.MaxConnectionsPerAddress,
            options.MemoryShort);
        var lobbyApp = Build(options.Port, gate);
        var matchApp = Build(matchPort, gate);
        var server = new LocalServer(lobbyApp, matchApp, lobbies, matches, signIn, bots, log) { Connections = gate };
        // Sockets and routes are mapped on both apps before either starts, so the first connection
        // already finds them.
        server.MapLobbyApp(options);
        matchApp.UseSocketIo(matches.Socket, "/socket.io", gate);
        // The cast to Delegate picks the overload that writes the returned IResult. A
        // Task<IResult> is also a Task, so without it the method could bind as a RequestDelegate
        // and its result would be dropped.
        matchApp.MapPost("/record", (Delegate)server.HandleRecordAsync);

        try
        {
            await lobbyApp.StartAsync(ct).ConfigureAwait(false);
            await matchApp.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            // When the second port is taken the lobby app is already listening, so both are taken
            // down before the exception goes on to the caller.
            await server.StopAsync().ConfigureAwait(false);
            throw;
        }
        // Read after the start, because with a requested port of 0 the real number exists once the
        // listener is bound.
        server.Port = BoundPort(lobbyApp);
        server.MatchPort = BoundPort(matchApp);
        server.BaseUrl = new Uri($"http://127.0.0.1:{server.Port}");
        matches.Address = new MessageStructures.GameServerStat
        {
            ip = "127.0.0.1:" + server.MatchPort.ToString(CultureInfo.InvariantCulture),
            port = server.MatchPort.ToString(CultureInfo.InvariantCulture),
            transportRule = "ws",
        };
        bots.Server = server.BaseUrl;
        log.Info(Source, $"lobby server on {server.BaseUrl}, match server on port {server.MatchPort}");
        return server;
    }

    /// <summary>
    /// Makes an app that will listen on loopback but does not do so yet. The framework's log
    /// providers are removed; the server's own lines go through ServerLog.
    /// </summary>
    private static WebApplication Build(int port, ConnectionGate gate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.AddServerHeader = false;
            // Plain HTTP connections are few and short; sockets past the gate's count are refused before the upgrade.
            o.Limits.MaxConcurrentConnections = ConnectionGate.HttpConnectionsPerEndpoint;
            // Kestrel counts upgraded sockets apart from plain connections. Each endpoint is
            // allowed the full total, since the shared gate keeps the sum of both within it.
            o.Limits.MaxConcurrentUpgradedConnections = gate.MaxTotal;
            // These two timeouts free the limited plain connections from clients that sit idle or
            // send their headers too slowly.
            o.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(15);
            o.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        return builder.Build();
    }

    /// <summary>
    /// Needs a started app. Taking the first address is enough because Build listens on a single
    /// one.
    /// </summary>
    private static int BoundPort(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address).Port;
    }

    private void MapLobbyApp(LocalServerOptions options)
    {
        _lobbyApp.UseSocketIo(Lobbies.Socket, "/socket.io", Connections);
        // The handler reads Port on each request; when the route is mapped it is still 0.
        _lobbyApp.MapGet("/regions", (HttpContext context) =>
        {
            // One region: this server, as the client reaches it.
            var regions = new JArray(new JObject
            {
                ["secure"] = false,
                ["address"] = "127.0.0.1",
                ["port"] = Port,
                ["region"] = options.RegionName,
            });
            return Results.Text(JsonParser.Parser.Serialize(regions), "application/json", Encoding.UTF8);
        });
        _lobbyApp.MapPost("/signin", (Delegate)HandleSignInAsync);
        // Without its folder a service is not mapped, so its paths have no route.
        if (options.DataDir != null) new BugReportRelay(options, _log).Map(_lobbyApp);
        if (options.UpdatesDir != null) new UpdateServer(options.UpdatesDir, _log).Map(_lobbyApp);
    }

    private sealed class SignInRequest
    {
        public string? name { get; set; }
        public string? device { get; set; }
    }

    /// <summary>
    /// Checks run from cheapest to dearest: memory before the body is read (503), then size and
    /// encoding, then JSON, then the name and device themselves (400 for each of these).
    /// </summary>
    private async Task<IResult> HandleSignInAsync(HttpContext context)
    {
        if (Connections.MemoryShort)
        {
            _log.Info(Source, "sign-in request refused: memory runs short");
            return Results.Text(JsonParser.Parser.Serialize(new JObject { ["error"] = "server busy" }), "application/json", Encoding.UTF8,
                StatusCodes.Status503ServiceUnavailable);
        }
        string body;
        try
        {
            body = await ReadLimitedAsync(context.Request.Body, MaxSignInBody, context.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            return Error(e.Message);
        }
        SignInRequest? request;
        try
        {
            request = JsonParser.Parser.Parse<SignInRequest>(body);
        }
        catch (JsonException)
        {
            _log.Info(Source, "sign-in request with a body that is not the expected JSON refused");
            return Error("expected a JSON object with \"name\" and \"device\"");
        }
        // If parsing yields null, name and device both go in as null and TryIssue decides on them.
        if (!SignIn.TryIssue(request?.name, request?.device, out var code, out var error))
        {
            _log.Info(Source, "sign-in request refused: " + error);
            return Error(error);
        }
        return Results.Text(JsonParser.Parser.Serialize(new JObject { ["code"] = code }), "application/json", Encoding.UTF8);
    }

    public const int MaxRecordRequestBody = 4096;

    // The full record of a finished match, for one of its players (docs/server.md).
    private async Task<IResult> HandleRecordAsync(HttpContext context)
    {
        string body;
        try
        {
            body = await ReadLimitedAsync(context.Request.Body, MaxRecordRequestBody, context.RequestAborted).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            return Error(e.Message);
        }
        // The length pattern also rejects a null token. RecordFor checks the same fields but
        // answers null, which would turn a malformed request into a 404 instead of a 400.
        if (!JsonParser.Parser.TryParse<MessageStructures.Game.MatchRecordRequest>(body, out var request) || request is not { lobbyid: not null, user: not null, token.Length: > 0 })
            return Error("expected a JSON object with \"lobbyid\", \"user\" and \"token\"");
        // Null covers an unknown token, another player's or lobby's token, a match still running
        // and a record already dropped for age or space; the client gets the same 404 for them
        // all.
        var record = Matches.RecordFor(request);
        if (record is null)
        {
            _log.Info(Source, "record request refused: no finished match for that token");
            return Results.Text(JsonParser.Parser.Serialize(new JObject { ["error"] = "no finished match for that token" }), "application/json", Encoding.UTF8,
                StatusCodes.Status404NotFound);
        }
        // The record is JSON text already; serializing it again would send one quoted string.
        return Results.Text(record, "application/json", Encoding.UTF8);
    }

    private static IResult Error(string message)
        => Results.Text(JsonParser.Parser.Serialize(new JObject { ["error"] = message }), "application/json", Encoding.UTF8, StatusCodes.Status400BadRequest);

    private static async Task<string> ReadLimitedAsync(Stream body, int limit, CancellationToken ct)
    {
        // The extra byte tells a full body from one too long. With limit 4096, a total of 4096
        // leaves room for one more read, which returns 0 at the end of the body; a total of 4097
        // ends the loop and is refused without reading the rest.
        var buffer = new byte[limit + 1];
        int total = 0;
        while (total <= limit)
        {
            int n = await body.ReadAsync(buffer.AsMemory(total), ct).ConfigureAwait(false);
            if (n == 0)
                break;
            total += n;
        }
        if (total > limit)
            throw new InvalidDataException($"request body larger than {limit} bytes");
        try
        {
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters; the exception is then changed to the type both handlers answer with 400.
            return new UTF8Encoding(false, true).GetString(buffer, 0, total);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("request body is not UTF-8");
        }
    }

    /// <summary>Ends every match and connection and stops listening. Safe to call more than once.</summary>
    public async Task StopAsync()
    {
        // A later caller returns at once and does not wait for the first to finish.
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        // Matches close first, so the disconnects below find no running match to act on. Bots and
        // sockets go before the hosts, which would otherwise wait for open connections.
        Matches.Stop();
        await _bots.DisposeAsync().ConfigureAwait(false);
        Lobbies.Socket.DisconnectAll();
        Matches.Socket.DisconnectAll();
        // One limit shared by both hosts: if the first takes two seconds to stop, the second has
        // one left.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        foreach (var app in new[] { _lobbyApp, _matchApp })
        {
            try
            {
                await app.StopAsync(limit.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
            {
                // connections still open are cut; a host that never started has nothing to stop
            }
            await app.DisposeAsync().ConfigureAwait(false);
        }
        // Comes after both hosts are disposed, when no request can reach the lobbies through them.
        Lobbies.Stop();
        _log.Info(Source, "stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
