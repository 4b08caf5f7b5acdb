using System.Numerics;
using System.Text;
using Tarn.Engine;

namespace Tarn.Desktop.Scripting;

/// <summary>
/// Pointer, button, keys and text a script holds, laid over the devices' state each frame:
/// the pointer replaces the mouse's, buttons and keys add to the devices', text is appended.
/// </summary>
internal sealed class SyntheticInput
{
    private readonly HashSet<Key> _held = new();
    private readonly StringBuilder _text = new();

    /// <summary>Where the script put the pointer, in window pixels; null until it moves it.</summary>
    public Vector2? Pointer { get; set; }
    public bool LeftDown { get; set; }
    public IReadOnlyCollection<Key> Held => _held;

    public void Hold(IEnumerable<Key> keys) { foreach (var k in keys) _held.Add(k); }
    public void ReleaseKeys() => _held.Clear();
    public void Type(char c) => _text.Append(c);

    /// <summary>Lays this frame's synthetic state over what the devices set; typed text goes once.</summary>
    public void ApplyTo(InputState input)
    {
        if (Pointer is { } p) input.SetPointer(p, true);
        if (LeftDown) input.SetButton(PointerButton.Left, true);
        foreach (var k in _held) input.SetKey(k, true);
        if (_text.Length > 0)
        {
            input.AddText(_text.ToString());
            _text.Clear();
        }
    }
}
