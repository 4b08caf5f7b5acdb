/*
 * Fills lobbies with bots that run inside the server process but connect to it as clients. Server
 * has to be set before Seat, which otherwise returns without seating anyone. Seat registers each
 * bot under its account id and signs it in and joins it in the background; without a seed the bots
 * do so concurrently, with one they go in turn. A failed join, a left lobby or a closed connection
 * leads to Release, which removes the bot and disposes it.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Tarn.Bots;
using Tarn.Server.Accounts;

namespace Tarn.Server;

/// <summary>The server's own bots: each signs in and joins over loopback like any client.</summary>
internal sealed class BotSeats : IAsyncDisposable
{
    private const string Source = "BotSeats";

    private readonly ConcurrentDictionary<string, BotPlayer> _bots = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by the bots, so DisposeAsync disposes it only after their own disposal has finished.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly ServerLog _log;
    private Uri? _server;
    private int _count;
    private volatile bool _stopped;
    private readonly int? _seed;
    // With a seed, each bot's seating waits for the one before it (seats in a fixed order).
    private Task _seating = Task.CompletedTask;
    private readonly object _seatingGate = new();

    public BotSeats(ServerLog log, int? seed = null)
    {
        _log = log;
        _seed = seed;
    }

    public Uri Server { set => _server = value; }

    public bool IsBot(string accountId) => _bots.ContainsKey(accountId);

    public int Count => _bots.Count;

    /// <summary>Starts <paramref name="count"/> bots that join the lobby; returns at once.</summary>
    public void Seat(string lobbyId, int count)
    {
        if (_server is null || _stopped)
            return;
        for (int i = 0; i < count; i++)
        {
            // A device id only the server knows, so no client can sign in as one of its bots.
            var device = "server-bot-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            // Numbers run on across lobbies and calls. With seed 100 the third bot gets seed 103;
            // with a null seed the sum stays null.
            int number = Interlocked.Increment(ref _count);
            var bot = new BotPlayer(new BotOptions
            {
                Server = _server,
                Name = "Bot " + number,
                Seed = _seed + number,
                Device = device,
                Http = _http,
                Log = line => _log.Info(Source, line),
            });
            var accountId = SignInService.AccountId(device);
            // Registered before sign-in starts, so IsBot already answers true when the bot
            // connects and a failure can find it to release.
            _bots[accountId] = bot;
            // Both events may fire for one bot; TryRemove in Release lets only the first dispose
            // it.
            bot.LeftLobby += _ => Release([accountId]);
            bot.Closed += _ => Release([accountId]);
            Func<Task> take = async () =>
            {
                try
                {
                    await bot.SignInAsync();
                    if (!await bot.JoinLobbyAsync(lobbyId))
                    {
                        _log.Info(Source, $"{bot.Options.Name} could not join lobby {lobbyId}");
                        Release([accountId]);
                    }
                }
                catch (Exception e) when (e is BotException or Tarn.Protocol.Transport.SocketIoConnectException or HttpRequestException
                                              or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
                {
                    _log.Info(Source, $"{bot.Options.Name} could not take its seat: {e.Message}");
                    Release([accountId]);
                }
            };
            if (_seed is null)
            {
                _ = Task.Run(take);
                continue;
            }
            // The lock keeps two Seat calls from chaining onto the same predecessor. Unwrap makes
            // the stored task last until take has finished, not merely until its first await.
            lock (_seatingGate)
                _seating = _seating.ContinueWith(_ => take(), TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Disconnects these bots; returns at once.</summary>
    public void Release(IReadOnlyList<string> accountIds)
    {
        foreach (var id in accountIds)
        {
            if (_bots.TryRemove(id, out var bot))
                _ = Task.Run(async () => await bot.DisposeAsync());
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stopped = true;
        // Copied before clearing; a Release arriving afterwards finds no entry and starts no
        // second disposal.
        var bots = _bots.Values.ToArray();
        _bots.Clear();
        await Task.WhenAll(bots.Select(b => b.DisposeAsync().AsTask()));
        _http.Dispose();
    }
}
