using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarn.Desktop.Rendering;

/// <summary>A run of quads written down for one group, [Start, End).</summary>
internal readonly record struct QuadGroup(object Key, int Start, int End);

/// <summary>
/// Finds what changed on screen since the last frame, so that only those pixels are drawn
/// again over what the target still holds. A frame is a list of things in drawing order: each
/// group (matched with the last frame's by its key) and each quad outside a group (matched by
/// its bytes). A thing that is new, gone, changed in any byte, or now drawn in another order
/// relative to the others damages the pixels it covered and covers; everything overlapping the
/// damage is then drawn again inside it, in order, so the pixels come out as a whole frame would
/// give them. The damage is handed out as a few disjoint rectangles (overlapping ones would be
/// blended twice). Pure logic: no device.
/// </summary>
internal sealed class FrameDamage
{
    /// <summary>Rectangles handed out at most; more are merged into their neighbours.</summary>
    public const int MaxRects = 48;
    /// <summary>Two rectangles whose bounding box adds at most this many pixels are drawn as one.</summary>
    public const long MergeSlack = 2048;
    /// <summary>Damage over this share of the target draws the whole frame instead (fewer quads).</summary>
    public const double WholeShare = 0.6;

    private struct Thing
    {
        public object? Key;
        public int Start, End;
        public ulong Hash;
        public PixelRect Bounds;
    }

    private Quad[] _lastQuads = Array.Empty<Quad>();
    private Thing[] _last = Array.Empty<Thing>();
    private int _lastCount;
    private Thing[] _now = Array.Empty<Thing>();
    private int _nowCount;
    private bool[] _matched = Array.Empty<bool>();
    private int[] _nextSameHash = Array.Empty<int>();
    private readonly Dictionary<object, int> _lastByKey = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, int> _lastByHash = new();
    private bool _valid;
    private int _width, _height;
    private uint _backdrop;

    /// <summary>The disjoint rectangles to draw again after <see cref="Compare"/> answered true.</summary>
    public List<PixelRect> Rects { get; } = new();

    /// <summary>Pixels in <see cref="Rects"/>.</summary>
    public long Area { get; private set; }

    /// <summary>The target no longer holds the last frame: the next frame is drawn whole.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Compares this frame (its quads in drawing order, the groups as runs of them, on a target
    /// of the given size, cleared to <paramref name="backdrop"/>) with the last one and remembers
    /// it. True: only <see cref="Rects"/> need drawing again (none when nothing changed); false:
    /// draw the whole frame.
    /// </summary>
    public bool Compare(ReadOnlySpan<Quad> quads, ReadOnlySpan<QuadGroup> groups, int width, int height, uint backdrop)
    {
        Rects.Clear();
        Area = 0;
        bool comparable = _valid && width == _width && height == _height && backdrop == _backdrop;
        Split(quads, groups);
        var screen = new PixelRect(0, 0, width, height);
        if (comparable)
        {
            if (_matched.Length < _lastCount) _matched = new bool[Math.Max(_lastCount, _matched.Length * 2)];
            Array.Clear(_matched, 0, _lastCount);
            int highest = -1;
            for (int i = 0; i < _nowCount; i++)
            {
                ref var t = ref _now[i];
                int j = Find(in t, quads);
                if (j < 0) Damage(t.Bounds, screen);
                else
                {
                    _matched[j] = true;
                    // Drawn before something it used to be drawn after: its pixels may come out otherwise.
                    if (j < highest) Damage(t.Bounds, screen);
                    else highest = j;
                }
            }
            for (int j = 0; j < _lastCount; j++)
                if (!_matched[j]) Damage(_last[j].Bounds, screen);
            Merge(Rects);
            foreach (var r in Rects) Area += r.Area;
            if (Area > WholeShare * screen.Area) comparable = false;
        }
        Remember(quads, width, height, backdrop);
        if (!comparable)
        {
            Rects.Clear();
            Area = screen.Area;
        }
        return comparable;
    }

    /// <summary>This frame as things: each group, and each quad outside a group.</summary>
    private void Split(ReadOnlySpan<Quad> quads, ReadOnlySpan<QuadGroup> groups)
    {
        _nowCount = 0;
        int next = 0;
        foreach (var g in groups)
        {
            for (int q = next; q < g.Start; q++) AddLoose(quads, q);
            var bounds = default(PixelRect);
            for (int q = g.Start; q < g.End; q++) bounds = bounds.Union(quads[q].Bounds);
            Add(new Thing { Key = g.Key, Start = g.Start, End = g.End, Bounds = bounds });
            next = g.End;
        }
        for (int q = next; q < quads.Length; q++) AddLoose(quads, q);
    }

