using System.Numerics;

namespace Tarn.Engine;

/// <summary>The answer to a path request: world points from the start to the goal, or an error.</summary>
public sealed class WalkPath
{
    /// <summary>The points to walk through; the first is where the walk starts.</summary>
    public readonly List<Vector2> vectorPath = new();
    public bool error;
    public string? errorLog;

    internal void Fail(string message)
    {
        vectorPath.Clear();
        error = true;
        errorLog = message;
    }
}

/// <summary>
/// A grid of square nodes over a rectangle of the world. Each node is walkable or not and
/// carries a tag (0..31); an agent passes a node when it is walkable and the agent's mask has
/// the node's tag bit set. Searches are 8-connected A* (no cutting of blocked corners), and the
/// node path is straightened by line of sight. Every search is bounded by the node count, and
/// the working arrays are reused, so a query allocates nothing but its answer's points.
/// </summary>
public sealed class GridGraph
{
    private const int Straight = 10, Diagonal = 14;
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dy = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private readonly bool[] _walkable;
    private readonly byte[] _tag;
    private readonly int[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heap;
    private readonly int[] _heapF;
    private readonly Vector2[] _chain;
    private int _stamp;

    public GridGraph(Vector2 center, int width, int depth, float nodeSize)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A grid needs at least one node each way.");
        if (!(nodeSize > 0) || !float.IsFinite(nodeSize)) throw new ArgumentOutOfRangeException(nameof(nodeSize), "The node size must be a positive number.");
        Center = center;
        Width = width;
        Depth = depth;
        NodeSize = nodeSize;
        int n = width * depth;
        _walkable = new bool[n];
        Array.Fill(_walkable, true);
        _tag = new byte[n];
        _g = new int[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new int[n];
        _heapF = new int[n];
        _chain = new Vector2[n + 2];
    }

    public Vector2 Center { get; }
    public int Width { get; }
    public int Depth { get; }
    public float NodeSize { get; }
    public int NodeCount => _walkable.Length;

    /// <summary>World position of the lower-left corner of the grid.</summary>
    public Vector2 Origin => Center - new Vector2(Width, Depth) * (NodeSize / 2);

    public Vector2 NodePosition(int x, int y) => Origin + new Vector2((x + 0.5f) * NodeSize, (y + 0.5f) * NodeSize);

    public bool IsWalkable(int x, int y) => _walkable[Index(x, y)];
    public int GetTag(int x, int y) => _tag[Index(x, y)];

    public void SetWalkable(int x, int y, bool walkable) => _walkable[Index(x, y)] = walkable;

    public void SetTag(int x, int y, int tag)
    {
        if ((uint)tag > 31) throw new ArgumentOutOfRangeException(nameof(tag), "Tags run from 0 to 31.");
        _tag[Index(x, y)] = (byte)tag;
    }

    /// <summary>Every node walkable with tag 0 again.</summary>
    public void Clear()
    {
        Array.Fill(_walkable, true);
        Array.Clear(_tag);
    }

    /// <summary>The node under a world point, clamped onto the grid; false when the point lies outside it.</summary>
    public bool NodeAt(Vector2 world, out int x, out int y)
    {
        var local = (world - Origin) / NodeSize;
        int fx = (int)MathF.Floor(local.X), fy = (int)MathF.Floor(local.Y);
        x = Math.Clamp(fx, 0, Width - 1);
        y = Math.Clamp(fy, 0, Depth - 1);
        return fx == x && fy == y;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Depth)
            throw new ArgumentOutOfRangeException(nameof(x), $"Node ({x}, {y}) is outside the {Width} x {Depth} grid.");
        return y * Width + x;
    }

    private bool Passable(int i, uint mask) => _walkable[i] && (mask & (1u << _tag[i])) != 0;

    private bool Passable(int x, int y, uint mask) =>
        (uint)x < (uint)Width && (uint)y < (uint)Depth && Passable(y * Width + x, mask);

