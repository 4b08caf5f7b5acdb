using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Prints footprints, left and right by turns, along the trail's line. The line keeps the trail's
/// shape and its fade (the day/night alpha keys); the prints are what the player sees.
/// </summary>
public sealed class FootprintStamps : Behaviour
{
    public LineRenderer? line;
    public string? sprite;
    /// <summary>Distance between two prints along the line, in world units.</summary>
    public float stride = 0.34f;
    /// <summary>How far each print sits from the line's middle, to its left or right.</summary>
    public float gait = 0.06f;
    public Vector2 printScale = new(1f, 1f);

    private readonly List<SpriteRenderer> _prints = new();
    private float _alpha = -1;
    private int _stampedFrom = -1;

    public IReadOnlyList<SpriteRenderer> Prints => _prints;

    protected override void Update()
    {
        if (line == null) return;
        if (_stampedFrom != line.Points.Count) Stamp();
        float alpha = line.ColorAt(0).A;
        if (MathF.Abs(alpha - _alpha) < 0.002f) return;
        _alpha = alpha;
        foreach (var print in _prints) print.Color = Color.White.WithAlpha(alpha);
    }

    /// <summary>Lays the prints along the line's current points (once per set of points).</summary>
    public void Stamp()
    {
        if (line == null) return;
        foreach (var print in _prints) print.Node.Destroy();
        _prints.Clear();
        _stampedFrom = line.Points.Count;
        _alpha = -1;
        // The line itself is only the trail's data now; the prints draw it.
        line.Enabled = false;
        var points = line.Points;
        if (points.Count < 2 || sprite == null) return;
        float next = stride * 0.5f;
        float walked = 0;
        int step = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            float len = Vector2.Distance(a, b);
            if (len <= 1e-6f) continue;
            var dir = (b - a) / len;
            while (next <= walked + len)
            {
                var at = a + dir * (next - walked);
                var side = new Vector2(-dir.Y, dir.X) * (step % 2 == 0 ? gait : -gait);
                var node = new Node("Print" + step)
                {
                    // The print's toes point along the way walked (the sprite's toes are up).
                    LocalRotation = MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI) - 90f,
                    LocalScale = printScale,
                };
                Node.AddChild(node);
                // The line's points are in world space.
                node.Position = at + side;
                var renderer = node.AddComponent(new SpriteRenderer
                {
                    Sprite = sprite,
                    SortingLayer = line.SortingLayer,
                    SortingOrder = line.SortingOrder,
                    // The painted print has its own earth colour; the line gives only its alpha.
                    Color = Color.White.WithAlpha(line.ColorAt(0).A),
                });
                _prints.Add(renderer);
                next += stride;
                step++;
            }
            walked += len;
        }
    }
}
