using MessageStructures.Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>How a house's torch flickers at night.</summary>
public sealed class VotiveSetting
{
    /// <summary>Whether the light flickers at all.</summary>
    public bool votiveLights = true;
    /// <summary>Intensity units per second.</summary>
    public float votiveSpeed = 0.9f;
    /// <summary>Offsets added to the base intensity: the flicker's range.</summary>
    public float minVotiveIntensity = -0.22f;
    public float maxVotiveIntensity = 0.12f;
}

/// <summary>
/// The shared light configuration: the house torches' flicker and the global light's day and
/// night intensities (the clock reads them), plus the colour the global light turns at full
/// night, so the village goes deep blue rather than grey.
/// </summary>
public sealed class LightSettings : SingletonAsset<LightSettings>
{
    public VotiveSetting houseLightSetting = new();
    public float globalDayLightIntensity = 1f;
    public float globalNightLightIntensity = 0.62f;
    /// <summary>The global light's colour at full night (white by day).</summary>
    public Color nightTint = Color.FromHex("#7C8FD6");
    /// <summary>
    /// The ground's own colour at full night, before the night light darkens it: moonlit, so the
    /// meadow reads deep blue rather than dark green.
    /// </summary>
    public Color nightGround = Color.FromHex("#5A657B");
    /// <summary>How long the light takes from day to night and back.</summary>
    public float fadeSeconds = 2.5f;

    /// <summary>The clock's change speed (intensity per second) that fades in <see cref="fadeSeconds"/>.</summary>
    public float ChangeSpeed => Math.Abs(globalDayLightIntensity - globalNightLightIntensity) / Math.Max(0.05f, fadeSeconds);

    static LightSettings() => ClientState.RegisterReset(() => GameTimeController.LightSettings = null);

    /// <summary>Hands the clock these levels (the client's start does it once).</summary>
    public static void Install() =>
        GameTimeController.LightSettings = () => (Instance.globalNightLightIntensity, Instance.globalDayLightIntensity);
}

/// <summary>
/// Turns the global light from white by day to <see cref="LightSettings.nightTint"/> at night as
/// the clock fades it; the clock itself moves the intensity. With a <see cref="camera"/>, its
/// background (the ground, which the renderer tints with the same light) turns from its day
/// colour to <see cref="nightGround"/> with it.
/// </summary>
public sealed class NightTint : Behaviour
{
    public Light2D? globalLight;
    public Color night = LightSettings.Instance.nightTint;
    public Color day = Color.White;
    public Camera? camera;
    public Color nightGround = LightSettings.Instance.nightGround;
    /// <summary>The camera's background by day; taken from the camera when not given.</summary>
    public Color? dayGround;

    protected override void Start()
    {
        globalLight ??= GetComponent<Light2D>();
        if (camera != null) dayGround ??= camera.BackgroundColor;
        GameTimeController.onGlobalLightningChanged += OnLight;
    }

    protected override void OnDestroy() => GameTimeController.onGlobalLightningChanged -= OnLight;

    public void Apply(float daylight)
    {
        float t = Math.Clamp(daylight, 0, 1);
        if (globalLight != null) globalLight.Color = Color.Lerp(night, day, t).WithAlpha(1);
        if (camera != null && dayGround is { } ground) camera.BackgroundColor = Color.Lerp(nightGround, ground, t).WithAlpha(1);
    }

    private void OnLight(float intensity, float daylight) => Apply(daylight);
}

/// <summary>
/// A window glow or an interface background that follows the light: its colour goes from
/// <see cref="night"/> to <see cref="day"/> with the daylight share, and <see cref="icons"/> turn
/// with it (back and forth, as the turn angle changes sign at each completed change). With
/// <see cref="instant"/> it only jumps to the day or night colour when a change completes.
/// </summary>
public class DayNightSpriteChanger : Behaviour
{
    public Image? background;
    public Node? icons;
    public SpriteRenderer? spriteRenderer;
    public float rotateAngle = 180f;
    public Color night = Color.White;
    public Color day = Color.White;
    public bool instant;
    /// <summary>Carried, not used.</summary>
    public string? daySprite, nightSprite;
    protected bool subscribed;

    protected override void Start()
    {
        GameTimeController.onGlobalLightningChanged += OnLightChanged;
        GameTimeController.OnGameTimeChanged += OnTimeChanged;
        subscribed = true;
    }

    protected override void OnDestroy() => DisableLight();

