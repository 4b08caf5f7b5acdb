using System.Numerics;
using MessageStructures;
using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The match's action log: an event is prepared when its performance starts and becomes an
/// entry only when the performance ends, so the log never runs ahead of the village. Deaths and
/// night actions each add one entry, in playing order; entries stay for the whole match. The
/// view follows the newest entry unless the player has scrolled back.
/// </summary>
public sealed class GameActionLogDisplayer : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(GameActionLogDisplayer));

    /// <summary>The animator's switch between the open and the closed log.</summary>
    public const string OpenParameter = "open";

    public Node? logHolder;
    public Template? logTemplate;
    public ScrollRect? scroolview;
    public Animator? animator;
    public MessageBase<MessageType>? preparedData;

    /// <summary>A mark on the log's handle counting the entries added while the log was closed.</summary>
    public Node? unseenBadge;
    public Text? unseenText;

    /// <summary>At most this far from the newest end (0) the view keeps following new entries.</summary>
    public float followThreshold = 0.1f;
    /// <summary>The push towards the newest end given when it follows.</summary>
    public float followSpeed = 1000;

    /// <summary>The lobby colour of a player; the tutorial and the staging scenes give their own.</summary>
    public Func<Member, LobbyColor?> colorOf = LobbyManager.GetUserColor;

    /// <summary>The events logged so far, in playing order (records built in place have no envelope here).</summary>
    public readonly List<MessageBase<MessageType>> entries = new();
    /// <summary>The entries' views, in the same order.</summary>
    public readonly List<GameActionLog> logs = new();

    /// <summary>An envelope became an entry.</summary>
    public event Action<MessageBase<MessageType>>? OnEntryAdded;

    public int Unseen { get; private set; }

    public bool IsOpen => animator != null && animator.HasParameter(OpenParameter) && animator.GetBool(OpenParameter);

    protected override void Start() => UpdateBadge();

    public void Preapare(MessageBase<MessageType> envelope) => preparedData = envelope;

    public void SkipShow() => preparedData = null;

    public void ShowPreparedData()
    {
        var data = preparedData;
        if (data == null) return;
        preparedData = null;
        DisplayData(data);
    }

    /// <summary>Deaths and night actions become entries; anything else (an end) adds nothing.</summary>
    public void DisplayData(MessageBase<MessageType> envelope)
    {
        switch (envelope.type)
        {
            case MessageType.Die:
                if (GameRecords.Die(envelope.data) is not { } die)
                {
                    LogManager.LogWarning(Tag, "A death that cannot be read is not logged");
                    return;
                }
                DisplayDieData(die);
                Logged(envelope);
                break;
            case MessageType.RoleApplyData:
                if (GameRecords.RoleApply(envelope.data) is not { } action)
                {
                    LogManager.LogWarning(Tag, "A night action that cannot be read is not logged");
                    return;
                }
                DisplayRoleData(action);
                Logged(envelope);
                break;
        }
    }

    private void Logged(MessageBase<MessageType> envelope)
    {
        entries.Add(envelope);
        OnEntryAdded?.Invoke(envelope);
    }

    public GameActionLog? DisplayDieData(Die die) => Add(e => e.DisplayDieData(die));

    public GameActionLog? DisplayRoleData(MessageStructures.Game.Roles.Base data) => Add(e => e.DisplayRoleData(data));

    /// <summary>Adds one entry filled by <paramref name="fill"/>; the view follows it when it was at the newest end.</summary>
    public GameActionLog? Add(Action<GameActionLog> fill)
    {
        if (logTemplate == null || logHolder == null || !logHolder.IsAlive)
        {
            LogManager.LogWarning(Tag, "The action log has no place for its entries");
            return null;
        }
        float before = scroolview != null ? scroolview.VerticalNormalizedPosition : 0;
        var entry = logTemplate.Instantiate<GameActionLog>(logHolder);
        entry.colorOf = colorOf;
        try
        {
            fill(entry);
        }
        catch (Exception e)
        {
            // A fault in one entry keeps what it has drawn; the log goes on.
            LogManager.LogError(Tag, "An entry could not be filled: ", e);
        }
        logs.Add(entry);
        if (before <= followThreshold) ScroolDownAuto();
        if (!IsOpen)
        {
            Unseen++;
            UpdateBadge();
        }
        return entry;
    }

    /// <summary>Opens a closed log and closes an open one.</summary>
    public void Switch() => SetOpen(!IsOpen);

    public void SetOpen(bool open)
    {
        if (animator != null) animator.SetBool(OpenParameter, open);
        if (open)
        {
            Unseen = 0;
            UpdateBadge();
        }
    }

    /// <summary>Glides the view towards the newest entry.</summary>
    public void ScroolDownAuto()
    {
        if (scroolview == null) return;
        // The newest entry is at the bottom; content moving up (towards negative y) brings it in.
        scroolview.Velocity = new Vector2(0, -followSpeed);
        _following = true;
        _lastPosition = float.NaN;
        _laidOut = false;
    }

    private bool _following, _laidOut;
    private float _lastPosition = float.NaN;

    // A burst of entries is longer than one glide: keep gliding until the newest end is reached,
    // unless the player takes the view (a drag, or a scroll back).
    protected override void LateUpdate()
    {
        if (!_following || scroolview == null) return;
        if (scroolview.IsDragging) { _following = false; return; }
        // The new entry is measured only by this frame's layout, after this call.
        if (!_laidOut) { _laidOut = true; return; }
        float now = scroolview.VerticalNormalizedPosition;
        if (now <= 0.001f || now > _lastPosition + 0.0001f) { _following = false; return; }
        _lastPosition = now;
        if (MathF.Abs(scroolview.Velocity.Y) < followSpeed / 2) scroolview.Velocity = new Vector2(0, -followSpeed);
    }

    private void UpdateBadge()
    {
        unseenBadge?.SetActive(Unseen > 0);
        if (unseenText != null) unseenText.Value = Unseen > 99 ? "99+" : Unseen.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
