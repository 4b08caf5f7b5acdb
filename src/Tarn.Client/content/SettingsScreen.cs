/*
 * Builds the menu's Settings panel and connects its widgets to a SettingsController. Build creates
 * the controller first, so that each widget can be bound to its handlers or stored in its fields
 * as it is made, and attaches it to the panel only at the end. It then registers the panel with
 * MenuScreens, which shows it on request. Positions are fixed numbers inside a frame of 1160 by
 * 640, split into two columns, and the left column moves by 50 depending on whether the
 * translation link exists. The language buttons are not made here: the controller gets a template
 * and a holder for them.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>The menu's Settings panel.</summary>
public static class SettingsScreen
{
    /// <summary>The user data key of the address the "help translate" link opens (none hides the link).</summary>
    public const string helpLocalizationUrlKey = "helpLocalizationUrl";
    /// <summary>The environment variable read when the setting is absent.</summary>
    public const string helpLocalizationUrlVariable = "TARN_HELP_LOCALIZATION_URL";

    /// <summary>
    /// Two columns of 560 with a gap of 40 fill the frame exactly: 560 + 40 = 600, where the right
    /// column starts, and 600 + 560 = 1160. Changing one of these numbers means changing the others
    /// and the frame.
    /// </summary>
    private const float Column = 560;
    private const float RightColumn = 600;

    // Names of the software the game is made with; not translated.
    private static readonly string[] Credits =
    {
        "Tarn", "", "MonoGame", "FontStashSharp", "SkiaSharp", "HarfBuzz", "Newtonsoft.Json",
        "StbImageSharp", "SDL2", "OpenAL Soft", "ASP.NET Core", "xunit", "BenchmarkDotNet",
    };

    /// <summary>Builds the panel under the menu canvas and registers it with the screens.</summary>
    public static Node Build(Node canvas, MenuScreens screens)
    {
        IconSprites.Register();
        var panel = MenuPanels.Create(screens, canvas, "SettingsScreen");
        var frame = MenuPanels.CentredFrame(panel, 1160, 640);

        // Exists as a plain object while the widgets are built, so listeners can point at its
        // methods before it belongs to a node.
        var controller = new SettingsController { languageIconButton = LanguageButton };
        Label(frame, "Title", LanguageKeys.game_settings, 0, 0, 1160, 48, 36, Widgets.Accent, TextAlignment.Center);

        // General: languages, volumes, switches.
        Label(frame, "General", LanguageKeys.settings_category_general, 0, 60, Column, 36, 26, Widgets.Accent);
        Label(frame, "LanguageLabel", LanguageKeys.game_language, 0, 100, Column, 28, 20, Widgets.Faint);
        // Holds two rows of eight flags: 8 * 60 + 7 * 6 = 522 of the 560 in width, and 2 * 40 + 6
        // = 86 in height. A seventeenth language would start a third row at 224 and run into the
        // content that begins at 232.
        var languages = Widgets.Place(frame, "Languages", 0, 132, Column, 86);
        languages.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(60, 40), Spacing = new Vector2(6, 6),
            Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 8,
        });
        controller.languageButtonHolder = languages;
        // What follows the flags moves up when there is no "help translate" link.
        float y = HelpLocalizationLink(frame, 232) ? 282 : 232;

        // Wide enough for the longer translations at full size.
        const float SliderX = 250;
        Label(frame, "MusicLabel", LanguageKeys.settings_music, 0, y, SliderX - 10, 32, 22, Widgets.TextColor);
        var music = Widgets.Slider(frame, "Music", SliderX, y + 2, Column - SliderX, 1);
        Label(frame, "EffectsLabel", LanguageKeys.settings_effects, 0, y + 44, SliderX - 10, 32, 22, Widgets.TextColor);
        var effects = Widgets.Slider(frame, "Effects", SliderX, y + 46, Column - SliderX, 1);
        music.OnValueChanged.AddListener(controller.ChangeMusicVolume);
        effects.OnValueChanged.AddListener(controller.ChangeEffectVolume);
        // The volume follows the slider through OnValueChanged, while OnVolumeChanged comes once,
        // when the pointer is released. A change made without the pointer does not reach
        // OnVolumeChanged from here.
        foreach (var slider in new[] { music, effects })
            slider.Node.AddComponent<EventTrigger>().PointerUp += _ => controller.OnVolumeChanged();
        controller.musicSlider = music;
        controller.effectSlider = effects;

        Label(frame, "AutoTranslateLabel", LanguageKeys.settings_language_auto_translate, 0, y + 94, 470, 32, 22, Widgets.TextColor);
        // Switches are 76 wide, so Column - 76 = 484 lines them up with the right edge, 14 clear
        // of the label's 470.
        controller.autoTranslateToggle = Switch(frame, "AutoTranslate", Column - 76, y + 96, controller.ChangeAutoTranslate);
        Label(frame, "PostProcessingLabel", PostProcessingKey, 0, y + 138, 470, 32, 22, Widgets.TextColor);
        controller.postProcessingToggle = Switch(frame, "PostProcessing", Column - 76, y + 140, controller.ChangePostProcessing);

        var howToPlay = Widgets.Button(frame, "HowToPlay", "", 0, y + 194, 272, 46);
        Widgets.Localize(howToPlay, LanguageKeys.howtoplay);
        howToPlay.OnClick.AddListener(controller.OpenHowToPlay);
        var regions = Widgets.Button(frame, "Regions", "", Column - 272, y + 194, 272, 46);
        // This text is known by a string key rather than a LanguageKeys member, so the
        // LocalizedText goes onto the button's label directly. It relies on the button having a
        // child named "Label".
        regions.Node.Find("Label")!.AddComponent(new LocalizedText { stringKey = RegionsKey });
        regions.OnClick.AddListener(() => screens.Show(MenuScreens.Regions));

        Label(frame, "ResetLabel", LanguageKeys.settings_reset, 0, y + 262, 370, 46, 22, Widgets.TextColor);
        // The last row of the column. With the link present it ends at 282 + 262 + 46 = 590, which
        // leaves 50 of the frame's height.
        var reset = Widgets.Button(frame, "Reset", "", Column - 180, y + 262, 180, 46);
        Widgets.Localize(reset, LanguageKeys.settings_reset_button);
        reset.OnClick.AddListener(controller.ResetPreferences);

        // The window: size, mode, full screen (desktop only).
        var display = Widgets.Place(frame, "Display", RightColumn, 60, Column, 270);
        Label(display, "ResolutionLabel", LanguageKeys.settings_resolution, 0, 0, Column, 28, 20, Widgets.Faint);
        // The list starts empty, as does the screen mode list below; the controller holds both
        // dropdowns.
        controller.resolutionDropdown = Widgets.Dropdown(display, "Resolution", 0, 32, Column, Array.Empty<string>());
        Label(display, "ScreenModeLabel", LanguageKeys.settings_screen_type, 0, 84, Column, 28, 20, Widgets.Faint);
        controller.screenModeDropdown = Widgets.Dropdown(display, "ScreenMode", 0, 116, Column, Array.Empty<string>());
        controller.resolutionDropdown.Node.AddComponent(new MirroredOptions { Enabled = false });
        controller.screenModeDropdown.Node.AddComponent(new MirroredOptions { Enabled = false });
        Label(display, "FullScreenLabel", LanguageKeys.settings_fullscreen, 0, 172, 470, 32, 22, Widgets.TextColor);
        controller.fullScreenToggle = Switch(display, "FullScreen", Column - 76, 174, controller.ChangeFullScreen);
        var apply = Widgets.Button(display, "Apply", "", Column - 200, 220, 200, 46);
        Widgets.Localize(apply, LanguageKeys.resolution_apply);
        apply.OnClick.AddListener(controller.ApplyResolutionChanges);
        // Hidden by default, so the group stays out of sight unless it is activated; the entry
        // added next ties it to the desktop platform.
        display.SetActive(false);
        // The braces without "new" add to the lists that the new entry already has, so its class
        // must create them itself.
        controller.platformSpesificSettings.Add(new PlatformSpesificSetting
        {
            name = "Display",
            runtimePlatforms = { RuntimePlatform.Desktop },
            settingObjects = { display },
        });

        Label(frame, "CreditsLabel", LanguageKeys.settings_credits, RightColumn, 350, Column, 32, 22, Widgets.Accent);
        // Runs from 388 to 640, the bottom of the frame; longer credits scroll instead of needing
        // more room.
        var (credits, lines) = Widgets.ScrollView(frame, "Credits", RightColumn, 388, Column, 252);
        credits.MovementType = MovementType.Clamped;
        foreach (var line in Credits)
        {
            var text = Widgets.ListLine(lines, "Line", line, 22);
            text.Alignment = TextAlignment.Top;
            // Shows each name literally, so characters that look like markup are not interpreted.
            // The empty entry in the list gives a blank line after the first name.
            text.RichText = false;
        }
        controller.creditsScroll = credits;

        // Attached only after its widgets, holders and lists are set, so code that runs on
        // attachment finds them filled. New controls should be assigned above this line.
        panel.AddComponent(controller);
        // Right to left the whole screen changes sides, sliders and switches run the other way.
        panel.AddComponent<RightToLeftMirror>();
        // Uses the same key that the menu's Settings button passes to Show.
        screens.Register(MenuScreens.Settings, panel);
        return panel;
    }

    /// <summary>String keys of the glow switch's label and of the region list's button.</summary>
    public const string PostProcessingKey = "settings_post_processing", RegionsKey = "settings_regions";

    /// <summary>A language button: a flag over the outline that marks the selected language.</summary>
    public static readonly Template LanguageButton = new("LanguageIconButton", () =>
    {
        UiSprites.Register();
        var root = new Node("LanguageIconButton");
        root.AddComponent<RectTransform>();
        var background = Widgets.Panel(root, Widgets.Raised);
        var outline = new Node("Outline");
        outline.AddComponent<RectTransform>().Stretch();
        root.AddChild(outline);
        // Does not take the pointer, and neither does the flag image, so clicks pass through to
        // the background, which is the button's target graphic.
        Widgets.Panel(outline, Widgets.Accent).RaycastTarget = false;
        var flag = new Node("Flag");
        // Added after the outline and inset by 4, so the outline remains visible as a rim around
        // the flag.
        flag.AddComponent<RectTransform>().Stretch(4);
        root.AddChild(flag);
        var image = flag.AddComponent(new Image { Color = Widgets.Faint, PreserveAspect = true, RaycastTarget = false });
        var code = Widgets.Label(flag, "Code", "", 18, Widgets.Surface, TextAlignment.Center);
        var button = root.AddComponent(new Button { TargetGraphic = background });
        root.AddComponent(new LanguageIconButton { flag = image, code = code, outline = outline, button = button });
        return root;
    });

    /// <summary>The address of the "help translate" page: the setting, else the environment; none without one.</summary>
    public static string? HelpLocalizationUrl
    {
        get
        {
            // Blank counts as absent in both places: a stored value of spaces falls through to the
            // environment. Any other stored value wins unchecked, so one that is no web address
            // hides the link even if the environment holds a usable one.
            var stored = UserData.Get<string?>(helpLocalizationUrlKey, null);
            if (!string.IsNullOrWhiteSpace(stored)) return stored;
            var env = Environment.GetEnvironmentVariable(helpLocalizationUrlVariable);
            return string.IsNullOrWhiteSpace(env) ? null : env;
        }
    }

    /// <summary>The "help translate" link at <paramref name="y"/> when its address is set; whether there is one.</summary>
    private static bool HelpLocalizationLink(Node frame, float y)
    {
        // Read once, so the address that is tested is also the one given to the button. The check
        // happens while the panel is built; a setting changed later does not add or remove the
        // link on an existing panel.
        var url = HelpLocalizationUrl;
        if (Browser.AsWebAddress(url) == null) return false;
        var link = Widgets.Button(frame, "HelpLocalization", "", 0, y, Column, 38);
        Widgets.Localize(link, LanguageKeys.settings_help_localization);
        // Reuses the language button's component with only a button and an address. Flag, code and
        // outline stay unset here, so changes to that component cannot count on them.
        link.Node.AddComponent(new LanguageIconButton { button = link, browserUrl = url });
        return true;
    }

    /// <summary>A slider that works as a switch: a click flips it.</summary>
    private static SliderToggle Switch(Node parent, string name, float x, float y, Action flip)
    {
        // Starts at 0, the off side; the SliderToggle returned at the end gives the controller its
        // hold on the switch.
        var slider = Widgets.Slider(parent, name, x, y, 76, 0);
        slider.WholeNumbers = true;
        // A rounded track as high as the knob's middle, so that it reads as a switch.
        foreach (var part in new[] { "Background", "Fill Area" })
        {
            // Both parts must exist under these names in what Widgets.Slider builds, or building
            // the panel fails here.
            var rt = slider.Node.Find(part)!.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(0, 3);
            rt.SizeDelta = new Vector2(76, 22);
        }
        // Clicks flip the switch; the slider itself takes no drags.
        slider.Interactable = false;
        // Keeps the switch from taking on a disabled look now that the slider is not interactable.
        slider.Transition = Transition.None;
        // The click arrives through its own trigger, so it works although the slider ignores
        // input. It only calls the controller's method; nothing here moves the knob.
        slider.Node.AddComponent<EventTrigger>().PointerClick += _ => flip();
        return slider.Node.AddComponent(new SliderToggle { slider = slider });
    }

    private static Text Label(Node parent, string name, LanguageKeys key, float x, float y, float w, float h, float size, Color color,
        TextAlignment alignment = TextAlignment.Left) =>
        Label(parent, name, new LocalizedText { key = key }, x, y, w, h, size, color, alignment);

    /// <summary>
    /// For texts identified by a string, such as PostProcessingKey. It differs from the overload
    /// above only in which field of LocalizedText it fills.
    /// </summary>
    private static Text Label(Node parent, string name, string key, float x, float y, float w, float h, float size, Color color,
        TextAlignment alignment = TextAlignment.Left) =>
        Label(parent, name, new LocalizedText { stringKey = key }, x, y, w, h, size, color, alignment);

    private static Text Label(Node parent, string name, LocalizedText localized, float x, float y, float w, float h, float size, Color color,
        TextAlignment alignment)
    {
        var node = Widgets.Place(parent, name, x, y, w, h);
        // The given size is an upper limit: a long translation stays on one line and shrinks to
        // fit the width, from 22 down to 10 for most rows. A size below 10 would put the maximum
        // under the minimum.
        var text = node.AddComponent(new Text
        {
            FontSize = size, Color = color, Alignment = alignment, Wrap = false,
            BestFit = true, MinSize = 10, MaxSize = size, RaycastTarget = false,
        });
        // Added after the Text, so the text it translates is already on the node.
        node.AddComponent(localized);
        return text;
    }
}
