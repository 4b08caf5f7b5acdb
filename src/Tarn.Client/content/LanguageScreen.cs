/*
 * Resolves the requested language, switches LocalizationManager to it and then lays out sample
 * controls at fixed positions. The order matters: texts and reading direction are taken from the
 * current language while the controls are built. Localized makes the plain labels, and the three
 * key arrays supply the rows, buttons and options. In right-to-left languages, Build also changes
 * alignments, the drop-down's parts and the order of the buttons.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>
/// One small screen of real texts in one language: a title, labels, buttons, an input field and an
/// open drop-down, for checking fonts, sizes and direction per language.
/// </summary>
public static class LanguageScreen
{
    private static readonly string Tag = LogManager.Prefix(nameof(LanguageScreen));

    private static readonly LanguageKeys[] Labels =
    {
        LanguageKeys.lobby_players, LanguageKeys.lobby_roles, LanguageKeys.settings_music,
        LanguageKeys.settings_effects, LanguageKeys.lobby_onlyfriends, LanguageKeys.game_language,
    };

    private static readonly LanguageKeys[] Buttons =
    {
        LanguageKeys.game_play, LanguageKeys.game_host, LanguageKeys.game_join,
        LanguageKeys.game_settings, LanguageKeys.game_quit,
    };

    /// <summary>
    /// Plain string keys, unlike the arrays above, because the drop-down's options are looked up by
    /// string.
    /// </summary>
    private static readonly string[] Roles = { "doctor", "lookout", "invest", "serialkiller", "survivor", "trapper", "bomber" };

    /// <summary>
    /// The language a start names: a language name ("turkish") or a culture code ("tr", "zh-Hans");
    /// none or one that names no language is English.
    /// </summary>
    public static LanguageId LanguageOf(string? code)
    {
        // No request at all is an ordinary start, so it gives English without the warning below.
        if (string.IsNullOrWhiteSpace(code)) return LanguageId.English;
        // Names are tried before culture codes; a name that parses to Unknown goes on to the
        // culture lookup.
        if (LanguageNames.TryParse(code.Trim(), out var named) && named != LanguageId.Unknown) return named;
        try
        {
            // predefinedOnly makes an invented but well-formed code throw instead of yielding an
            // empty culture. The exception, CultureNotFoundException, is an ArgumentException, so
            // the catch below leads on to the English fallback.
            var language = CultureManager.FromCulture(CultureInfo.GetCultureInfo(CultureManager.CurrentName(code.Trim()), predefinedOnly: true));
            if (language != LanguageId.Unknown) return language;
        }
        catch (ArgumentException) { }
        // Reached in two ways: the code is no culture, or it is one that maps to no language here.
        LogManager.LogWarning(Tag, "No language for ", code, "; showing English");
        return LanguageId.English;
    }

    public static void Build(Scene scene, ClientOptions options)
    {
        // Init runs only if nothing has set the path yet, and it must come before ChangeLanguage.
        if (LocalizationManager.languagesPath == null) LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
        var language = LanguageOf(options.Language);
        // A failed change is only logged, and the screen is still built.
        if (!LocalizationManager.ChangeLanguage(language))
            LogManager.LogWarning(Tag, "No texts for ", language);
        // Read after ChangeLanguage, since the direction follows the culture in force at this
        // point.
        bool rtl = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
        var side = rtl ? TextAlignment.Right : TextAlignment.Left;

        scene.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Palette.Night });
        var canvas = Widgets.Canvas(scene, "Canvas");
        Widgets.Backdrop(canvas, "Background", Palette.Night).GetComponent<Image>()!.RaycastTarget = false;

        Localized(Widgets.Place(canvas, "Title", 40, 24, 1200, 70), LanguageKeys.lobby_create_header, 44, Palette.Lantern, TextAlignment.Center);
        // "Ann" is a sample name for the text's formatting parameter.
        Localized(Widgets.Place(canvas, "Joined", 40, 96, 1200, 40), LanguageKeys.lobbyjoin, 24, Widgets.Faint, TextAlignment.Center, "Ann");

        var labels = Widgets.Place(canvas, "Labels", 60, 160, 560, 400);
        for (int i = 0; i < Labels.Length; i++)
        {
            // Rows are 50 high and start 62 apart, leaving gaps of 12; the sixth ends at 5 * 62 +
            // 50 = 360, within the 400 of the parent.
            var row = Widgets.Place(labels, Labels[i].ToString(), 0, i * 62, 560, 50);
            Widgets.Panel(row, Widgets.Surface).RaycastTarget = false;
            Localized(Widgets.Place(row, "Text", 16, 0, 528, 50), Labels[i], 24, Widgets.TextColor, side);
        }

        var field = Widgets.InputField(canvas, "Message", 60, 550, 560, LocalizationManager.GetLocalizedText(LanguageKeys.chat_message_placeholder));
        if (field.Placeholder is Text hint)
        {
            LocalizationManager.SetText(hint, LanguageKeys.chat_message_placeholder);
            hint.Alignment = side;
        }
        field.Node.AddComponent<LocalizedInputField>();

        var roles = Widgets.Place(canvas, "RolesLabel", 680, 160, 540, 40);
        Localized(roles, LanguageKeys.lobby_roles, 24, Widgets.Faint, side);
        var dropdown = Widgets.Dropdown(canvas, "Roles", 680, 206, 540, Roles.Select(LocalizationManager.GetLocalizedText));
        if (dropdown.CaptionText is { } caption)
        {
            // The caption already holds a translated option, so it is set as direct text for the
            // selected language and not looked up as a key.
            LocalizationManager.SetTextDirect(caption, LocalizationManager.selectedLanguage, caption.Value);
            caption.Alignment = side;
        }
        dropdown.Node.AddComponent<TextFontSizeEqualizer>();
        dropdown.Node.AddComponent<LocalizedDropdown>();
        if (rtl)
        {
            // Arrow on the left, caption right of it, options read from the right.
            dropdown.Node.FindInDescendants("Arrow")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(14, 15);
            // Starts the caption at 36, clear of the arrow moved to 14.
            dropdown.Node.FindInDescendants("Label")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(36, 0);
            dropdown.Node.AddComponent<MirroredOptions>();
        }

        var bar = Widgets.Place(canvas, "Buttons", 40, 630, 1200, 56);
        var equalizer = bar.AddComponent(new BestFitSizes { fse = bar.AddComponent<TextFontSizeEqualizer>() });
        for (int i = 0; i < Buttons.Length; i++)
        {
            // Right to left, the first button is the rightmost.
            int slot = rtl ? Buttons.Length - 1 - i : i;
            // Buttons are 224 wide and 244 apart, so five fill the bar exactly: 4 * 244 + 224 =
            // 1200. Right to left, the first one gets slot 4 and starts at 976.
            var button = Widgets.Button(bar, Buttons[i].ToString(), "", slot * 244, 0, 224, 56);
            var label = button.Node.FindInDescendants("Label")!;
            // The button was made with an empty caption; its wording comes from this key.
            label.AddComponent(new LocalizedText { key = Buttons[i] });
            equalizer.Add(label.GetComponent<Text>()!);
        }

        // Open, so that the options show.
        scene.CreateNode("Opener").AddComponent(new CallOnStart(dropdown.Show));
    }

    /// <summary>
    /// Adds a text that can shrink from its asked size to 10 but not wrap. The wording is left to a
    /// LocalizedText on the same node, which is given its key and parameters before it is attached.
    /// </summary>
    private static Text Localized(Node node, LanguageKeys key, float size, Color color, TextAlignment alignment, params string[] args)
    {
        var text = node.AddComponent(new Text
        {
            FontSize = size, Color = color, Alignment = alignment, Wrap = false,
            BestFit = true, MinSize = 10, MaxSize = size, RaycastTarget = false,
        });
        var localized = new LocalizedText { key = key };
        localized.formattingParams.AddRange(args);
        node.AddComponent(localized);
        return text;
    }
}
