/*
 * Draws one group of roles as a numbered header with a row of icons. RoleOrderDisplayer
 * instantiates the panel, calls Init with the group's order, its text key and a position counted
 * from one, then calls AddIcon for each role entry with that order.
 */
using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>One order group of the night order: a numbered header and the icons of its roles.</summary>
public sealed class RoleOrderPanel : Behaviour
{
    public RoleOrder order;
    public LanguageKeys headerKey;
    public int number;
    public Text? header;
    public Node? icons;
    public readonly List<IconObject> iconObjects = new();

    public void Init(RoleOrder order, LanguageKeys key, int number)
    {
        this.order = order;
        headerKey = key;
        this.number = number;
        ShowHeader();
        LanguageRefresh.Follow(Node, ShowHeader);
    }

    // The header and the row of icons start on the reading side.
    private void ShowHeader()
    {
        bool rtl = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
        if (icons?.GetComponent<HorizontalLayoutGroup>() is { } row)
        {
            // Alignment alone would move the row to the right edge but keep its first icon
            // leftmost; reversing the arrangement makes the first icon the rightmost one.
            row.ReverseArrangement = rtl;
            row.ChildAlignment = rtl ? TextAlignment.TopRight : TextAlignment.TopLeft;
        }
        if (header == null) return;
        LocalizationManager.SetTextDirect(header, LocalizationManager.selectedLanguage,
            number.ToString(CultureInfo.InvariantCulture) + ". " + LocalizationManager.GetLocalizedText(headerKey));
        header.Alignment = rtl ? TextAlignment.Right : TextAlignment.Left;
    }

    public void AddIcon(RoleType type, RoleClass cls, Template? template)
    {
        // Without a row or a template the role is skipped and iconObjects does not grow.
        if (icons == null || template == null) return;
        var icon = template.Instantiate<IconObject>(icons);
        icon.Display(IconData.Instance.GetRole(type));
        icon.SetClass(cls);
        iconObjects.Add(icon);
    }
}
