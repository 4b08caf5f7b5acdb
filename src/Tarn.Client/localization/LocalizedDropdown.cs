/*
 * Watches the drop-down from frame to frame and, once per opening, collects the texts under its
 * list content and hands them to the equalizer in place of the earlier ones.
 */
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Gives the option texts of a drop-down's open list one size, through the equalizer beside it.</summary>
public sealed class LocalizedDropdown : Component
{
    public TextFontSizeEqualizer? fse;
    public Dropdown? dropdown;
    public List<Text> dropdownOptions = new();
    public bool dropdownOpen;

    protected override void Awake()
    {
        fse ??= Node.GetComponent<TextFontSizeEqualizer>();
        dropdown ??= Node.GetComponent<Dropdown>();
    }

    protected override void Update()
    {
        if (dropdown == null) return;
        if (!dropdown.IsExpanded)
        {
            dropdownOpen = false;
            return;
        }
        // The flag limits the work below to the first frame seen expanded; closing resets it, so
        // the next opening collects again.
        if (dropdownOpen) return;
        dropdownOpen = true;
        dropdown.Show();
        dropdownOptions = dropdown.ListContent?.GetComponentsInChildren<Text>() ?? new List<Text>();
        if (fse == null) return;
        fse.Clear();
        foreach (var option in dropdownOptions) fse.AddText(option);
    }
}
