using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Tarn.Engine;
using Tarn.Protocol.Json;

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

/// <summary>The region list: fetched from the master address and read with the codec.</summary>
public static class RegionManager
{
    private static readonly string Tag = LogManager.Prefix(nameof(RegionManager));

    /// <summary>Fetches the list and calls back with it; a list that cannot be read is logged and calls nothing back.</summary>
    public static HttpRequest FetchRegions(string address, Action<List<Region>> callback)
    {
        LogManager.Log(Tag, "Fetching Regions from ", address);
        var fetcher = Fetcher.Instance;
        if (fetcher == null || !fetcher.IsAlive) throw new InvalidOperationException("No fetcher to fetch the region list.");
        return fetcher.GetText(address, body =>
        {
            LogManager.Log(Tag, "Regions Fetched ", body);
            List<Region> regions;
            try
            {
                regions = ParseRegions(body);
            }
            catch (JsonException e)
            {
                LogManager.LogError(Tag, "The region list cannot be read: ", e.Message);
                return;
            }
            callback(regions);
        });
    }

    /// <exception cref="JsonException">not a JSON array of regions</exception>
    public static List<Region> ParseRegions(string json) =>
        JsonParser.Parser.Parse<List<Region>>(json) ?? throw new JsonSerializationException("The region list is null.");
}

/// <summary>Finds the region with the lowest round-trip time and connects to it.</summary>
public sealed class RegionController
{
    private static readonly string Tag = LogManager.Prefix(nameof(RegionController));

    /// <summary>
    /// Fetches the list, echoes every region at once and, when all have answered or failed, calls
    /// back with the first recorded of the fastest. Failed regions count as the slowest possible.
    /// </summary>
    public void GetBestRegion(string address, Action<Region, bool> callback)
    {
        var results = new List<(Region Region, long Time)>();
        RegionManager.FetchRegions(address, regions =>
        {
            LogManager.Log(Tag, "Pinging regions");
            if (regions.Count == 0) LogManager.LogWarning(Tag, "The region list is empty");
            foreach (var listed in regions)
            {
                var copy = listed.Copy();
                copy.Ping((time, isError) =>
                {
                    if (isError)
                    {
                        results.Add((copy, long.MaxValue));
                    }
                    else
                    {
                        LogManager.Log(Tag, copy.region, " ping : ", time);
                        results.Add((copy, time));
                    }
                    if (results.Count == regions.Count) Finish(results, callback);
                });
            }
        });
    }

    private static void Finish(List<(Region Region, long Time)> results, Action<Region, bool> callback)
    {
        LogManager.Log(Tag, "All regions pinged");
        var best = results[0];
        for (int i = 1; i < results.Count; i++)
            if (results[i].Time < best.Time) best = results[i];
        callback(best.Region, false);
    }

    public void ConnectBestRegion(string address, ConnectionManager connection)
    {
        LogManager.Log(Tag, "Finding Best Region");
        GetBestRegion(address, (region, isError) =>
        {
            if (isError) throw new InvalidOperationException("Error when finding best region!");
            connection.Connect(region);
        });
    }
}

/// <summary>The region screen: lists the regions with a live round-trip time each, refreshing the list.</summary>
public sealed class RegionSelector : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(RegionSelector));

    public string _regionMasterAddress = "";
    /// <summary>Seconds between echoes of a row.</summary>
    public float _pingDelay = 5;
    /// <summary>Seconds between list refreshes.</summary>
    public float _refreshDelay = 30;
    public Node? _regionHolder;
    /// <summary>The row template; its root carries a <see cref="RegionDisplayer"/>.</summary>
    public Template? _regionDisplayer;

    protected override void Start()
    {
        Initalize();
        StartRoutine(Repeating.Every(1f, _refreshDelay, Initalize));
    }

    public void Initalize() => RegionManager.FetchRegions(_regionMasterAddress, OnRegionsFetched);

    public void OnRegionsFetched(List<Region> regions)
    {
        if (!IsAlive) return; // the screen closed while the list was on its way
        DisplayRegions(regions);
    }

    public void DisplayRegions(List<Region> regions)
    {
        if (_regionHolder == null || _regionDisplayer == null)
        {
            LogManager.LogError(Tag, "No row holder or row template");
            return;
        }
        foreach (var row in _regionHolder.Children.ToArray())
        {
            row.GetComponent<RegionDisplayer>()?.CancelPing();
            row.Destroy();
        }
        foreach (var region in regions)
        {
            var row = _regionDisplayer.Instantiate<RegionDisplayer>(_regionHolder);
            row.Initalize(region, _pingDelay);
        }
    }
}

/// <summary>One row of the region screen: the region's name and its latest round-trip time.</summary>
public sealed class RegionDisplayer : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(RegionDisplayer));

    public Region? _region;
    public Text? _regionText;
    /// <summary>Its text when the row is created is the template, e.g. "{0} ms".</summary>
    public Text? _ping;
    private string _pingTemplate = "{0}";
    private Routine? _repeat;

    public Region? region => _region;

    protected override void Awake()
    {
        if (_ping != null) _pingTemplate = _ping.Value;
    }

    protected override void OnDestroy() => CancelPing();

    public void Initalize(Region region, float pingDelay)
    {
        _region = region.Copy();
        Display(_region);
        StartPing(pingDelay);
    }

    public void Display(Region region)
    {
        if (_regionText != null) _regionText.Value = region.region ?? "";
    }

    /// <summary>Echoes now, then every <paramref name="delay"/> seconds from one second on.</summary>
    public void StartPing(float delay)
    {
        _repeat?.Stop();
        SendPing();
        _repeat = StartRoutine(Repeating.Every(1f, delay, SendPing));
    }

    public void SendPing() => _region?.Ping(DisplayPing);

    public void DisplayPing(long ping, bool isError)
    {
        if (isError || _ping == null) return;
        var ms = ping.ToString(CultureInfo.InvariantCulture);
        try
        {
            _ping.Value = string.Format(CultureInfo.InvariantCulture, _pingTemplate, ms);
        }
        catch (FormatException)
        {
            _ping.Value = ms;
        }
    }

    internal void CancelPing()
    {
        _repeat?.Stop();
        _repeat = null;
        _region?.CancelPing();
    }

    /// <summary>Connects the main connection to this row's region, unless it is connected already.</summary>
    public void Connect()
    {
        var main = ConnectionManager.Instance;
        if (main == null || _region == null)
        {
            LogManager.LogError(Tag, "No main connection or region");
            return;
        }
        if (main.IsConnected)
        {
            LogManager.LogError(Tag, "Can't connect to the region because already connected to a server!");
            return;
        }
        main.Connect(_region);
    }
}

internal static class Repeating
{
    /// <summary>Runs <paramref name="action"/> after <paramref name="first"/> seconds, then every <paramref name="every"/> seconds.</summary>
    public static IEnumerator Every(float first, float every, Action action)
    {
        yield return new WaitSeconds(first);
        while (true)
        {
            action();
            yield return new WaitSeconds(every);
        }
    }
}
