using System.Collections.Concurrent;

namespace Tarn.Engine;

/// <summary>A step run once a frame after LateUpdate (animators, UI layout).</summary>
public interface IFrameSystem
{
    void Tick(World world);
}

/// <summary>
/// The running game: scenes, the persistent root, time, routines and the frame loop.
/// One frame: input and queued main-thread work, routines, Start then Update, LateUpdate and
/// the late systems, then removal of what was destroyed.
/// </summary>
public sealed class World
{
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly List<Component?> _updaters = new();
    private readonly List<Component?> _lateUpdaters = new();
    private List<Component> _pendingStart = new();
    private List<Component> _startingNow = new();
    private readonly List<Node> _destroyNodes = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<IFrameSystem> _lateSystems = new();
    private int _updaterHoles;
    private string? _pendingScene;
    private static readonly Dictionary<Type, (bool update, bool late)> OverrideCache = new();

    public World()
    {
        PersistentRoot = new Node("[Persistent]") { World = this };
        ActiveScene = new Scene(this, "");
        PersistentRoot.RefreshActive();
        ActiveScene.Root.RefreshActive();
        Routines = new RoutineScheduler(this);
        Http = new ScriptedHttpClient(this);
        Ping = new ScriptedPing(this);
    }

    /// <summary>The world of the running program, set by the host; engine code never relies on it.</summary>
    public static World? Current { get; set; }

    public EngineTime Time { get; } = new();
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public Node PersistentRoot { get; }
    public Scene ActiveScene { get; private set; }

    public IPersistentStorage Storage { get; set; } = new MemoryStorage();
    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();
    public IScreen Screen { get; set; } = new TestScreen();
    public IClock Clock { get; set; } = new ManualClock();

    /// <summary>HTTP requests; completions arrive through <see cref="Post"/>. Scripted (nothing sent) unless the host sets a real one.</summary>
    public IHttpClient Http { get; set; }

    /// <summary>ICMP echoes; completions arrive through <see cref="Post"/>. Scripted (nothing sent) unless the host sets a real one.</summary>
    public IPing Ping { get; set; }

    /// <summary>The sound mixer; its output is silent (clocked) unless the host sets a device.</summary>
    public AudioMixer Audio { get; } = new();

    /// <summary>Decodes fetched pictures; the built-in one reads only the raw test format.</summary>
    public IPictureDecoder PictureDecoder { get; set; } = new RawPictureDecoder();

    /// <summary>Encodes pictures for sending; the built-in one writes the raw test format.</summary>
    public IPictureEncoder PictureEncoder { get; set; } = new RawPictureEncoder();

    /// <summary>Sorting layers from back to front; unknown names sort as the first.</summary>
    public SortingLayers SortingLayers { get; } = new();

    /// <summary>Raised after a scene was loaded and built, before its behaviours start.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before a scene is torn down for the next one; what must outlive it can still leave it.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Raised on every exception a callback threw; the frame goes on.</summary>
    public event Action<Exception>? UnhandledException;

    public bool IsLoadingScene => _pendingScene != null;

    /// <summary>Raised when the game asks to quit; the host closes the program.</summary>
    public event Action? QuitRequested;

    public bool QuitWasRequested { get; private set; }

    public void Quit()
    {
        QuitWasRequested = true;
        QuitRequested?.Invoke();
    }

    public void AddLateSystem(IFrameSystem system)
    {
        if (!_lateSystems.Contains(system)) _lateSystems.Add(system);
    }

    public T GetLateSystem<T>() where T : class, IFrameSystem, new()
    {
        foreach (var s in _lateSystems) if (s is T t) return t;
        var created = new T();
        _lateSystems.Add(created);
        return created;
    }

