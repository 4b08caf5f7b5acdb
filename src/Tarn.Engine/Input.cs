using System.Numerics;

namespace Tarn.Engine;

public enum Key
{
    None = 0,
    Space, Return, Escape, Backspace, Delete, Tab,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The input of one frame as the backend saw it: pointer, buttons, keys, typed text, wheel.
/// The backend (or a test) sets it before a frame runs; the world rolls it over after the frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)Key.F12 + 1];
    private readonly bool[] _keysPrev = new bool[(int)Key.F12 + 1];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsPrev = new bool[3];
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerPresent { get; private set; }
    /// <summary>Wheel movement this frame, in notches (positive away from the user).</summary>
    public float Wheel { get; private set; }
    /// <summary>Text the window delivered this frame (already composed characters).</summary>
    public string TextTyped => _typed.Length == 0 ? "" : _typed.ToString();

    /// <summary>Called by the world after each frame: this frame's state becomes the previous one.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_buttons, _buttonsPrev, _buttons.Length);
        _typed.Clear();
        Wheel = 0;
        _lastPointer = PointerPosition;
    }

    private Vector2 _lastPointer;

    /// <summary>Pointer movement since the last frame.</summary>
    public Vector2 PointerDelta => PointerPosition - _lastPointer;

    public void SetPointer(Vector2 windowPixels, bool present = true)
    {
        PointerPosition = windowPixels;
        PointerPresent = present;
    }

    public void SetButton(PointerButton button, bool down) => _buttons[(int)button] = down;
    public void SetKey(Key key, bool down) { if (key != Key.None) _keys[(int)key] = down; }
    public void AddWheel(float notches) => Wheel += notches;
    public void AddText(string text) => _typed.Append(text);
    public void AddText(char c) => _typed.Append(c);

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysPrev[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysPrev[(int)key];
    public bool GetButton(PointerButton b) => _buttons[(int)b];
    public bool GetButtonDown(PointerButton b) => _buttons[(int)b] && !_buttonsPrev[(int)b];
    public bool GetButtonUp(PointerButton b) => !_buttons[(int)b] && _buttonsPrev[(int)b];
    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
}
