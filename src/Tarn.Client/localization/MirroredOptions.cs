/*
 * Waits in LateUpdate for the drop-down to be expanded with list content, then rearranges each row
 * once for that opening; the flag is cleared on closing so the next opening is laid out again.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Lays the open list of the drop-down beside it out right to left: check mark right, text aligned right.</summary>
public sealed class MirroredOptions : Component
{
    private Dropdown? _dropdown;
    private bool _mirrored;

    protected override void Awake() => _dropdown = Node.GetComponent<Dropdown>();

    protected override void LateUpdate()
    {
        if (_dropdown is not { IsExpanded: true, ListContent: { } content })
        {
            _mirrored = false;
            return;
        }
        if (_mirrored) return;
        _mirrored = true;
        foreach (var item in content.Children)
        {
            if (item.FindInDescendants("Item Checkmark")?.GetComponent<RectTransform>() is { } check)
            {
                // Both anchors sit on the middle of the parent's right edge, so the -14 below
                // counts leftwards from that edge.
                check.AnchorMin = check.AnchorMax = new Vector2(1, 0.5f);
                check.AnchoredPosition = new Vector2(-14, 0);
            }
            if (item.FindInDescendants("Item Label") is { } label)
            {
                var rt = label.GetComponent<RectTransform>()!;
                rt.OffsetMin = new Vector2(8, 2);
                // The right offset is twice the check mark's 14, which leaves the mark room beside
                // the text.
                rt.OffsetMax = new Vector2(-28, -2);
                if (label.GetComponent<Text>() is { } text) text.Alignment = TextAlignment.Right;
            }
        }
    }
}
