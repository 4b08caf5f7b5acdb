namespace Tarn.Client;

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
