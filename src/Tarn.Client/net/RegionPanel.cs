using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Runs the region list while the panel is shown: a fresh list on every opening, nothing while hidden.</summary>
public sealed class RegionPanel : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(RegionPanel));

    public Node? holder;
    /// <summary>The row of one region.</summary>
    public Template? rowTemplate;
    public float pingDelay = 5f;
    public float refreshDelay = 30f;
    private Node? _selector;

    public RegionSelector? selector => _selector?.GetComponent<RegionSelector>();

    protected override void OnEnable()
    {
        if (holder == null) return;
        if (string.IsNullOrEmpty(StartupManager.masterAddress))
        {
            // Started past the boot: there is no region list to show.
            LogManager.LogWarning(Tag, "No region list address");
            return;
        }
        _selector = World.CreateNode("RegionSelector", Node);
        _selector.AddComponent(new RegionSelector
        {
            _regionMasterAddress = StartupManager.masterAddress,
            _pingDelay = pingDelay,
            _refreshDelay = refreshDelay,
            _regionHolder = holder,
            _regionDisplayer = rowTemplate,
        });
    }

    protected override void OnDisable()
    {
        if (_selector is { IsAlive: true }) _selector.Destroy();
        _selector = null;
        if (holder == null) return;
        foreach (var row in holder.Children.ToArray()) row.Destroy();
    }
}
