using System.Numerics;
using System.Runtime.InteropServices;
using Tarn.Engine;

namespace Tarn.Desktop.Rendering;

/// <summary>A world renderer ready to draw, with its node's world transform.</summary>
internal struct WorldItem
{
    public Renderer Renderer;
    public Vector2 Position;
    public Matrix3x2 WorldMatrix;
    /// <summary>Sum of rotations up the tree, degrees counter-clockwise.</summary>
    public float Rotation;
    /// <summary>Product of scales up the tree.</summary>
    public Vector2 Scale;
    /// <summary>The outermost sorting group the renderer is drawn in (its members are drawn one after another), or none.</summary>
    public SortingGroup? Group;
}

/// <summary>A point light and where it is.</summary>
internal struct LightItem
{
    public Light2D Light;
    public Vector2 Position;
}

/// <summary>
/// One walk over the live tree per frame: the main camera, the global tint, point lights,
/// canvases and the world renderers in draw order. Pure logic, no GL; lists are reused.
/// </summary>
internal sealed class FrameCollector
{
    private struct SortEntry
    {
        public int Layer;
        public int Order;
        public float Z;
        public int Seq;
        /// <summary>Index of the enclosing group's entry, or -1 at the top.</summary>
        public int Group;
        /// <summary>Index into the collected items, or -1 for a group entry.</summary>
        public int Item;
        /// <summary>The group of a group entry.</summary>
        public SortingGroup? Sorting;
    }

    private readonly List<WorldItem> _collected = new();
    private SortEntry[] _entries = new SortEntry[256];
    private int _entryCount;
    /// <summary>Per group, its members as sort keys: layer, order, then entry index (which is tree order).</summary>
    private readonly List<List<ulong>> _childLists = new();
    private readonly Dictionary<int, int> _groupChildList = new();
    private readonly List<Component> _scratch = new();
    private readonly List<(Canvas canvas, int seq)> _canvasSeq = new();
    private SortingLayers? _layers;
    private int _seq;
    private int _listsUsed;

    /// <summary>World renderers back to front.</summary>
    public List<WorldItem> Items { get; } = new();
    public List<LightItem> PointLights { get; } = new();
    /// <summary>Enabled sprite masks with their transforms (sprites that interact with masks are cut by them).</summary>
    public List<WorldItem> Masks { get; } = new();
    /// <summary>Screen-space canvases, lowest sort order first.</summary>
    public List<Canvas> Canvases { get; } = new();
    public Camera? Camera { get; private set; }
    public Vector2 CameraPosition { get; private set; }
    /// <summary>Colour times intensity of the first active global light; white without one.</summary>
    public Color GlobalTint { get; private set; } = Color.White;

    public void Collect(World world)
    {
        _collected.Clear();
        _entryCount = 0;
        _canvasSeq.Clear();
        Items.Clear();
        PointLights.Clear();
        Masks.Clear();
        Canvases.Clear();
        _groupChildList.Clear();
        for (int i = 0; i < _listsUsed; i++) _childLists[i].Clear();
        _listsUsed = 0;
        _layers = world.SortingLayers;
        _seq = 0;
        Camera = null;
        Light2D? global = null;

        Walk(world.ActiveScene.Root, Matrix3x2.Identity, 0, Vector2.One, -1, ref global);
        Walk(world.PersistentRoot, Matrix3x2.Identity, 0, Vector2.One, -1, ref global);

        GlobalTint = global == null
            ? Color.White
            : new Color(Math.Clamp(global.Color.R * global.Intensity, 0, 1), Math.Clamp(global.Color.G * global.Intensity, 0, 1),
                Math.Clamp(global.Color.B * global.Intensity, 0, 1));

        // Children of each group (and of the top) sort among themselves; groups then expand in place.
        var top = ChildList(-1);
        bool zVaries = false;
        for (int i = 0; i < _entryCount; i++)
        {
            ref readonly var e = ref _entries[i];
            if (e.Z != _entries[0].Z) zVaries = true;
            (e.Group < 0 ? top : ChildList(e.Group)).Add(Key(e, i));
        }
        // Keys alone order layer, order and tree order; a depth difference needs the full comparison.
        for (int i = 0; i < _listsUsed; i++)
        {
            var span = CollectionsMarshal.AsSpan(_childLists[i]);
            if (zVaries) span.Sort(_compareWithZ ??= CompareWithZ);
            else span.Sort();
        }
        Emit(top, null);

        // Stable by traversal order among equal sort orders.
        _canvasSeq.Sort(static (a, b) => a.canvas.SortOrder != b.canvas.SortOrder ? a.canvas.SortOrder.CompareTo(b.canvas.SortOrder) : a.seq.CompareTo(b.seq));
        for (int i = 0; i < _canvasSeq.Count; i++) Canvases.Add(_canvasSeq[i].canvas);
    }

