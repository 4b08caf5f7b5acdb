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

/// <summary>Fades a colour towards a target at <see cref="colorChangeSpeed"/> of the way per second.</summary>
public abstract class ColorAlphaChanger : Behaviour
{
    public float colorChangeSpeed = 2f;
    public Color targetColor;
    public Color startColor;
    /// <summary>Progress of the fade, 0 to 1; 1 means idle.</summary>
    public float perc = 1f;

    public abstract Color color { get; set; }

    protected override void Awake() => Init();

    public virtual void Init() { }

    public void ChangeAlpha(float target) => ChangeColor(color.WithAlpha(target));

    public void ChangeColor(Color target) => ChangeColor(target, false);

    public void ChangeColor(Color target, bool instant)
    {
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
        color = Color.Lerp(startColor, targetColor, perc);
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
