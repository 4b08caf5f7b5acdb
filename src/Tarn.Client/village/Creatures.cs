using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>An ambient creature: it has a home, goes there at night and out by day.</summary>
public interface IAIEntitiy
{
    EntitiyNest? Nest { get; }
    void GoHome();
    void GoForWalk();
}

/// <summary>A creature's home; the base does nothing when a creature arrives, is inside or leaves.</summary>
public class EntitiyNest : Behaviour
{
    public List<Entity> entityS = new();
    public virtual void EntitiyReached() { }
    public virtual void EntitiyInside() { }
    public virtual void EntitiyLeaved() { }
}

/// <summary>A nest in a tree: it plays a little settle clip when its bird lands.</summary>
public sealed class BirdNest : EntitiyNest
{
    public string onEntitiyReachedAnimationKey = "nestreached";
    public string onEntitiyLeavedAnimationKe = "nestleaved";
    public int animationLayer;
    public Animator? animator;
    public WaypointController? waypointController;

    public override void EntitiyReached()
    {
        if (animator != null) animator.Play(onEntitiyReachedAnimationKey, animationLayer);
    }
}

/// <summary>A burrow: two masks hide a bunny that is inside; its points are the front and the inside.</summary>
public sealed class BunnyNest : EntitiyNest
{
    public SpriteMask? mask;
    public SpriteMask? mask2;
    public WaypointController? rabbitNestController;

    public void SetMask(bool enabled)
    {
        if (mask != null) mask.Enabled = enabled;
        if (mask2 != null) mask2.Enabled = enabled;
    }

    public Vector2 Point(WaypointEnum name) =>
        Node.Position + (rabbitNestController != null && rabbitNestController.TryGetFirstPoint(name, out var p) ? p.position : Vector2.Zero);
}

/// <summary>The parameters a creature's clips are driven by.</summary>
public sealed class CreatureAnimationController
{
    private readonly Animator? _animator;

    public CreatureAnimationController(Animator? animator, string movingtext)
    {
        _animator = animator;
        this.movingtext = movingtext;
    }

    /// <summary>The bool parameter that is on while the creature moves.</summary>
    public string movingtext;

    public void SetBool(string name, bool value)
    {
        if (_animator != null && _animator.HasParameter(name)) _animator.SetBool(name, value);
    }

    public void SetMoving(bool moving) => SetBool(movingtext, moving);

    public void Play(string state)
    {
        if (_animator != null && _animator.HasState(state)) _animator.Play(state);
    }
}

/// <summary>
/// A bird: by day it flies to a random point of the visible screen every 7 to 19 seconds; at
/// night it flies back to its nest and sits in it. It flies straight, over everything.
/// </summary>
public sealed class Bird : Entity, IAIEntitiy
{
    public SpriteRenderer? mainSprite;
    public Animator? animator;
    public CreatureAnimationController? bac;
    public BirdNest? _nest;
    public readonly ActionQueue actionQueue = new();
    /// <summary>Draws targets and waits; tests give their own.</summary>
    public Random random = new();
    private Node? _homeParent;
    /// <summary>Seconds to the next walk while out; below zero when none is due.</summary>
    private float _nextWalk = -1;

    public EntitiyNest? Nest => _nest;

    protected override void Awake()
    {
        base.Awake();
        animator ??= GetComponent<Animator>();
        bac = new CreatureAnimationController(animator, "fly");
        OnMoveStarted += Started;
        OnMoveEnded += Arrived;
    }

    protected override void Start() => _homeParent = Node.Parent;

    protected override void OnDestroy()
    {
        OnMoveStarted -= Started;
        OnMoveEnded -= Arrived;
    }

    private void Started() => bac?.SetBool("fly", true);

    private void Arrived(Entity _)
    {
        bac?.SetBool("fly", false);
        if (actionQueue.isworking) actionQueue.Next();
    }

    protected override void Update()
    {
        Move();
        Face(mainSprite, direction);
        // A countdown rather than a delayed call: nothing is made each time.
        if (_nextWalk >= 0 && (_nextWalk -= Time.DeltaTime) < 0) GoForWalk();
    }

    internal static void Face(SpriteRenderer? sprite, Vector2 direction)
    {
        if (sprite == null) return;
        if (direction.X > 0) sprite.FlipX = false;
        else if (direction.X < 0) sprite.FlipX = true;
    }

    public void GoForWalk()
    {
        actionQueue.Clear();
        if (_homeParent != null && Node.Parent != _homeParent) Reparent(_homeParent);
        GoStraightTo(RandomScreenPoint());
        _nextWalk = random.Next(7, 20);
    }

