using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>Base of the clickable elements of the match panels.</summary>
public abstract class GameUIActionElement<T> : Behaviour, IPointerClickHandler where T : GameUIActionElement<T>
{
    public abstract event Action<T>? OnElementClicked;

    public virtual void SetActive(bool active) => Node.SetActive(active);

    public abstract void OnPointerClick(PointerEventData e);
}

/// <summary>A plain button of a panel: raises its UI event and <see cref="OnElementClicked"/>.</summary>
public sealed class GameUIButton : GameUIActionElement<GameUIButton>
{
    public readonly UIEvent OnClicked = new();

    public override event Action<GameUIButton>? OnElementClicked;

    public override void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Click();
    }

    public void Click()
    {
        OnClicked.Invoke();
        OnElementClicked?.Invoke(this);
    }
}

/// <summary>The cancel mark of a panel.</summary>
public sealed class CancelButton : GameUIActionElement<CancelButton>
{
    public override event Action<CancelButton>? OnElementClicked;

    public override void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        OnElementClicked?.Invoke(this);
    }
}

/// <summary>A button that stands for one role and carries the usage data of its action.</summary>
public sealed class RoleButton : GameUIActionElement<RoleButton>
{
    public override event Action<RoleButton>? OnElementClicked;

    public RoleType roleType;
    public RoleClass @class;
    /// <summary>What pressing the button sends as usage data.</summary>
    public object? data = new JObject();
    public Image? _renderer;
    public Image? background;
    public string? enabledSprite;
    public string? disabledSprite;
    public IIconData? icon;
    public bool initAtStart;
    public bool useable = true;

    protected override void Start()
    {
        if (initAtStart) SetIcon(IconData.Instance.GetIcon(roleType));
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>A press: ignored while the button is not usable.</summary>
    public void Press()
    {
        if (!useable) return;
        OnElementClicked?.Invoke(this);
    }

    public void SetIcon(IIconData? entry)
    {
        icon = entry;
        enabledSprite = entry?.Sprite();
        ShowSprite();
    }

    public void SetUseable(bool value)
    {
        useable = value;
        ShowSprite();
    }

    /// <summary>Tints the background with the class colour.</summary>
    public void SetBackgroundColor(RoleClass roleClass)
    {
        if (background != null) background.Color = LobbyColorSetting.Instance.GetClassColor(roleClass).WithAlpha(background.Color.A);
    }

    private void ShowSprite()
    {
        if (_renderer == null) return;
        _renderer.Sprite = useable ? enabledSprite : disabledSprite ?? IconData.Instance.GetIcon(IconType.Disconnect)?.sprite;
        _renderer.Color = useable ? Color.White : new Color(0.6f, 0.6f, 0.6f, 0.8f);
    }
}
