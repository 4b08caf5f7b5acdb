using System.Numerics;

namespace Tarn.Engine;

/// <summary>How a sprite is shaded.</summary>
public enum SpriteMaterial { Default = 0, Outline = 1, SingleOutline = 2, Speaking = 3 }

public enum SpriteDrawMode { Simple = 0, Sliced = 1, Tiled = 2 }

/// <summary>Base of everything the backend draws in the world, sorted by layer then order.</summary>
public abstract class Renderer : Behaviour
{
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>The sorting group above this renderer, if any: the group sorts as one.</summary>
    public SortingGroup? Group => Node.GetComponentInParent<SortingGroup>();
}

/// <summary>Draws a catalogued sprite at the node's transform.</summary>
public sealed class SpriteRenderer : Renderer, IAnimatable
{
    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteMaterial Material { get; set; } = SpriteMaterial.Default;
    /// <summary>Outline colour and width in pixels, for the outline materials.</summary>
    public Color OutlineColor { get; set; } = Color.White;
    public float OutlineWidth { get; set; } = 2f;
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;
    /// <summary>World size for sliced or tiled drawing; simple drawing uses the sprite's own size.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>How masks affect this sprite.</summary>
    public SpriteMaskInteraction MaskInteraction { get; set; }
    /// <summary>
    /// How much the global light tints this sprite: 1 fully (the default), 0 not at all (a lit
    /// window, a flame), in between for what must stay readable at night (the villagers).
    /// </summary>
    public float GlobalLightResponse { get; set; } = 1f;

    bool IAnimatable.SetAnimatedFloat(string property, float value)
    {
        var c = Color;
        if (!ColorChannels.TrySet(ref c, property, value)) return false;
        Color = c;
        return true;
    }

    bool IAnimatable.SetAnimatedString(string property, string value)
    {
        if (property != "sprite") return false;
        Sprite = value;
        return true;
    }
}

public enum SpriteMaskInteraction { None = 0, VisibleInsideMask = 1, VisibleOutsideMask = 2 }

/// <summary>Makes its subtree sort together as one renderer.</summary>
public sealed class SortingGroup : Behaviour
{
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
}

/// <summary>A mask shaped like a sprite; affects sprites between its back and front orders.</summary>
public sealed class SpriteMask : Renderer
{
    public string? Sprite { get; set; }
    public int BackOrder { get; set; } = int.MinValue;
    public int FrontOrder { get; set; } = int.MaxValue;
    public float AlphaCutoff { get; set; } = 0.2f;
}

/// <summary>A colour at a position 0..1 along a line.</summary>
public readonly record struct ColorKey(float Time, Color Color);

/// <summary>A polyline with a width and colour keys along it.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector2> Points { get; } = new();
    /// <summary>Points are in world space when true, otherwise relative to the node.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public List<ColorKey> ColorKeys { get; } = new() { new(0, Color.White), new(1, Color.White) };

    public Color ColorAt(float t)
    {
        var keys = ColorKeys;
        if (keys.Count == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return Color.Lerp(a.Color, b.Color, span <= 0 ? 1 : (t - a.Time) / span);
            }
        }
        return keys[^1].Color;
    }

    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0, 1);

    public void SetPoints(params Vector2[] points)
    {
        Points.Clear();
        Points.AddRange(points);
    }
}

public enum LightType { Global = 0, Point = 1 }

/// <summary>A 2D light. The global light tints the whole world; point lights add around them.</summary>
public sealed class Light2D : Behaviour, IAnimatable
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float InnerRadius { get; set; }
    public float OuterRadius { get; set; } = 1f;

    bool IAnimatable.SetAnimatedFloat(string property, float value)
    {
        if (property == "intensity") { Intensity = value; return true; }
        var c = Color;
        if (!ColorChannels.TrySet(ref c, property, value)) return false;
        Color = c;
        return true;
    }

    /// <summary>The tint the global light applies (colour times intensity), white when the world has none.</summary>
    public static Color GlobalTint(World world)
    {
        Light2D? found = null;
        world.VisitNodes(n =>
        {
            if (found != null || !n.ActiveInHierarchy) return;
            var l = n.GetComponent<Light2D>();
            if (l is { Type: LightType.Global } && l.IsActiveAndEnabled) found = l;
        });
        if (found == null) return Color.White;
        var k = found.Intensity;
        return new Color(Math.Clamp(found.Color.R * k, 0, 1), Math.Clamp(found.Color.G * k, 0, 1), Math.Clamp(found.Color.B * k, 0, 1));
    }
}

/// <summary>An orthographic camera looking at the world from its node's position.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.12f, 0.15f);
    public int Depth { get; set; }

    /// <summary>The enabled camera with the highest depth (the first in tree order among equals), or none.</summary>
    public static Camera? Main(World world)
    {
        // Asked every frame (pointer events, anchors): with one camera enabled, that is the one.
        var enabled = world.EnabledCameras;
        if (enabled.Count == 1 && enabled[0].IsActiveAndEnabled) return enabled[0];
        Camera? best = null;
        world.VisitNodes(n =>
        {
            if (!n.ActiveInHierarchy) return;
            var c = n.GetComponent<Camera>();
            if (c != null && c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        });
        return best;
    }

    protected override void OnEnable() => World.EnabledCameras.Add(this);

    protected override void OnDisable() => World.EnabledCameras.Remove(this);

    public Vector2 Center => Node.Position;

    /// <summary>World units per screen pixel for a screen of the given height.</summary>
    public float UnitsPerPixel(int screenHeight) => OrthographicSize * 2f / Math.Max(1, screenHeight);

    /// <summary>Window pixels (origin top-left) to world units.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel, int width, int height)
    {
        float u = UnitsPerPixel(height);
        return Center + new Vector2((pixel.X - width / 2f) * u, (height / 2f - pixel.Y) * u);
    }

    public Vector2 WorldToScreen(Vector2 world, int width, int height)
    {
        float u = UnitsPerPixel(height);
        var d = (world - Center) / u;
        return new Vector2(width / 2f + d.X, height / 2f - d.Y);
    }
}

/// <summary>Names of colour channels an animation may drive: "color.r", "color.g", "color.b", "color.a".</summary>
public static class ColorChannels
{
    public static bool TrySet(ref Color color, string property, float value)
    {
        switch (property)
        {
            case "color.r": color = color with { R = value }; return true;
            case "color.g": color = color with { G = value }; return true;
            case "color.b": color = color with { B = value }; return true;
            case "color.a" or "alpha": color = color with { A = value }; return true;
            default: return false;
        }
    }
}
