using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Something the highlight registry can outline: a house, the skip button.</summary>
public interface IHighlightable
{
    void SetMaterial(HighlightMaterial mat);
    void SetDefaultMaterial();
}

/// <summary>
/// A shared outline look: which sprite material it stands for and its named properties
/// (colour, thickness). Every object given the same material changes with it.
/// </summary>
public sealed class HighlightMaterial
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public HighlightMaterial(SpriteMaterial kind, string name)
    {
        Kind = kind;
        Name = name;
    }

    public SpriteMaterial Kind { get; }
    public string Name { get; }

    public void SetColor(string property, Color color) => _colors[property] = color;
    public void SetFloat(string property, float value) => _floats[property] = value;
    public Color GetColor(string property, Color fallback = default) => _colors.TryGetValue(property, out var c) ? c : fallback;
    public float GetFloat(string property, float fallback = 0) => _floats.TryGetValue(property, out var f) ? f : fallback;

    /// <summary>The material's colour under the registry's property name.</summary>
    public Color color => GetColor(HighligtManager.Instance.colorPropertyName, Color.White);

    /// <summary>The material's thickness under the registry's property name.</summary>
    public float thickness => GetFloat(HighligtManager.Instance.thicknessPropertyName, 2f);
}

/// <summary>
/// The outline registry: any number of objects with the ordinary outline, and at most one with
/// the strong single highlight.
/// </summary>
public sealed class HighligtManager : SingletonAsset<HighligtManager>
{
    public float thickness = 3f;
    public HighlightMaterial outlineMaterial = new(SpriteMaterial.Outline, "Outline");
    public HighlightMaterial singleHighlightMaterial = new(SpriteMaterial.SingleOutline, "SingleOutline");
    public Color outlineColor = Color.FromHex("#F6E7B0");
    public Color singleHighlightColor = Color.FromHex("#FFB23E");
    public string thicknessPropertyName = "_Thickness";
    public string colorPropertyName = "_OutlineColor";
    public IHighlightable? singleHighlighted;
    public readonly List<IHighlightable> highlighteds = new();

    /// <summary>Gives the object the ordinary outline; the single highlight is demoted to it.</summary>
    public void Highlight(IHighlightable? obj)
    {
        if (obj == null) return;
        if (ReferenceEquals(singleHighlighted, obj)) singleHighlighted = null;
        if (!highlighteds.Contains(obj)) highlighteds.Add(obj);
        obj.SetMaterial(Prepared(outlineMaterial, outlineColor));
    }

    /// <summary>Makes the object the one strong highlight; the previous one returns to its default look.</summary>
    public void HighlightSingle(IHighlightable? obj)
    {
        if (obj == null) return;
        if (singleHighlighted != null && !ReferenceEquals(singleHighlighted, obj)) singleHighlighted.SetDefaultMaterial();
        singleHighlighted = obj;
        obj.SetMaterial(Prepared(singleHighlightMaterial, singleHighlightColor));
    }

    public void LowLight(IHighlightable? obj)
    {
        if (obj == null) return;
        highlighteds.RemoveAll(h => ReferenceEquals(h, obj));
        obj.SetDefaultMaterial();
        if (ReferenceEquals(singleHighlighted, obj)) singleHighlighted = null;
    }

    /// <summary>Forgets every highlight; materials are left as they are.</summary>
    public void Reset()
    {
        singleHighlighted = null;
        highlighteds.Clear();
    }

    private HighlightMaterial Prepared(HighlightMaterial material, Color color)
    {
        material.SetColor(colorPropertyName, color);
        material.SetFloat(thicknessPropertyName, thickness);
        return material;
    }
}
