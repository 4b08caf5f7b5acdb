using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Plays every state of an animator in turn, each for its clip's length (a looping clip for a
/// few rounds), and shows the state being played in a label: for reviewing clips.
/// </summary>
public sealed class ClipCycler : Behaviour
{
    public Animator? animator;
    public Text? label;
    public string title = "";
    /// <summary>Seconds a state without a clip, or a looping one, is shown.</summary>
    public float hold = 1.6f;
    /// <summary>Where each layer stands before a state of another layer plays (so marks left on a layer do not pile up).</summary>
    public bool resetOtherLayers = true;
    /// <summary>
    /// When set, every state is played on a fresh copy made by this (the copy of the last state is
    /// removed first): what one clip leaves behind (a broken window, a scorch) never shows in the next.
    /// </summary>
    public Func<Animator>? rebuild;

    private readonly List<(int layer, string state, float length)> _plan = new();
    private int _at = -1;
    private float _left;

    /// <summary>The states played, in order: layer by layer, each layer's states in their order.</summary>
    public IReadOnlyList<(int layer, string state, float length)> Plan => _plan;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        if (animator == null && rebuild != null) animator = rebuild();
        var controller = animator?.Controller;
        if (controller == null) return;
        for (int l = 0; l < controller.Layers.Count; l++)
            foreach (var s in controller.Layers[l].States)
            {
                var clip = s.Clip;
                float length = clip == null || clip.Loop ? hold : Math.Max(0.6f, clip.Length + 0.4f);
                _plan.Add((l, s.Name, length));
            }
        Next();
    }

    private void Next()
    {
        if (_plan.Count == 0 || animator == null) return;
        _at = (_at + 1) % _plan.Count;
        var (layer, state, length) = _plan[_at];
        if (rebuild != null)
        {
            animator.Node.Destroy();
            animator = rebuild();
        }
        if (resetOtherLayers && animator.Controller is { } c)
            for (int l = 0; l < c.Layers.Count; l++)
                if (l != layer && c.Layers[l].DefaultState is { } d) animator.Play(d, l);
        animator.Play(state, layer);
        _left = length;
        if (label != null) label.Value = $"{title}: {state}" + (animator.LayerCount > 1 ? $"  ({animator.GetLayerName(layer)})" : "");
    }

    protected override void Update()
    {
        if (_plan.Count == 0) return;
        _left -= Time.DeltaTime;
        if (_left <= 0) Next();
    }
}

/// <summary>
/// Pages of a review sheet shown one at a time: the arrow keys turn them, and they turn by
/// themselves. A page may bring a part of the world with it (<see cref="worldPages"/>, same
/// index); while such a page shows, <see cref="sheetOnly"/> (the sheet's backdrop, the live
/// objects) is hidden.
/// </summary>
public sealed class PageTurner : Behaviour
{
    public List<Node> pages = new();
    /// <summary>The page's own objects in the world, or none; shown with their page.</summary>
    public List<Node?> worldPages = new();
    public List<Node> sheetOnly = new();
    /// <summary>Each page's title; "sprites i / n" when none is given.</summary>
    public List<string?> titles = new();
    public Text? label;
    public float seconds = 6f;
    public bool auto = true;
    private int _page;
    private float _left;

    public int Page => _page;

    protected override void Start() => Show(0);

    public void Show(int page)
    {
        if (pages.Count == 0) return;
        _page = ((page % pages.Count) + pages.Count) % pages.Count;
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == _page);
        bool own = false;
        for (int i = 0; i < worldPages.Count; i++)
        {
            if (worldPages[i] is not { } world) continue;
            world.SetActive(i == _page);
            own |= i == _page;
        }
        foreach (var n in sheetOnly) n.SetActive(!own);
        _left = seconds;
        int sprites = pages.Count - titles.Count(t => t != null);
        string title = _page < titles.Count && titles[_page] is { } t ? t : $"sprites {_page + 1} / {sprites}";
        if (label != null) label.Value = $"{title}  (← →)   N: night / day";
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Right)) { auto = false; Show(_page + 1); }
        else if (input.GetKeyDown(Key.Left)) { auto = false; Show(_page - 1); }
        if (!auto) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0) Show(_page + 1);
    }
}

/// <summary>Holds an animator at one point of one of its states, for a sheet of clips side by side.</summary>
public sealed class ClipPose : Behaviour
{
    public Animator? animator;
    public string state = "";
    public int layer;
    /// <summary>How far into the clip the pose is taken (0 start, 1 end).</summary>
    public float at = 0.55f;
    /// <summary>Parameters set before the state plays (a variant of a clip).</summary>
    public List<(string name, bool value)> bools = new();
    private int _frames;

    protected override void Start() => Pose();

    /// <summary>The pose is taken again once the first frames have run, after the other starts.</summary>
    protected override void Update()
    {
        if (++_frames == 2) Pose();
    }

    private void Pose()
    {
        animator ??= GetComponent<Animator>();
        if (animator?.Controller == null) return;
        foreach (var (name, value) in bools) if (animator.HasParameter(name)) animator.SetBool(name, value);
        animator.Speed = 1;
        animator.Play(state, layer, at);
        animator.Speed = 0;
    }
}

/// <summary>Turns a review scene's light to night and back: at once at start when asked, with N at any time.</summary>
public sealed class NightSwitch : Behaviour
{
    public GameTimeController? clock;
    public bool startAtNight;
    private bool _night;
    private float _speed;

    protected override void Start()
    {
        if (clock == null) return;
        _speed = clock.changeSpeed;
        if (startAtNight) Set(night: true, instant: true);
    }

    public void Set(bool night, bool instant)
    {
        if (clock == null) return;
        _night = night;
        clock.changeSpeed = instant ? 1000f : _speed;
        if (night) clock.MakeNight(); else clock.MakeDay();
    }

    protected override void Update()
    {
        if (clock == null) return;
        if (!clock.changing) clock.changeSpeed = _speed;
        if (World.Input.GetKeyDown(Key.N)) Set(!_night, instant: false);
    }
}