    private void AddLoose(ReadOnlySpan<Quad> quads, int q) =>
        Add(new Thing { Start = q, End = q + 1, Hash = HashOf(in quads[q]), Bounds = quads[q].Bounds });

    private void Add(in Thing t)
    {
        if (_nowCount == _now.Length) Array.Resize(ref _now, Math.Max(64, _now.Length * 2));
        _now[_nowCount++] = t;
    }

    /// <summary>The last frame's thing that this one is unchanged from, or -1.</summary>
    private int Find(in Thing t, ReadOnlySpan<Quad> quads)
    {
        var mine = quads[t.Start..t.End];
        if (t.Key != null)
        {
            if (!_lastByKey.TryGetValue(t.Key, out int j) || _matched[j]) return -1;
            return Same(mine, _last[j]) ? j : -1;
        }
        if (!_lastByHash.TryGetValue(t.Hash, out int k)) return -1;
        for (; k >= 0; k = _nextSameHash[k])
            if (!_matched[k] && Same(mine, _last[k])) return k;
        return -1;
    }

    private bool Same(ReadOnlySpan<Quad> mine, in Thing last) =>
        mine.Length == last.End - last.Start
        && MemoryMarshal.AsBytes(mine).SequenceEqual(MemoryMarshal.AsBytes(_lastQuads.AsSpan(last.Start, last.End - last.Start)));

    private void Damage(PixelRect r, PixelRect screen)
    {
        r = r.Intersect(screen);
        if (!r.Empty) Rects.Add(r);
    }

    private void Remember(ReadOnlySpan<Quad> quads, int width, int height, uint backdrop)
    {
        if (_lastQuads.Length < quads.Length) _lastQuads = new Quad[Math.Max(quads.Length, _lastQuads.Length * 2)];
        quads.CopyTo(_lastQuads);
        (_last, _now) = (_now, _last);
        _lastCount = _nowCount;
        _lastByKey.Clear();
        _lastByHash.Clear();
        if (_nextSameHash.Length < _lastCount) _nextSameHash = new int[Math.Max(_lastCount, _nextSameHash.Length * 2)];
        // Chains of equal hashes, earliest first.
        for (int j = _lastCount - 1; j >= 0; j--)
        {
            ref var t = ref _last[j];
            if (t.Key != null)
            {
                _lastByKey[t.Key] = j;
                continue;
            }
            _nextSameHash[j] = _lastByHash.TryGetValue(t.Hash, out int head) ? head : -1;
            _lastByHash[t.Hash] = j;
        }
        _width = width;
        _height = height;
        _backdrop = backdrop;
        _valid = true;
    }

    private static ulong HashOf(in Quad q)
    {
        var words = MemoryMarshal.Cast<Quad, ulong>(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in q), 1));
        ulong h = 14695981039346656037UL;
        foreach (var w in words) h = (h ^ w) * 1099511628211UL;
        return h;
    }

    /// <summary>
    /// Merges rectangles until none overlap, joining also those whose bounding box costs few
    /// extra pixels, and at most <see cref="MaxRects"/> remain (the cheapest joins first).
    /// </summary>
    internal static void Merge(List<PixelRect> rects)
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < rects.Count; i++)
                for (int j = rects.Count - 1; j > i; j--)
                {
                    var a = rects[i];
                    var b = rects[j];
                    var u = a.Union(b);
                    if (a.Intersect(b).Empty && u.Area > a.Area + b.Area + MergeSlack) continue;
                    rects[i] = u;
                    rects.RemoveAt(j);
                    joined = true;
                }
            if (joined || rects.Count <= MaxRects) continue;
            // Too many: join the pair whose box adds the fewest pixels, then look for overlaps again.
            long best = long.MaxValue;
            int bi = 0, bj = 1;
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    long extra = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                    if (extra < best) (best, bi, bj) = (extra, i, j);
                }
            rects[bi] = rects[bi].Union(rects[bj]);
            rects.RemoveAt(bj);
            joined = true;
        }
    }
}
