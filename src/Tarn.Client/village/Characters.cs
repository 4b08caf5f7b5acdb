using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// Something that walks the village along paths from the path-finder: one step a frame, the
/// distance independent of the frame rate, and a report when the end of a path is reached.
/// </summary>
public class Entity : Behaviour
{
    public Seeker? seeker;
    /// <summary>World units walked per second.</summary>
    public float speed = 200;
    /// <summary>Distance at which the next path point counts as reached.</summary>
    public float nextWaypointDistance = 200;
    public int currentWayPoint;
    public WalkPath? path;
    public Vector2 direction;
    public Vector2 lastVisitedPoint;

    /// <summary>The end of a path was reached.</summary>
    public event Action<Entity>? OnMoveEnded;
    /// <summary>A path arrived and walking starts.</summary>
    public event Action? OnMoveStarted;

    protected override void Awake() => seeker = GetComponent<Seeker>() ?? Node.AddComponent<Seeker>();

    private Action<WalkPath>? _onPath;

    /// <summary>Asks for a path from here to (x, y); walking starts when it arrives.</summary>
    public void GoToPosition(float x, float y)
    {
        seeker ??= GetComponent<Seeker>() ?? Node.AddComponent<Seeker>();
        seeker.StartPath(Node.Position, new Vector2(x, y), _onPath ??= OnPathBuilded);
    }

    public void GoToPosition(Vector2 point) => GoToPosition(point.X, point.Y);

    private readonly WalkPath _straight = new();

    /// <summary>Walks to a point in a straight line, whatever lies between.</summary>
    public void GoStraightTo(Vector2 point)
    {
        _straight.error = false;
        _straight.errorLog = null;
        _straight.vectorPath.Clear();
        _straight.vectorPath.Add(Node.Position);
        _straight.vectorPath.Add(point);
        OnPathBuilded(_straight);
    }

    /// <summary>A path answer: an error is dropped; otherwise it replaces the path being walked.</summary>
    public void OnPathBuilded(WalkPath answer)
    {
        if (answer.error) return;
        path = answer;
        currentWayPoint = 1;
        lastVisitedPoint = Node.Position;
        OnMoveStarted?.Invoke();
    }

    /// <summary>Stops walking without reporting an end.</summary>
    public void StopMoving()
    {
        path = null;
        currentWayPoint = 0;
        direction = Vector2.Zero;
    }

    public bool IsMoving => path != null;

    protected override void Update() => Move();

    /// <summary>One frame of walking.</summary>
    protected void Move()
    {
        var walking = path;
        if (walking == null) return;
        var points = walking.vectorPath;
        if (currentWayPoint >= points.Count)
        {
            if (points.Count > 0) Node.Position = points[^1];
            direction = Vector2.Zero;
            // Dropped before the report, so a listener may start the next walk at once.
            path = null;
            currentWayPoint = 0;
            OnMoveEnded?.Invoke(this);
            return;
        }
        var target = points[currentWayPoint];
        float step = speed * Time.DeltaTime;
        var position = Node.Position;
        var towards = target - position;
        float distance = towards.Length();
        direction = distance < 1e-5f ? Vector2.Zero : towards / distance;
        if (step > distance)
        {
            position = target;
            float rest = step - distance;
            while (currentWayPoint + 1 < points.Count)
            {
                var next = points[currentWayPoint + 1];
                float segment = Vector2.Distance(next, target);
                if (rest <= segment)
                {
                    position += (next - target) * (rest / segment);
                    currentWayPoint++;
                    break;
                }
                position = next;
                currentWayPoint++;
                rest -= segment;
                target = next;
            }
            target = points[currentWayPoint];
        }
        else position += direction * step;
        Node.Position = position;
        if (Vector2.Distance(position, target) < nextWaypointDistance) currentWayPoint++;
    }
}

/// <summary>
/// A player's walking figure: tinted in the lobby colour, facing where it walks, a speaking
/// look, a ghost look, and clips played by name that report their end.
/// </summary>
public class Character : Entity
{
    public Node? usernameParent;
    public SpriteRenderer? mainSprite;
    public SpriteRenderer? shadowSprite;
    public SpriteRenderer? extraSprite;
    /// <summary>The node mirrored for facing left (the figure with its parts); the body's node when unset.</summary>
    public Node? mirrorRoot;
    public CharacterAnimationController animationController = null!;
    public SortingGroup? sortingGroup;
    public LobbyColor color = LobbyColor.Unknown;
    public SpriteMaterial speakingMat = SpriteMaterial.Speaking;
    public SpriteMaterial originalMat = SpriteMaterial.Default;
    public bool isDead;
    public bool facingRight = true;

