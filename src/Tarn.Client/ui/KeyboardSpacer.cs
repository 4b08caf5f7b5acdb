/*
 * While the input field is focused, Update polls the on-screen keyboard and either fits the panel
 * above it or puts the saved layout back. Reposition saves the layout before its first change, and
 * Restore writes it back; _repositioned tells both whether a saved layout is in use.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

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
        // Both components must be on this node before Awake, or it throws.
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
        // The keyboard height is in pixels and the layout in canvas units: 600 pixels at a scale
        // factor of 2 become 300.
        float height = canvas != null ? heightPixels / canvas.ScaleFactor : heightPixels;
        // Runs every focused frame, so an unchanged height is skipped, while a keyboard that
        // changes size is followed.
        if (_repositioned && MathF.Abs(height - _raise) < 0.01f) return;
        var rt = _rect!;
        // Saved only once: on a later height change the panel is already raised, and saving again
        // would lose the layout to restore.
        if (!_repositioned)
        {
            _anchorMin = rt.AnchorMin;
            _anchorMax = rt.AnchorMax;
            _size = rt.SizeDelta;
            _position = rt.AnchoredPosition;
        }
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // With the anchors stretched, the size is relative to the parent: a parent 800 high and a
        // keyboard of 300 leave 500.
        rt.SizeDelta = new Vector2(0, -height);
        // Raised: upwards is towards smaller Y.
        rt.AnchoredPosition = new Vector2(0, -height);
        _raise = height;
        _repositioned = true;
        LogManager.Log(Tag, "Repositioned above the keyboard, height ", height);
    }

    private void Restore()
    {
        // Without this check, focus with no keyboard showing would overwrite the panel with
        // unsaved or outdated values.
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
