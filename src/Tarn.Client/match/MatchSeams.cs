using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

// The match's side of the meeting points with the village: the voting and role-use contracts
// that players and houses implement, and first versions of the match components the village
// calls. The match code grows each of these in place.

/// <summary>Something one can vote for.</summary>
public interface ICandidate
{
    IHighlightable? highlightObject { get; }
    void VotingStarted(VotingSettings settings);
    void VotingEnded();
    void UpdateVoteData(CandidateData votedata);
}

/// <summary>Someone who votes.</summary>
public interface IVoter
{
    void Vote(ICandidate candidate);
}

/// <summary>The vote display of a candidate's house.</summary>
public interface IVoteUI
{
    void ShowVote(CandidateData votedata);
    void SetVotingUIVisibility(bool visible);
}

/// <summary>A player who can be the target of a role action.</summary>
public interface IActionUser
{
    Member? member { get; }
    void SetActionUse(bool useable);
    void ShowActionData(RoleType roleType, RoleClass roleClass, bool kill);
    IHighlightable? highlightObject { get; }
}

/// <summary>A house's current action control: its role panel or its vote panel.</summary>
public interface IActionUI
{
    bool Used { get; set; }
    bool Enabled { get; set; }
    Action<object>? OnActionUsed { get; set; }
    Action<object>? OnActionCanceled { get; set; }
    void UseAction(object user);
    void CancelAction(object canceler);
    void ShowAction(bool show);
    void ShowCancelAction(bool show);
    void ShowCurrentActionData(bool show);
}

public sealed class VotingSettings
{
    /// <summary>Whether the local player may vote.</summary>
    public bool EnableVoteUI = true;
}

public sealed class CandidateData
{
    public ICandidate? candidate;
    /// <summary>One entry per vote; an anonymous vote is an empty entry.</summary>
    public List<IVoter?> voters = new();
}

/// <summary>The vote panel of one house.</summary>
public class VoteActionUI : Behaviour, IActionUI
{
    public House? house;
    public Node? voteButton;
    protected bool _enabled;
    public int vc;

    public bool Used { get; set; }
    /// <summary>The panel accepts a vote (the interface's Enabled; the component's own flag is another thing).</summary>
    public virtual bool ActionEnabled { get => _enabled; set => _enabled = value; }
    bool IActionUI.Enabled { get => ActionEnabled; set => ActionEnabled = value; }
    public Action<object>? OnActionUsed { get; set; }
    public Action<object>? OnActionCanceled { get; set; }

    public int VoteCount { get => vc; set => vc = value; }

    public virtual void UseAction(object user) { if (_enabled) OnActionUsed?.Invoke(house!); }
    public virtual void CancelAction(object canceler) => OnActionCanceled?.Invoke(house!);
    public virtual void ShowAction(bool show) { if (_enabled) voteButton?.SetActive(show); }
    public virtual void ShowCancelAction(bool show) { }
    public virtual void ShowCurrentActionData(bool show) { }
}

/// <summary>The panel a role button press comes from; carries what is sent with the target.</summary>
public abstract class RoleUseDisplayer : Behaviour
{
    public object? usageData { get; set; }
}

/// <summary>The night-action panel of one house.</summary>
public class RoleUseController : Behaviour, IActionUI
{
    public static RoleUseController? targetedUI;
    public bool roleUsed;
    public RoleUseDisplayer? roleUseDisplayer;
    protected bool _enabled;

    public bool Used { get; set; }
    /// <summary>Role use is allowed on this house (the interface's Enabled; the component's own flag is another thing).</summary>
    public virtual bool ActionEnabled { get => _enabled; set { _enabled = value; if (value) roleUsed = false; } }
    bool IActionUI.Enabled { get => ActionEnabled; set => ActionEnabled = value; }
    public Action<object>? OnActionUsed { get; set; }
    public Action<object>? OnActionCanceled { get; set; }

    public virtual void UseAction(object user) { if (_enabled) OnActionUsed?.Invoke(user); }
    public virtual void CancelAction(object canceler) => OnActionCanceled?.Invoke(canceler);
    public virtual void ShowAction(bool show) { }
    public virtual void ShowCancelAction(bool show) { }
    public virtual void ShowCurrentActionData(bool show) { }

    public virtual void InitCurrentAction(RoleType roleType, RoleClass roleClass, object? useData)
    {
        if (targetedUI != null && !ReferenceEquals(targetedUI, this)) targetedUI.roleUsed = false;
        targetedUI = this;
        roleUsed = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(targetedUI, this)) targetedUI = null;
    }
}

/// <summary>Shows the two candidate roles an Invest learned about a house.</summary>
public class InspectionDisplayer : Behaviour
{
    public IconObject? innocentDisplayer;
    public IconObject? impostorDisplayer;