    public void GoHome()
    {
        _nextWalk = -1;
        if (_nest == null) return;
        var nest = _nest;
        actionQueue.Add(() => GoStraightTo(nest.Node.Position));
        actionQueue.Add(() =>
        {
            Reparent(nest.Node);
            nest.EntitiyReached();
            actionQueue.Next();
        });
        actionQueue.BeginCallChain();
    }

    /// <summary>A point of the visible screen, in world units, through the main camera.</summary>
    private Vector2 RandomScreenPoint()
    {
        var camera = Camera.Main(World);
        if (camera == null) return Node.Position;
        int w = World.Screen.Width, h = World.Screen.Height;
        var bottomLeft = camera.ScreenToWorld(new Vector2(0, h), w, h);
        var topRight = camera.ScreenToWorld(new Vector2(w, 0), w, h);
        return new Vector2(
            bottomLeft.X + (float)random.NextDouble() * (topRight.X - bottomLeft.X),
            bottomLeft.Y + (float)random.NextDouble() * (topRight.Y - bottomLeft.Y));
    }

    private void Reparent(Node parent)
    {
        var at = Node.Position;
        Node.SetParent(parent);
        Node.Position = at;
    }
}

/// <summary>
/// A bunny: by day it sniffs, idles or hops a little after each landing; at night it hops to
/// its burrow's front and in, where the burrow's masks hide it; by day it comes out again.
/// The burrow's inside is path tag 2, which the bunny may cross only while going home.
/// </summary>
public sealed class Bunny : Entity, IAIEntitiy
{
    public const int NestTag = 2;

    public SpriteRenderer? mainSprite;
    public Animator? animator;
    public CreatureAnimationController? bac;
    public readonly ActionQueue actionQueue = new();
    public float jumpDistance = 0.2f;
    /// <summary>Carried, not used.</summary>
    public float jumptime = 3f;
    public float behaviourRepeatTime = 0.9f;
    public bool canDoBehaviour = true;
    public BunnyNest? _nest;
    public Random random = new();
    private bool _scheduleOnArrival = true;
    /// <summary>Seconds to the next behaviour; below zero when none is due.</summary>
    private float _nextBehaviour = -1;

    public EntitiyNest? Nest => _nest;

    protected override void Awake()
    {
        base.Awake();
        animator ??= GetComponent<Animator>();
        bac = new CreatureAnimationController(animator, "singlejump");
        OnMoveStarted += Started;
        OnMoveEnded += Arrived;
        ChangeNestTraversablity(NestTag, false);
    }

    protected override void Start() => Behave();

    protected override void OnDestroy()
    {
        OnMoveStarted -= Started;
        OnMoveEnded -= Arrived;
    }

    private void Started() => bac?.SetMoving(true);

    private void Arrived(Entity _)
    {
        if (actionQueue.isworking)
        {
            actionQueue.Next();
            return;
        }
        bac?.SetMoving(false);
        if (_scheduleOnArrival) ScheduleBehaviour();
    }

    private void ScheduleBehaviour() => _nextBehaviour = behaviourRepeatTime;

    protected override void Update()
    {
        Move();
        Bird.Face(mainSprite, direction);
        if (_nextBehaviour >= 0 && (_nextBehaviour -= Time.DeltaTime) < 0) Behave();
    }

    /// <summary>One thing to do: sniff (5 %), idle (45 %) or hop a short way.</summary>
    public void Behave()
    {
        if (!canDoBehaviour) return;
        double r = random.NextDouble() * 100;
        if (r <= 5) { bac?.Play("sniff"); return; }
        if (r <= 50) { bac?.Play("idle"); return; }
        double a = random.NextDouble() * Math.PI * 2, b = Math.Acos(2 * random.NextDouble() - 1);
        // A random direction in space, seen from above: its x and y, made a unit again.
        var d = new Vector2((float)(Math.Sin(b) * Math.Cos(a)), (float)(Math.Sin(b) * Math.Sin(a)));
        d = d.Length() < 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
        GoToPosition(Node.Position + d * jumpDistance);
        // No way there (water, a house): try something else in a moment rather than stand still for good.
        if (!IsMoving) ScheduleBehaviour();
    }

    /// <summary>Walks to a point on the paths; straight there when the paths do not reach it (so a trip home always ends).</summary>
    private void WalkTo(Vector2 point)
    {
        GoToPosition(point);
        if (!IsMoving) GoStraightTo(point);
    }

    /// <summary>The sniff clip (and the idle one) ends here: on to the next thing.</summary>
    public void SniffAnimationEnded() => Behave();

