/*
 * Checks how the client's localization components change text widgets when the language changes.
 * Each test opens a ClientFixture, builds a canvas with Canvas, hangs nodes on it with Child or
 * Sized, then steps the host and changes the language or toggles a component before reading the
 * widgets back. The current language sits in the static LocalizationManager and the fonts in the
 * shared LanguageFontSetting.Instance, so a change made there reaches beyond the widget under
 * test. Canvas comes first in each test because it also initialises the language data.
 */
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests.Localization;

public class LocalizedWidgetTests
{
    /// <summary>
    /// Initialises the language data from the fixture's own data path, then steps once so that the
    /// canvas is already part of the running world when a test hangs widgets on it.
    /// </summary>
    private static Node Canvas(ClientFixture f)
    {
        LocalizationManager.Init(f.World.Storage.DataPath + "/GameData/");
        var canvas = f.World.CreateNode("Canvas");
        canvas.AddComponent(new Canvas());
        f.Host.Step();
        return canvas;
    }

    /// <summary>
    /// Gives the node its RectTransform before attaching it, so the node enters the tree with its
    /// layout component in place.
    /// </summary>
    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>();
        parent.AddChild(node);
        return node;
    }

    /// <summary>
    /// Does the same as Child with a Text on top, and returns the Text because the tests mostly
    /// read fonts and sizes; the node stays reachable through its Node property.
    /// </summary>
    private static Text Sized(Node parent, string name, float size)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>();
        var text = node.AddComponent(new Text { FontSize = size });
        parent.AddChild(node);
        return text;
    }

    [Fact]
    public void A_localized_text_follows_every_language_change_until_it_is_destroyed()
    {
        using var f = new ClientFixture();
        var canvas = Canvas(f);
        var plain = Sized(canvas, "Yes", 24).Node;
        plain.AddComponent(new LocalizedText { key = LanguageKeys.yes });
        var joined = Sized(canvas, "Joined", 24).Node;
        // The parameter fills the gap in the translated sentence: "Ann" gives "Ann joined the
        // lobby." and has to survive each later switch while the words around it change.
        joined.AddComponent(new LocalizedText { key = LanguageKeys.lobbyjoin, formattingParams = { "Ann" } });
        f.Host.Step();
        // Both Text references are fetched once and kept, so later asserts show the same
        // components being rewritten, and yes can still be read after its node is destroyed.
        var yes = plain.GetComponent<Text>()!;
        var join = joined.GetComponent<Text>()!;
        Assert.Equal(("Yes", "Ann joined the lobby."), (yes.Value, join.Value));

        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Japanese));
        Assert.Equal(("はい", "Ann さんがロビーに参加しました。"), (yes.Value, join.Value));
        Assert.Equal("Noto Sans CJK JP", yes.Font);

        // Arabic turns the right-to-left flag on, and Turkish straight after shows that the flag
        // is cleared again along with the new text.
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Arabic));
        Assert.True(yes.RightToLeft);
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Turkish));
        Assert.Equal("Evet", yes.Value);
        Assert.False(yes.RightToLeft);

        // The step lets the destruction take effect before the next switch. The destroyed text
        // then keeps the Turkish "Evet" while the other one moves on to Russian, and the fixture
        // has collected no errors.
        plain.Destroy();
        f.Host.Step();
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Russian));
        Assert.Equal("Evet", yes.Value);
        Assert.Equal("Ann вошёл(ла) в лобби.", join.Value);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_localized_input_field_takes_the_language_font_while_enabled()
    {
        using var f = new ClientFixture();
        var canvas = Canvas(f);
        var node = Child(canvas, "Input");
        var label = Sized(node, "Text", 20);
        var placeholder = Sized(node, "Placeholder", 20);
        // Label and placeholder are wired before LocalizedInputField is added, since those two
        // texts are the ones whose fonts it sets.
        node.AddComponent(new InputField { TextComponent = label, Placeholder = placeholder });
        var localized = node.AddComponent<LocalizedInputField>();
        f.Host.Step();
        Assert.Equal(LanguageFontSetting.LatinFont, label.Font);

        LocalizationManager.ChangeLanguage(LanguageId.Korean);
        Assert.Equal(("Noto Sans CJK KR", "Noto Sans CJK KR"), (label.Font, placeholder.Font));

        // While disabled the component misses the switch to Arabic, so the Korean font stays;
        // enabling it applies the current language's font at once, without a step or another
        // switch.
        localized.Enabled = false;
        LocalizationManager.ChangeLanguage(LanguageId.Arabic);
        Assert.Equal("Noto Sans CJK KR", label.Font);
        localized.Enabled = true;
        Assert.Equal("Noto Sans Arabic", label.Font);

        // A language without an entry of its own gets the fallback's font.
        LanguageFontSetting.Instance.fontSettings.RemoveAll(s => s.language == LanguageId.Arabic);
        // The font table is shared, so the finally block puts the Arabic entry back even when an
        // assert fails; otherwise later tests would get the fallback font for Arabic.
        try
        {
            // Arabic is already the current language here, so going to English first makes the
            // next call a real change and the font is looked up again.
            LocalizationManager.ChangeLanguage(LanguageId.English);
            LocalizationManager.ChangeLanguage(LanguageId.Arabic);
            Assert.Equal(LanguageFontSetting.FallbackFont, label.Font);
        }
        finally
        {
            LanguageFontSetting.Instance.fontSettings.Add(new FontSetting(LanguageId.Arabic, "Noto Sans Arabic"));
        }
    }

    [Fact]
    public void The_equalizer_keeps_the_smallest_size_on_enabling_and_on_language_changes_while_enabled()
    {
        using var f = new ClientFixture();
        var canvas = Canvas(f);
        var group = Child(canvas, "Group");
        var a = Sized(group, "A", 30);
        var b = Sized(group, "B", 24);
        var equalizer = group.AddComponent<TextFontSizeEqualizer>();
        equalizer.AddText(a);
        equalizer.AddText(b);
        // C joins after the other two were equalized and is added twice. The sizes 30, 24 and 28
        // all become 24, and three entries instead of four show that the repeat was dropped.
        var c = Sized(group, "C", 28);
        equalizer.AddText(c);
        equalizer.AddText(c);
        Assert.Equal(new[] { 24f, 24f, 24f }, equalizer.texts.Select(t => t.FontSize));

        // Writing a size directly leaves the others as they are; the language change triggers the
        // new comparison, where 24, 16 and 24 become 16.
        b.FontSize = 16;
        LocalizationManager.ChangeLanguage(LanguageId.German);
        Assert.All(equalizer.texts, t => Assert.Equal(16f, t.FontSize));

        equalizer.Enabled = false;
        // With the equalizer disabled, the smaller size on A does not spread on a language change.
        // Enabling compares 12, 16 and 16 and sets 12 everywhere.
        a.FontSize = 12;
        LocalizationManager.ChangeLanguage(LanguageId.French);
        Assert.Equal(16f, c.FontSize);
        equalizer.Enabled = true;
        Assert.All(equalizer.texts, t => Assert.Equal(12f, t.FontSize));
    }

    [Fact]
    public void Opening_a_localized_dropdown_gives_its_options_the_smallest_size_and_lists_each_once()
    {
        using var f = new ClientFixture();
        var canvas = Canvas(f);
        var node = Child(canvas, "Dropdown");
        node.GetComponent<RectTransform>()!.SizeDelta = new System.Numerics.Vector2(200, 40);
        var caption = Sized(node, "Label", 22);
        var dropdown = node.AddComponent(new Dropdown { CaptionText = caption });
        dropdown.AddOptions(new[] { "one", "two", "three" });
        var fse = node.AddComponent<TextFontSizeEqualizer>();
        var localized = node.AddComponent<LocalizedDropdown>();
        f.Host.Step();
        Assert.False(localized.dropdownOpen);

        dropdown.Show();
        var options = dropdown.ListContent!.GetComponentsInChildren<Text>();
        Assert.Equal(3, options.Count);
        // One option is made smaller after the list has opened, so a common size of 14 can only
        // come from comparing the options during the next step.
        options[1].FontSize = 14;
        f.Host.Step();
        Assert.True(localized.dropdownOpen);
        Assert.Equal(options, localized.dropdownOptions);
        Assert.Equal(options, fse.texts);
        Assert.All(options, t => Assert.Equal(14f, t.FontSize));
        // A second step with the list still open must not register the same options again, hence
        // the count of three.
        f.Host.Step();
        Assert.Equal(3, fse.texts.Count);

        dropdown.Hide();
        f.Host.Step();
        Assert.False(localized.dropdownOpen);
        dropdown.Show();
        f.Host.Step();
        // Reopening brings new option texts. They have to replace the earlier ones in the
        // equalizer, or stale texts would pile up and go on influencing the smallest size.
        var reopened = dropdown.ListContent!.GetComponentsInChildren<Text>();
        Assert.Equal(reopened, fse.texts);
        Assert.Equal(3, fse.texts.Count);
        Assert.DoesNotContain(options[0], fse.texts);
    }

    [Theory]
    [InlineData(null, "Default")]
    [InlineData("UI", "UI")]
    public void The_sorting_layer_fixer_puts_its_canvas_on_the_named_layer(string? layer, string expected)
    {
        using var f = new ClientFixture();
        var canvas = Canvas(f);
        var list = Child(canvas, "List");
        var own = list.AddComponent(new Canvas { OverrideSorting = true, SortingLayerName = "Background" });
        var fixer = new DropdownSortingLayerFixer();
        // With null the field keeps its own default, and the first case shows that this moves the
        // canvas from "Background" to "Default".
        if (layer != null) fixer._SortingLayerName = layer;
        list.AddComponent(fixer);
        // This fixer sits on a node without a canvas of its own; the parent canvas must stay on
        // "Default", so the fixer may not reach upwards.
        Child(canvas, "Plain").AddComponent(new DropdownSortingLayerFixer { _SortingLayerName = "UI" });
        f.Host.Step();
        Assert.Equal(expected, own.SortingLayerName);
        Assert.Equal("Default", canvas.GetComponent<Canvas>()!.SortingLayerName);
    }
}
