using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>Where the detail panel of an icon opens, next to it.</summary>
public enum DisplayWay
{
    Right = 0,
    Left = 1,
    Center = 2,
    Up = 3,
    Down = 4,
}

/// <summary>One displayed icon of the icon database: its picture, a class tint and a remaining-uses badge.</summary>
public sealed class IconObject : Behaviour
{
    public float displayWaitTime = 0.3f;
    public bool displayDescriptionOnHover = true;
    public IIconData? Icon;
    public SpriteRenderer? spriteRenderer;
    public SpriteRenderer? classSprite;
    public Image? image;
    public Image? classColor;
    public RectTransform? rect;
    public Image? background;
    public DisplayWay way;
    public bool effectedByCollider;
    public bool isWorldObject;
    public Node? UseCountObject;
    public Text? RemainedUse;

    public void Display(IIconData? icon)
    {
        Icon = icon;
        AssignSprite();
    }

    /// <summary>Puts the icon's sprite on whichever of the renderer and the image exist.</summary>
    public void AssignSprite()
    {
        var sprite = Icon?.Sprite();
        if (spriteRenderer != null) spriteRenderer.Sprite = sprite;
        if (image != null) image.Sprite = sprite;
    }

    /// <summary>Tints the class marks with the class colour, keeping their alpha.</summary>
    /// <summary>The class the marks were last tinted with.</summary>
    public RoleClass Class { get; private set; }

    public void SetClass(RoleClass roleClass)
    {
        Class = roleClass;
        var color = LobbyColorSetting.Instance.GetClassColor(roleClass);
        if (classColor != null) classColor.Color = color.WithAlpha(classColor.Color.A);
        if (classSprite != null) classSprite.Color = color.WithAlpha(classSprite.Color.A);
    }

    /// <summary>Shows the badge only for a positive count.</summary>
    public void SetRemainedUse(int uses)
    {
        UseCountObject?.SetActive(uses > 0);
        if (RemainedUse != null) RemainedUse.Value = uses.ToString(CultureInfo.InvariantCulture);
    }
}
