using Tarn.Engine;

namespace Tarn.Client;

public enum PopupType
{
    Click = 0,
    MouseOver = 1,
}

/// <summary>Shows and hides a panel on a click, or while the pointer is over its caller.</summary>
public sealed class PanelPopUp : Behaviour
{
    public PopupType popupType = PopupType.Click;
    public EventTrigger? caller;
    public Node? paneltrigger;
    public Node? panel;

    protected override void Start()
    {
        if (popupType != PopupType.MouseOver || caller == null) return;
        caller.PointerExit += _ => panel?.SetActive(false);
        caller.PointerEnter += _ => panel?.SetActive(true);
    }

    /// <summary>Toggles the panel; bound to a click.</summary>
    public void Popup()
    {
        if (panel == null) return;
        panel.SetActive(!panel.ActiveSelf);
    }

    public void HoverPopup() { }
}
