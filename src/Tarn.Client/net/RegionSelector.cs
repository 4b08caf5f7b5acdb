using Tarn.Engine;

namespace Tarn.Client;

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