    /// <summary>Sets (true) or clears (false) one path tag the bunny may cross.</summary>
    public void ChangeNestTraversablity(int layerid, bool cantraverse)
    {
        var s = seeker ??= GetComponent<Seeker>() ?? Node.AddComponent<Seeker>();
        s.traversableTags = cantraverse ? s.traversableTags | (1 << layerid) : s.traversableTags & ~(1 << layerid);
    }

    /// <summary>Swaps the parameter used while moving between "jump" and "singlejump", clearing both.</summary>
    private void SwitchMoving()
    {
        if (bac == null) return;
        bac.SetBool("jump", false);
        bac.SetBool("singlejump", false);
        bac.movingtext = bac.movingtext == "singlejump" ? "jump" : "singlejump";
    }

    public void GoHome()
    {
        SwitchMoving();
        bac?.Play("idle");
        _scheduleOnArrival = false;
        canDoBehaviour = false;
        _nextBehaviour = -1;
        if (_nest == null) return;
        var nest = _nest;
        actionQueue.Add(() => WalkTo(nest.Point(WaypointEnum.RabbitNestFront)));
        actionQueue.Add(() =>
        {
            bac?.SetMoving(false);
            ChangeNestTraversablity(NestTag, true);
            if (mainSprite != null) mainSprite.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
            nest.SetMask(true);
            WalkTo(nest.Point(WaypointEnum.RabbitNestInside));
        });
        actionQueue.Add(() =>
        {
            bac?.SetMoving(false);
            nest.EntitiyInside();
            actionQueue.Next();
        });
        actionQueue.BeginCallChain();
    }

    public void GoForWalk()
    {
        SwitchMoving();
        if (_nest == null)
        {
            canDoBehaviour = true;
            _scheduleOnArrival = true;
            Behave();
            return;
        }
        var nest = _nest;
        actionQueue.Add(() => WalkTo(nest.Point(WaypointEnum.RabbitNestFront)));
        actionQueue.Add(() =>
        {
            bac?.SetMoving(false);
            nest.SetMask(false);
            ChangeNestTraversablity(NestTag, false);
            canDoBehaviour = true;
            if (mainSprite != null) mainSprite.MaskInteraction = SpriteMaskInteraction.None;
            _scheduleOnArrival = true;
            nest.EntitiyLeaved();
            Behave();
            actionQueue.Next();
        });
        actionQueue.BeginCallChain();
    }
}

/// <summary>
/// A butterfly: by day it flits from point to point around its flower bed, resting a moment
/// on each; at night it settles on its flower and closes its wings.
/// </summary>
public sealed class Butterfly : Entity, IAIEntitiy
{
    public SpriteRenderer? mainSprite;
    public Animator? animator;
    public EntitiyNest? flower;
    /// <summary>How far from its flower it strays, in world units.</summary>
    public float range = 1.1f;
    public Random random = new();
    private bool _out = true;
    /// <summary>Seconds of rest before the next flit; below zero when none is due.</summary>
    private float _next = -1;
    private CreatureAnimationController? _bac;

    public EntitiyNest? Nest => flower;

    protected override void Awake()
    {
        base.Awake();
        animator ??= GetComponent<Animator>();
        _bac = new CreatureAnimationController(animator, "fly");
        OnMoveStarted += () => _bac.SetMoving(true);
        OnMoveEnded += _ =>
        {
            _bac.SetMoving(false);
            if (_out) _next = 0.4f + (float)random.NextDouble() * 1.6f;
            else flower?.EntitiyReached();
        };
    }

    protected override void Start() => Flit();

    protected override void Update()
    {
        Move();
        Bird.Face(mainSprite, direction);
        if (_next >= 0 && (_next -= Time.DeltaTime) < 0) Flit();
    }

    private Vector2 Home => flower?.Node.Position ?? Node.Position;

    private void Flit()
    {
        if (!_out) return;
        var d = new Vector2((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1) * range;
        GoStraightTo(Home + d * new Vector2(1, 0.6f));
    }

    public void GoHome()
    {
        _out = false;
        _next = -1;
        GoStraightTo(Home + new Vector2(0, 0.12f));
    }

    public void GoForWalk()
    {
        if (_out) return;
        _out = true;
        Flit();
    }
}

/// <summary>A tree: sways on its own rhythm, out of step with the others.</summary>
public sealed class Tree : Behaviour
{
    public string offsetParameterName = "offset";
    public Animator? animator;
    public Random random = new();

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        animator?.SetFloat(offsetParameterName, (float)random.NextDouble());
        GameTimeController.onGlobalLightningChanged += OnLight;
    }

    protected override void OnDestroy() => GameTimeController.onGlobalLightningChanged -= OnLight;