    /// <summary>Stops following the clock (a dead owner's or an exploded house's window).</summary>
    public virtual void DisableLight()
    {
        if (!subscribed) return;
        subscribed = false;
        GameTimeController.onGlobalLightningChanged -= OnLightChanged;
        GameTimeController.OnGameTimeChanged -= OnTimeChanged;
    }

    public void OnDay() => SetColor(day);
    public void OnNight() => SetColor(night);

    protected virtual void OnLightChanged(float intensity, float daylight)
    {
        if (instant) return;
        SetColor(night + (day - night) * daylight);
        if (icons != null) icons.LocalRotation = rotateAngle * daylight;
    }

    protected virtual void OnTimeChanged(GameTime time)
    {
        rotateAngle = -rotateAngle;
        if (!instant) return;
        SetColor(time == GameTime.Day ? day : night);
    }

    protected void SetColor(Color c)
    {
        if (background != null) background.Color = c;
        if (spriteRenderer != null) spriteRenderer.Color = c;
    }
}

/// <summary>
/// A door torch: lit in proportion to the night as the light fades, flickering while it is
/// night; with <see cref="lightonNight"/> it stays dark through the fade and lights only when
/// night is reached. <see cref="UnregisterLight"/> puts it out for good.
/// </summary>
public class NightLight : Behaviour
{
    public Light2D? doorLight;
    public float lightVal = 1f;
    public bool overrideSettings;
    public VotiveSetting oSettings = new();
    public bool isNight;
    public float _targetVotiveIntensity;
    public int way = 1;
    public VotiveSetting settings = new();
    public bool _overrideSettings;
    public bool lightonNight;
    public bool working = true;
    /// <summary>Draws a flicker target; tests give their own.</summary>
    public Random random = new();
    protected bool subscribed;

    protected override void Start()
    {
        doorLight ??= GetComponent<Light2D>();
        ChooseSettings();
        GameTimeController.onGlobalLightningChanged += OnLightChanged;
        GameTimeController.OnGameTimeChanged += OnTimeChanged;
        subscribed = true;
        NextTarget();
    }

    protected override void OnDestroy() => Unsubscribe();

    private float Intensity
    {
        get => doorLight?.Intensity ?? 0;
        set { if (doorLight != null) doorLight.Intensity = value; }
    }

    private void ChooseSettings()
    {
        settings = overrideSettings ? oSettings : LightSettings.Instance.houseLightSetting;
        _overrideSettings = overrideSettings;
    }

    private void NextTarget()
    {
        float lo = lightVal + settings.minVotiveIntensity, hi = lightVal + settings.maxVotiveIntensity;
        _targetVotiveIntensity = lo + (float)random.NextDouble() * (hi - lo);
        way = _targetVotiveIntensity >= Intensity ? 1 : -1;
    }

    protected override void Update()
    {
        if (!working) return;
        if (overrideSettings != _overrideSettings) ChooseSettings();
        if (!settings.votiveLights || !isNight) return;
        float now = Intensity;
        if ((way > 0 && now >= _targetVotiveIntensity) || (way < 0 && now <= _targetVotiveIntensity)) NextTarget();
        Intensity = Intensity + way * settings.votiveSpeed * Time.DeltaTime;
    }

    protected virtual void OnLightChanged(float intensity, float daylight)
    {
        if (!lightonNight) Intensity = (1 - daylight) * lightVal;
    }

    protected virtual void OnTimeChanged(GameTime time)
    {
        isNight = time == GameTime.Night;
        if (!lightonNight) return;
        Intensity = isNight ? lightVal : 0;
    }

    public virtual void UnregisterLight()
    {
        Unsubscribe();
        Intensity = 0;
        working = false;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        GameTimeController.onGlobalLightningChanged -= OnLightChanged;
        GameTimeController.OnGameTimeChanged -= OnTimeChanged;
    }
}

/// <summary>A shadow that is there by day (alpha = the daylight share) or, as a night shadow, by night.</summary>
public sealed class SpriteShadow : Behaviour
{
    public SpriteRenderer? _renderer;
    public float _defaultAlpha;
    public bool isNightShadow;

    protected override void Start()
    {
        _renderer ??= GetComponent<SpriteRenderer>();
        _defaultAlpha = _renderer?.Color.A ?? 1;
        GameTimeController.onGlobalLightningChanged += OnLight;
    }

    protected override void OnDestroy() => GameTimeController.onGlobalLightningChanged -= OnLight;

    private void OnLight(float intensity, float daylight)
    {
        if (_renderer == null) return;
        _renderer.Color = _renderer.Color.WithAlpha(isNightShadow ? 1 - daylight : daylight);
    }
}

