using System.Collections;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The front of the game's sound, living for the whole run on the "AudioPlayers" holder: one
/// player per channel (music, effects), made on first use; effects and tunes started by name
/// from the shared sound lists; the menu playlist; and the click of the interface's buttons.
/// The first manager stays; a later one removes itself.
/// </summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    public enum AudioType
    {
        Music = 0,
        SFX = 1,
    }

    public const string holderName = "AudioPlayers";
    private static readonly string Tag = LogManager.Prefix(nameof(AudioManager));

    /// <summary>Builds a channel's player; by default a node with an audio source.</summary>
    public Template? playerTemplate;
    /// <summary>The sound lists in use; the shared asset unless a scene gives its own.</summary>
    public GameAudios? gameAudios;
    /// <summary>The holder of the players.</summary>
    public Node? audios;
    /// <summary>Position in the music playlist.</summary>
    public int index;

    private readonly Dictionary<AudioType, AudioPlayer> _players = new();
    private Routine? _playlist;
    private UISystem? _ui;

    protected override bool SurvivesSceneLoads => true;

    static AudioManager() => ClientState.RegisterReset(Reset);

    /// <summary>The live players by channel.</summary>
    public static IReadOnlyDictionary<AudioType, AudioPlayer> Players
    {
        get
        {
            var m = Current;
            if (m == null) return new Dictionary<AudioType, AudioPlayer>();
            foreach (var (type, player) in m._players.ToArray())
                if (!player.IsAlive || player.IsDestroyPending) m._players.Remove(type);
            return m._players;
        }
    }

    /// <summary>
    /// The manager of the running world, made (with its holder) when there is none yet; none
    /// without a world.
    /// </summary>
    public static AudioManager? Current
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            var live = Instance;
            if (live != null && live.IsAlive && !live.IsDestroyPending && ReferenceEquals(live.Node.World, world)) return live;
            ResetInstance();
            var holder = world.PersistentRoot.Find(holderName) ?? world.CreateNode(holderName, world.PersistentRoot);
            var made = holder.AddComponent<AudioManager>();
            made.audios = holder;
            return made;
        }
    }

    /// <summary>Makes sure the manager exists (scenes call it when they build their services).</summary>
    public static void Ensure() => _ = Current;

    protected override void OnSingletonAwake()
    {
        audios ??= Node;
        MenuController.OnMenuMusicRequested -= PlayMusic;
        MenuController.OnMenuMusicRequested += PlayMusic;
        _ui = UISystem.Get(World);
        _ui.Pressed += OnPressed;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            MenuController.OnMenuMusicRequested -= PlayMusic;
            if (_ui != null) _ui.Pressed -= OnPressed;
        }
        base.OnDestroy();
    }

    /// <summary>The user data key of a channel's volume: its name followed by "volume".</summary>
    public static string VolumeKey(AudioType type) => type + "volume";

    private GameAudios Lists => gameAudios ?? GameAudios.Instance;

    /// <summary>Plays the first sound of that name on a channel; a name without a sound plays nothing.</summary>
    public static void Play(AudioType audioType, AudioClipType clip, float? pitch = null, bool loop = false)
    {
        var m = Current;
        if (m == null) return;
        var found = m.Lists.Find(clip);
        if (found == null) return;
        Play(audioType, found, pitch, loop);
    }

    /// <summary>Hands a clip to a channel's player; a missing clip plays nothing.</summary>
    public static void Play(AudioType audioType, AudioClip? clip, float? pitch = null, bool loop = false)
    {
        if (clip == null) return;
        GetPlayer(audioType)?.Play(clip, pitch, loop);
    }

    /// <summary>The channel's player, made under the holder and initialised on first use.</summary>
    public static AudioPlayer? GetPlayer(AudioType type) => Current?.PlayerOf(type);

    private AudioPlayer PlayerOf(AudioType type)
    {
        if (_players.TryGetValue(type, out var player) && player.IsAlive && !player.IsDestroyPending) return player;
        var node = playerTemplate != null ? playerTemplate.Build() : new Node(type + "Player");
        (audios ?? Node).AddChild(node);
        player = node.GetComponent<AudioPlayer>() ?? node.AddComponent(new AudioPlayer());
        player.type = type;
        player.Initalize();
        _players[type] = player;
        return player;
    }

    public static void SetVolume(AudioType type, float volume) => GetPlayer(type)?.SetVolume(volume);

    /// <summary>Starts the menu playlist unless the music channel is already playing.</summary>
    public static void PlayMusic()
    {
        var m = Current;
        if (m == null) return;
        var music = m.PlayerOf(AudioType.Music);
        if (music.IsPlaying || m._playlist is { IsRunning: true }) return;
        m._playlist = m.StartRoutine(m.Playlist());
    }

    /// <summary>The tutorial's tune, looping, unless the music channel already plays something.</summary>
    public static void PlayTutorialMusic()
    {
        var music = GetPlayer(AudioType.Music);
        if (music == null || music.IsPlaying) return;
        Play(AudioType.Music, AudioClipType.MainMenu, loop: true);
    }

    /// <summary>
    /// Ends the tutorial's loop when the tutorial is left (it would otherwise keep the menu's
    /// playlist from ever starting); any other music goes on.
    /// </summary>
    public static void StopTutorialMusic()
    {
        var m = Instance;
        if (m == null || !m.IsAlive || !m._players.TryGetValue(AudioType.Music, out var music) || !music.IsAlive) return;
        var tune = m.Lists.Find(AudioClipType.MainMenu);
        if (tune != null && music.source is { Loop: true } source && ReferenceEquals(source.Clip, tune)) source.Stop();
    }

    /// <summary>Each tune in turn, each after the last has ended, round and round.</summary>
    private IEnumerator Playlist()
    {
        while (true)
        {
            var musics = Lists.musics;
            if (musics.Count == 0) yield break;
            yield return new WaitWhile(() => PlayerOf(AudioType.Music).IsPlaying);
            var music = PlayerOf(AudioType.Music);
            if (index >= musics.Count) index = 0;
            var clip = musics[index].clip;
            // At a first start the tunes are still being made on a worker: wait for this one rather than make it twice.
            if (clip is { IsLoaded: false } && SoundLibrary.IsWarming)
                yield return new WaitUntil(() => clip.IsLoaded || !SoundLibrary.IsWarming);
            LogManager.Log(Tag, "playing tune ", index, " (", clip?.Name ?? "none", ")");
            if (clip != null) music.Play(clip, null, false);
            index = index + 1 >= musics.Count ? 0 : index + 1;
            // The tune is playing from this frame on.
            yield return null;
            if (clip == null) yield return new WaitSecondsRealtime(1);
        }
    }

    private void OnPressed(Selectable widget) => Play(AudioType.SFX, AudioClipType.ButtonClick);

    /// <summary>Forgets the players (between tests); a new player reads its stored volume again.</summary>
    internal static void Reset()
    {
        if (Instance is { } m)
        {
            foreach (var p in m._players.Values) if (p.IsAlive) p.Node.Destroy();
            m._players.Clear();
        }
        if (Instance is { } stale && !ReferenceEquals(stale.Node?.World, World.Current)) ResetInstance();
    }
}

/// <summary>One sound channel: an audio source with its own volume, read from the user data when it is initialised.</summary>
public sealed class AudioPlayer : Behaviour
{
    public AudioManager.AudioType type;
    /// <summary>0 to 1.</summary>
    public float volume = 1f;
    public AudioSource? source;

    private AudioSource Source => source ??= GetComponent<AudioSource>() ?? Node.AddComponent(new AudioSource());

    public bool IsPlaying => Source.IsPlaying;

    public void Initalize() => SetVolume(UserData.Get(AudioManager.VolumeKey(type), 1f));

    public void SetVolume(float value)
    {
        volume = Math.Clamp(value, 0f, 1f);
        Source.Volume = volume;
    }

    /// <summary>A one-shot over what plays, or the channel's looping clip.</summary>
    public void Play(AudioClip clip, float? pitch, bool loop)
    {
        var s = Source;
        s.Loop = loop;
        if (pitch is { } p) s.Pitch = p;
        if (!loop)
        {
            s.PlayOneShot(clip);
            return;
        }
        s.Clip = clip;
        s.Play();
    }
}
