using System.Runtime.CompilerServices;

namespace Tarn.Engine;

/// <summary>The system clipboard, for copying and pasting text.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}

/// <summary>The device's on-screen keyboard, as far as layouts need to know about it.</summary>
public interface IOnScreenKeyboard
{
    bool Visible { get; }
    /// <summary>Height of the keyboard in window pixels while it is visible.</summary>
    float Height { get; }
}

/// <summary>A device without an on-screen keyboard.</summary>
public sealed class NoOnScreenKeyboard : IOnScreenKeyboard
{
    public static readonly NoOnScreenKeyboard Instance = new();
    public bool Visible => false;
    public float Height => 0;
}

/// <summary>
/// The UI step of a world, run after the animators each frame: the event system turns the
/// frame's input into pointer, selection and keyboard events; then the layout groups and size
/// fitters place their children; then scroll views move with their velocity and springs.
/// It also holds the machine facilities the widgets use: text measurer, clipboard and
/// on-screen keyboard.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<World, UISystem> Systems = new();

    private readonly List<Canvas> _canvases = new();
    private readonly List<Component> _layoutControllers = new();
    private readonly List<ScrollRect> _scrollRects = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<RectTransform> _roots = new();
    private readonly List<int> _rootDepths = new();
    private readonly List<ScrollRect> _scrollScratch = new();
    private int _colliderSequence;
    private int _stamp;
    private readonly LayoutPass _pass;

    private UISystem(World world)
    {
        World = world;
        Events = new EventSystem(world, this);
        _pass = new LayoutPass(this);
    }

    public World World { get; }
    public EventSystem Events { get; }
    public ITextMeasurer TextMeasurer { get; set; } = SimpleTextMeasurer.Instance;
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public IOnScreenKeyboard Keyboard { get; set; } = NoOnScreenKeyboard.Instance;

    /// <summary>Raised when the player presses a button or flips a toggle, before its own handlers (the click sound listens).</summary>
    public event Action<Selectable>? Pressed;

    internal void AnnouncePress(Selectable widget)
    {
        var handler = Pressed;
        if (handler == null) return;
        try { handler(widget); } catch (Exception e) { World.Report(e); }
    }

    /// <summary>The world's UI step, created (after the animator step) on first use.</summary>
    public static UISystem Get(World world)
    {
        if (Systems.TryGetValue(world, out var system)) return system;
        // Animators run first, so layouts see this frame's animated values.
        world.GetLateSystem<AnimatorSystem>();
        system = new UISystem(world);
        Systems.AddOrUpdate(world, system);
        world.AddLateSystem(system);
        return system;
    }

    /// <summary>The world's UI step if it exists.</summary>
    public static UISystem? Find(World? world) => world != null && Systems.TryGetValue(world, out var s) ? s : null;

    internal IReadOnlyList<Canvas> Canvases => _canvases;
    internal IReadOnlyList<Collider2D> Colliders => _colliders;

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddLayoutController(Component c) { if (!_layoutControllers.Contains(c)) _layoutControllers.Add(c); }
    internal void RemoveLayoutController(Component c) => _layoutControllers.Remove(c);
    internal void AddScrollRect(ScrollRect s) { if (!_scrollRects.Contains(s)) _scrollRects.Add(s); }
    internal void RemoveScrollRect(ScrollRect s) => _scrollRects.Remove(s);

    internal void AddCollider(Collider2D c)
    {
        if (_colliders.Contains(c)) return;
        c.Sequence = ++_colliderSequence;
        _colliders.Add(c);
    }

    internal void RemoveCollider(Collider2D c) => _colliders.Remove(c);

    public void Tick(World world)
    {
        Events.Process();
        LayoutNow();
        float dt = world.Time.UnscaledDeltaTime;
        _scrollScratch.Clear();
        _scrollScratch.AddRange(_scrollRects);
        foreach (var s in _scrollScratch)
        {
            if (!s.IsActiveAndEnabled) continue;
            try { s.AfterLayout(dt); } catch (Exception e) { world.Report(e); }
        }
    }

    /// <summary>Places every layout group's children and sizes every fitted rectangle now.</summary>
    public void LayoutNow()
    {
        _pass.Stamp = ++_stamp;
        _roots.Clear();
        _rootDepths.Clear();
        for (int i = 0; i < _layoutControllers.Count; i++)
        {
            var c = _layoutControllers[i];
            if (!c.IsActiveAndEnabled) continue;
            var rt = c.Node.GetComponent<RectTransform>();
            if (rt == null || rt.LayoutRootStamp == _stamp) continue;
            rt.LayoutRootStamp = _stamp;
            if (DrivenByParent(c.Node)) continue;
            int depth = 0;
            for (var n = c.Node.Parent; n != null; n = n.Parent) depth++;
            int at = _roots.Count;
            while (at > 0 && _rootDepths[at - 1] > depth) at--;
            _roots.Insert(at, rt);
            _rootDepths.Insert(at, depth);
        }
        for (int axis = 0; axis < 2; axis++)
            for (int i = 0; i < _roots.Count; i++)
            {
                try { LayoutAxis(_roots[i], axis); }
                catch (Exception e) { World.Report(e); }
            }
    }

    private static bool DrivenByParent(Node node)
    {
        var parent = node.Parent;
        if (parent == null) return false;
        var group = parent.GetComponent<LayoutGroup>();
        if (group == null || !group.IsActiveAndEnabled) return false;
        return node.GetComponent<LayoutElement>() is not { IgnoreLayout: true } le || !le.IsActiveAndEnabled;
    }

    private void LayoutAxis(RectTransform rt, int axis)
    {
        var comps = rt.Node.Components;
        ContentSizeFitter? fitter = null;
        LayoutGroup? group = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ContentSizeFitter f && f.IsActiveAndEnabled) fitter ??= f;
            else if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) group ??= g;
        }
        if (fitter != null && fitter.Fit(axis) != FitMode.Unconstrained)
        {
            _pass.Sizes(rt, axis, out float min, out float preferred, out _);
            rt.SetSizeWithCurrentAnchors(axis, fitter.Fit(axis) == FitMode.MinSize ? min : preferred);
        }
        if (group == null) return;
        _pass.Sizes(rt, axis, out _, out _, out _);
        group.SetLayout(axis, _pass);
        var children = group.Children;
        for (int i = 0; i < children.Count; i++) LayoutAxis(children[i], axis);
    }

    internal LayoutPass StandalonePass()
    {
        var pass = new LayoutPass(this) { Stamp = ++_stamp };
        return pass;
    }

    /// <summary>One run of the layout: sizes asked by each node, computed once per axis.</summary>
    public sealed class LayoutPass
    {
        internal LayoutPass(UISystem? system) { _ = system; }

        internal int Stamp;

        /// <summary>Minimum, preferred (at least the minimum) and flexible size of a node along an axis.</summary>
        public void Sizes(RectTransform rt, int axis, out float min, out float preferred, out float flexible)
        {
            if (axis == 0 && rt.LayoutStampH == Stamp) { min = rt.MinW; preferred = rt.PrefW; flexible = rt.FlexW; return; }
            if (axis == 1 && rt.LayoutStampV == Stamp) { min = rt.MinH; preferred = rt.PrefH; flexible = rt.FlexH; return; }

            var comps = rt.Node.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is LayoutGroup group && group.IsActiveAndEnabled) { group.CalculateLayoutInput(axis, this); break; }

            // One pass: per value, the highest priority with an opinion, the largest within it.
            int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
            min = 0; preferred = 0; flexible = 0;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
                int p = e.LayoutPriority;
                float vMin = axis == 0 ? e.MinWidth : e.MinHeight;
                float vPref = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
                float vFlex = axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
                Take(vMin, p, ref min, ref pMin);
                Take(vPref, p, ref preferred, ref pPref);
                Take(vFlex, p, ref flexible, ref pFlex);
            }
            preferred = Math.Max(min, preferred);
            if (axis == 0) { rt.MinW = min; rt.PrefW = preferred; rt.FlexW = flexible; rt.LayoutStampH = Stamp; }
            else { rt.MinH = min; rt.PrefH = preferred; rt.FlexH = flexible; rt.LayoutStampV = Stamp; }
        }

        private static void Take(float v, int priority, ref float best, ref int bestPriority)
        {
            if (v < 0) return;
            if (priority > bestPriority) { bestPriority = priority; best = v; }
            else if (priority == bestPriority && v > best) best = v;
        }
    }
}
