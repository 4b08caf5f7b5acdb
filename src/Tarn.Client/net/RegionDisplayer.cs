using System.Globalization;
using Tarn.Engine;

namespace Tarn.Client;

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
