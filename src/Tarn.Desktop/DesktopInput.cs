/*
 * Turns mouse and keyboard state, polled once per Feed call, and typed characters, which arrive
 * through a separate event, into calls on the engine's InputState. OnTextInput queues characters
 * in a buffer guarded by a lock, and the next Feed hands them over as one string and empties it.
 * Feed also keeps the last wheel reading between calls, because the device reports a running
 * total. A script's synthetic input is applied after all device state, so it has the last word.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tarn.Desktop.Scripting;
using Tarn.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Tarn.Desktop;

/// <summary>Feeds the window's mouse, keyboard and typed text into the world's input each frame.</summary>
internal sealed class DesktopInput
{
    /// <summary>The window's keys to ours; keypad digits and keypad Enter count as the main ones.</summary>
    public static readonly (XnaKeys xna, Key key)[] KeyMap = BuildKeyMap();

    private readonly System.Text.StringBuilder _typed = new();
    private readonly object _typedGate = new();
    /// <summary>
    /// Indexed by the numeric Key value, so a key added to KeyMap must not lie above Key.F12, or
    /// Feed would index past the end.
    /// </summary>
    private readonly bool[] _down = new bool[(int)Key.F12 + 1];
    private int _lastWheel;
    /// <summary>
    /// False until the first Feed, whose wheel reading only sets the baseline; otherwise the total
    /// so far would count as one big scroll.
    /// </summary>
    private bool _wheelKnown;

    private static (XnaKeys, Key)[] BuildKeyMap()
    {
        var list = new List<(XnaKeys, Key)>
        {
            (XnaKeys.Space, Key.Space), (XnaKeys.Enter, Key.Return), (XnaKeys.Escape, Key.Escape),
            (XnaKeys.Back, Key.Backspace), (XnaKeys.Delete, Key.Delete), (XnaKeys.Tab, Key.Tab),
            (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down),
            (XnaKeys.Home, Key.Home), (XnaKeys.End, Key.End), (XnaKeys.PageUp, Key.PageUp), (XnaKeys.PageDown, Key.PageDown),
            (XnaKeys.LeftShift, Key.LeftShift), (XnaKeys.RightShift, Key.RightShift),
            (XnaKeys.LeftControl, Key.LeftControl), (XnaKeys.RightControl, Key.RightControl),
            (XnaKeys.LeftAlt, Key.LeftAlt), (XnaKeys.RightAlt, Key.RightAlt),
        };
        // Relies on the letters being consecutive in both enums: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((XnaKeys.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((XnaKeys.D0 + i, Key.D0 + i));
            list.Add((XnaKeys.NumPad0 + i, Key.D0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((XnaKeys.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    /// <summary>Called from the window's text event (composed characters, control characters dropped).</summary>
    public void OnTextInput(char c)
    {
        // Backspace, Enter and Tab reach the game through KeyMap instead.
        if (char.IsControl(c)) return;
        lock (_typedGate) _typed.Append(c);
    }

    /// <summary>Copies this frame's device state into <paramref name="input"/>, with a script's input laid over it.</summary>
    public void Feed(InputState input, GameWindow window, bool active, SyntheticInput? synthetic = null)
    {
        var mouse = Mouse.GetState(window);
        var bounds = window.ClientBounds;
        bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < bounds.Width && mouse.Y < bounds.Height;
        input.SetPointer(new System.Numerics.Vector2(mouse.X, mouse.Y), active && inside);
        input.SetButton(PointerButton.Left, active && mouse.LeftButton == ButtonState.Pressed);
        input.SetButton(PointerButton.Right, active && mouse.RightButton == ButtonState.Pressed);
        input.SetButton(PointerButton.Middle, active && mouse.MiddleButton == ButtonState.Pressed);
        // One wheel notch is 120 units, so a total going from 240 to 360 adds 1.
        if (_wheelKnown && mouse.ScrollWheelValue != _lastWheel) input.AddWheel((mouse.ScrollWheelValue - _lastWheel) / 120f);
        _lastWheel = mouse.ScrollWheelValue;
        _wheelKnown = true;

        var keyboard = Keyboard.GetState();
        // Held keys are gathered first and reported once each, because two device keys can share
        // one Key: a released keypad 5 must not cancel a held top-row 5. When inactive the array
        // stays clear, so held keys are released.
        Array.Clear(_down);
        if (active)
            foreach (var (xna, key) in KeyMap)
                if (keyboard.IsKeyDown(xna)) _down[(int)key] = true;
        for (int k = 1; k < _down.Length; k++) input.SetKey((Key)k, _down[k]);

        lock (_typedGate)
        {
            if (_typed.Length > 0)
            {
                input.AddText(_typed.ToString());
                _typed.Clear();
            }
        }
        synthetic?.ApplyTo(input);
    }
}
