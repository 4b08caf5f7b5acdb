namespace Tarn.Engine;

/// <summary>
/// Plays clips into the world's mixer: one main clip (<see cref="Play"/>, looping or not) and any
/// number of overlapping one-shots. Volume and pitch apply live to everything it plays. Disabling
/// or destroying it silences it.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<AudioMixer.Voice> _voices = new();
    private float _volume = 1f;
    private float _pitch = 1f;

    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate: 2 is an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
    }

    /// <summary>True while the main clip or any one-shot is sounding.</summary>
    public bool IsPlaying => _voices.Count > 0;

    /// <summary>How many sounds of this source are playing now.</summary>
    public int PlayingCount => _voices.Count;

    internal AudioMixer.Voice? MainVoice { get; private set; }
    internal float EffectiveVolume => Mute ? 0f : _volume;
    internal float EffectivePitch => _pitch;

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing the main clip if one plays.</summary>
    public void Play()
    {
        if (!CanSound() || Clip == null) return;
        var mixer = World.Audio;
        if (MainVoice != null) mixer.StopVoices(this, mainOnly: true);
        MainVoice = mixer.Start(this, Clip, 1f, Loop);
        _voices.Add(MainVoice);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever already plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanSound() || clip == null) return;
        var voice = World.Audio.Start(this, clip, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f, loop: false);
        _voices.Add(voice);
    }

    /// <summary>Silences everything this source plays.</summary>
    public void Stop()
    {
        if (_voices.Count == 0) return;
        Node.World?.Audio.StopVoices(this, mainOnly: false);
    }

    private bool CanSound() => IsActiveAndEnabled && Node.World != null;

    internal void VoiceEnded(AudioMixer.Voice voice)
    {
        _voices.Remove(voice);
        if (ReferenceEquals(MainVoice, voice)) MainVoice = null;
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();
}
