/*
 * Fills two icons with role pictures, tints their backgrounds by class and then activates the
 * node, skipping any icon or background that is unset.
 */
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>The two candidate roles an Invest learned about a house, side by side over it.</summary>
public sealed class InspectionDisplayer : Behaviour
{
    public IconObject? innocentDisplayer;
    public IconObject? impostorDisplayer;
    public Image? leftBackground;
    public Image? rightBackground;

    public bool Shown { get; private set; }

    public void Display(RoleType leftType, RoleClass leftClass, RoleType rightType, RoleClass rightClass)
    {
        // The side follows argument order alone; the classes passed only choose the tint.
        Show(innocentDisplayer, leftBackground, leftType, leftClass);
        Show(impostorDisplayer, rightBackground, rightType, rightClass);
        Shown = true;
        Node.SetActive(true);
    }

    private static void Show(IconObject? icon, Image? background, RoleType type, RoleClass cls)
    {
        // A role absent from the icon database gives null, which clears the previous picture.
        icon?.Display(IconData.Instance.GetIcon(type));
        if (background != null) background.Color = LobbyColorSetting.Instance.GetClassColor(cls).WithAlpha(background.Color.A);
    }
}
