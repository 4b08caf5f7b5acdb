using System.Globalization;
using System.Numerics;
using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// The self-use button of the local role (a Survivor's vest, a role that can act on its own
/// house) and the badge with the uses left on the role row's own icon. The button shows only
/// while night targets are chosen.
/// </summary>
public sealed class SelfUseUIController : Behaviour, IHighlightable
{
    private static readonly string Tag = LogManager.Prefix(nameof(SelfUseUIController));

    /// <summary>The button's outline.</summary>
    public Image? outline;
    public Color selected = Color.FromHex("#FFB23E");
    public Color normal = Color.FromHex("#F6E7B0");
    public Button? button;
    /// <summary>Template of the count badge.</summary>
    public Template? useCountTransform;
    public Node? spawnedUseCountTransform;
    public Image? roleImage;
    public Text? useCountText;
    public int UseCount;
    public bool SelfUseable;
    public RoleType RoleType;
    /// <summary>The roles row, whose own icon carries the badge.</summary>
    public LobbyRolesDisplayer? lrd;
    /// <summary>Where the request goes; the match controller sets it.</summary>
    public Action<Member?, bool>? sendTarget;

    private bool _shown;
    private bool _useable = true;
    private bool _listening;
    private bool _wired;

    /// <summary>The button is offered in this match (self-usable role), whatever the phase.</summary>
    public bool Offered => _shown;

    protected override void Awake()
    {
        Wire();
        Listen();
        Apply(GameController.state);
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        button?.OnClick.AddListener(Press);
    }

    private void Listen()
    {
        if (_listening) return;
        _listening = true;
        GameController.OnStateChanged += Apply;
    }

    protected override void OnDestroy() => GameController.OnStateChanged -= Apply;

    private void Apply(State state)
    {
        LogManager.Log(Tag, "Self Use UI state Changing ", state.ToString());
        bool night = state == State.NightTargetSelect;
        LogManager.Log(Tag, "setting outline ", state.ToString());
        if (outline != null)
        {
            outline.Color = normal;
            outline.Node.SetActive(_shown && night);
        }
        var root = button?.Node ?? Node;
        root.SetActive(_shown && night);
    }

    public void Init(RoleType roleType, bool selfuseable, int usecount)
    {
        Wire();
        Listen();
        RoleType = roleType;
        SelfUseable = selfuseable;
        UseCount = usecount;
        _shown = selfuseable;
        if (roleImage != null) roleImage.Sprite = IconData.Instance.GetSprite(roleType);
        if (usecount != 0) ShowBadge(usecount);
        else RemoveBadge();
        Apply(GameController.state);
    }

    private void ShowBadge(int count)
    {
        var parent = lrd?.UserIcon?.Node;
        if (spawnedUseCountTransform == null || !spawnedUseCountTransform.IsAlive || spawnedUseCountTransform.Parent != parent)
        {
            RemoveBadge();
            if (useCountTransform != null && parent != null)
            {
                spawnedUseCountTransform = useCountTransform.Instantiate(parent);
                if (spawnedUseCountTransform.GetComponent<RectTransform>() is { } rt)
                {
                    rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0);
                    rt.AnchoredPosition = Vector2.Zero;
                }
                useCountText = spawnedUseCountTransform.GetComponentInChildren<Text>(true);
            }
        }
        SetUseableCount(count);
    }

    private void RemoveBadge()
    {
        spawnedUseCountTransform?.Destroy();
        spawnedUseCountTransform = null;
    }

    /// <summary>The server's use count: presses only while usable; the badge shows counts from 0 up.</summary>
    public void UpdateUseable(bool useable, int usecount)
    {
        _useable = useable;
        if (button != null) button.Interactable = useable;
        UseCount = usecount;
        if (usecount >= 0) SetUseableCount(usecount);
    }

    public void SetUseableCount(int count)
    {
        if (useCountText != null) useCountText.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    public void SetSelected(bool isSelected)
    {
        if (outline != null) outline.Color = isSelected ? selected : normal;
    }

    /// <summary>The local player died: no more self-use.</summary>
    public void Disable()
    {
        GameController.OnStateChanged -= Apply;
        _listening = false;
        _shown = false;
        (button?.Node ?? Node).SetActive(false);
        outline?.Node.SetActive(false);
    }

    private void Press()
    {
        if (!_shown || !_useable || GameController.state != State.NightTargetSelect) return;
        SendTargetSetRequest();
    }

    /// <summary>Asks the server for the local player's own house as the target (usage data false).</summary>
    public void SendTargetSetRequest() => sendTarget?.Invoke(User.current?.member, false);

    public void SetMaterial(HighlightMaterial mat)
    {
        if (outline == null) return;
        outline.Color = mat.color;
        outline.Node.SetActive(true);
    }

    public void SetDefaultMaterial() => outline?.Node.SetActive(false);
}
