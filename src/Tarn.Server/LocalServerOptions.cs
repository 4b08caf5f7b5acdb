using Tarn.Protocol.Transport;

namespace Tarn.Server;

/// <summary>Settings of the local server; the defaults are what a player gets.</summary>
public sealed record LocalServerOptions
{
    /// <summary>Port of the region list, sign-in and lobby server on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Port of the match server; null means <see cref="Port"/> + 1, or a free port when <see cref="Port"/> is 0.</summary>
    public int? MatchPort { get; init; }

    /// <summary>The region's display name in the region list and in every member's <c>region</c>.</summary>
    public string RegionName { get; init; } = "Local";

    public TimeSpan SignInCodeLifetime { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Bots the server seats in every new quick-play lobby, after its first player.</summary>
    public int Bots { get; init; }

    /// <summary>The most bots a quick-play lobby takes: every seat but its first player's.</summary>
    public const int MaxBots = 11;

    /// <summary>Members a quick-play lobby needs before its long countdown runs.</summary>
    public int QuickPlayMinPlayers { get; init; } = 4;

    /// <summary>The long wait of a quick-play lobby; when it is over the start countdown runs.</summary>
    public TimeSpan QuickPlayLongCountdown { get; init; } = TimeSpan.FromSeconds(100);

    /// <summary>The start countdown of a quick-play lobby after the long wait.</summary>
    public TimeSpan QuickPlayStartCountdown { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a started match waits for its players to join.</summary>
    public TimeSpan MatchJoinTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a match-server session may stay connected outside any match (before its join, after its match).</summary>
    public TimeSpan MatchIdleDeadline { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long the seat of a player whose match connection dropped waits for it to come back; zero lets it die at once.</summary>
    public TimeSpan RejoinGrace { get; init; } = Rules.MatchSettings.DefaultRejoinGrace;

    /// <summary>Factor on every phase length of a match; 0 makes each phase end at once (tests, benchmarks).</summary>
    public double MatchTimeScale { get; init; } = 1;

    /// <summary>Seed of the first match's dealing and chance; each later match takes the next. Null draws a random seed per match.</summary>
    public int? MatchSeed { get; init; }

    /// <summary>
    /// Seed of the server's bots: bot N plays with seed + N, and bots join their lobby one after
    /// another, so each seat gets the same bot every run. Null: random bots, joining at once.
    /// </summary>
    public int? BotSeed { get; init; }

    /// <summary>Longest chat line relayed, in characters.</summary>
    public int ChatMaxLength { get; init; } = MessageStructures.ChatLimits.MaxLineLength;

    /// <summary>Chat lines a member may send at once, and how many come back per second.</summary>
    public double ChatBurst { get; init; } = 10;

    public double ChatPerSecond { get; init; } = 3;

    /// <summary>Other lobby requests a connection may send at once, and how many come back per second.</summary>
    public double RequestBurst { get; init; } = 30;

    public double RequestPerSecond { get; init; } = 10;

    /// <summary>The server's own data folder (bug reports); null stores nothing and turns the relay off.</summary>
    public string? DataDir { get; init; }

    /// <summary>The key every bug-report relay request must carry; null refuses them all.</summary>
    public SecretText? RelayKey { get; init; }

    /// <summary>Largest relay form, in bytes.</summary>
    public long RelayMaxRequestBytes { get; init; } = 8 << 20;

    /// <summary>Files one card may carry.</summary>
    public int RelayMaxAttachments { get; init; } = 12;

    /// <summary>Relay requests a connection may send at once, and how many come back per second.</summary>
    public double RelayBurst { get; init; } = 12;

    public double RelayPerSecond { get; init; } = 0.5;

    /// <summary>A published data update (signed version file and its files) served under /updates/; null serves none.</summary>
    public string? UpdatesDir { get; init; }
    /// <summary>How long a lobby connection may stay open without signing in.</summary>
    public TimeSpan SignInDeadline { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Sign-in attempts a connection may make at once, and how many come back per second.</summary>
    public double SignInBurst { get; init; } = 5;

    public double SignInPerSecond { get; init; } = 0.5;

    /// <summary>Refused sign-ins after which a connection is closed.</summary>
    public int MaxFailedSignIns { get; init; } = 10;

    /// <summary>Refusals one connection writes to the log per window; the rest are counted in one line.</summary>
    public int RefusalLogBurst { get; init; } = 20;

    public TimeSpan RefusalLogWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Sockets both endpoints may hold in all; null derives it from the process's descriptor limit.</summary>
    public int? MaxConnections { get; init; }

    /// <summary>Sockets one client address may hold; 0 for no cap.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 512;

    /// <summary>Whether memory runs short now (new connections and sign-ins are refused); null uses the runtime's high memory load.</summary>
    public Func<bool>? MemoryShort { get; init; }

    /// <summary>Where log lines go; null drops them.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Heartbeat and size settings of both Socket.IO servers.</summary>
    public SocketIoServerOptions? Transport { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;
}
