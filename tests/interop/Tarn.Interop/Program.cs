using System.Collections.Concurrent;
using System.Net;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Transport;
using Tarn.Server.Transport;

namespace Tarn.Interop;

/// <summary>
/// The .NET side of the interop checks.
///   client URL  runs our client against the npm socket.io server (server.js)
///   server      runs our server for the npm socket.io-client (client.js); prints "PORT n"
/// </summary>
public static class Program
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(5);

    public static async Task<int> Main(string[] args)
    {
        try
        {
            return args switch
            {
                ["client", var url] => await RunClientAsync(new Uri(url)),
                ["server"] => await RunServerAsync(),
                _ => Usage(),
            };
        }
        catch (StepFailed)
        {
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Tarn.Interop client ws://HOST:PORT/socket.io/?EIO=4&transport=websocket | server");
        return 2;
    }

    private sealed class StepFailed : Exception;

    private static async Task Step(string name, Func<Task> body)
    {
        try
        {
            await body();
            Console.WriteLine("ok: " + name);
        }
        catch (Exception ex)
        {
            Console.WriteLine($"FAIL: {name}: {ex.Message}");
            throw new StepFailed();
        }
    }

    private static void Expect(bool condition, string what)
    {
        if (!condition)
            throw new InvalidOperationException(what);
    }

    private static async Task<int> RunClientAsync(Uri url)
    {
        var events = Channel.CreateUnbounded<(string Name, string? Arg)>();
        var closes = new ConcurrentQueue<string>();
        var closed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new ConcurrentQueue<string>();
        var client = new SocketIoClient();
        client.EventReceived += (name, arg) => events.Writer.TryWrite((name, arg));
        client.Error += errors.Enqueue;
        client.Closed += reason =>
        {
            closes.Enqueue(reason);
            closed.TrySetResult(reason);
        };

        async Task<string?> Next(string name)
        {
            var e = await events.Reader.ReadAsync().AsTask().WaitAsync(StepLimit);
            Expect(e.Name == name, $"expected event \"{name}\", got \"{e.Name}\" {e.Arg}");
            return e.Arg;
        }

        await Step("connect to the npm socket.io server", async () =>
        {
            await client.ConnectAsync(url).WaitAsync(StepLimit);
            Expect(client.Handshake is { PingInterval: 200, PingTimeout: 1000, MaxPayload: 10000 }, "handshake " + client.Handshake);
        });

        await Step("server-initiated event arrives with the exact JSON text", async () =>
        {
            const string expected = "{\"text\":\"ça va 😀\",\"n\":1.5,\"list\":[1,null,true],\"nested\":{\"k\":\"v\"}}";
            string? arg = await Next("welcome");
            Expect(arg == expected, "got " + arg);
        });

        await Step("emit an event and receive its echo byte for byte", async () =>
        {
            // Written as JSON.stringify writes it, so the echo must come back identical.
            const string sent = "{\"text\":\"ça va 😀\",\"n\":1.5,\"list\":[1,null,true]}";
            Expect(client.Emit("echo", sent), "emit refused");
            string? arg = await Next("echo");
            Expect(arg == sent, "got " + arg);
        });

        await Step("the server reads our escapes and numbers", async () =>
        {
            Expect(client.Emit("check", "{\"esc\":\"\\u00e7\\ud83d\\ude00\",\"n\":1.0,\"big\":12345678}"), "emit refused");
            string? arg = await Next("check");
            Expect(arg is not null && JObject.Parse(arg)["ok"]?.Value<bool>() == true, "server saw " + arg);
        });

        await Step("an emit above the server's maxPayload is refused and the connection stays up", async () =>
        {
            Expect(!client.Emit("echo", "\"" + new string('x', 20000) + "\""), "oversized emit was sent");
            Expect(client.Emit("echo", "[]"), "emit refused");
            Expect(await Next("echo") == "[]", "no echo after the refused emit");
        });

        await Step("heartbeat keeps the connection through several ping intervals", async () =>
        {
            await Task.Delay(1200);
            Expect(client.IsConnected, "disconnected while idle");
            Expect(client.Emit("stats", (string?)null), "emit refused");
            string? arg = await Next("stats");
            int pongs = JObject.Parse(arg!)["pongs"]!.Value<int>();
            Expect(pongs >= 3, $"the server saw only {pongs} pongs");
        });

        await Step("server-side disconnect is reported once", async () =>
        {
            Expect(client.Emit("bye", (string?)null), "emit refused");
            string reason = await closed.Task.WaitAsync(StepLimit);
            Expect(reason == SocketIoCloseReasons.ServerDisconnect, "reason " + reason);
            await client.DisposeAsync().AsTask().WaitAsync(StepLimit);
            Expect(closes.Count == 1, $"{closes.Count} close reports");
            Expect(!events.Reader.TryRead(out var extra), "event after the close: " + extra.Name);
        });

        if (errors.Count > 1)
            Console.WriteLine("client errors: " + string.Join("; ", errors));
        Console.WriteLine("our client: all steps passed");
        return 0;
    }

    private static async Task<int> RunServerAsync()
    {
        var server = new SocketIoServer(new SocketIoServerOptions
        {
            PingInterval = TimeSpan.FromMilliseconds(200),
            PingTimeout = TimeSpan.FromMilliseconds(1000),
        });
        var reasons = new ConcurrentDictionary<string, string>();
        server.Connected += s => s.Emit("welcome", "{\"text\":\"\\u00e7a va\",\"n\":1.0,\"list\":[]}");
        server.Disconnected += (s, reason) =>
        {
            reasons[s.Id] = reason;
            Console.WriteLine($"disconnected {s.Id}: {reason}");
        };
        server.Error += (s, message) => Console.WriteLine($"error {s.Id}: {message}");
        server.On("echo", (s, arg) => s.Emit("echo", arg));
        server.On("check", (s, arg) =>
            s.Emit("check", arg == "{\"text\":\"ça va 😀\",\"n\":1.5}" ? "{\"ok\":true}" : new JObject { ["ok"] = false, ["got"] = arg }.ToString()));
        server.On("bye", (s, _) => s.Disconnect());
        server.On("report", (s, _) => s.Emit("report", JObject.FromObject(reasons.ToDictionary())));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.UseSocketIo(server);
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        Console.WriteLine("PORT " + address.Port);

        // Runs until the script stops it (SIGTERM), or gives up after a minute.
        var stopped = app.WaitForShutdownAsync();
        if (await Task.WhenAny(stopped, Task.Delay(TimeSpan.FromSeconds(60))) == stopped)
            return 0;
        Console.WriteLine("server: giving up after 60 s");
        return 2;
    }
}
