namespace Tarn.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint, Animation }

/// <summary>Tints of a selectable's states; the target graphic is drawn with its colour times the tint.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>The animator triggers a selectable sets per state when its transition is <see cref="Transition.Animation"/>.</summary>
public sealed class AnimationTriggers
{
    public string NormalTrigger { get; set; } = "Normal";
    public string HighlightedTrigger { get; set; } = "Highlighted";
    public string PressedTrigger { get; set; } = "Pressed";
    public string SelectedTrigger { get; set; } = "Selected";
    public string DisabledTrigger { get; set; } = "Disabled";
}

/// <summary>
/// Base of the widgets that react to the pointer and the keyboard: interactable (also
/// switched off by any canvas group above that is not interactable), a state from the
/// pointer and the selection, and a transition that shows the state (colour tint of the
/// target graphic, or animator triggers).
/// </summary>
public abstract class Selectable : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private SelectionState _shown = (SelectionState)(-1);
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintTime, _tintDuration;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystemOrNull?.CurrentSelected == Node) EventSystemOrNull.SetSelected(null);
            RefreshState(false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public AnimationTriggers AnimationTriggers { get; } = new();
    /// <summary>The graphic tinted by the colour transition.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    public Animator? Animator => GetComponent<Animator>();
    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected EventSystem? EventSystemOrNull => Node.World is { } w ? EventSystem.Of(w) : null;
    protected EventSystem EventSystem => EventSystem.Of(World);

    /// <summary>Interactable itself and under no canvas group that switches interaction off.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Node);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UISystem.Get(World);
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        IsPointerInside = IsPointerDown = false;
        if (HasSelection && EventSystemOrNull?.CurrentSelected == Node) EventSystemOrNull.SetSelected(null);
        HasSelection = false;
        if (TargetGraphic != null) TargetGraphic.TintColor = Color.White;
        _shown = (SelectionState)(-1);
    }

    protected internal override void Update()
    {
        // Groups above may change without telling: follow the state every frame.
        RefreshState(false);
        if (_tintDuration > 0 && _tintTime < _tintDuration && TargetGraphic != null)
        {
            _tintTime += Time.UnscaledDeltaTime;
            TargetGraphic.TintColor = Color.Lerp(_tintFrom, _tintTo, _tintDuration <= 0 ? 1 : _tintTime / _tintDuration);
        }
    }

    /// <summary>Shows the current state through the transition.</summary>
    protected void RefreshState(bool instant)
    {
        var state = CurrentState;
        if (state == _shown && !instant) return;
        _shown = state;
        switch (Transition)
        {
            case Transition.ColorTint:
                if (TargetGraphic == null) break;
                var c = Colors;
                var target = state switch
                {
                    SelectionState.Highlighted => c.HighlightedColor,
                    SelectionState.Pressed => c.PressedColor,
                    SelectionState.Selected => c.SelectedColor,
                    SelectionState.Disabled => c.DisabledColor,
                    _ => c.NormalColor,
                } * c.ColorMultiplier;
                _tintFrom = TargetGraphic.TintColor;
                _tintTo = target;
                _tintTime = 0;
                _tintDuration = instant ? 0 : c.FadeDuration;
                if (_tintDuration <= 0) TargetGraphic.TintColor = target;
                break;
            case Transition.Animation:
                var animator = Animator;
                if (animator == null || !animator.IsActiveAndEnabled) break;
                var t = AnimationTriggers;
                string trigger = state switch
                {
                    SelectionState.Highlighted => t.HighlightedTrigger,
                    SelectionState.Pressed => t.PressedTrigger,
                    SelectionState.Selected => t.SelectedTrigger,
                    SelectionState.Disabled => t.DisabledTrigger,
                    _ => t.NormalTrigger,
                };
                foreach (var name in new[] { t.NormalTrigger, t.HighlightedTrigger, t.PressedTrigger, t.SelectedTrigger, t.DisabledTrigger })
                    if (animator.HasParameter(name)) animator.ResetTrigger(name);
                if (animator.HasParameter(trigger)) animator.SetTrigger(trigger);
                break;
        }
    }

    /// <summary>Gives this widget the keyboard.</summary>
    public virtual void Select()
    {
        if (!IsActiveAndEnabled) return;
        EventSystem.SetSelected(Node);
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; RefreshState(false); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; RefreshState(false); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable()) EventSystem.SetSelected(Node);
        IsPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        IsPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnSelect(BaseEventData e) { HasSelection = true; RefreshState(false); }
    public virtual void OnDeselect(BaseEventData e) { HasSelection = false; RefreshState(false); }
}

/// <summary>A button: a left click (or Return while selected) runs <see cref="OnClick"/> while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Whether a press is announced to <see cref="UISystem.Pressed"/> (the click sound); off for buttons with a sound of their own.</summary>
    public bool AnnouncesPress { get; set; } = true;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public void OnSubmit(BaseEventData e)
    {
        Press();
        e.Use();
    }

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (AnnouncesPress) UISystem.Get(World).AnnouncePress(this);
        OnClick.Invoke();
    }
}
