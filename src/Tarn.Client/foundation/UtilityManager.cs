using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Long-lived services: delayed calls that survive scene changes and the game-server connection.</summary>
public sealed class UtilityManager : SingletonComponent<UtilityManager>
{
    /// <summary>The connection to the match server; the main connection is <see cref="ConnectionManager.Instance"/>.</summary>
    public ConnectionManager? GameServer;

    protected override void OnSingletonAwake()
    {
        GameServer ??= Node.AddComponent(new ConnectionManager { isMain = false });
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds from now; the handle can be stopped.</summary>
    public Routine CallDelayed(Action<object?[]> action, float delay, params object?[] parameters) =>
        base.CallDelayed(() => action(parameters), delay);

    public new Routine CallDelayed(Action action, float delay) => base.CallDelayed(action, delay);
}
