using System.Numerics;
using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// One player of a running match: its user, house and walking figure. It places both on the
/// village ring, relays the house's vote and role controls, shows what the server exposes about
/// the player, and stages what the player does or suffers as a queue of steps that ends by
/// raising <see cref="OnEventAnimationEnded"/> once per performance. A fake player has no user
/// and stands in for an actor the server keeps hidden.
/// </summary>
public sealed partial class GamePlayer : ICandidate, IVoter, IActionUser
{
    private static readonly string Tag = LogManager.Prefix(nameof(GamePlayer));

    /// <summary>A hanged player starts walking to the gallows.</summary>
    public static event Action? OnBeforeHangMove;
    /// <summary>The hanged player's ejection has ended.</summary>
    public static event Action? OnHanged;
    /// <summary>No operation raises it.</summary>
    public static event Action? OnBeforeHang;
    /// <summary>Raised right after <see cref="OnHanged"/>.</summary>
    public static event Action? OnGhosted;

    public event Action<GamePlayer, object?>? OnRoleUsedOver;
    public event Action<GamePlayer, object?>? OnRoleCanceledOver;
    public event Action<GamePlayer>? OnVoteUsedOver;
    public event Action<GamePlayer>? OnVoteCanceledOver;

    /// <summary>The seat index in the lobby's saved user list; -1 for a fake player.</summary>
    public int id;
    public readonly ActionQueue actionqueue;
    public Character character;
    public GameController? game;
    public House house;
    private readonly User? _owner;

    /// <summary>Raised once when a performance of this player has ended.</summary>
    public event Action? OnEventAnimationEnded;

    /// <summary>The body colour of a hidden actor (a fake player given no colour).</summary>
    public static readonly Color HiddenActorColor = Color.FromHex("#6B6483");

    static GamePlayer() => ClientState.RegisterReset(ResetStatics);

    public GamePlayer(GameController? game, User? owner, Character character, House house, int id, int? maxplayercount = null, LobbyColor? color = null)
    {
        actionqueue = new ActionQueue();
        _owner = owner;
        this.game = game;
        this.house = house;
        this.character = character;
        this.id = id;
        character.Init(owner, color);
        // Someone the village is not told of: a shadowy figure, in no player's colour.
        if (owner == null && color == null && character.mainSprite != null) character.mainSprite.Color = HiddenActorColor;
        house.Init(this, color);
        SetPositions(7, 4, -0.7f, id, maxplayercount);
        if (house.voteUI != null)
        {
            house.voteUI.OnActionUsed = OnVoted;
            house.voteUI.OnActionCanceled = OnVoteCanceled;
        }
        if (house.roleUI != null)
        {
            house.roleUI.OnActionUsed = OnRoleUsed;
            house.roleUI.OnActionCanceled = OnRoleCanceled;
        }
        StageWatch.Attach(this, character.Node);
        StageWatch.Attach(this, house.Node);
    }

    public User? owner => _owner;
    public Member? member => _owner?.member;
    public IActionUI? actionUI => house.actionUI;
    public IHighlightable? highlightObject => house;
    public bool IsFake => id < 0;

    public override string ToString() => $"GamePlayer({id}, {_owner?.username ?? "fake"})";

    // ---- placement -----------------------------------------------------------------

    /// <summary>
    /// Puts the house on an ellipse of radii (w, h) around (0, yoffset), seat 0 at the bottom and
    /// the others counter-clockwise, and the character on an inner ellipse; that spot becomes the
    /// house's meeting point. Fake players keep their template's place.
    /// </summary>
    public void SetPositions(float w, float h, float yoffset, int index, int? maxplayers)
    {
        if (index < 0) return;
        int size = maxplayers ?? LobbyManager.Lobby.savedUsers.Count;
        if (size <= 0) size = index + 1;
        float angle = (index * 360f / size - 90f) * 0.017453292f;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        var housePosition = new Vector2(c * w, s * h + yoffset);
        var characterPosition = new Vector2(c * w * 0.45f * 1.2f, s * h * 0.45f + yoffset + 0.35f);
        house.Node.Position = housePosition;
        character.Node.Position = characterPosition;
        if (!house.waypointController.SetWayPoint(WaypointEnum.MeetPoint, characterPosition - housePosition))
            house.waypointController.Add(new Waypoint(WaypointEnum.MeetPoint, characterPosition.X - housePosition.X, characterPosition.Y - housePosition.Y));
    }

    // ---- relays of the house controls ------------------------------------------------

    public void OnVoted(object? data) => OnVoteUsedOver?.Invoke(this);
    public void OnVoteCanceled(object? data) => OnVoteCanceledOver?.Invoke(this);
    public void OnRoleUsed(object? data) => OnRoleUsedOver?.Invoke(this, (data as RoleUseDisplayer)?.usageData);
    public void OnRoleCanceled(object? data) => OnRoleCanceledOver?.Invoke(this, (data as RoleUseDisplayer)?.usageData);

    // ---- role use and voting -----------------------------------------------------------

    public void SetActionUse(bool useable)
    {
        LogManager.Log(Tag, "setting house roe ui");
        house.actionUI = house.roleUI;
        house.activeUI = House.ActiveUI.Role;
        if (house.roleUI != null) house.roleUI.Enabled = useable;
    }

