using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>A slider that works as an on/off switch; its animator shows the state.</summary>
public sealed class SliderToggle : Behaviour
{
    public Slider? slider;
    public bool ToggleValue { get; set; }

    protected override void Awake() => slider ??= GetComponent<Slider>();

    /// <summary>Inverts the state and plays the slider's normal state (off) or pressed state (on).</summary>
    public void Toggle()
    {
        ToggleValue = !ToggleValue;
        var animator = slider?.Animator;
        if (slider == null || animator == null) return;
        animator.Play(ToggleValue ? slider.AnimationTriggers.PressedTrigger : slider.AnimationTriggers.NormalTrigger);
    }
}

/// <summary>
/// A tab bar: the i-th child of the navigation bar that has a button opens the i-th child of
/// the content area. The open tab's button is not interactable; every other page is hidden.
/// </summary>
public sealed class TabController : Behaviour
{
    public Node? navigationBar;
    public Node? contentArea;
    public readonly List<(Button tab, Node page)> tabs = new();

    protected override void Awake()
    {
        tabs.Clear();
        if (navigationBar == null || contentArea == null) return;
        int i = 0;
        foreach (var child in navigationBar.Children)
        {
            var button = child.GetComponent<Button>();
            if (button == null) continue;
            if (i >= contentArea.Children.Count) break;
            var pair = (button, contentArea.Children[i]);
            tabs.Add(pair);
            button.OnClick.AddListener(() => Open(pair.button));
            i++;
        }
    }

    public void Open(Button clicked)
    {
        foreach (var (tab, page) in tabs)
        {
            tab.Interactable = !ReferenceEquals(tab, clicked);
            page.SetActive(false);
        }
        foreach (var (tab, page) in tabs)
            if (ReferenceEquals(tab, clicked)) page.SetActive(true);
    }
}

/// <summary>
/// Keeps a panel above the on-screen keyboard while its input field is selected: stretched
/// over its parent, shortened and raised by the keyboard's height; put back as it was when the
/// keyboard goes away.
/// </summary>
public sealed class KeyboardSpacer : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(KeyboardSpacer));

    private RectTransform? _rect;
    private InputField? _input;
    private bool _repositioned;
    private Vector2 _anchorMin, _anchorMax, _size, _position;
    private float _raise;

    public bool Repositioned => _repositioned;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>() ?? throw new InvalidOperationException("RectTransform is missing. RectTransform is required for " + nameof(KeyboardSpacer));
        _input = GetComponent<InputField>() ?? throw new InvalidOperationException("InputField is missing. InputField is required for " + nameof(KeyboardSpacer));
    }

    protected override void Update()
    {
        if (_rect == null || _input == null) return;
        if (!_input.IsFocused) return;
        var keyboard = UISystem.Get(World).Keyboard;
        if (keyboard.Visible) Reposition(keyboard.Height);
        else Restore();
    }

    private void Reposition(float heightPixels)
    {
        var canvas = Node.GetComponentInParent<Canvas>();
        float height = canvas != null ? heightPixels / canvas.ScaleFactor : heightPixels;
        if (_repositioned && MathF.Abs(height - _raise) < 0.01f) return;
        var rt = _rect!;
        if (!_repositioned)
        {
            _anchorMin = rt.AnchorMin;
            _anchorMax = rt.AnchorMax;
            _size = rt.SizeDelta;
            _position = rt.AnchoredPosition;
        }
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(0, -height);
        // Raised: upwards is towards smaller Y.
        rt.AnchoredPosition = new Vector2(0, -height);
        _raise = height;
        _repositioned = true;
        LogManager.Log(Tag, "Repositioned above the keyboard, height ", height);
    }

    private void Restore()
    {
        if (!_repositioned) return;
        var rt = _rect!;
        rt.AnchorMin = _anchorMin;
        rt.AnchorMax = _anchorMax;
        rt.SizeDelta = _size;
        rt.AnchoredPosition = _position;
        _repositioned = false;
        _raise = 0;
        LogManager.Log(Tag, "Restored");
    }
}

/// <summary>Keeps its rectangle square: every frame the width follows the height.</summary>
public sealed class UIAspectSetter : Behaviour
{
    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        rt.SetSizeWithCurrentAnchors(0, rt.Rect.Height);
    }
}

/// <summary>Moves a canvas element back inside its canvas every frame (also on demand with <see cref="Limit"/>).</summary>
public sealed class CanvasElementPositionLimiter : Behaviour
{
    protected override void LateUpdate() => Limit();

    public void Limit()
    {
        var rt = GetComponent<RectTransform>();
        var canvas = Node.GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return;
        var bounds = canvas.RootCanvas.CanvasRect;
        var r = rt.VisualRect;
        var shift = Vector2.Zero;
        if (r.X < bounds.X) shift.X += bounds.X - r.X;
        if (r.Bottom > bounds.Bottom) shift.Y -= r.Bottom - bounds.Bottom;
        if (r.Right + shift.X > bounds.Right) shift.X -= r.Right + shift.X - bounds.Right;
        if (r.Y + shift.Y < bounds.Y) shift.Y += bounds.Y - (r.Y + shift.Y);
        if (shift != Vector2.Zero) rt.AnchoredPosition += shift;
    }
}