/// <summary>An alpha at a position 0..1 along a gradient.</summary>
public readonly record struct AlphaKey(float alpha, float time);

/// <summary>
/// Fades a colour, or the alpha keys of a gradient, towards a target at
/// <see cref="colorChangeSpeed"/> of the way per second. Every fade starts over from where the
/// colour is now; an instant change leaves a running fade's progress alone.
/// </summary>
public abstract class ColorAlphaChanger : Behaviour
{
    public float colorChangeSpeed = 2f;
    public Color targetColor;
    public Color startColor;
    public List<AlphaKey> targetAlphas = new();
    public List<AlphaKey> startAlphas = new();
    public List<AlphaKey> currentAlphas = new();
    public bool useAlphaLayers;
    /// <summary>Progress of the fade, 0 to 1; 1 means idle.</summary>
    public float perc = 1f;

    public abstract Color color { get; set; }

    protected override void Awake() => Init();

    public virtual void Init() { }

    /// <summary>Fades the alpha to <paramref name="target"/>, keeping the colour.</summary>
    public void ChangeAlpha(float target) => ChangeColor(color.WithAlpha(target));

    public void ChangeColor(Color target) => ChangeColor(target, false);

    public void ChangeColor(Color target, bool instant)
    {
        useAlphaLayers = false;
        if (instant)
        {
            color = target;
            targetColor = target;
            return;
        }
        startColor = color;
        targetColor = target;
        perc = 0;
    }

    /// <summary>Fades a gradient's alpha keys from one set to another (paired by position in the lists).</summary>
    public void ChangeAlphaByLayers(List<AlphaKey> start, List<AlphaKey> end)
    {
        startAlphas = new List<AlphaKey>(start);
        targetAlphas = new List<AlphaKey>(end);
        useAlphaLayers = true;
        perc = 0;
    }

    protected override void Update()
    {
        if (perc >= 1) return;
        // Stopped at the end: past it the colour would overshoot its target.
        perc = Math.Min(1f, perc + Time.DeltaTime * colorChangeSpeed);
        if (!useAlphaLayers)
        {
            color = startColor + (targetColor - startColor) * perc;
            return;
        }
        int n = Math.Min(startAlphas.Count, targetAlphas.Count);
        var keys = new List<AlphaKey>(n);
        for (int i = 0; i < n; i++)
        {
            float a = startAlphas[i].alpha + (targetAlphas[i].alpha - startAlphas[i].alpha) * perc;
            float time = i < currentAlphas.Count ? currentAlphas[i].time : targetAlphas[i].time;
            keys.Add(new AlphaKey(a, time));
        }
        currentAlphas = keys;
        SetGradientAlphaKeys(keys);
    }

    private static readonly string Tag = LogManager.Prefix(nameof(ColorAlphaChanger));

    public virtual void SetGradientAlphaKeys(List<AlphaKey> keys) => LogManager.Log(Tag, "Calling base SetGradientAlphaKeys");
}

/// <summary>The colour fader of a sprite renderer on the same object (the house's inside indicator).</summary>
public class SpriteController : ColorAlphaChanger
{
    public SpriteRenderer? renderer;

    public override void Init() => renderer ??= GetComponent<SpriteRenderer>();

    public override Color color
    {
        get => renderer?.Color ?? Color.Clear;
        set { if (renderer != null) renderer.Color = value; }
    }

    public void SetRendererActive(bool active) => renderer?.Node.SetActive(active);
}

/// <summary>
/// The fader of the Tracker's footprint trail: the trail starts invisible, fades in at dawn and
/// out at dusk, and is removed when the next night's actions are shown.
/// </summary>
public class LineRendererAlphaChanger : ColorAlphaChanger
{
    private static readonly string Tag = LogManager.Prefix(nameof(LineRendererAlphaChanger));

    public LineRenderer? lr;
    public Color lrColor = Color.White;
    public List<AlphaKey> lrAlphas = new();
    public List<AlphaKey> lrAlphaZero = new();
    private bool _subscribed;

    public override void Init()
    {
        lr ??= GetComponent<LineRenderer>();
        if (lr == null) return;
        lrAlphas = lr.ColorKeys.Select(k => new AlphaKey(k.Color.A, k.Time)).ToList();
        lrAlphaZero = new List<AlphaKey>(lrAlphas.Count);
        for (int i = 0; i < lrAlphas.Count; i++)
        {
            lrAlphaZero.Add(new AlphaKey(0.001f, lrAlphas[i].time));
            LogManager.Log(Tag, "lrAlphaZero[", i, "].alpha = ", lrAlphaZero[i].alpha, "  - lrAlphaZero[", i, "].time = ", lrAlphaZero[i].time);
        }
        currentAlphas = new List<AlphaKey>(lrAlphaZero);
        ApplyKeys(lrAlphaZero);
    }

