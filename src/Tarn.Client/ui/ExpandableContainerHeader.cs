using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The clickable header of a container; holds a copy of the layer's header or a custom object.</summary>
public sealed class ExpandableContainerHeader : Behaviour, IPointerClickHandler
{
    public ExpandableContainerLayer? container;
    public Node? customHeaderItem;
    public BoxCollider2D? collider;

    public static event Action<ExpandableContainerHeader>? OnHeaderClick;

    static ExpandableContainerHeader() => ClientState.RegisterReset(() => OnHeaderClick = null);

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        OnHeaderClick?.Invoke(this);
    }
}
