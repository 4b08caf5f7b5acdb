using System.Numerics;

namespace Tarn.Engine;

public enum PathAreaShape { Box = 0, Circle = 1, Ellipse = 2 }

/// <summary>
/// A region that the scan of the walkable area reads: blocked when <see cref="Walkable"/> is off,
/// otherwise it gives the nodes it covers its <see cref="Tag"/>. The shape is centred on the node
/// (plus <see cref="Offset"/>), in world units, unrotated and unscaled.
/// </summary>
public sealed class PathArea : Behaviour
{
    public PathAreaShape Shape { get; set; } = PathAreaShape.Box;
    /// <summary>Width and height of a box, or the two radii of an ellipse; a circle uses <see cref="Radius"/>.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public float Radius { get; set; } = 0.5f;
    public Vector2 Offset { get; set; }
    public bool Walkable { get; set; }
    /// <summary>A walkable area that opens its nodes again where a blocking area closed them (a bridge over water).</summary>
    public bool Carve { get; set; }
    /// <summary>Tag given to the nodes of a walkable area (0..31).</summary>
    public int Tag { get; set; }

    public bool Contains(Vector2 world)
    {
        var d = world - (Node.Position + Offset);
        switch (Shape)
        {
            case PathAreaShape.Circle: return d.LengthSquared() <= Radius * Radius;
            case PathAreaShape.Ellipse:
                if (Size.X <= 0 || Size.Y <= 0) return false;
                float ex = d.X / Size.X, ey = d.Y / Size.Y;
                return ex * ex + ey * ey <= 1;
            default: return MathF.Abs(d.X) <= Size.X / 2 && MathF.Abs(d.Y) <= Size.Y / 2;
        }
    }
}

/// <summary>
/// The walkable area of a scene as a grid graph. <see cref="Scan"/> (also run when the grid
/// starts) rebuilds it from the live <see cref="PathArea"/> regions: blocking regions make their
/// nodes unwalkable, then walkable regions set their tags and, when they carve, open their nodes.
/// </summary>
public sealed class PathGrid : Behaviour
{
    private static readonly List<PathGrid> Live = new();
    private readonly List<PathArea> _areas = new();

    public Vector2 Center { get; set; }
    public int Width { get; set; } = 64;
    public int Depth { get; set; } = 64;
    public float NodeSize { get; set; } = 0.25f;

    public GridGraph? Graph { get; private set; }

    /// <summary>The live grid of a world (the last one started), or none.</summary>
    public static PathGrid? For(World? world)
    {
        if (world == null) return null;
        for (int i = Live.Count - 1; i >= 0; i--)
            if (Live[i].IsActiveAndEnabled && ReferenceEquals(Live[i].Node.World, world)) return Live[i];
        return null;
    }

    protected override void OnEnable()
    {
        Live.Remove(this);
        Live.Add(this);
    }

    protected override void OnDisable() => Live.Remove(this);

    protected override void Start() => Scan();

    /// <summary>Rebuilds the graph from the regions alive now.</summary>
    public void Scan()
    {
        if (Graph == null || Graph.Width != Width || Graph.Depth != Depth || Graph.NodeSize != NodeSize || Graph.Center != Center)
            Graph = new GridGraph(Center, Width, Depth, NodeSize);
        else Graph.Clear();
        _areas.Clear();
        World.VisitNodes(n =>
        {
            if (!n.ActiveInHierarchy) return;
            var area = n.GetComponent<PathArea>();
            if (area != null && area.IsActiveAndEnabled) _areas.Add(area);
        });
        var g = Graph;
        for (int y = 0; y < g.Depth; y++)
        {
            for (int x = 0; x < g.Width; x++)
            {
                var p = g.NodePosition(x, y);
                foreach (var a in _areas)
                    if (!a.Walkable && a.Contains(p)) g.SetWalkable(x, y, false);
                foreach (var a in _areas)
                {
                    if (!a.Walkable || !a.Contains(p)) continue;
                    g.SetTag(x, y, Math.Clamp(a.Tag, 0, 31));
                    if (a.Carve) g.SetWalkable(x, y, true);
                }
            }
        }
        _areas.Clear();
    }
}

/// <summary>
/// An agent's way of asking for paths: the answer (a path or an error) is handed to the callback
/// before <see cref="StartPath"/> returns. Without a grid in the world the path is the straight line.
/// Answers are written into two buffers in turn, never into the last good path, so a walker keeps
/// its path intact when a newer request fails.
/// </summary>
public sealed class Seeker : Behaviour
{
    private readonly WalkPath _a = new(), _b = new();
    private WalkPath? _lastGood;

    /// <summary>Bit i set: nodes tagged i may be crossed. All tags by default.</summary>
    public int traversableTags = -1;

    public WalkPath StartPath(Vector2 from, Vector2 to, Action<WalkPath>? callback)
    {
        var path = ReferenceEquals(_lastGood, _a) ? _b : _a;
        var grid = PathGrid.For(Node.World);
        if (grid?.Graph is { } graph) graph.FindPath(from, to, unchecked((uint)traversableTags), path);
        else
        {
            path.vectorPath.Clear();
            path.error = false;
            path.errorLog = null;
            path.vectorPath.Add(from);
            path.vectorPath.Add(to);
        }
        if (!path.error) _lastGood = path;
        callback?.Invoke(path);
        return path;
    }
}