    public void ShowActionData(RoleType roleType, RoleClass roleClass, bool kill) { }

    public void VotingStarted(VotingSettings settings)
    {
        house.actionUI = house.voteUI;
        house.activeUI = House.ActiveUI.Vote;
        if (house.voteUI == null) return;
        house.voteUI.Enabled = settings.EnableVoteUI;
        house.voteUI.ShowCurrentActionData(true);
    }

    public void VotingEnded()
    {
        if (house.voteUI != null) house.voteUI.Enabled = false;
    }

    public void UpdateVoteData(CandidateData votedata) => house.ShowVote(votedata);

    /// <summary>Votes are recorded by the vote controller, not here.</summary>
    public void Vote(ICandidate candidate) { }

    /// <summary>Marks this house as the local player's chosen or withdrawn night target.</summary>
    public void ShowRoleUseData(TargetSelect.In data)
    {
        var highlights = HighligtManager.Instance;
        if (data.selected)
        {
            if (highlights.singleHighlighted != null) highlights.Highlight(highlights.singleHighlighted);
            var start = LobbyManager.startData;
            house.roleUI?.InitCurrentAction(start?.role ?? RoleType.Unknown, start?.roleClass ?? RoleClass.unknown, data.data);
            highlights.HighlightSingle(house);
        }
        else
        {
            house.roleUI?.ShowCurrentActionData(false);
            highlights.Highlight(house);
        }
    }

    // ---- exposed roles -----------------------------------------------------------------

    /// <summary>Shows what the server exposed about roles on the houses concerned.</summary>
    public void UpdateRelevantData(RelevantDataBase? data)
    {
        if (data == null) return;
        switch (data.interest)
        {
            case RoleType.Unknown:
                if (!WireRead.TryRead<RoleExposeData>(data.data, out var expose) || expose == null) break;
                house.DisplayRole(expose.roleclass, expose.roletype, expose.publicroleclass, expose.publicroletype, expose.remaineduse);
                if (expose.placedplayers != null) ShowBombs(expose.placedplayers);
                if (expose.storedCandle is not null && WireRead.TryRead<HaunterExpose>(data.data, out var candle) && candle != null) ShowCandle(candle);
                break;
            case RoleType.Invest:
                if (!WireRead.TryRead<InspectorInvestigatedExpose>(data.data, out var invest) || invest?.userRolePairs == null) break;
                foreach (var pair in invest.userRolePairs)
                {
                    var player = Find(pair?.member);
                    var roles = pair?.data;
                    if (player == null || roles == null || roles.Count < 2) continue;
                    player.house.inspectionDisplayer?.Display(roles[0].type, roles[0].roleclass, roles[1].type, roles[1].roleclass);
                }
                break;
            case RoleType.Bomber:
                if (WireRead.TryRead<BomberExpose>(data.data, out var bombs) && bombs?.placedplayers != null) ShowBombs(bombs.placedplayers);
                break;
            case RoleType.Haunter:
                if (WireRead.TryRead<HaunterExpose>(data.data, out var haunt) && haunt != null) ShowCandle(haunt);
                break;
        }
    }

    private void ShowBombs(List<Member> placed)
    {
        foreach (var m in placed) Find(m)?.house.animationcontroller.PlaceBomb();
    }

    private void ShowCandle(HaunterExpose candle)
    {
        if (candle.storedCandle is not null) Find(candle.storedCandle)?.house.animationcontroller.HaunterCandle();
        if (candle.removedCandle is not null) Find(candle.removedCandle)?.house.animationcontroller.RemoveCandle();
    }

    /// <summary>A living or dead player of the match by member; skipped (none) when unknown.</summary>
    private GamePlayer? Find(Member? m) => m is null ? null : game?.GetPlayerFromAll(m);

    // ---- lifetime ------------------------------------------------------------------------

    /// <summary>Removes the figure and the house from the scene.</summary>
    public void Destroy()
    {
        if (character.IsAlive) character.Node.Destroy();
        if (house.IsAlive) house.Node.Destroy();
    }

    internal static void RaiseBeforeHangMove() => OnBeforeHangMove?.Invoke();
    internal static void RaiseHanged() => OnHanged?.Invoke();
    internal static void RaiseBeforeHang() => OnBeforeHang?.Invoke();
    internal static void RaiseGhosted() => OnGhosted?.Invoke();

    /// <summary>Forgets the static listeners (between matches in tests).</summary>
    public static void ResetStatics()
    {
        OnBeforeHangMove = null;
        OnHanged = null;
        OnBeforeHang = null;
        OnGhosted = null;
        OnSoundRequested = null;
        OnPerformanceStarted = null;
    }

    /// <summary>Tells its player when the figure or the house leaves the scene, so a performance never waits for them.</summary>
    private sealed class StageWatch : Behaviour
    {
        private GamePlayer? _player;

        public static void Attach(GamePlayer player, Node node) => node.AddComponent(new StageWatch { _player = player });

        protected override void OnDestroy() => _player?.StageDestroyed();
    }
}
