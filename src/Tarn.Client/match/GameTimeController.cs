using Tarn.Engine;

namespace Tarn.Client;

public enum GameTime
{
    Night = 0,
    Day = 1,
}

/// <summary>
/// The day and night clock of a match: fades the village's global light towards day or night
/// and tells the day and night visuals how far the fade is.
/// </summary>
public sealed class GameTimeController : Behaviour
{
    static GameTimeController() => ClientState.RegisterReset(ResetStatics);

    /// <summary>Every frame while the light changes: intensity and daylight share (0 night, 1 day).</summary>
    public static event Action<float, float>? onGlobalLightningChanged;
    /// <summary>Once, when a change of light completes.</summary>
    public static event Action<GameTime>? OnGameTimeChanged;
    public static GameTimeController? instance;

    /// <summary>Night and day intensities from the light settings, when the scene has them.</summary>
    public static Func<(float night, float day)?>? LightSettings;

    public Light2D? globalLight;
    public float nightLight = 0.2f;
    public float dayLight = 1.0f;
    public float _target;
    public float changeWay;
    /// <summary>Intensity change per second.</summary>
    public float changeSpeed = 0.5f;
    public bool changing;

    /// <summary>A camera whose clear colour (the ground seen between the sprites) follows the light.</summary>
    public Camera? tintedCamera;
    /// <summary>That clear colour in full daylight.</summary>
    public Color dayBackground = Color.White;

    public float Intensity => globalLight?.Intensity ?? _intensity;
    private float _intensity = 1f;

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            Destroy();
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (LightSettings?.Invoke() is { } levels)
        {
            nightLight = levels.night;
            dayLight = levels.day;
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        onGlobalLightningChanged = null;
        OnGameTimeChanged = null;
    }

    public void MakeDay()
    {
        _target = dayLight;
        changeWay = 1;
        changing = true;
    }

    public void MakeNight()
    {
        _target = nightLight;
        changeWay = -1;
        changing = true;
    }

    protected override void Update()
    {
        if (!changing) return;
        float intensity = Intensity;
        intensity += Time.DeltaTime * changeSpeed * (_target - intensity >= 0 ? 1 : -1);
        bool done = (changeWay > 0 && intensity >= _target) || (changeWay < 0 && intensity <= _target);
        if (done) intensity = _target;
        SetIntensity(intensity);
        float span = dayLight - nightLight;
        onGlobalLightningChanged?.Invoke(intensity, span == 0 ? 1 : (intensity - nightLight) / span);
        if (!done) return;
        changing = false;
        OnGameTimeChanged?.Invoke(changeWay > 0 ? GameTime.Day : GameTime.Night);
    }

    private void SetIntensity(float value)
    {
        _intensity = value;
        if (globalLight != null) globalLight.Intensity = value;
        if (tintedCamera != null)
        {
            var c = globalLight?.Color ?? Color.White;
            tintedCamera.BackgroundColor = new Color(dayBackground.R * c.R * value, dayBackground.G * c.G * value, dayBackground.B * c.B * value);
        }
    }

    /// <summary>Forgets the clock and its listeners (between tests).</summary>
    public static void ResetStatics()
    {
        instance = null;
        onGlobalLightningChanged = null;
        OnGameTimeChanged = null;
    }
}
