using System.Collections;
using Newtonsoft.Json;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>A regional lobby server. Copies are independent, each with its own running echo.</summary>
public sealed class Region
{
    private static readonly string Tag = LogManager.Prefix(nameof(Region));
    private static Component? _routineHost;

    static Region() => ClientState.RegisterReset(ResetStatics);

    /// <summary>Milliseconds an echo may take before it counts as failed.</summary>
    public const int EchoTimeout = 10000;

    /// <summary>True selects "wss", false "ws".</summary>
    public bool secure;
    /// <summary>Host address: the echo's target and the URL's host.</summary>
    public string? address;
    public int port;
    /// <summary>Display name.</summary>
    public string? region;

    [JsonIgnore] private Routine? _echo;
    [JsonIgnore] private PingRequest? _request;

    /// <summary>The object that runs the echo routines; the main connection unless set.</summary>
    public static Component? RoutineHost
    {
        get => _routineHost ?? ConnectionManager.Instance;
        set => _routineHost = value;
    }

    public Region Copy() => new() { secure = secure, address = address, port = port, region = region };

    /// <summary>
    /// Echoes the address, replacing this copy's running echo. <paramref name="callback"/> gets the
    /// round-trip milliseconds and false, or <see cref="long.MaxValue"/> and true on failure, once.
    /// </summary>
    public void Ping(Action<long, bool> callback)
    {
        CancelPing();
        var host = RoutineHost;
        if (host == null || !host.IsAlive) throw new InvalidOperationException("No main connection to run the echo on.");
        _echo = host.StartRoutine(Echo(host.World, callback));
    }

    /// <summary>Stops this copy's running echo; its callback is then never called.</summary>
    public void CancelPing()
    {
        _echo?.Stop();
        _echo = null;
        _request?.Dispose();
        _request = null;
    }

    private IEnumerator Echo(World world, Action<long, bool> callback)
    {
        var request = world.Ping.Send(address ?? "", EchoTimeout);
        _request = request;
        double elapsed = 0;
        while (!request.IsDone && elapsed <= EchoTimeout)
        {
            yield return null;
            elapsed += world.Time.DeltaTime * 1000.0;
        }
        bool answered = request.IsDone && request.Succeeded;
        long time = request.RoundTripTime;
        request.Dispose();
        _request = null;
        _echo = null;
        if (answered)
        {
            callback(time, false);
        }
        else
        {
            LogManager.Log(Tag, "Pinging failed!");
            callback(long.MaxValue, true);
        }
    }

    public override string ToString() => $"{region} ({(secure ? "wss" : "ws")}://{address}:{port})";

    /// <summary>Forgets the routine host (between tests).</summary>
    public static void ResetStatics() => _routineHost = null;
}
