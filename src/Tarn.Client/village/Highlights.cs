using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Something the highlight manager outlines.</summary>
public interface IHighlightable
{
    void SetMaterial(HighlightMaterial material);
    void SetDefaultMaterial();
}

/// <summary>
/// A shared look for outlined sprites: the shader kind and its named properties. Every object
/// given the same material shows the colour and thickness last written to it.
/// </summary>
public sealed class HighlightMaterial
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public HighlightMaterial(SpriteMaterial shader) { this.shader = shader; }

    public SpriteMaterial shader;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public Color GetColor(string name, Color fallback) => _colors.TryGetValue(name, out var v) ? v : fallback;
}

/// <summary>
/// The outline registry: ordinary outlines on many objects, one strong single highlight.
/// Before a material is handed out its colour and thickness are written to it.
/// </summary>
public sealed class HighligtManager : SingletonAsset<HighligtManager>
{
    public float thickness = 3f;
    public HighlightMaterial outlineMaterial = new(SpriteMaterial.Outline);
    public HighlightMaterial singleHighlightMaterial = new(SpriteMaterial.SingleOutline);
    public Color outlineColor = Color.FromHex("#FFF1C2");
    public Color singleHighlightColor = Color.FromHex("#FFB020");
    public string thicknessPropertyName = "_Thickness";
    public string colorPropertyName = "_OutlineColor";
    public IHighlightable? singleHighlighted;
    public List<IHighlightable> highlighteds = new();

    public void Highlight(IHighlightable? obj)
    {
        if (obj == null) return;
        if (ReferenceEquals(singleHighlighted, obj)) singleHighlighted = null;
        if (!highlighteds.Contains(obj)) highlighteds.Add(obj);
        obj.SetMaterial(Prepared(outlineMaterial, outlineColor));
    }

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

    public void Reset()
    {
        singleHighlighted = null;
        highlighteds = new List<IHighlightable>();
    }

    private HighlightMaterial Prepared(HighlightMaterial material, Color color)
    {
        material.SetColor(colorPropertyName, color);
        material.SetFloat(thicknessPropertyName, thickness);
        return material;
    }

    /// <summary>Puts a material on a sprite renderer, reading its colour and thickness with this manager's property names.</summary>
    public void Apply(SpriteRenderer renderer, HighlightMaterial material)
    {
        renderer.Material = material.shader;
        renderer.OutlineColor = material.GetColor(colorPropertyName, outlineColor);
        renderer.OutlineWidth = material.GetFloat(thicknessPropertyName, thickness);
    }
}