    public virtual void Display(RoleType leftType, RoleClass leftClass, RoleType rightType, RoleClass rightClass)
    {
        Node.SetActive(true);
        innocentDisplayer?.Display(IconData.Instance.GetIcon(leftType));
        innocentDisplayer?.SetClass(leftClass);
        impostorDisplayer?.Display(IconData.Instance.GetIcon(rightType));
        impostorDisplayer?.SetClass(rightClass);
    }
}

/// <summary>The role announcement panel; this first version only waits and reports.</summary>
public class PlayerRoleAnnouncer : Behaviour
{
    public static PlayerRoleAnnouncer? instance;
    public static event Action<GamePlayer, RoleClass, RoleType>? OnAnnounced;

    public float roleAnnounceWaitTime = 1.5f;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        OnAnnounced = null;
    }

    public virtual void AnnounceRole(GamePlayer player, RoleClass roleClass, RoleType type, bool firstInit, bool autoClose, LanguageKeys extraText) =>
        CallDelayed(() => RaiseAnnounced(player, roleClass, type), roleAnnounceWaitTime);

    protected static void RaiseAnnounced(GamePlayer player, RoleClass roleClass, RoleType type) => OnAnnounced?.Invoke(player, roleClass, type);

    /// <summary>Forgets the instance and the listeners (between tests).</summary>
    public static void ResetStatics()
    {
        instance = null;
        OnAnnounced = null;
    }
}

/// <summary>Carries the hanged body away; this first version holds it a moment, then reports.</summary>
public class Ejector : Behaviour
{
    public event Action? onEjected;
    public Animator? animator;
    public Node? ejectHolder;
    public float ejectTime = 1.5f;

    public virtual void Eject(object target)
    {
        void CleanUp()
        {
            onEjected -= CleanUp;
            if (ejectHolder == null) return;
            for (int i = ejectHolder.Children.Count - 1; i >= 0; i--) ejectHolder.Children[i].SetParent(null);
        }
        onEjected += CleanUp;
        if (target is Node node && ejectHolder != null)
        {
            node.SetParent(ejectHolder);
            node.LocalPosition = System.Numerics.Vector2.Zero;
        }
        if (animator != null && animator.HasState("Eject")) animator.Play("Eject");
        else CallDelayed(Ejected, ejectTime);
    }

    public void Ejected() => onEjected?.Invoke();
}

public enum GameTime
{
    Night = 0,
    Day = 1,
}

/// <summary>The day and night clock; this first version only holds the events and the instance.</summary>
public class GameTimeController : Behaviour
{
    public static GameTimeController? instance;
    public static event Action<float, float>? onGlobalLightningChanged;
    public static event Action<GameTime>? OnGameTimeChanged;

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, this)) { Destroy(); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        onGlobalLightningChanged = null;
        OnGameTimeChanged = null;
    }

    protected static void RaiseLightChanged(float intensity, float daylight) => onGlobalLightningChanged?.Invoke(intensity, daylight);
    protected static void RaiseTimeChanged(GameTime time) => OnGameTimeChanged?.Invoke(time);

    /// <summary>Forgets the instance and the listeners (between tests).</summary>
    public static void ResetStatics()
    {
        instance = null;
        onGlobalLightningChanged = null;
        OnGameTimeChanged = null;
    }
}

/// <summary>The match controller; this first version holds what the village reads and builds fake players.</summary>
public class GameController : Behaviour
{
    public static State state = State.DayAnimation;
    public static event Action<State>? OnStateChanged;

    public List<GamePlayer> players = new();
    public List<GamePlayer> deadplayers = new();
    public WaypointController? waypointController;
    public Ejector? ejector;
    public Template? houseTemplate, characterTemplate, fakeHouse, fakeCharacter;
    public Node? village;

    public GamePlayer? GetGamePlayer(Member? member) => players.FirstOrDefault(p => p.member == member && member is not null);
    public GamePlayer? GetDeadGamePlayer(Member? member) => deadplayers.FirstOrDefault(p => p.member == member && member is not null);
    public GamePlayer? GetPlayerFromAll(Member? member) => GetGamePlayer(member) ?? GetDeadGamePlayer(member);

    /// <summary>A player without owner for an action whose actor stays hidden.</summary>
    public virtual GamePlayer CreateFakePlayer(LobbyColor? color = null)
    {
        var parent = village ?? Node;
        var house = (fakeHouse ?? throw new InvalidOperationException("No fake house template.")).Instantiate<House>(parent);
        var character = (fakeCharacter ?? throw new InvalidOperationException("No fake character template.")).Instantiate<Character>(parent);
        return new GamePlayer(this, null, character, house, -1, null, color);
    }

    /// <summary>Sets the state and tells the listeners.</summary>
    public static void ChangeState(State next)
    {
        state = next;
        OnStateChanged?.Invoke(next);
    }

    public static void ResetStatics()
    {
        state = State.DayAnimation;
        OnStateChanged = null;
    }
}
