using MessageStructures.Game;
using Tarn.Engine;

namespace Tarn.Client;

// First versions of the day-and-night pieces a house carries: the window glow, the door torch
// and the colour fader of the inside indicator. The day-and-night visuals grow them in place.

/// <summary>A sprite that takes its day or night colour with the clock.</summary>
public class DayNightSpriteChanger : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    public Color dayColor = Color.White;
    public Color nightColor = Color.White;
    public bool instant;
    protected bool subscribed;

    protected override void Start()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        GameTimeController.onGlobalLightningChanged += OnLightChanged;
        GameTimeController.OnGameTimeChanged += OnTimeChanged;
        subscribed = true;
    }

    protected override void OnDestroy() => DisableLight();

    /// <summary>Stops following the clock.</summary>
    public virtual void DisableLight()
    {
        if (!subscribed) return;
        subscribed = false;
        GameTimeController.onGlobalLightningChanged -= OnLightChanged;
        GameTimeController.OnGameTimeChanged -= OnTimeChanged;
    }

    public void OnDay() => SetColor(dayColor);
    public void OnNight() => SetColor(nightColor);

    protected virtual void OnLightChanged(float intensity, float daylight)
    {
        if (instant) return;
        SetColor(Color.Lerp(nightColor, dayColor, daylight));
    }

    protected virtual void OnTimeChanged(GameTime time)
    {
        if (!instant) return;
        SetColor(time == GameTime.Day ? dayColor : nightColor);
    }

    protected void SetColor(Color c)
    {
        if (spriteRenderer != null) spriteRenderer.Color = c;
    }
}

/// <summary>A door torch: lit at night, dark by day, and out for good once unregistered.</summary>
public class NightLight : Behaviour
{
    public Light2D? doorLight;
    public float lightVal = 1f;
    public bool working = true;
    protected bool subscribed;

    protected override void Start()
    {
        doorLight ??= GetComponent<Light2D>();
        GameTimeController.onGlobalLightningChanged += OnLightChanged;
        subscribed = true;
    }

    protected override void OnDestroy() => Unsubscribe();

    public virtual void UnregisterLight()
    {
        Unsubscribe();
        if (doorLight != null) doorLight.Intensity = 0;
        working = false;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        GameTimeController.onGlobalLightningChanged -= OnLightChanged;
    }

    protected virtual void OnLightChanged(float intensity, float daylight)
    {
        if (working && doorLight != null) doorLight.Intensity = (1 - daylight) * lightVal;
    }
}

/// <summary>An alpha at a position 0..1 along a gradient.</summary>
public readonly record struct AlphaKey(float alpha, float time);

/// <summary>
/// Fades a colour towards a target at <see cref="colorChangeSpeed"/> of the way per second, or,
/// with alpha layers, a list of gradient alpha keys.
/// </summary>
public abstract class ColorAlphaChanger : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(ColorAlphaChanger));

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

    /// <summary>Hands faded alpha keys to whatever draws the gradient.</summary>
    public virtual void SetGradientAlphaKeys(List<AlphaKey> keys) => LogManager.Log(Tag, "Calling base SetGradientAlphaKeys");

    /// <summary>Fades the gradient's alpha keys from one list to another (same times).</summary>
    public void ChangeAlphaByLayers(List<AlphaKey> start, List<AlphaKey> end)
    {
        useAlphaLayers = true;
        startAlphas = new List<AlphaKey>(start);
        targetAlphas = new List<AlphaKey>(end);
        perc = 0;
    }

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

    protected override void Update()
    {
        if (perc >= 1) return;
        perc = Math.Min(1f, perc + Time.DeltaTime * colorChangeSpeed);
        if (!useAlphaLayers)
        {
            color = Color.Lerp(startColor, targetColor, perc);
            return;
        }
        var keys = new List<AlphaKey>(targetAlphas.Count);
        for (int i = 0; i < targetAlphas.Count; i++)
        {
            float from = i < startAlphas.Count ? startAlphas[i].alpha : targetAlphas[i].alpha;
            float time = i < currentAlphas.Count ? currentAlphas[i].time : targetAlphas[i].time;
            keys.Add(new AlphaKey(from + (targetAlphas[i].alpha - from) * perc, time));
        }
        currentAlphas = keys;
        SetGradientAlphaKeys(keys);
    }
}

/// <summary>The colour fader of a sprite renderer on the same object.</summary>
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
