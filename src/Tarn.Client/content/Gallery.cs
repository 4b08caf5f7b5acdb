/*
 * Shows the interface toolkit on one page, for checking widgets and text by eye. Build asks
 * Backdrop for services, a camera and a canvas, then fills a left column with working widgets and
 * a right column with one row for each entry of Scripts. The chat lines are computed from their
 * index alone, so the same index always gives the same line. Backdrop and the chat methods are
 * public, so other scenes can use them without the gallery itself.
 */
using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>
/// The widget gallery: every widget of the toolkit on one screen, and a line of text in each
/// script the game's languages need, with colour tags.
/// </summary>
public static class Gallery
{

    /// <summary>Language name, sample line, font family (none: the default chain), right to left.</summary>
    public static readonly (string language, string text, string? font, bool rtl)[] Scripts =
    {
        ("English", "The <color=#F2C46D>night</color> falls over the village. <b>Vote</b> wisely!", null, false),
        ("Русский", "Над деревней опускается <color=#F2C46D>ночь</color>. <i>Голосуйте</i> с умом!", null, false),
        ("Ελληνικά", "Η <color=#F2C46D>νύχτα</color> πέφτει πάνω από το χωριό.", null, false),
        ("ไทย", "<color=#F2C46D>กลางคืน</color>มาเยือนหมู่บ้านแล้ว โปรดโหวตอย่างรอบคอบ", "Noto Sans Thai", false),
        ("中文", "<color=#F2C46D>夜晚</color>降临在村庄上空。请谨慎投票！", "Noto Sans CJK SC", false),
        ("日本語", "村に<color=#F2C46D>夜</color>が訪れる。慎重に投票しよう！", "Noto Sans CJK JP", false),
        ("한국어", "마을에 <color=#F2C46D>밤</color>이 찾아옵니다. 신중하게 투표하세요!", "Noto Sans CJK KR", false),
        ("العربية", "يحلّ <color=#F2C46D>الليل</color> على القرية في الجولة 3", "Noto Sans Arabic", true),
        ("עברית", "<color=#F2C46D>הלילה</color> יורד על הכפר בסיבוב 3", "Noto Sans Hebrew", true),
        ("فارسی", "<color=#F2C46D>شب</color> بر روستا فرود می‌آید", "Noto Sans Arabic", true),
    };

    private static readonly string[] Speakers = { "Ann", "Bram", "Cora", "Dov", "Eli", "Fay" };
    /// <summary>
    /// Runs parallel to Speakers and is read with the same index, so both arrays must keep the same
    /// length.
    /// </summary>
    private static readonly string[] SpeakerColors = { "#E57373", "#64B5F6", "#81C784", "#FFD54F", "#BA68C8", "#4DB6AC" };
    /// <summary>
    /// Some entries contain tags on purpose, to show that a chat line prints them as typed instead
    /// of obeying them.
    /// </summary>
    private static readonly string[] Messages =
    {
        "who did the doctor save?", "I voted for <b>house 3</b>", "<noparse></noparse> not me, I was home",
        "the lookout saw someone walk to the lake", "skip this vote?", "Привет всем", "夜は危ない", "مرحبا",
    };

    /// <summary>Line <paramref name="i"/> of a made-up chat: a coloured bold name at reduced alpha, then the message kept literal.</summary>
    /// <summary>The message alone of chat line <paramref name="i"/> (no name, no markup), for a chat that shows its speaker itself.</summary>
    public static string ChatMessage(int i) =>
        Messages[(i * 7 + 3) % Messages.Length].Replace("<noparse>", "").Replace("</noparse>", "") + " #" + i.ToString(CultureInfo.InvariantCulture);