    private static void OnLight(float intensity, float daylight) { }
}

/// <summary>The gallows: it rises for a hanging, shows its rope when the ejection ends, and sinks again.</summary>
public sealed class Gallows : Behaviour
{
    public Animator? anim;

    protected override void Start()
    {
        anim ??= GetComponent<Animator>();
        GamePlayer.OnBeforeHangMove += Show;
        GamePlayer.OnHanged += ShowRope;
        GamePlayer.OnGhosted += Hide;
        GamePlayer.OnBeforeHang += HideRope;
    }

    protected override void OnDestroy()
    {
        GamePlayer.OnBeforeHangMove -= Show;
        GamePlayer.OnHanged -= ShowRope;
        GamePlayer.OnGhosted -= Hide;
        GamePlayer.OnBeforeHang -= HideRope;
    }

    public void Show() => anim?.Play("show");
    public void Hide() => anim?.Play("hide");
    public void ShowRope() => anim?.Play("showrope", 1);
    public void HideRope() => anim?.Play("hiderope", 1);
}

/// <summary>
/// Sends the village's creatures home when night falls and out again when day breaks. One per
/// scene: a second one hands its creatures to the first and goes, so no creature is sent twice.
/// </summary>
public sealed class GameEnviromentManager : Behaviour
{
    public List<IAIEntitiy> entities = new();
    private static GameEnviromentManager? _live;

    static GameEnviromentManager() => ClientState.RegisterReset(() => _live = null);

    protected override void Start()
    {
        if (_live is { IsAlive: true } first && !first.IsDestroyPending && ReferenceEquals(first.Node.World, Node.World) && first != this)
        {
            foreach (var e in entities) if (!first.entities.Contains(e)) first.entities.Add(e);
            Destroy();
            return;
        }
        _live = this;
        if (entities.Count == 0) Collect();
        GameTimeController.OnGameTimeChanged += OnTime;
        // Without a clock, or by day, the creatures start out and about.
        var clock = GameTimeController.instance;
        if (clock == null || clock.Intensity >= (clock.nightLight + clock.dayLight) / 2)
            foreach (var e in entities) if (e is Bird) e.GoForWalk();
    }

    protected override void OnDestroy()
    {
        GameTimeController.OnGameTimeChanged -= OnTime;
        if (ReferenceEquals(_live, this)) _live = null;
    }

    /// <summary>Finds every creature of the scene.</summary>
    public void Collect()
    {
        entities.Clear();
        World.VisitNodes(n =>
        {
            foreach (var c in n.Components)
                if (c is IAIEntitiy e && !entities.Contains(e)) entities.Add(e);
        });
    }

    private void OnTime(GameTime time)
    {
        foreach (var e in entities.ToArray())
        {
            if (e is Component { IsAlive: false }) continue;
            if (time == GameTime.Day) e.GoForWalk(); else e.GoHome();
        }
    }
}

/// <summary>
/// The village's own sounds on the effect channel, far under everything else: birds calling
/// now and then by day; crickets, and at times a frog, by night.
/// </summary>
public sealed class VillageAmbience : Behaviour
{
    public float birdEvery = 6f, cricketEvery = 4f, frogEvery = 11f;
    public Random random = new();
    private bool _night;
    private float _nextBird = 2f, _nextCricket = 1f, _nextFrog = 5f;

    public bool IsNight => _night;

    protected override void Start()
    {
        var clock = GameTimeController.instance;
        _night = clock != null && clock.Intensity < (clock.nightLight + clock.dayLight) / 2;
        GameTimeController.OnGameTimeChanged += OnTime;
    }

    protected override void OnDestroy() => GameTimeController.OnGameTimeChanged -= OnTime;

    private void OnTime(GameTime time) => _night = time == GameTime.Night;

    /// <summary>The next wait: around <paramref name="every"/> seconds, never the same twice.</summary>
    private float Wait(float every) => every * (0.6f + 0.8f * (float)random.NextDouble());

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!_night)
        {
            if ((_nextBird -= dt) < 0) { _nextBird = Wait(birdEvery); AudioManager.Play(AudioManager.AudioType.SFX, AudioClipType.AmbienceBirds); }
            return;
        }
        if ((_nextCricket -= dt) < 0) { _nextCricket = Wait(cricketEvery); AudioManager.Play(AudioManager.AudioType.SFX, AudioClipType.AmbienceCrickets); }
        if ((_nextFrog -= dt) < 0) { _nextFrog = Wait(frogEvery); AudioManager.Play(AudioManager.AudioType.SFX, AudioClipType.AmbienceFrog); }
    }
}
