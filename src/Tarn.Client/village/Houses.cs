using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// A player's house: the tap target for night actions and votes, the carrier of the name label,
/// role marks and vote count, and the stage of the house clips (door, heal, trap, bomb, paint,
/// candle, lightning). Marks live on their own animator layers so they can show together.
/// </summary>
public class House : Behaviour, IHighlightable, IVoteUI, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private static readonly string Tag = LogManager.Prefix(nameof(House));

    public enum ActiveUI
    {
        Vote = 0,
        Role = 1,
    }

    public ActiveUI activeUI = ActiveUI.Role;
    public WaypointController waypointController = null!;
    /// <summary>The Tracker's footprint line template.</summary>
    public Template? footPrint;
    public GamePlayer? owner;
    public DayNightSpriteChanger? windowlight;
    public NightLight? doorTorch;
    public HouseAnimationController animationcontroller = null!;
    public bool isDoorOpen;
    public SpriteRenderer? mainRenderer;
    public SpriteMaterial defaultMaterial;
    public Node? usernameTransform;
    public Text? usernameText;
    public Node? UsernameAndSignHolder;
    public Node? OwnUserSign;
    public Node? ModeratorSign;
    public SpriteController? insideIndicator;
    public IconObject? userRole;
    public IconObject? publicrole;
    public IActionUI? actionUI;
    public VoteActionUI? voteUI;
    public RoleUseController? roleUI;
    public InspectionDisplayer? inspectionDisplayer;
    public Animator? animator;
    /// <summary>The screen label that shows the name; it follows <see cref="UsernameAndSignHolder"/>.</summary>
    public WorldAnchor? usernameLabel;

    private bool _subscribed;

    public Member? member => owner?.owner?.member;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        animationcontroller = new HouseAnimationController(this, animator);
        waypointController ??= GetComponent<WaypointController>() ?? Node.AddComponent<WaypointController>();
        if (mainRenderer != null) defaultMaterial = mainRenderer.Material;
    }

    protected override void Start()
    {
        actionUI = roleUI;
        GameController.OnStateChanged += ProcessStatChange;
        _subscribed = true;
        // The name shows on the village's label canvas, following the holder wherever it hangs.
        if (usernameLabel != null && usernameLabel.Node.Parent?.GetComponent<Canvas>() == null)
            usernameLabel.Node.SetParent(VillageLabels.CanvasFor(World));
    }

    protected override void OnDestroy()
    {
        if (_subscribed) GameController.OnStateChanged -= ProcessStatChange;
        _subscribed = false;
        if (ReferenceEquals(RoleUseController.targetedUI, roleUI)) RoleUseController.targetedUI = null;
        if (usernameLabel != null && usernameLabel.IsAlive) usernameLabel.Node.Destroy();
    }

    /// <summary>Takes the owner; a player with a user gets the name and the inside indicator in its colour.</summary>
    public void Init(GamePlayer owner, LobbyColor? indicatorColor)
    {
        this.owner = owner;
        var user = owner.owner;
        if (user == null) return;
        InitLabel(user.username ?? "", indicatorColor ?? LobbyManager.GetUserColor(user.member));
    }

    /// <summary>The tutorial's houses: a name and a colour without an owner.</summary>
    public void InitForHTP(string username, LobbyColor color) => InitLabel(username, color);

    private void InitLabel(string username, LobbyColor? color)
    {
        if (usernameText != null) usernameText.Value = usernameText.RichText ? RichText.Literal(username) : username;
        if (insideIndicator == null) return;
        insideIndicator.Init();
        insideIndicator.ChangeColor(LobbyColorSetting.Instance.GetColor(color), true);
    }

    /// <summary>Shows the exposed real role, and the public one when it differs.</summary>
    public void DisplayRole(RoleClass roleClass, RoleType type, RoleClass publicclass, RoleType publictype, int? remaineduse)
    {
        if (userRole != null)
        {
            userRole.Node.SetActive(true);
            userRole.Display(IconData.Instance.GetIcon(type));
            userRole.SetClass(roleClass);
            userRole.SetRemainedUse(remaineduse ?? 0);
        }
        if (publicrole == null) return;
        bool differs = publicclass != roleClass || publictype != type;
        publicrole.Node.SetActive(differs);
        if (!differs) return;
        publicrole.Display(IconData.Instance.GetIcon(publictype));
        publicrole.SetClass(publicclass);
    }

    public void OpenDoor()
    {
        isDoorOpen = true;
        animationcontroller.ChangeAnimation(HouseAnimationController.dooropen, 0);
    }

    public void CloseDoor()
    {
        isDoorOpen = false;
        animationcontroller.ChangeAnimation(HouseAnimationController.doorclose, 0);
    }

    public void SwitchDoor()
    {
        if (isDoorOpen) CloseDoor(); else OpenDoor();
    }

    /// <summary>The owner died: the window keeps its day look and the torch goes out.</summary>
    public void OnOwnerDied()
    {
        if (windowlight != null)
        {
            windowlight.DisableLight();
            windowlight.OnDay();
        }
        doorTorch?.UnregisterLight();
    }

    /// <summary>Called by the house clips at their end.</summary>
    public void AnimationEnded() => animationcontroller.AnimaitonEnded();

    public void ShowVote(CandidateData votedata)
    {
        if (voteUI != null) voteUI.VoteCount = votedata.voters.Count;
    }

    public void SetVotingUIVisibility(bool visible) => voteUI?.ShowAction(visible);

    public void SetMaterial(HighlightMaterial mat)
    {
        if (mainRenderer == null) return;
        mainRenderer.Material = mat.Kind;
        mainRenderer.OutlineColor = mat.color;
        mainRenderer.OutlineWidth = mat.thickness;
    }

    public void SetDefaultMaterial()
    {
        if (mainRenderer != null) mainRenderer.Material = defaultMaterial;
    }

    /// <summary>Takes the press, so the release that makes the tap comes back to the house.</summary>
    public void OnPointerDown(PointerEventData e) { }

    /// <summary>A tap released over the house opens its current control.</summary>
    public void OnPointerUp(PointerEventData e) => actionUI?.ShowAction(true);

    public void OnPointerExit(PointerEventData e) => voteUI?.ShowAction(false);

    public void SetTarget(object? target) { }
    public void SetRoleUsability(bool useable) { }

    /// <summary>Fades the inside indicator with the match state.</summary>
    public void ProcessStatChange(State state)
    {
        LogManager.Log(Tag, "House Changing state=> Process Stat Change ", state);
        if (insideIndicator == null) return;
        switch (state)
        {
            case State.NightActionShow: insideIndicator.ChangeAlpha(0); break;
            case State.DayTransition:
            case State.NightTargetSelect: insideIndicator.ChangeAlpha(1); break;
        }
    }

    /// <summary>
    /// The house's clip player. One clip end releases the oldest waiter; starting a clip while
    /// another counts as playing releases that clip's waiter first.
    /// </summary>
    public sealed class HouseAnimationController
    {
        public const string dooropen = "dooropen";
        public const string doorclose = "doorclose";
        public const string housenormal = "normal";
        public const string inspection = "inspection";
        public const string healhouse = "heal";
        public const string kill = "kill";
        public const string glassbreak = "glassbreak";
        public const string trap = "trap";
        public const string removetrap = "removetrap";
        public const string blamerblood = "blamerblood";
        public const string explode = "explode";
        public const string placebomb = "placebomb";
        public const string lightning = "strike";
        public const string isKillLightning = "lightningKilled";
        public const string tracepaint = "tracepaint";
        public const string tracepaintfade = "tracepaintfade";
        public const string jestercandleplacement = "CandlePlacement";
        public const string jestercandlekill = "JesterGhost";
        public const string exploded = "exploded";
        public const string candlePlaced = "candlePlaced";

        /// <summary>Every clip with its layer, for the templates and their checks.</summary>
        public static readonly (string clip, int layer)[] Clips =
        {
            (dooropen, 0), (doorclose, 0), (housenormal, 0), (inspection, 0),
            (healhouse, 1), (kill, 1), (glassbreak, 1), (trap, 2), (removetrap, 2), (blamerblood, 3),
            (explode, 4), (placebomb, 5), (lightning, 6), (tracepaint, 7), (tracepaintfade, 7),
            (jestercandleplacement, 8), (jestercandlekill, 8),
        };

        private static readonly string Tag = LogManager.Prefix(nameof(HouseAnimationController));

        public readonly Queue<Action> actionQueue = new();
        public Animator? animator;
        public House house;
        public bool isPlaying;

        public HouseAnimationController(House house, Animator? animator)
        {
            this.house = house;
            this.animator = animator;
        }

        public void InformWhenAnimationEnded(Action callback) => actionQueue.Enqueue(callback);

        public void ChangeAnimation(string clipName, int layer, float? normalizedTime = null)
        {
            if (isPlaying)
            {
                if (LogManager.DebugEnabled) LogManager.LogDebug(Tag, "Ending animation");
                AnimaitonEnded();
            }
            if (LogManager.DebugEnabled) LogManager.LogDebug(Tag, "Changing animation");
            isPlaying = true;
            if (!Play(clipName, layer, normalizedTime))
            {
                // A clip this house cannot play never ends by itself: its waiter is released now.
                AnimaitonEnded();
            }
        }

        private bool Play(string clipName, int layer, float? normalizedTime)
        {
            if (animator == null || animator.Controller == null || !house.IsAlive || layer >= animator.LayerCount || !animator.HasState(clipName, layer))
                return false;
            // The same clip asked for again after it finished plays again.
            if (normalizedTime == null)
            {
                var current = animator.GetCurrentState(layer);
                if (current.Name == clipName && current.NormalizedTime >= 1 && !current.Loop) normalizedTime = 0;
            }
            return animator.Play(clipName, layer, normalizedTime);
        }

        /// <summary>The end of a clip: releases the oldest waiter.</summary>
        public void AnimaitonEnded()
        {
            int n = actionQueue.Count;
            if (n <= 1) isPlaying = false;
            if (n == 0) return;
            actionQueue.Dequeue()();
        }

        /// <summary>At dawn the traps are taken away and the trace paint fades.</summary>
        public void OnStateChanged(State state)
        {
            if (state != State.DayTransition) return;
            if (LayerShows(2, trap)) RemoveTrap();
            TracePaintFade();
        }

        private bool LayerShows(int layer, string state) =>
            animator?.Controller != null && layer < animator.LayerCount && animator.GetCurrentState(layer).Name == state;

        private void SetBool(string name, bool value)
        {
            if (animator != null && animator.HasParameter(name)) animator.SetBool(name, value);
        }

        public void RepairGlasses() => ChangeAnimation(housenormal, 0);
        public void GetInspected() => ChangeAnimation(inspection, 0);
        public void HealHouse() => ChangeAnimation(healhouse, 1);
        public void KillAnimation() => ChangeAnimation(kill, 1);
        public void BreakGlasses() => ChangeAnimation(glassbreak, 1);
        public void TrapHouse() => ChangeAnimation(trap, 2);
        public void RemoveTrap() => ChangeAnimation(removetrap, 2);
        public void BlamerBlood() => ChangeAnimation(blamerblood, 3, 0);

        public void Explode()
        {
            SetBool(exploded, true);
            ChangeAnimation(explode, 4, 0);
        }

        public void PlaceBomb()
        {
            SetBool(exploded, false);
            ChangeAnimation(placebomb, 5, 0);
        }

        public void StrikeHouse(bool isKill)
        {
            SetBool(isKillLightning, isKill);
            ChangeAnimation(lightning, 6);
        }

        public void TracePaint() => ChangeAnimation(tracepaint, 7);

        public void TracePaintFade()
        {
            if (LayerShows(7, tracepaint)) ChangeAnimation(tracepaintfade, 7);
        }

        public void HaunterCandle()
        {
            SetBool(candlePlaced, true);
            ChangeAnimation(jestercandleplacement, 8);
        }

        public void HaunterTargetKill()
        {
            ChangeAnimation(jestercandlekill, 8);
            SetBool(candlePlaced, false);
        }

        public void RemoveCandle() => SetBool(candlePlaced, false);
    }
}