    /// <summary>
    /// Fills <paramref name="path"/> with a way from <paramref name="from"/> to <paramref name="to"/>
    /// for an agent that passes the tags of <paramref name="traversableTags"/>. A start or goal on a
    /// blocked node walks from or to the nearest passable node; the exact points are kept as the
    /// first and last points. Returns false (and sets the error) when no way exists.
    /// </summary>
    public bool FindPath(Vector2 from, Vector2 to, uint traversableTags, WalkPath path)
    {
        path.vectorPath.Clear();
        path.error = false;
        path.errorLog = null;
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Y) || !float.IsFinite(to.X) || !float.IsFinite(to.Y))
        {
            path.Fail("Path request with a point that is not a finite number.");
            return false;
        }
        NodeAt(from, out int sx, out int sy);
        NodeAt(to, out int gx, out int gy);
        if (!Nearest(ref sx, ref sy, traversableTags) || !Nearest(ref gx, ref gy, traversableTags))
        {
            path.Fail("No traversable node for this agent in the graph.");
            return false;
        }
        int start = sy * Width + sx, goal = gy * Width + gx;
        if (!Search(start, goal, traversableTags))
        {
            path.Fail($"No path: the goal ({to.X:0.##}, {to.Y:0.##}) cannot be reached from ({from.X:0.##}, {from.Y:0.##}).");
            return false;
        }

        // The way as points: the exact start, the node centres, the exact goal.
        int count = 0;
        for (int i = goal; ; i = _parent[i])
        {
            count++;
            if (i == start) break;
        }
        var chain = _chain;
        chain[0] = from;
        int at = count;
        for (int i = goal; ; i = _parent[i])
        {
            chain[at--] = Centre(i);
            if (i == start) break;
        }
        chain[count + 1] = to;
        int last = count + 1;

        // Straightened: from each kept point, on to the farthest point still in sight.
        var points = path.vectorPath;
        points.Add(from);
        int anchor = 0;
        while (anchor < last)
        {
            int next = FarthestInSight(chain, anchor, last, traversableTags);
            if (Vector2.DistanceSquared(points[^1], chain[next]) > 1e-10f) points.Add(chain[next]);
            anchor = next;
        }
        if (points.Count == 1) points.Add(to);
        return true;
    }

    /// <summary>The farthest chain point after <paramref name="anchor"/> in sight of it, searched by doubling then halving.</summary>
    private int FarthestInSight(Vector2[] chain, int anchor, int last, uint mask)
    {
        int good = anchor + 1, step = 1;
        while (good + step <= last && InSight(chain[anchor], chain[good + step], mask))
        {
            good += step;
            step *= 2;
        }
        int bad = Math.Min(last + 1, good + step);
        while (bad - good > 1)
        {
            int mid = (good + bad) >> 1;
            if (InSight(chain[anchor], chain[mid], mask)) good = mid; else bad = mid;
        }
        return good;
    }

    private Vector2 Centre(int index) => NodePosition(index % Width, index / Width);

    /// <summary>Moves (x, y) to the nearest passable node, searching outwards ring by ring.</summary>
    private bool Nearest(ref int x, ref int y, uint mask)
    {
        if (Passable(x, y, mask)) return true;
        int best = -1;
        int bestDistance = int.MaxValue;
        int maxRing = Math.Max(Width, Depth);
        int stopAt = maxRing;
        for (int ring = 1; ring <= stopAt; ring++)
        {
            for (int dy = -ring; dy <= ring; dy++)
            {
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dy) != ring) continue;
                    int nx = x + dx, ny = y + dy;
                    if (!Passable(nx, ny, mask)) continue;
                    int d = dx * dx + dy * dy;
                    if (d < bestDistance) { bestDistance = d; best = ny * Width + nx; }
                }
            }
            // A later ring can hold a nearer node only up to ring * sqrt(2) away.
            if (best >= 0 && stopAt == maxRing) stopAt = Math.Min(maxRing, (int)MathF.Ceiling(ring * 1.4143f));
        }
        if (best < 0) return false;
        x = best % Width;
        y = best / Width;
        return true;
    }

    private bool Search(int start, int goal, uint mask)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        int stamp = _stamp;
        int heapCount = 0;
        int gx = goal % Width, gy = goal / Width;
        _g[start] = 0;
        _parent[start] = start;
        _seen[start] = stamp;
        Push(ref heapCount, start, Heuristic(start, gx, gy));
        while (heapCount > 0)
        {
            int current = Pop(ref heapCount);
            if (_closed[current] == stamp) continue;
            _closed[current] = stamp;
            if (current == goal) return true;
            int cx = current % Width, cy = current / Width;
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + Dx[d], ny = cy + Dy[d];
                if (!Passable(nx, ny, mask)) continue;
                if (d >= 4 && (!Passable(cx + Dx[d], cy, mask) || !Passable(cx, cy + Dy[d], mask))) continue;
                int n = ny * Width + nx;
                if (_closed[n] == stamp) continue;
                int cost = _g[current] + (d >= 4 ? Diagonal : Straight);
                if (_seen[n] == stamp && cost >= _g[n]) continue;
                _seen[n] = stamp;
                _g[n] = cost;
                _parent[n] = current;
                // A node may sit in the heap more than once; the stale entries are skipped when popped.
                if (heapCount < _heap.Length) Push(ref heapCount, n, cost + Heuristic(n, gx, gy));
            }
        }
        return false;
    }

    private int Heuristic(int node, int gx, int gy)
    {
        int dx = Math.Abs(node % Width - gx), dy = Math.Abs(node / Width - gy);
        return Straight * Math.Max(dx, dy) + (Diagonal - Straight) * Math.Min(dx, dy);
    }

    private void Push(ref int count, int node, int f)
    {
        int i = count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapF[p] <= f) break;
            _heap[i] = _heap[p];
            _heapF[i] = _heapF[p];
            i = p;
        }
        _heap[i] = node;
        _heapF[i] = f;
    }

    private int Pop(ref int count)
    {
        int top = _heap[0];
        count--;
        if (count == 0) return top;
        int node = _heap[count], f = _heapF[count];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= count) break;
            if (c + 1 < count && _heapF[c + 1] < _heapF[c]) c++;
            if (_heapF[c] >= f) break;
            _heap[i] = _heap[c];
            _heapF[i] = _heapF[c];
            i = c;
        }
        _heap[i] = node;
        _heapF[i] = f;
        return top;
    }

    /// <summary>Whether the straight segment between two world points crosses only passable nodes (corners included).</summary>
    public bool InSight(Vector2 a, Vector2 b, uint mask)
    {
        var la = (a - Origin) / NodeSize;
        var lb = (b - Origin) / NodeSize;
        var d = lb - la;
        float length = d.Length();
        // Sample finely enough that no node is skipped, widened by a little so walkers keep off the edges.
        int steps = Math.Max(1, (int)MathF.Ceiling(length * 3));
        var side = length > 1e-6f ? new Vector2(-d.Y, d.X) / length * 0.3f : Vector2.Zero;
        for (int i = 0; i <= steps; i++)
        {
            var p = la + d * (i / (float)steps);
            if (!PassableLocal(p, mask) || !PassableLocal(p + side, mask) || !PassableLocal(p - side, mask)) return false;
        }
        return true;
    }

    private bool PassableLocal(Vector2 local, uint mask)
    {
        int x = (int)MathF.Floor(local.X), y = (int)MathF.Floor(local.Y);
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Depth - 1);
        return Passable(y * Width + x, mask);
    }
}