    private int AddEntry(in SortEntry e)
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_entryCount] = e;
        return _entryCount++;
    }

    /// <summary>The node's local transform (scale, then rotation, then translation) times its parent's.</summary>
    private static Matrix3x2 WorldOf(Node node, in Matrix3x2 parent)
    {
        var s = node.LocalScale;
        var p = node.LocalPosition;
        Matrix3x2 local;
        if (node.LocalRotation == 0)
            local = new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
        else
        {
            var r = Matrix3x2.CreateRotation(node.LocalRotation * (MathF.PI / 180f));
            local = new Matrix3x2(s.X * r.M11, s.X * r.M12, s.Y * r.M21, s.Y * r.M22, p.X, p.Y);
        }
        return parent.IsIdentity ? local : local * parent;
    }

    private void Walk(Node node, Matrix3x2 parentWorld, float parentRotation, Vector2 parentScale, int group, ref Light2D? global)
    {
        if (!node.ActiveInHierarchy) return;
        var world = WorldOf(node, parentWorld);
        float rotation = parentRotation + node.LocalRotation;
        var scale = parentScale * node.LocalScale;
        var comps = node.Components;

        // A group on this node also gathers the renderers on this node.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is SortingGroup sg && sg.IsActiveAndEnabled)
            {
                group = AddEntry(new SortEntry
                {
                    Layer = _layers!.IndexOf(sg.SortingLayer), Order = sg.SortingOrder, Z = node.Z, Seq = _seq++, Group = group, Item = -1, Sorting = sg,
                });
                break;
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case SpriteRenderer or LineRenderer or ParticleSystem:
                {
                    var r = (Renderer)c;
                    _collected.Add(new WorldItem { Renderer = r, Position = world.Translation, WorldMatrix = world, Rotation = rotation, Scale = scale });
                    AddEntry(new SortEntry
                    {
                        Layer = _layers!.IndexOf(r.SortingLayer), Order = r.SortingOrder, Z = node.Z, Seq = _seq++, Group = group,
                        Item = _collected.Count - 1,
                    });
                    break;
                }
                case SpriteMask mask:
                    Masks.Add(new WorldItem { Renderer = mask, Position = world.Translation, WorldMatrix = world, Rotation = rotation, Scale = scale });
                    break;
                case Camera cam:
                    if (Camera == null || cam.Depth > Camera.Depth) { Camera = cam; CameraPosition = world.Translation; }
                    break;
                case Light2D light:
                    if (light.Type == LightType.Global) global ??= light;
                    else PointLights.Add(new LightItem { Light = light, Position = world.Translation });
                    break;
                case Canvas canvas when canvas.IsSortingRoot:
                    // A nested canvas that does not sort on its own is part of its parent's.
                    _canvasSeq.Add((canvas, _seq++));
                    break;
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], world, rotation, scale, group, ref global);
    }

    private const int IndexBits = 24;
    private const ulong IndexMask = (1UL << IndexBits) - 1;

    private static ulong Key(in SortEntry e, int index) =>
        ((ulong)(uint)Math.Clamp(e.Layer, 0, 255) << 56) | ((ulong)((uint)e.Order ^ 0x80000000u) << IndexBits) | ((ulong)index & IndexMask);

    private Comparison<ulong>? _compareWithZ;

    private int CompareWithZ(ulong ka, ulong kb)
    {
        ref readonly var a = ref _entries[(int)(ka & IndexMask)];
        ref readonly var b = ref _entries[(int)(kb & IndexMask)];
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        // Farther (larger z) first, as seen by a camera looking down +z.
        if (a.Z != b.Z) return a.Z > b.Z ? -1 : 1;
        return (ka & IndexMask).CompareTo(kb & IndexMask);
    }

    private List<ulong> ChildList(int groupEntry)
    {
        if (_groupChildList.TryGetValue(groupEntry, out var idx)) return _childLists[idx];
        if (_listsUsed == _childLists.Count) _childLists.Add(new List<ulong>());
        _groupChildList[groupEntry] = _listsUsed;
        return _childLists[_listsUsed++];
    }

    private void Emit(List<ulong> list, SortingGroup? outer)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int entry = (int)(list[i] & IndexMask);
            int item = _entries[entry].Item;
            if (item >= 0) Items.Add(_collected[item] with { Group = outer });
            else if (_groupChildList.TryGetValue(entry, out var idx)) Emit(_childLists[idx], outer ?? _entries[entry].Sorting);
        }
    }
}