    /// <summary>Starts the figure's looping idle at a random point, so a crowd does not breathe and blink as one.</summary>
    protected override void Start()
    {
        var animator = animationController.animator;
        if (animator?.Controller == null || animator.LayerCount == 0) return;
        var state = animator.GetCurrentState(0);
        if (state.Loop) animator.Play(state.Name, 0, (float)Random.Shared.NextDouble());
    }

    protected override void Awake()
    {
        base.Awake();
        animationController = new CharacterAnimationController(GetComponent<Animator>());
        sortingGroup ??= GetComponent<SortingGroup>();
        OnMoveStarted += () => animationController.SetMove(true);
        OnMoveEnded += _ => animationController.SetMove(false);
    }

    /// <summary>Tints the body with the colour given, else the user's lobby colour, else the colour of none.</summary>
    public void Init(User? user, LobbyColor? color)
    {
        LobbyColor? chosen = color;
        if (chosen == null && user != null) chosen = LobbyManager.GetUserColor(user.member);
        this.color = color ?? LobbyColor.Unknown;
        if (mainSprite != null) mainSprite.Color = BodyColor(chosen ?? LobbyColor.Unknown);
    }

    /// <summary>The body colour of a lobby colour; the colour of none is a neutral grey, never invisible.</summary>
    public static Color BodyColor(LobbyColor color)
    {
        var c = LobbyColorSetting.Instance.GetColor(color);
        return c.A <= 0 ? LobbyColorSetting.Instance.UnknownColor : c;
    }

    public void SetSpeakStatus(bool speaking)
    {
        if (mainSprite == null) return;
        if (speaking) mainSprite.Material = speakingMat;
        else if (mainSprite.Material != originalMat) mainSprite.Material = originalMat;
    }

    /// <summary>A ghost: half transparent, and walked by tapping the village.</summary>
    public void SetAsDead()
    {
        isDead = true;
        if (mainSprite != null) mainSprite.Color = mainSprite.Color.WithAlpha(0.5f);
    }

    public void SetDirection(bool isRight)
    {
        if (isRight == facingRight) return;
        facingRight = isRight;
        float sign = isRight ? 1 : -1;
        var root = mirrorRoot ?? mainSprite?.Node;
        if (root != null) root.LocalScale = new Vector2(MathF.Abs(root.LocalScale.X) * sign, root.LocalScale.Y);
        if (shadowSprite != null && !IsUnder(shadowSprite.Node, root)) shadowSprite.FlipX = !isRight;
        if (extraSprite != null && !IsUnder(extraSprite.Node, root)) extraSprite.FlipX = !isRight;
    }

    private static bool IsUnder(Node node, Node? root)
    {
        for (var n = node; n != null; n = n.Parent) if (n == root) return true;
        return false;
    }

    public void CheckFace()
    {
        if (direction.X > 0) SetDirection(true);
        else if (direction.X < 0) SetDirection(false);
    }

    public void LookTo(Vector2 point) => Face(point - Node.Position);

    public void LookOppositeTo(Vector2 point) => Face(Node.Position - point);

    private void Face(Vector2 d)
    {
        float length = d.Length();
        direction = length < 1e-5f ? Vector2.Zero : d / length;
        CheckFace();
    }

    /// <summary>Called by the clips at their end.</summary>
    public void SkillAnimationEnded() => animationController.RaiseAnimationEnded();

    protected override void Update()
    {
        if (isDead) GhostInput();
        CheckFace();
        Move();
    }

    private void GhostInput()
    {
        var input = World.Input;
        if (!input.GetButtonUp(PointerButton.Left) && !input.GetButtonUp(PointerButton.Right)) return;
        if (EventSystem.Of(World).IsPointerOverUI) return;
        var camera = Camera.Main(World);
        if (camera == null) return;
        var point = camera.ScreenToWorld(input.PointerPosition, World.Screen.Width, World.Screen.Height);
        GoToPosition(point.X, point.Y);
    }