    // ---- scenes ------------------------------------------------------------------

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Loads the named scene at the start of the next frame, replacing the current one.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pendingScene = name;
    }

    internal bool IsRoot(Node node) => node == PersistentRoot || node == ActiveScene.Root;

    private void PerformSceneLoad()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        var old = ActiveScene;
        var unloading = SceneUnloading;
        if (unloading != null) Guard(() => unloading(old));
        var next = new Scene(this, name);
        ActiveScene = next;
        // The old root is no longer a world root: tear it down now.
        DestroyImmediate(old.Root);
        next.Root.RefreshActive();
        Guard(() => _sceneBuilders[name](next));
        next.IsLoaded = true;
        var handler = SceneLoaded;
        if (handler != null) Guard(() => handler(next));
    }

    internal void MakePersistent(Node node)
    {
        node.SetParent(PersistentRoot);
        node.SetSceneRecursive(null);
    }

    // ---- objects -----------------------------------------------------------------

    /// <summary>Creates a live node under <paramref name="parent"/> or the active scene's root.</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(name);
        (parent ?? ActiveScene.Root).AddChild(node);
        return node;
    }

    public Node Instantiate(Template template, Node? parent = null) => template.Instantiate(parent ?? ActiveScene.Root);

    internal void Register(Component c)
    {
        var type = c.GetType();
        (bool update, bool late) o;
        lock (OverrideCache)
        {
            if (!OverrideCache.TryGetValue(type, out o))
            {
                o = (Overrides(type, nameof(Component.Update)), Overrides(type, nameof(Component.LateUpdate)));
                OverrideCache[type] = o;
            }
        }
        if (o.update) { c.UpdateSlot = _updaters.Count; _updaters.Add(c); }
        if (o.late) { c.LateSlot = _lateUpdaters.Count; _lateUpdaters.Add(c); }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal void QueueStart(Component c) => _pendingStart.Add(c);

    internal void QueueDestroy(Node node)
    {
        node.IsDestroyed = true;
        _destroyNodes.Add(node);
    }

    internal void QueueDestroy(Component c)
    {
        c.IsDestroyed = true;
        _destroyComponents.Add(c);
    }

    // ---- main thread -------------------------------------------------------------

    /// <summary>Queues work for the main thread; safe from any thread. Runs at the start of the next frame in order.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    public int PendingPosts => _mainThread.Count;

    // ---- frame -------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaSeconds"/>.</summary>
    public void Frame(double unscaledDeltaSeconds)
    {
        Time.Advance(unscaledDeltaSeconds);

        // 1. queued work from other threads, one at a time in arrival order
        while (_mainThread.TryDequeue(out var work))
        {
            try { work(); } catch (Exception e) { Report(e); }
        }
        if (_pendingScene != null) PerformSceneLoad();

        // 2. routines and delayed calls whose wait is over
        Routines.Tick();

        // 3. Start of what came to life since the last frame, then Update
        (_startingNow, _pendingStart) = (_pendingStart, _startingNow);
        for (int i = 0; i < _startingNow.Count; i++)
        {
            var c = _startingNow[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            try { c.RunStart(); } catch (Exception e) { Report(e); }
        }
        _startingNow.Clear();

        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c == null || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); } catch (Exception e) { Report(e); }
        }

        // 4. LateUpdate, then animators and layout
        count = _lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (c == null || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.LateUpdate(); } catch (Exception e) { Report(e); }
        }
        for (int i = 0; i < _lateSystems.Count; i++)
        {
            try { _lateSystems[i].Tick(this); } catch (Exception e) { Report(e); }
        }

        // 5. removal of what was destroyed this frame, then the sound of the frame
        ProcessDestroys();
        try { Audio.Tick(Time.UnscaledDeltaTime); } catch (Exception e) { Report(e); }
        Input.EndFrame();

        // 6. a screen that draws nothing has its frame finished here
        if (Screen is IFrameEndObserver observer)
        {
            try { observer.FrameEnded(); } catch (Exception e) { Report(e); }
        }
    }

    private void ProcessDestroys()
    {
        // Destroy callbacks may destroy more; keep going until nothing is left.
        while (_destroyNodes.Count > 0 || _destroyComponents.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++)
            {
                var c = _destroyComponents[i];
                if (c.Node == null) continue;
                Teardown(c);
                c.Node.RemoveComponent(c);
            }
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyNodes.Count; i++)
            {
                var n = _destroyNodes[i];
                if (n.World == this) DestroyImmediate(n);
            }
            _destroyNodes.Clear();
        }
        if (_updaterHoles > 0) Compact();
    }

    private void DestroyImmediate(Node node)
    {
        node.IsDestroyed = true;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++) Teardown(comps[i]);
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyImmediate(children[i]);
        node.Parent?.RemoveChild(node);
        node.ClearParent();
        node.World = null;
        node.Scene = null;
    }

    private void Teardown(Component c)
    {
        c.IsDestroyed = true;
        if (c.Registered)
        {
            try { c.RunDestroy(); } catch (Exception e) { Report(e); }
            Routines.StopAllOf(c);
            if (c.UpdateSlot >= 0) { _updaters[c.UpdateSlot] = null; c.UpdateSlot = -1; _updaterHoles++; }
            if (c.LateSlot >= 0) { _lateUpdaters[c.LateSlot] = null; c.LateSlot = -1; _updaterHoles++; }
            c.Registered = false;
        }
    }

    private void Compact()
    {
        CompactList(_updaters, late: false);
        CompactList(_lateUpdaters, late: true);
        _updaterHoles = 0;
    }

    private static void CompactList(List<Component?> list, bool late)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            if (late) c.LateSlot = w; else c.UpdateSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal void Report(Exception e)
    {
        EngineLog.Exception(e);
        UnhandledException?.Invoke(e);
    }

    internal void Guard(Action a)
    {
        try { a(); } catch (Exception e) { Report(e); }
    }

    /// <summary>Walks every live node (scene and persistent) depth-first.</summary>
    /// <summary>Cameras whose OnEnable ran and OnDisable did not (see <see cref="Camera.Main"/>).</summary>
    internal List<Camera> EnabledCameras { get; } = new();

    public void VisitNodes(Action<Node> visit)
    {
        Visit(ActiveScene.Root, visit);
        Visit(PersistentRoot, visit);
    }

    private static void Visit(Node n, Action<Node> visit)
    {
        visit(n);
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], visit);
    }
}

/// <summary>A loaded scene: its name and the root under which its objects live.</summary>
public sealed class Scene
{
    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
        Root = new Node($"[Scene {name}]") { World = world };
        Root.Scene = this;
    }

    public World World { get; }
    public string Name { get; }
    public Node Root { get; }
    public bool IsLoaded { get; internal set; }

    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(name);
        (parent ?? Root).AddChild(node);
        return node;
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>Ordered sorting layers, back to front.</summary>
public sealed class SortingLayers
{
    private readonly List<string> _names = new() { "Default" };

    public IReadOnlyList<string> Names => _names;

    public void Set(params string[] backToFront)
    {
        _names.Clear();
        _names.AddRange(backToFront);
    }

    public int IndexOf(string? name)
    {
        if (name == null) return 0;
        for (int i = 0; i < _names.Count; i++) if (_names[i] == name) return i;
        return 0;
    }
}
