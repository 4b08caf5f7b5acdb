using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Puts the canvas of its object on a named sorting layer.</summary>
public sealed class DropdownSortingLayerFixer : Component
{
    public string _SortingLayerName = "Default";

    protected override void Awake()
    {
        var canvas = Node.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingLayerName = _SortingLayerName;
    }
}
