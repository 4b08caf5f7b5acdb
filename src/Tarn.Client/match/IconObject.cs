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

/// <summary>
/// One displayed icon of the icon database: its picture, a class tint and a remaining-uses badge.
/// Held under the pointer a moment, or clicked, it shows its details beside it.
/// </summary>
public sealed class IconObject : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    static IconObject() => ClientState.RegisterReset(() => waitedTimeForDisplay = 0);

    /// <summary>Hover time gathered towards showing details; shared by every icon.</summary>
    public static float waitedTimeForDisplay;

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
    public bool displaying;
    public bool mouseOver;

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

    public void OnPointerEnter(PointerEventData e) => mouseOver = true;

    public void OnPointerExit(PointerEventData e)
    {
        mouseOver = false;
        displaying = false;
        waitedTimeForDisplay = 0;
        IconDisplayer.Instance?.UnDisplay();
    }

    public void OnPointerClick(PointerEventData e) => ShowDetails();

    protected override void Update()
    {
        if (!mouseOver || !displayDescriptionOnHover || displaying) return;
        waitedTimeForDisplay += Time.DeltaTime;
        if (waitedTimeForDisplay < displayWaitTime) return;
        waitedTimeForDisplay = 0;
        ShowDetails();
    }

    /// <summary>Shows the icon's name and description next to it now.</summary>
    public void ShowDetails()
    {
        var displayer = IconDisplayer.Instance;
        if (Icon == null || displayer == null) return;
        displaying = true;
        if (isWorldObject)
        {
            var camera = Camera.Main(World);
            if (camera == null) return;
            var screen = World.Screen;
            var size = (spriteRenderer?.Sprite is { } name && SpriteCatalog.Get(name) is { } info ? info.WorldSize : System.Numerics.Vector2.One) * Node.LossyScale;
            var pixelsPerUnit = screen.Height / (2 * camera.OrthographicSize);
            displayer.Display(camera.WorldToScreen(Node.Position, screen.Width, screen.Height), size * pixelsPerUnit, Icon, way);
            return;
        }
        var r = rect ?? GetComponent<RectTransform>();
        if (r != null) displayer.Display(r, Icon, way);
    }
}