    public static string ChatLine(int i)
    {
        int s = i % Speakers.Length;
        // Steps of 7 through 8 messages reach each one before any repeats. The noparse tags are
        // cut out because the text is wrapped in that tag below, and a closing tag inside the
        // message would end the literal part early.
        var message = Messages[(i * 7 + 3) % Messages.Length].Replace("<noparse>", "").Replace("</noparse>", "");
        // The name is drawn at alpha 99 hex, 153 of 255 or 60 percent, and alpha is put back to
        // full before the message, which would otherwise stay dimmed.
        return string.Format(CultureInfo.InvariantCulture,
            "<alpha=#99><b><color={0}>{1}</color></b><alpha=#FF> <noparse>{2} #{3}</noparse>", SpeakerColors[s], Speakers[s], message, i);
    }

    /// <summary>Services, a camera and a night-coloured main canvas, for scenes that show widgets.</summary>
    public static Node Backdrop(Scene scene)
    {
        Scenes.BuildServices(scene);
        scene.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Palette.Night });
        var canvasNode = Widgets.Canvas(scene, "Canvas");
        canvasNode.Tag = "Canvas";
        // The picture fills the canvas, so it is kept from receiving pointer hits. The lookup
        // relies on Widgets.Backdrop having put an Image on the node.
        Widgets.Backdrop(canvasNode, "Background", Palette.Night).GetComponent<Image>()!.RaycastTarget = false;
        return canvasNode;
    }

    public static void Build(Scene scene)
    {
        var canvasNode = Backdrop(scene);
        var title = Widgets.Place(canvasNode, "Title", 30, 14, 800, 44);
        title.AddComponent(new Text { Value = "Tarn <color=#F2C46D>widget gallery</color>", FontSize = 32, Color = Palette.Mist, Alignment = TextAlignment.Left, RaycastTarget = false });

        BuildWidgets(canvasNode);
        BuildScripts(canvasNode);
    }

    private static void BuildWidgets(Node canvas)
    {
        var column = Widgets.Place(canvas, "Widgets", 30, 70, 600, 640);

        var play = Widgets.Button(column, "Button", "Play", 0, 0);
        var disabled = Widgets.Button(column, "Disabled", "Disabled", 176, 0);
        disabled.Interactable = false;
        var clicks = Widgets.Place(column, "Clicks", 352, 0, 240, 46);
        var clickText = clicks.AddComponent(new Text { Value = "clicks: 0", FontSize = 20, Color = Widgets.Faint, Alignment = TextAlignment.Left, RaycastTarget = false });
        // Captured by the click handler, so the count lives as long as the button and starts at
        // zero each time the gallery is built.
        int count = 0;
        play.OnClick.AddListener(() => clickText.Value = "clicks: " + (++count).ToString(CultureInfo.InvariantCulture));

        // Day and Night share this group and so exclude each other; Sound is made without it and
        // switches on its own.
        var group = column.AddComponent<ToggleGroup>();
        Widgets.Toggle(column, "Day", "Day", 0, 60, true, group);
        Widgets.Toggle(column, "Night", "Night", 150, 60, false, group);
        Widgets.Toggle(column, "Sound", "Sound", 300, 60, true);

        var slider = Widgets.Slider(column, "Slider", 0, 112, 360, 0.35f);
        var valueNode = Widgets.Place(column, "Value", 376, 108, 200, 36);
        // The starting text is written by hand to match the slider's 0.35, because the listener is
        // attached later and only reports changes.
        var value = valueNode.AddComponent(new Text { Value = "volume 35%", FontSize = 20, Color = Widgets.Faint, Alignment = TextAlignment.Left, RaycastTarget = false });
        // Rounds to a whole percent, with exact halves going to the even number: 0.125 is shown as
        // 12.
        slider.OnValueChanged.AddListener(v => value.Value = "volume " + MathF.Round(v * 100).ToString(CultureInfo.InvariantCulture) + "%");

        Widgets.Dropdown(column, "Dropdown", 0, 160, 280, Scripts.Select(s => s.language).Concat(new[] { "Deutsch", "Français", "Türkçe", "Polski" }));
        Widgets.InputField(column, "Input", 296, 160, 300, "Say something…", "Привет, <b>мир</b>");

        var (scroll, content) = Widgets.ScrollView(column, "Chat", 0, 220, 596, 250);
        for (int i = 0; i < 30; i++) Widgets.ListLine(content, "Line" + i.ToString(CultureInfo.InvariantCulture), ChatLine(i), 19);
        // Set after the thirty lines are in, so that the view rests at the bottom of the full
        // list, on the newest line.
        scroll.VerticalNormalizedPosition = 0;

        var layerNode = Widgets.Place(column, "Roles", 0, 486, 596, 150);
        var layer = layerNode.AddComponent(new VerticalExpandableLayer { headerHeigth = 34, contentHeigth = 30, containerPadding = 4 });
        string[] headers = { "<color=#81C784>Innocent</color>", "<color=#E57373>Impostor</color>" };
        // Row c belongs to header c, so a new header needs its own array here or the loop below
        // runs past the end.
        string[][] rows = { new[] { "Doctor", "Lookout", "Invest" }, new[] { "Bomber", "Stealer" } };
        for (int c = 0; c < headers.Length; c++)
        {
            // Header and row nodes are not given a parent here; they are handed to the layer and
            // its container instead.
            var header = new Node("HeaderLabel");
            header.AddComponent<RectTransform>();
            header.AddComponent(new Image { Color = Widgets.Raised });
            var label = new Node("Text");
            label.AddComponent<RectTransform>().Stretch(10);
            label.AddComponent(new Text { Value = headers[c], FontSize = 20, Color = Palette.Mist, Alignment = TextAlignment.Left, RaycastTarget = false });
            header.AddChild(label);
            var container = layer.CreateContainer(header);
            foreach (var role in rows[c])
            {
                var row = new Node(role);
                row.AddComponent<RectTransform>();
                var text = new Node("Text");
                text.AddComponent<RectTransform>().Stretch(4);
                text.AddComponent(new Text { Value = "  " + role, FontSize = 18, Color = Widgets.TextColor, Alignment = TextAlignment.Left, RaycastTarget = false });
                row.AddChild(text);
                container.AddContent(row, -1);
            }
        }
    }

    private static void BuildScripts(Node canvas)
    {
        var column = Widgets.Place(canvas, "Scripts", 660, 70, 590, 640);
        // The panel is decoration only and is kept from taking pointer hits.
        Widgets.Panel(column, Widgets.Surface.WithAlpha(0.6f)).RaycastTarget = false;
        float y = 10;
        foreach (var (language, text, font, rtl) in Scripts)
        {
            var row = Widgets.Place(column, language, 12, y, 566, 56);
            var name = Widgets.Place(row, "Language", 0, 0, 110, 56);
            // Uses the sample's font as well, since the language's name is written in the same
            // script; null leaves it to the default chain.
            name.AddComponent(new Text { Value = language, FontSize = 18, Color = Widgets.Faint, Alignment = TextAlignment.Left, Font = font, RaycastTarget = false });
            var sample = Widgets.Place(row, "Sample", 116, 0, 450, 56);
            // Long samples shrink from 22 down to 12 at the least to fit the 450 wide box.
            // Right-to-left text is also aligned right, so that its lines begin at the edge where
            // reading starts.
            sample.AddComponent(new Text
            {
                Value = text,
                FontSize = 22,
                Color = Palette.Mist,
                Font = font,
                RightToLeft = rtl,
                Alignment = rtl ? TextAlignment.Right : TextAlignment.Left,
                BestFit = true,
                MinSize = 12,
                MaxSize = 22,
                RaycastTarget = false,
            });
            // A row is 56 high plus a gap of 6. The tenth starts at 568 and ends at 624, inside
            // the column's 640; an eleventh would end at 686 and stick out.
            y += 62;
        }
    }
}
