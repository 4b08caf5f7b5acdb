namespace Tarn.Client;

/// <summary>Keeps the lobby wiring alive across scenes.</summary>
public sealed class LobbyManagerSingleton : SingletonComponent<LobbyManagerSingleton>
{
    protected override void Start() => LobbyManager.Register();
    protected override void OnDestroy()
    {
        if (Instance == this) LobbyManager.UnRegister();
        base.OnDestroy();
    }
}
