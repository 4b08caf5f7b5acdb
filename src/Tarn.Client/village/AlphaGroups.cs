/*
 * Fades images, sprites and particles together while keeping the differences between their own
 * alphas. A content records its starting alpha once and computes later values from it; the image
 * and sprite versions only supply the colour, while the particle version stores the alpha itself
 * and writes it to the particles. A group hands each call to its contents and then to the
 * sub-groups it has spawned, so one percentage reaches the whole tree. Sub-groups take part only
 * after SpawnSubGroups, and they are destroyed with their group.
 */
using Tarn.Engine;

namespace Tarn.Client;

public enum SpawnType
{
    World = 0,
    Canvas = 1,
}

/// <summary>Something whose alpha an alpha group drives, relative to its alpha when created.</summary>
public abstract class AlphaContent : Behaviour
{
    private bool _initialised;

    public abstract Color CurrentColor { get; set; }

    public virtual float defaultAlpha { get; set; } = 1f;

    public virtual float currentAlpha
    {
        get => CurrentColor.A;
        set => CurrentColor = CurrentColor.WithAlpha(value);
    }

    protected override void Awake() => Initalize();

    /// <summary>
    /// The starting alpha is recorded only on the first call, so a repeat in the middle of a fade
    /// cannot make a half-faded value the default.
    /// </summary>
    public virtual void Initalize()
    {
        if (_initialised) return;
        _initialised = true;
        defaultAlpha = CurrentColor.A;
    }

    /// <summary>
    /// Works from the default, not the current alpha, so repeated calls do not add up: a default of
    /// 0.8 at 0.5 gives 0.4 every time.
    /// </summary>
    public virtual void ChangeAlpha(float percentage) => currentAlpha = defaultAlpha * percentage;
    public virtual void ResetAlpha() => currentAlpha = defaultAlpha;
    /// <summary>
    /// Leaves defaultAlpha alone, so ResetAlpha can bring the content back.
    /// </summary>
    public virtual void Disable() => currentAlpha = 0f;
}

public sealed class ImageAlphaContent : AlphaContent
{
    public Image? image;

    public override Color CurrentColor
    {
        get => Target.Color;
        set => Target.Color = value;
    }

    /// <summary>
    /// Found once and then kept. Awake already reads the colour, so a missing Image throws there
    /// and not at the first fade.
    /// </summary>
    private Image Target => image ??= GetComponent<Image>() ?? throw new InvalidOperationException("ImageAlphaContent needs an Image.");
}

public sealed class SpriteAlphaContent : AlphaContent
{
    public SpriteRenderer? spriteRenderer;

    public override Color CurrentColor
    {
        get => Target.Color;
        set => Target.Color = value;
    }

    private SpriteRenderer Target => spriteRenderer ??= GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException("SpriteAlphaContent needs a SpriteRenderer.");
}

/// <summary>Applies the alpha to every live particle (as a byte, rounded half to even).</summary>
public sealed class ParticleAlphaContent : AlphaContent
{
    public ParticleSystem? particles;
    /// <summary>
    /// The number of live particles at the last alpha change; it is not updated in between.
    /// </summary>
    public int activeParticles;
    private float _alpha = 1f;

    private ParticleSystem Target => particles ??= GetComponent<ParticleSystem>() ?? throw new InvalidOperationException("ParticleAlphaContent needs a ParticleSystem.");

    public override Color CurrentColor
    {
        get => Target.StartColor.WithAlpha(_alpha);
        // Only the alpha is taken over; the red, green and blue of the given colour are dropped.
        set => currentAlpha = value.A;
    }

    public override void Initalize()
    {
        // Must come before the base call, which reads the default through CurrentColor and so from
        // this field; otherwise the default would be 1 whatever the start colour says.
        _alpha = Target.StartColor.A;
        base.Initalize();
    }

    public override float currentAlpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            var live = Target.MutableParticles;
            activeParticles = live.Length;
            // An alpha of 0.5 gives 127.5 and so 128, and 1.2 is clamped to 255. The field above
            // keeps the exact value, so reading it back loses nothing to rounding.
            byte a = ToByte(value);
            for (int i = 0; i < live.Length; i++) live[i].Alpha = a;
            // Particles emitted later start with the same alpha; without this they would stand out
            // in a faded system.
            Target.NewParticleAlpha = a;
        }
    }

    /// <summary>The byte nearest to clamp(alpha)×255, ties to even.</summary>
    public static byte ToByte(float alpha) => (byte)Math.Round(Math.Clamp(alpha, 0f, 1f) * 255f, MidpointRounding.ToEven);
}

/// <summary>A group of alpha contents with sub-groups, faded as one (the menu's backgrounds).</summary>
public sealed class AlphaGroup : Behaviour
{
    public SpawnType spawnType = SpawnType.Canvas;
    public List<AlphaContent> contents = new();
    public List<Template> subGroups = new();
    public List<AlphaGroup> spawnedSubGroups = new();
    public int destroySortOrder;
    public float duration = 10f;

    protected override void Awake()
    {
        // A list that was already filled is kept as it is; only an empty one is collected from the
        // children, hidden ones included.
        if (contents.Count == 0) Node.GetComponentsInChildren(includeInactive: true, into: contents);
    }

    public void Initalize() { }

    public void ChangeAlpha(float percentage)
    {
        // Destroyed contents stay in the list and are skipped, here and in the methods below.
        foreach (var c in contents) if (c.IsAlive) c.ChangeAlpha(percentage);
        foreach (var g in spawnedSubGroups) if (g.IsAlive) g.ChangeAlpha(percentage);
    }

    public void DisableAlpha()
    {
        foreach (var c in contents) if (c.IsAlive) c.Disable();
        foreach (var g in spawnedSubGroups) if (g.IsAlive) g.DisableAlpha();
    }

    public void ResetAlpha()
    {
        foreach (var c in contents) if (c.IsAlive) c.ResetAlpha();
        foreach (var g in spawnedSubGroups) if (g.IsAlive) g.ResetAlpha();
    }

    public void SpawnSubGroups(Node parent)
    {
        foreach (var template in subGroups)
        {
            var node = template.Build();
            var group = node.GetComponent<AlphaGroup>();
            // A world group goes under the active scene's root; canvas groups, and nodes without a
            // group, go under the given parent.
            var at = group is { spawnType: SpawnType.World } ? World.ActiveScene.Root : parent;
            at.AddChild(node);
            // A node without a group is placed but not tracked, so it neither fades nor gets
            // destroyed through this group.
            if (group != null) spawnedSubGroups.Add(group);
        }
    }

    public void BeforeBackgroundChange()
    {
        // Moves whichever of the two sorting components exist to destroySortOrder; each sub-group
        // uses its own value.
        var sorting = GetComponent<SortingGroup>();
        if (sorting != null) sorting.SortingOrder = destroySortOrder;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.SortOrder = destroySortOrder;
        foreach (var g in spawnedSubGroups) if (g.IsAlive) g.BeforeBackgroundChange();
    }

    protected override void OnDestroy()
    {
        // Sub-groups may sit outside this node, under the scene root or another parent, so they
        // would not go with it. Each one destroyed here removes its own in turn.
        foreach (var g in spawnedSubGroups) if (g.IsAlive) g.Node.Destroy();
        spawnedSubGroups.Clear();
    }
}
