using Tarn.Engine;

namespace Tarn.Client;

/// <summary>One drawn chat line: the text, the sender's avatar and face, and the background.</summary>
public sealed class ChatBubble : Behaviour
{
    public Text? text;
    public Image? avatar;
    /// <summary>The sender's initial on the avatar.</summary>
    public Text? initial;
    public Image? background;
    public Image? face;
    public string? deadFace;
    public HorizontalLayoutGroup? layout;

    private bool _captured;
    private RectOffset _padding;
    private Color _textColor;
    private string? _faceSprite;
    private Color _faceColor;

    // The authored look, so that a bubble can be styled again.
    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _padding = layout?.Padding ?? default;
        _textColor = text?.Color ?? Color.White;
        _faceSprite = face?.Sprite;
        _faceColor = face?.Color ?? Color.White;
    }

    public RectOffset Padding => layout?.Padding ?? default;
    public bool BackgroundShown => background is { Enabled: true };
    public bool AvatarShown => avatar is { Node.ActiveSelf: true };
    public bool FaceShown => face is { Node.ActiveSelf: true };

    internal void Reset()
    {
        Capture();
        if (layout != null) layout.Padding = _padding;
        if (text != null) text.Color = _textColor;
        if (face != null) { face.Sprite = _faceSprite; face.Color = _faceColor; }
        if (initial != null) initial.Enabled = true;
        ShowBackground(true);
    }

    /// <summary>
    /// Shows the text with the selected language's font. The line's direction is that of its first
    /// strong character (the interface's direction when it has none), and it starts at that side.
    /// </summary>
    internal void SetText(string value)
    {
        if (text == null) return;
        LocalizationManager.SetTextDirect(text, LocalizationManager.selectedLanguage, value);
        text.RightToLeft = Bidi.ParagraphLevel(text.ShownText, text.RightToLeft ? 1 : 0) == 1;
        text.Alignment = text.RightToLeft ? TextAlignment.TopRight : TextAlignment.TopLeft;
        if (layout != null) layout.ReverseArrangement = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
    }

    internal void SetSender(bool shown, Color color, string? name)
    {
        if (avatar != null)
        {
            avatar.Node.SetActive(shown);
            avatar.Color = color;
        }
        face?.Node.SetActive(shown);
        if (initial != null) initial.Value = Initial(name);
    }

    internal void SetHorizontalPadding(float left, float right)
    {
        if (layout != null) layout.Padding = layout.Padding with { Left = left, Right = right };
    }

    internal void ShowBackground(bool shown)
    {
        if (background != null) background.Enabled = shown;
    }

    internal void SetTextColor(Color color)
    {
        if (text != null) text.Color = color;
    }

    internal void ShowDeadFace()
    {
        if (face == null) return;
        face.Sprite = deadFace;
        face.Color = Color.White;
        if (initial != null) initial.Enabled = false;
    }

    /// <summary>The first letter of a name, upper case; empty without one.</summary>
    public static string Initial(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var first = System.Globalization.StringInfo.GetNextTextElementLength(name);
        return name[..first].ToUpperInvariant();
    }
}