    /// <summary>Plays the figure's clips by name; each clip reports its end through the character.</summary>
    public sealed class CharacterAnimationController
    {
        public const string movingtext = "moving";
        public const string kiltext = "Kill";
        public const string inspecttext = "Inspect";
        public const string scaretext = "Shock";
        public const string lookouttext = "LookOut";
        public const string closelookouttext = "CloseLookOut";
        public const string dietext = "Die";
        public const string kiraDieAppear = "KiraDieAppear";
        public const string kiraDieDisappear = "KiraDieDisappear";
        public const string crawltext = "Crawl";
        public const string trap = "PlaceTrap";
        public const string trapped = "GetTrapped";
        public const string removetrap = "GetTrapped";
        public const string block = "Block";
        public const string hangtext = "Hang";
        public const string ghosttext = "BeGhost";
        public const string cleantext = "Clean";
        public const string stealtext = "Steal";
        public const string survivetext = "Survive";
        public const string ratintext = "RatIn";
        public const string ratouttext = "RatOut";
        public const string blametext = "Blame";
        public const string provoketext = "Provoke";
        public const string placebombtext = "PlaceBomb";
        public const string explodebombtext = "ExplodeBomb";
        public const string ratinspecttext = "RatInspect";
        public const string lightningAshe = "LightningStroke";
        public const string tracetext = "TraceTrap";
        public const string kirawrite = "KiraWrite";
        public const string jestertext = "JesterCandle";

        /// <summary>Every clip the figure plays, for the templates and their checks.</summary>
        public static readonly string[] Clips =
        {
            kiltext, inspecttext, scaretext, lookouttext, closelookouttext, dietext, kiraDieAppear, kiraDieDisappear,
            crawltext, trap, trapped, block, hangtext, ghosttext, cleantext, stealtext, survivetext, ratintext, ratouttext,
            blametext, provoketext, placebombtext, explodebombtext, ratinspecttext, lightningAshe, tracetext, kirawrite, jestertext,
        };

        public CharacterAnimationController(Animator? animator) { this.animator = animator; }

        public event Action? OnAnimationEnded;
        public Animator? animator;

        internal void RaiseAnimationEnded() => OnAnimationEnded?.Invoke();

        /// <summary>Plays the state on every layer that has it, layer 0 first; false when no layer has it.</summary>
        public bool Play(string state)
        {
            if (animator == null || animator.Controller == null) return false;
            bool played = false;
            for (int layer = 0; layer < animator.LayerCount; layer++)
                if (animator.HasState(state, layer)) played |= animator.Play(state, layer, 0);
            return played;
        }

        public void SetMove(bool moving) => SetBool(movingtext, moving);

        public void SetBool(string name, bool value)
        {
            if (animator != null && animator.HasParameter(name)) animator.SetBool(name, value);
        }

        public void Kill() => Play(kiltext);
        public void Inspect() => Play(inspecttext);
        public void Scare() => Play(scaretext);
        public void LookOut() => Play(lookouttext);
        public void CloseLookOut() => Play(closelookouttext);
        public void Die() => Play(dietext);
        public void SorcererDieAppear() => Play(kiraDieAppear);
        public void KiraDieDisappear() => Play(kiraDieDisappear);
        public void Crawl() => Play(crawltext);
        public void PlaceTrap() => Play(trap);
        public void GetTrapped() => Play(trapped);
        public void RemoveTrap() => Play(removetrap);
        public void PlayBlockAnimation() => Play(block);
        public void Hang() => Play(hangtext);
        public void BeGhost() => Play(ghosttext);
        public void Clean() => Play(cleantext);
        public void Steal() => Play(stealtext);
        public void Survive() => Play(survivetext);
        public void RatIn() => Play(ratintext);
        public void RatOut() => Play(ratouttext);
        public void Blame() => Play(blametext);
        public void Provoke() => Play(provoketext);
        public void PlaceBomb() => Play(placebombtext);
        public void ExplodeBomb() => Play(explodebombtext);
        public void RatInspect() => Play(ratinspecttext);
        public void Lightning() => Play(lightningAshe);
        public void Trace() => Play(tracetext);
        public void SorcererWrite() => Play(kirawrite);
        public void Haunt() => Play(jestertext);
    }
}