    protected override void Start()
    {
        GameController.OnStateChanged += OnStateChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) GameController.OnStateChanged -= OnStateChanged;
        _subscribed = false;
    }

    public void OnStateChanged(State state)
    {
        switch (state)
        {
            case State.NightTransition: ChangeAlphaByLayers(lrAlphas, lrAlphaZero); break;
            case State.DayTransition: ChangeAlphaByLayers(lrAlphaZero, lrAlphas); break;
            case State.NightActionShow: Node.Destroy(); break;
        }
    }

    public override void SetGradientAlphaKeys(List<AlphaKey> keys)
    {
        LogManager.Log(Tag, "Calling inherited SetGradientAlphaKeys");
        ApplyKeys(keys);
    }

    private void ApplyKeys(List<AlphaKey> keys)
    {
        if (lr == null) return;
        var colors = lr.ColorKeys;
        for (int i = 0; i < colors.Count && i < keys.Count; i++) colors[i] = new ColorKey(colors[i].Time, colors[i].Color.WithAlpha(keys[i].alpha));
    }

    /// <summary>The trail's colour: a two-key gradient of that colour and alpha.</summary>
    public override Color color
    {
        get => lrColor;
        set
        {
            lrColor = value;
            if (lr == null) return;
            lr.ColorKeys.Clear();
            lr.ColorKeys.Add(new ColorKey(0, value));
            lr.ColorKeys.Add(new ColorKey(1, value));
        }
    }
}

// ---- seasonal themes ------------------------------------------------------------------

public enum Theme { Normal = 0, Winter = 1 }

public enum ThemeActionType { SceneObject = 0, Image = 1, Sprite = 2 }

/// <summary>The seasonal theme of the run; a change is announced to the theme objects alive.</summary>
public static class ThemeManager
{
    static ThemeManager() => ClientState.RegisterReset(Reset);

    public static Theme CurrentTheme { get; private set; } = Theme.Normal;
    public static event Action<Theme>? OnThemeChanged;

    public static void SetTheme(Theme theme)
    {
        CurrentTheme = theme;
        OnThemeChanged?.Invoke(theme);
    }

    private static void Reset()
    {
        CurrentTheme = Theme.Normal;
        OnThemeChanged = null;
    }
}

/// <summary>One entry of a theme object: what to show, or which sprite to put where, for one theme.</summary>
public sealed class ThemeData
{
    public ThemeActionType themeActionType;
    public Theme theme;
    public string? sprite;
    public Node? themeObject;
    public Image? image;
    public SpriteRenderer? spriteRenderer;
}

/// <summary>Switches its entries on and off as the theme changes (from when it starts; it does not apply the current theme at start).</summary>
public sealed class ThemeObject : Behaviour
{
    public List<ThemeData> themeDatas = new();

    protected override void Start() => ThemeManager.OnThemeChanged += OnThemeChanged;
    protected override void OnDestroy() => ThemeManager.OnThemeChanged -= OnThemeChanged;

    private void OnThemeChanged(Theme theme)
    {
        foreach (var d in themeDatas)
        {
            if (d.theme == theme) Enable(d);
            else if (d.themeActionType == ThemeActionType.SceneObject) d.themeObject?.SetActive(false);
        }
    }

    private static void Enable(ThemeData d)
    {
        switch (d.themeActionType)
        {
            case ThemeActionType.SceneObject: d.themeObject?.SetActive(true); break;
            case ThemeActionType.Image: if (d.image != null) d.image.Sprite = d.sprite; break;
            default: if (d.spriteRenderer != null) d.spriteRenderer.Sprite = d.sprite; break;
        }
    }
}

/// <summary>Toggles between two themes.</summary>
public sealed class ThemeSwitcher : Behaviour
{
    public Theme theme1 = Theme.Normal;
    public Theme theme2 = Theme.Winter;
    public Theme currentTheme = Theme.Normal;

    public void SwitchTheme()
    {
        currentTheme = currentTheme == theme1 ? theme2 : theme1;
        ThemeManager.SetTheme(currentTheme);
    }
}

public sealed class ThemeController : Behaviour
{
    public void ChangeTheme(Theme theme) => ThemeManager.SetTheme(theme);
}
