using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The sound channels and their players. Each channel has one player, made on first use under
/// the "AudioPlayers" holder that survives scene loads.
/// </summary>
public static class AudioManager
{
    public enum AudioType
    {
        Music = 0,
        SFX = 1,
    }

    public const string holderName = "AudioPlayers";

    private static readonly Dictionary<AudioType, AudioPlayer> _players = new();

    static AudioManager() => ClientState.RegisterReset(Reset);

    /// <summary>The live players by channel.</summary>
    public static IReadOnlyDictionary<AudioType, AudioPlayer> Players
    {
        get
        {
            foreach (var (type, player) in _players.ToArray())
                if (!IsLive(player)) _players.Remove(type);
            return _players;
        }
    }

    /// <summary>The user data key of a channel's volume: its name followed by "volume".</summary>
    public static string VolumeKey(AudioType type) => type + "volume";

    /// <summary>The channel's player, made and initialised on first use; none without a world.</summary>
    public static AudioPlayer? GetPlayer(AudioType type)
    {
        if (_players.TryGetValue(type, out var player) && IsLive(player)) return player;
        var world = World.Current;
        if (world == null) return null;
        var holder = world.PersistentRoot.Find(holderName) ?? world.CreateNode(holderName, world.PersistentRoot);
        var node = world.CreateNode(type + "Player", holder);
        player = node.AddComponent(new AudioPlayer { type = type });
        player.Initalize();
        _players[type] = player;
        return player;
    }

    public static void SetVolume(AudioType type, float volume) => GetPlayer(type)?.SetVolume(volume);

    private static bool IsLive(AudioPlayer player) =>
        player.IsAlive && !player.IsDestroyPending && ReferenceEquals(player.Node.World, World.Current);

    /// <summary>Forgets the players (between tests).</summary>
    internal static void Reset() => _players.Clear();
}

/// <summary>One sound channel with its own volume, read from the user data when it is initialised.</summary>
public sealed class AudioPlayer : Behaviour
{
    public AudioManager.AudioType type;
    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    public void Initalize() => SetVolume(UserData.Get(AudioManager.VolumeKey(type), 1f));

    public void SetVolume(float value) => volume = Math.Clamp(value, 0f, 1f);
}
