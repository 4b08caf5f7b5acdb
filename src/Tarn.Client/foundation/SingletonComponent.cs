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
