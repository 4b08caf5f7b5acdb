/*
 * Adds the replay features to two scenes. In the menu, BuildMenuEntries makes the rejoin and
 * replays buttons and calls BuildList, which registers the list screen under the name the replays
 * button asks for; ReplayList receives the Row template for its rows. In the Game scene,
 * BuildReplay installs the pending file, has GameScene build the scene, marks its controller
 * offline and lays a control bar over it whose buttons call a ReplayPlayer.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>The menu's way back into a running match, its list of saved matches, and the Replay scene's controls.</summary>
public static class ReplayScreens
{
    /// <summary>
    /// Shared by the frame, its scroll view and the rows, so that the columns of a row are measured
    /// against the list they sit in.
    /// </summary>
    private const float ListWidth = 900;
    private const float RowHeight = 64;

    /// <summary>"Back to the match" above the menu's buttons while a running match is kept; "Replays" among the play options.</summary>
    public static void BuildMenuEntries(Node front, Node menu, MenuScreens screens, Node canvas, Node playOptions)
    {
        var rejoin = Widgets.TextButton(front, "BackToMatch", "", Palette.Dawn.WithAlpha(0.95f), 30);
        var rt = rejoin.Node.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.6f);
        rt.SizeDelta = new Vector2(360, 60);
        Widgets.Localize(rejoin, LanguageKeys.rejoin_button);
        // The offer sits on the menu node and only refers to the button, so hiding the button
        // below does not switch off the component that holds it.
        var offer = menu.AddComponent(new RejoinOffer { button = rejoin.Node });
        rejoin.OnClick.AddListener(offer.Press);
        rejoin.Node.SetActive(false);

        var replays = Widgets.Button(playOptions, "Replays", "", 20, 168, 260, 56);
        Widgets.Localize(replays, LanguageKeys.replays_button);
        // Closes the play options before the screen changes, so they are not left open behind the
        // list. The name has to be the one BuildList registers.
        replays.OnClick.AddListener(() => { playOptions.SetActive(false); screens.Show(ReplayList.ScreenName); });
        BuildList(canvas, menu, screens);
    }

    private static void BuildList(Node canvas, Node menu, MenuScreens screens)
    {
        // No back target is given, so the back button leads to the menu's front.
        var panel = MenuPanels.Create(screens, canvas, "ReplaysScreen");
        screens.Register(ReplayList.ScreenName, panel);
        var frame = MenuPanels.CentredFrame(panel, ListWidth, 560);
        var title = Widgets.Place(frame, "Title", 0, 0, ListWidth, 56);
        title.AddComponent(new Text { FontSize = 36, Color = Widgets.Accent, Alignment = TextAlignment.Center, RaycastTarget = false });
        title.AddComponent(new LocalizedText { key = LanguageKeys.replays_title });
        // Starts at 70, under the title, and is 490 high, which fills the frame's 560 exactly.
        var (_, content) = Widgets.ScrollView(frame, "List", 0, 70, ListWidth, 490);
        var empty = Widgets.Place(frame, "Empty", 40, 150, ListWidth - 80, 120);
        var emptyText = empty.AddComponent(new Text { FontSize = 24, Color = Widgets.Faint, Alignment = TextAlignment.Center, RaycastTarget = false });
        empty.AddComponent(new LocalizedText { key = LanguageKeys.replays_empty });
        // Starts hidden; ReplayList receives the text and with it the means to show the message.
        empty.SetActive(false);
        menu.AddComponent(new ReplayList { screens = screens, listHolder = content, rowTemplate = Row, emptyText = emptyText });
    }

    /// <summary>
    /// Each use of the template runs this builder, which makes a fresh row with its own ReplayRow
    /// component and its own click listener.
    /// </summary>
    private static readonly Template Row = new("ReplayRow", () =>
    {
        var node = new Node("ReplayRow");
        node.AddComponent<RectTransform>();
        node.AddComponent(new LayoutElement { PreferredHeight = RowHeight, MinHeight = RowHeight });
        Widgets.Panel(node, Widgets.Raised.WithAlpha(0.7f)).RaycastTarget = false;
        // The row's usable width is 900 - 34 = 866, and the items on the right are placed back
        // from it: the badge spans 616 to 766 and the play button 776 to 862.
        float width = ListWidth - 34;
        var row = node.AddComponent(new ReplayRow
        {
            whenText = Cell(node, "When", 12, 170, 20, Widgets.Faint, TextAlignment.Left),
            nameText = Cell(node, "Name", 190, 300, 22, Widgets.TextColor, TextAlignment.Left),
            resultText = Cell(node, "Result", 500, 220, 20, Widgets.TextColor, TextAlignment.Left),
        });
        // With rich text off, markup inside a name is shown as plain characters instead of being
        // applied.
        row.nameText!.RichText = false;
        var everyone = Widgets.Place(node, "Everyone", width - 250, 18, 150, 28);
        Widgets.Panel(everyone, Palette.Lake.WithAlpha(0.9f)).RaycastTarget = false;
        var everyoneLabel = Widgets.Place(everyone, "Label", 4, 0, 142, 28);
        row.everyoneText = everyoneLabel.AddComponent(new Text { FontSize = 16, Color = Widgets.TextColor, Alignment = TextAlignment.Center, RaycastTarget = false, BestFit = true, MinSize = 10, MaxSize = 16 });
        everyoneLabel.AddComponent(new LocalizedText { key = LanguageKeys.replay_everyone });
        var play = Widgets.Button(node, "Play", "", width - 90, 9, 86, 46);
        Widgets.Localize(play, LanguageKeys.replay_play);
        play.OnClick.AddListener(row.Play);
        row.playButton = play.Node;
        node.AddComponent<RightToLeftMirror>();
        return node;
    });

    /// <summary>
    /// One single-line column of a row, as tall as the row. Text too long for the width shrinks
    /// from the given size down to 12 instead of wrapping.
    /// </summary>
    private static Text Cell(Node row, string name, float x, float w, float size, Color color, TextAlignment alignment)
    {
        var node = Widgets.Place(row, name, x, 0, w, RowHeight);
        return node.AddComponent(new Text { FontSize = size, Color = color, Alignment = alignment, Wrap = false, BestFit = true, MinSize = 12, MaxSize = size, RaycastTarget = false });
    }

    /// <summary>The Game scene playing a saved match, with the replay's controls along the bottom.</summary>
    public static void BuildReplay(Scene scene)
    {
        // The file is installed before the scene is built, so the build runs with the replay in
        // place. With nothing pending, the scene and its bar are still built.
        var file = ReplayPlayer.Pending;
        if (file != null) ReplayPlayer.Install(file);
        GameScene.Build(scene);
        var game = scene.Root.FindInDescendants("Game")?.GetComponent<GameController>();
        // Without a game controller there is nothing to drive, so the scene is left with neither
        // the offline flag nor the controls.
        if (game == null) return;
        // Watching, not playing: no server, nothing sent, and the ways out lead back to the list.
        game.offline = true;
        // The canvas is required, and a scene without one fails at the next use; the two buttons
        // hidden below may be missing.
        var canvas = scene.Root.FindInDescendants("Canvas")!;
        // The bar takes the bottom strip between the chat and the own role's button: the leave
        // button and the skip button (nothing is voted here) make room for it.
        canvas.FindInDescendants("LeaveGame")?.SetActive(false);
        canvas.FindInDescendants("Skip")?.SetActive(false);
        // The parts below use up this width from left to right, so changing one of them changes
        // what is left for the exit button.
        const float width = 822, height = 52;
        // A strip across the bottom holds the bar, so that right to left the bar moves to the other side too.
        var strip = Widgets.Place(canvas, "ReplayStrip", 0, 0, 0, height + 8);
        var srt = strip.GetComponent<RectTransform>()!;
        // The anchors span the bottom edge and the width delta is 0, so the strip is as wide as
        // the canvas at any screen size.
        srt.AnchorMin = new Vector2(0, 1);
        srt.AnchorMax = new Vector2(1, 1);
        srt.Pivot = new Vector2(0.5f, 1);
        srt.AnchoredPosition = Vector2.Zero;
        srt.SizeDelta = new Vector2(0, height + 8);
        var bar = Widgets.Place(strip, "ReplayBar", 0, 0, width, height);
        var rt = bar.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
        // The bar's middle is 94 right of the strip's middle and its foot 8 above the bottom. With
        // its height of 52 it just fills the strip's 60.
        rt.AnchoredPosition = new Vector2(94, -8);
        Widgets.Panel(bar, Widgets.Surface.WithAlpha(0.92f));
        var player = scene.CreateNode("Replay").AddComponent(new ReplayPlayer { game = game });

        // The left edge of the next part. Add reads and advances it, so the calls below have to
        // stay in their order on screen.
        float x = 6;
        Button Add(string name, LanguageKeys? key, string label, float w)
        {
            var button = Widgets.Button(bar, name, label, x, 5, w, height - 10);
            // Buttons with a key are given an empty label and take their text from the key; the
            // two signs have no key and keep their label.
            if (key is { } k) Widgets.Localize(button, k);
            x += w + 6;
            return button;
        }
        var pause = Add("Pause", LanguageKeys.replay_pause, "", 100);
        player.pauseText = pause.Node.Find("Label")!.GetComponent<Text>();
        pause.OnClick.AddListener(player.TogglePause);
        Add("Slower", null, "−", 40).OnClick.AddListener(player.Slower);
        var speed = Widgets.Place(bar, "Speed", x, 5, 56, height - 10);
        // Speed and time are not made by Add, so they move the cursor by hand: their width plus
        // the gap of 6.
        x += 62;
        player.speedText = speed.AddComponent(new Text { FontSize = 24, Color = Widgets.Accent, Alignment = TextAlignment.Center, RaycastTarget = false });
        Add("Faster", null, "+", 40).OnClick.AddListener(player.Faster);
        Add("NextPhase", LanguageKeys.replay_next_phase, "", 140).OnClick.AddListener(() => player.NextPhase());
        var everyone = Add("ShowEveryone", LanguageKeys.replay_show_roles, "", 210);
        everyone.OnClick.AddListener(() => player.ShowEveryone());
        player.everyoneButton = everyone;
        var time = Widgets.Place(bar, "Time", x, 5, 64, height - 10);
        x += 70;
        player.timeText = time.AddComponent(new Text { FontSize = 18, Color = Widgets.Faint, Alignment = TextAlignment.Center, RaycastTarget = false, Wrap = false, BestFit = true, MinSize = 10, MaxSize = 18 });
        // Takes whatever is left: the cursor stands at 698 here, so the width is 822 - 698 - 6 =
        // 118 and the button ends at 816, the same margin of 6 as on the left.
        Add("Exit", LanguageKeys.replay_exit, "", width - x - 6).OnClick.AddListener(player.Exit);
        strip.AddComponent<RightToLeftMirror>();
    }
}
