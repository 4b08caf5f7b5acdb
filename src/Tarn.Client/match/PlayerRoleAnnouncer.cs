using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The large announcement of a role: the camera goes to the player, the panel opens with the
/// role's icon on its class colour, the role's name grows into view, and after a while (or on
/// <see cref="Continue"/>) the panel closes and the camera returns. Used for the local player's
/// own role at the start, for every death, and for the Snitch's report.
/// </summary>
public sealed class PlayerRoleAnnouncer : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(PlayerRoleAnnouncer));

    static PlayerRoleAnnouncer() => ClientState.RegisterReset(ResetStatics);

    public static PlayerRoleAnnouncer? instance;
    /// <summary>The announcement has finished.</summary>
    public static event Action<GamePlayer, RoleClass, RoleType>? OnAnnounced;
    /// <summary>The panel is fully open.</summary>
    public static event Action? OnOpened;

    /// <summary>The role name has finished growing.</summary>
    public event Action? OnTextScaled;

    /// <summary>Longest an animation step waits for its clip before going on by itself.</summary>
    public const float AnimationTimeout = 3f;

    public readonly ActionQueue actionQueue = new();
    public LanguageKeys yourRoleKey = LanguageKeys.yourrole;
    public LanguageKeys usersRoleKey = LanguageKeys.role_announce_title;
    public Animator? animator;
    public string panelOpenAnimation = "Open";
    public string panelCloseAnimation = "Close";
    public string roleAnnounceAnimation = "Announce";
    public string firstPanelCloseAnimation = "FirstClose";
    public IconObject? icon;
    public Node? ParentObject;
    public float roleAnnounceWaitTime = 2.5f;
    public string panelSortingLayer = "Foreground";
    public Text? roleText;
    public Text? headerText;
    public Text? extraText;
    /// <summary>The node whose width reveals the role name (it clips the name).</summary>
    public RectTransform? roleReveal;
    public HorizontalLayoutGroup? hlg;
    /// <summary>Width growth of the role name per second, in canvas units.</summary>
    public float textScaleSpeed = 900;
    public bool scaleText;

    private string? _waitingClip;
    private Routine? _timeout;
    private string _sortingLayer = "Default";
    private int _sortingOrder;

    /// <summary>An announcement is under way.</summary>
    public bool Busy => actionQueue.isworking;

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            Destroy();
            return;
        }
        instance = this;
        if (animator != null) animator.ClipEnded += OnClipEnded;
        ParentObject?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.ClipEnded -= OnClipEnded;
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        OnAnnounced = null;
        OnOpened = null;
    }

    public void AnnounceRole(GamePlayer player, RoleClass roleClass, RoleType type, bool firstInit, bool autoClose, LanguageKeys extra)
    {
        var character = player.character;
        actionQueue.Add(() =>
        {
            var entry = IconData.Instance.GetIcon(type);
            var classColor = LobbyColorSetting.Instance.GetClassColor(roleClass);
            icon?.Display(entry);
            if (icon?.background != null) icon.background.Color = classColor;
            if (roleText != null)
            {
                roleText.Color = classColor;
                roleText.Value = LocalizationManager.GetLocalizedText(entry?.getName() ?? "unknown");
            }
            SetRevealWidth(0);
            var cam = CameraController.instance;
            if (cam != null && character is { IsAlive: true })
            {
                cam.FollowObject(character.Node, 3);
                cam.Zoom(1.7f);
            }
            actionQueue.Next();
        });
        actionQueue.Add(() => Wait(1f, actionQueue.Next));
        actionQueue.Add(() =>
        {
            var group = character is { IsAlive: true } ? character.sortingGroup : null;
            if (group != null)
            {
                _sortingLayer = group.SortingLayer;
                _sortingOrder = group.SortingOrder;
                group.SortingLayer = panelSortingLayer;
                group.SortingOrder = 100;
            }
            if (hlg != null) hlg.Enabled = true;
            if (headerText != null)
            {
                if (firstInit) LocalizationManager.SetText(headerText, yourRoleKey, "");
                else LocalizationManager.SetText(headerText, usersRoleKey, RichText.Literal(player.owner?.username ?? player.house.usernameText?.Value ?? ""));
            }
            if (extraText != null)
            {
                if (extra == LanguageKeys.unknown) extraText.Value = "";
                else LocalizationManager.SetText(extraText, extra);
            }
            ParentObject?.SetActive(true);
            actionQueue.Next();
        });
        actionQueue.Add(() => PlayThen(panelOpenAnimation));
        actionQueue.Add(() =>
        {
            scaleText = true;
            if (animator != null && animator.HasState(roleAnnounceAnimation)) animator.Play(roleAnnounceAnimation);
        });
        actionQueue.Add(() =>
        {
            OnOpened?.Invoke();
            if (autoClose) Wait(roleAnnounceWaitTime, actionQueue.Next);
        });
        actionQueue.Add(() => PlayThen(firstInit ? firstPanelCloseAnimation : panelCloseAnimation));
        actionQueue.Add(() =>
        {
            var group = character is { IsAlive: true } ? character.sortingGroup : null;
            if (group != null)
            {
                group.SortingLayer = _sortingLayer;
                group.SortingOrder = _sortingOrder;
            }
            if (roleText != null) roleText.Value = "";
            SetRevealWidth(0);
            ParentObject?.SetActive(false);
            actionQueue.Next();
        });
        actionQueue.Add(() =>
        {
            var cam = CameraController.instance;
            if (cam != null)
            {
                cam.UnZoom();
                cam.StopFollowing();
            }
            LogManager.Log(Tag, "role announced: ", type.ToString());
            OnAnnounced?.Invoke(player, roleClass, type);
            actionQueue.Next();
        });
        actionQueue.BeginCallChain();
    }

    /// <summary>Ends the open step of an announcement that does not close by itself.</summary>
    public void Continue()
    {
        if (!actionQueue.isworking) return;
        actionQueue.Next();
    }

    protected override void Update()
    {
        if (!scaleText) return;
        float target = roleText?.PreferredWidth ?? 0;
        float width = (roleReveal?.SizeDelta.X ?? target) + Time.DeltaTime * textScaleSpeed;
        if (width >= target)
        {
            SetRevealWidth(target);
            scaleText = false;
            OnTextScaled?.Invoke();
            actionQueue.Next();
            return;
        }
        SetRevealWidth(width);
    }

    private void SetRevealWidth(float width)
    {
        if (roleReveal != null) roleReveal.SizeDelta = new Vector2(width, roleReveal.SizeDelta.Y);
    }

    // Plays a panel clip; the step ends when the clip reports its end (or after a while, or at
    // once when the panel has no such clip).
    private void PlayThen(string clip)
    {
        if (animator == null || !animator.HasState(clip))
        {
            actionQueue.Next();
            return;
        }
        _waitingClip = clip;
        animator.Play(clip);
        StopRoutine(_timeout);
        _timeout = CallDelayed(() => EndClip(clip), AnimationTimeout);
    }

    private void OnClipEnded(int layer, string clip) => EndClip(clip);

    private void EndClip(string clip)
    {
        if (_waitingClip != clip) return;
        _waitingClip = null;
        StopRoutine(_timeout);
        _timeout = null;
        actionQueue.Next();
    }

    // A wait that runs on the clock's object when there is one, so the scene's time drives it.
    private void Wait(float seconds, Action then)
    {
        var host = (Component?)GameTimeController.instance ?? this;
        if (host is { IsAlive: true }) host.CallDelayed(then, seconds);
        else then();
    }

    /// <summary>Forgets the instance and the listeners (between tests).</summary>
    public static void ResetStatics()
    {
        instance = null;
        OnAnnounced = null;
        OnOpened = null;
    }
}
