using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Orders a sorting group by its height in the village, lower in the picture in front, so a
/// villager passes in front of a house when below its door and behind it when inside.
/// </summary>
public sealed class DepthSort : Behaviour
{
    /// <summary>Order steps per world unit of height.</summary>
    public const float StepsPerUnit = 100f;

    public int baseOrder;
    /// <summary>Height added to the node's own before sorting (the feet of a figure, the base of a house).</summary>
    public float heightOffset;
    private SortingGroup? _group;

    protected override void Awake() => _group = GetComponent<SortingGroup>();

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (_group == null) return;
        _group.SortingOrder = baseOrder - (int)MathF.Round((Node.Position.Y + heightOffset) * StepsPerUnit);
    }
}
