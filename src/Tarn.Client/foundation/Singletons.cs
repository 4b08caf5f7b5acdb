using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// A scene component with one live instance. The first one created becomes <see cref="Instance"/>;
/// a later one removes itself (the whole object or only the component, as the type decides).
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    public static T? Instance { get; private set; }

    static SingletonComponent() => ClientState.RegisterReset(ResetInstance);

    /// <summary>Whether the instance moves to the root that survives scene loads.</summary>
    protected virtual bool SurvivesSceneLoads => false;

    /// <summary>Whether a duplicate destroys its whole object rather than only itself.</summary>
    protected virtual bool DestroyWholeDuplicate => false;

    protected sealed override void Awake()
    {
        if (Instance != null && Instance.IsAlive && !ReferenceEquals(Instance, this))
        {
            if (DestroyWholeDuplicate) Node.Destroy(); else Destroy();
            return;
        }
        Instance = (T)this;
        if (SurvivesSceneLoads)
        {
            var root = Node;
            while (root.Parent != null && root.Parent.Parent != null) root = root.Parent;
            root.DontDestroyOnLoad();
        }
        OnSingletonAwake();
    }

    /// <summary>Awake of the instance that won.</summary>
    protected virtual void OnSingletonAwake() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Forgets the instance.</summary>
    public static void ResetInstance() => Instance = null;
}

/// <summary>Where configuration assets are found: factories registered by the content.</summary>
public static class Resources
{
    private static readonly List<(Type type, Func<object> make)> Assets = new();
    private static readonly object Gate = new();

    public static void Register<T>(Func<T> make) where T : class
    {
        lock (Gate) Assets.Add((typeof(T), () => make()));
    }

    /// <summary>The first registered asset of type <typeparamref name="T"/>, made now; null when none.</summary>
    public static T? FindFirst<T>() where T : class
    {
        Func<object>? make = null;
        lock (Gate)
        {
            foreach (var (type, m) in Assets)
                if (typeof(T).IsAssignableFrom(type)) { make = m; break; }
        }
        return make?.Invoke() as T;
    }
}

/// <summary>
/// A configuration asset with one instance, loaded on first use as the first asset of its type
/// found in the resources (or its defaults when none is registered), then kept.
/// </summary>
public abstract class SingletonAsset<T> where T : SingletonAsset<T>, new()
{
    private static T? _instance;
    private static readonly object Gate = new();

    static SingletonAsset() => ClientState.RegisterReset(ResetInstance);

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            lock (Gate)
            {
                return _instance ??= Resources.FindFirst<T>() ?? new T();
            }
        }
    }

    /// <summary>Forgets the loaded instance; the next use loads it again.</summary>
    public static void ResetInstance()
    {
        lock (Gate) _instance = null;
    }
}
