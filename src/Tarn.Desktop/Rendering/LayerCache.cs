using System.Runtime.InteropServices;

namespace Tarn.Desktop.Rendering;

/// <summary>What the renderer does with a group of quads this frame.</summary>
internal enum CacheUse
{
    /// <summary>Draw its quads as they are.</summary>
    Direct,
    /// <summary>Draw its quads into its cache cell first, then draw the cell.</summary>
    Render,
    /// <summary>Draw its cache cell: the quads are the same as when the cell was drawn.</summary>
    Cached,
}

/// <summary>
/// Remembers groups of quads (a house, a panel, a name plate) from frame to frame. A group
/// whose quads came out byte for byte the same for <see cref="StableFrames"/> frames in a row
/// is drawn once into a cell of the cache texture, and from then on as that one cell, until
/// any of its quads changes (position, colour, clip, texture or a picture's version) or the
/// textures it samples change (<see cref="BeginFrame"/>'s epoch). Only groups worth it are
/// cached: at least <see cref="MinQuads"/> quads (drawing into the cache switches the target,
/// which costs more than a quad or two), and a cell no larger than the pixels the quads cover.
/// Pure logic: no device.
/// </summary>
internal sealed class LayerCache
{
    public const int StableFrames = 2;
    /// <summary>A group not seen for this many frames is forgotten.</summary>
    public const int ForgetFrames = 120;
    /// <summary>Extra pixels a cell may have over what its quads cover (a cell of a few quads is cheap anyway).</summary>
    public const int SlackPixels = 1024;
    public const int MinQuads = 3;

    private sealed class Entry
    {
        public Quad[] Quads = Array.Empty<Quad>();
        public int Count;
        public int Stable;
        public PixelRect Bounds;
        public bool Worth;
        public PixelRect Cell;
        public long Seen;
    }

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private readonly CellPacker _packer;
    private long _frame;
    private long _epoch = long.MinValue;
    private bool _full;

    public LayerCache(int width, int height)
    {
        Width = width;
        Height = height;
        _packer = new CellPacker(width, height);
    }

    /// <summary>Size of the cache texture the cells are in.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>Groups remembered.</summary>
    public int Count => _entries.Count;
    /// <summary>Groups drawn into their cell so far (for the benchmark and tests).</summary>
    public long Renders { get; private set; }

    /// <summary>
    /// Starts a frame. <paramref name="epoch"/> names the content of every texture a quad can
    /// sample; when it differs from the last frame's, every cell is given up.
    /// </summary>
    public void BeginFrame(long epoch)
    {
        _frame++;
        if (epoch != _epoch || _full)
        {
            _epoch = epoch;
            DropCells();
        }
        if (_frame % 30 == 0)
        {
            foreach (var (key, e) in _entries)
                if (_frame - e.Seen > ForgetFrames) _stale.Add(key);
            foreach (var key in _stale) _entries.Remove(key);
            _stale.Clear();
        }
    }

    /// <summary>Gives up every cell (the cache texture's content is lost or stale).</summary>
    public void DropCells()
    {
        foreach (var e in _entries.Values) e.Cell = default;
        _packer.Reset();
        _full = false;
    }

    /// <summary>
    /// What to do with the group <paramref name="key"/> whose quads this frame are
    /// <paramref name="quads"/>; for <see cref="CacheUse.Render"/> and <see cref="CacheUse.Cached"/>,
    /// where its pixels go on the target (<paramref name="bounds"/>) and where its cell is.
    /// Call once per group per frame.
    /// </summary>
    public CacheUse Consider(object key, ReadOnlySpan<Quad> quads, out PixelRect bounds, out PixelRect cell)
    {
        bounds = default;
        cell = default;
        if (!_entries.TryGetValue(key, out var e))
        {
            e = new Entry();
            _entries[key] = e;
        }
        e.Seen = _frame;

        if (e.Count != quads.Length || !MemoryMarshal.AsBytes(quads).SequenceEqual(MemoryMarshal.AsBytes(e.Quads.AsSpan(0, e.Count))))
        {
            if (e.Quads.Length < quads.Length) e.Quads = new Quad[Math.Max(quads.Length, e.Quads.Length * 2)];
            quads.CopyTo(e.Quads);
            e.Count = quads.Length;
            e.Stable = 0;
            e.Cell = default;
            (e.Bounds, e.Worth) = Measure(quads, Width, Height);
            return CacheUse.Direct;
        }

        if (e.Stable < int.MaxValue) e.Stable++;
        bounds = e.Bounds;
        if (!e.Cell.Empty)
        {
            cell = e.Cell;
            return CacheUse.Cached;
        }
        if (e.Stable < StableFrames || !e.Worth) return CacheUse.Direct;
        if (!_packer.TryPlace(e.Bounds.W, e.Bounds.H, out cell))
        {
            // Cells handed out this frame are still to be drawn: start over at the next frame.
            _full = true;
            return CacheUse.Direct;
        }
        e.Cell = cell;
        Renders++;
        return CacheUse.Render;
    }

    /// <summary>Where a group's pixels land, and whether one cell of that size is worth drawing instead of its quads.</summary>
    internal static (PixelRect bounds, bool worth) Measure(ReadOnlySpan<Quad> quads, int maxW, int maxH)
    {
        var bounds = default(PixelRect);
        long covered = 0;
        foreach (ref readonly var q in quads)
        {
            var b = q.Bounds;
            if (b.Empty) continue;
            bounds = bounds.Union(b);
            covered += Math.Min(b.Area, (long)MathF.Ceiling(q.Area));
        }
        bool worth = quads.Length >= MinQuads && !bounds.Empty && bounds.W <= maxW && bounds.H <= maxH && bounds.Area <= covered + SlackPixels;
        return (bounds, worth);
    }
}

/// <summary>Places rectangles in rows, left to right, top to bottom, until the area is full.</summary>
internal sealed class CellPacker
{
    private readonly int _width, _height;
    private int _x, _y, _row;

    public CellPacker(int width, int height)
    {
        _width = width;
        _height = height;
    }

    public void Reset() => _x = _y = _row = 0;

    public bool TryPlace(int w, int h, out PixelRect cell)
    {
        cell = default;
        if (w <= 0 || h <= 0 || w > _width || h > _height) return false;
        if (_x + w > _width)
        {
            _y += _row;
            _x = 0;
            _row = 0;
        }
        if (_y + h > _height) return false;
        cell = new PixelRect(_x, _y, w, h);
        _x += w;
        _row = Math.Max(_row, h);
        return true;
    }
}
