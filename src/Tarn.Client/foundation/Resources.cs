namespace Tarn.Client;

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
