using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Keeps a fixed shape (width over height) and covers its parent, centred: the rest is cut off.</summary>
public sealed class CoverFitter : Behaviour
{
    public float aspect = 16f / 9f;

    protected override void Awake() => Fit();
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || aspect <= 0) return;
        var parent = rt.ParentSize;
        if (parent.X <= 0 || parent.Y <= 0) return;
        var size = parent.X / parent.Y > aspect ? new Vector2(parent.X, parent.X / aspect) : new Vector2(parent.Y * aspect, parent.Y);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = size;
    }
}

/// <summary>
/// An image whose alpha is its alpha group's share times a flicker of its own, so a twinkling
/// star or a breathing window glow still fades in and out with its background.
/// </summary>
public sealed class FlickerAlphaContent : AlphaContent
{
    private Image? _image;
    private float _group = 1f;
    private float _flicker = 1f;

    private Image Target => _image ??= GetComponent<Image>() ?? throw new InvalidOperationException("FlickerAlphaContent needs an Image.");

    public override Color CurrentColor
    {
        get => Target.Color;
        set => Target.Color = value;
    }

    public override float currentAlpha
    {
        get => defaultAlpha * _group;
        set
        {
            _group = defaultAlpha > 0 ? value / defaultAlpha : 0;
            Apply();
        }
    }

    /// <summary>0 to 1, on top of the group's share.</summary>
    public float Flicker
    {
        get => _flicker;
        set
        {
            _flicker = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    private void Apply() => Target.Color = Target.Color.WithAlpha(defaultAlpha * _group * _flicker);
}

/// <summary>
/// The small motions of the menu's painted village: stars and lights that twinkle, fireflies that
/// wander, clouds that drift and birds that fly across. Positions are in the painting's pixels;
/// each moving image keeps the anchors it was built with as its home.
/// </summary>
public sealed class MenuAmbience : Behaviour
{
    public float width = 1280, height = 720;

    private readonly List<(FlickerAlphaContent c, float speed, float phase, float floor)> _twinkles = new();
    private readonly List<Mover> _movers = new();

    private sealed class Mover
    {
        public required RectTransform Rect;
        public required Vector2 Min, Max;
        public required Func<float, Vector2> Offset;
        public Image? Image;
        public string? Up, Down;
        public float FlapRate;
    }

    public void Twinkle(Node node, float speed, float phase, float floor)
    {
        var c = node.GetComponent<FlickerAlphaContent>();
        if (c != null) _twinkles.Add((c, speed, phase, Math.Clamp(floor, 0, 1)));
    }

    /// <summary>Loops slowly round its home (fireflies).</summary>
    public void Wander(Node node, Vector2 home, float radius, float speed, float phase) =>
        Add(node, t => new Vector2(radius * MathF.Sin(speed * 6.3f * t + phase), 0.5f * radius * MathF.Sin(speed * 4.1f * t + 2 * phase)));

    /// <summary>Drifts right and comes round again from the left (clouds).</summary>
    public void Drift(Node node, float pixelsPerSecond)
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) return;
        float start = rt.AnchorMin.X * width, span = (rt.AnchorMax.X - rt.AnchorMin.X) * width;
        Add(node, t => new Vector2(Wrap(start + pixelsPerSecond * t, -span, width) - start, 0));
    }

    /// <summary>Flies right, bobbing and flapping, and comes round after a pause (birds).</summary>
    public void Fly(Node node, string up, string down, float pixelsPerSecond, float flapRate, float delay)
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) return;
        float lap = width + 600;
        var mover = Add(node, t =>
        {
            float x = Wrap(pixelsPerSecond * Math.Max(0, t - delay), 0, lap);
            return new Vector2(x, 8 * MathF.Sin(t * 0.9f + delay));
        });
        if (mover == null) return;
        mover.Image = node.GetComponent<Image>();
        mover.Up = up;
        mover.Down = down;
        mover.FlapRate = flapRate;
    }

    private static float Wrap(float x, float from, float to)
    {
        float span = to - from;
        float v = (x - from) % span;
        return (v < 0 ? v + span : v) + from;
    }

    private Mover? Add(Node node, Func<float, Vector2> offset)
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) return null;
        var m = new Mover { Rect = rt, Min = rt.AnchorMin, Max = rt.AnchorMax, Offset = offset };
        _movers.Add(m);
        return m;
    }

    protected override void Update()
    {
        float t = (float)Time.UnscaledTime;
        foreach (var (c, speed, phase, floor) in _twinkles)
        {
            if (!c.IsAlive) continue;
            // Two sines out of step read as an uneven, living flicker.
            float wave = 0.5f + 0.3f * MathF.Sin(speed * t + phase) + 0.2f * MathF.Sin(speed * 2.7f * t + 1.7f * phase);
            c.Flicker = floor + (1 - floor) * Math.Clamp(wave, 0, 1);
        }
        foreach (var m in _movers)
        {
            if (!m.Rect.IsAlive) continue;
            var d = m.Offset(t);
            var shift = new Vector2(d.X / width, d.Y / height);
            m.Rect.AnchorMin = m.Min + shift;
            m.Rect.AnchorMax = m.Max + shift;
            if (m.Image != null && m.Up != null && m.Down != null)
                m.Image.Sprite = MathF.Sin(t * m.FlapRate * 6.3f) > 0 ? m.Up : m.Down;
        }
    }
}
