/*
 * Tests what UIHelper puts over the screen: notification boxes, the screen block and the scene
 * panel, along with its choice of main canvas. A test asks for an element through the fixture's
 * helper, then steps frames, because closing animations and node removal take time, and looks for
 * the result among the canvas children. Clicks are sent to a position and not to a button, so
 * whatever lies on top receives them. While the helper lives it also handles the connection
 * manager's remote close.
 */
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.UI;

public class NotificationTests
{
    /// <summary>
    /// Searches only the direct children of the canvas and passes over dead nodes, so null means
    /// that the box is gone.
    /// </summary>
    private static Node? Shown(UiFixture f, string name) => f.Canvas.Children.FirstOrDefault(c => c.Name == name && c.IsAlive);

    [Fact]
    public void A_two_second_notification_starts_closing_after_two_seconds_and_goes_when_the_animation_ends()
    {
        using var f = new UiFixture(frameTime: 0.05);
        var n = f.Helper.notificate!.Info(LanguageKeys.notification_discuss, UIHelper.Settings.notificationDuration)!;
        var root = Shown(f, "InfoNotification")!;
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.notification_discuss), n.mainMessage!.Value);

        // The two waits lie on either side of the two-second duration: after 1.9 seconds nothing
        // has begun, and after 2.1 the box is closing.
        f.Host.RunFor(1.9);
        Assert.False(n.IsClosing);
        Assert.False(n.animator!.GetBool(Notification.ClosingParameter));

        f.Host.RunFor(0.2);
        Assert.True(n.IsClosing);
        // The closing flag is set first, and the animator enters its Close state with the next
        // frame. The root has to stay alive until that animation has played.
        f.Host.Step();
        Assert.Equal("Close", n.animator.GetCurrentState().Name);
        Assert.True(root.IsAlive);

        f.Host.RunFor(Templates.NotificationCloseSeconds + 0.1);
        Assert.False(root.IsAlive);
        Assert.Null(Shown(f, "InfoNotification"));
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void Without_button_data_both_buttons_are_hidden_and_only_the_duration_closes_it()
    {
        using var f = new UiFixture(frameTime: 0.1);
        var n = f.Helper.notificate!.Warning(LanguageKeys.error, 3f)!;
        f.Host.Step();

        Assert.False(n.acceptButton!.Node.ActiveInHierarchy);
        Assert.False(n.declineButton!.Node.ActiveInHierarchy);
        // A click on the box does nothing.
        f.Click(new System.Numerics.Vector2(640, 100));
        Assert.NotNull(Shown(f, "WarningNotification"));

        // Long enough for the three-second duration and the closing animation after it.
        f.Host.RunFor(3.6);
        Assert.Null(Shown(f, "WarningNotification"));
    }

    [Fact]
    public void Accept_runs_the_press_action_raises_accept_then_acked_and_removes_the_box()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        // No duration is given, so the box waits for a button. The decline button has neither an
        // action nor a text key, yet it must still be shown.
        var n = f.Helper.notificate!.Error(LanguageKeys.game_disconnected, null,
            new NotificationButtonData(() => log.Add("press"), LanguageKeys.restart_game),
            new NotificationButtonData(null))!;
        n.OnAcceptButtonPressed += () => log.Add("accept");
        n.OnAcked += () => log.Add("acked");
        f.Host.RunFor(0.5);

        var acceptLabel = n.acceptButton!.Node.GetComponentInChildren<Text>()!;
        var declineLabel = n.declineButton!.Node.GetComponentInChildren<Text>()!;
        Assert.Equal("Restart", acceptLabel.Value);
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.no), declineLabel.Value); // unknown keeps the template's label
        Assert.True(n.declineButton.Node.ActiveInHierarchy);

        f.Click(n.acceptButton.RectTransform.VisualRect.Center * f.Canvas.GetComponent<Canvas>()!.ScaleFactor);

        // The event subscribers run before the button's own action, although that action was
        // handed over first.
        Assert.Equal(new[] { "accept", "acked", "press" }, log);
        f.Host.Step();
        Assert.Null(Shown(f, "ErrorNotification"));
    }

    [Fact]
    public void A_lost_connection_offers_to_restart_the_game_or_to_quit()
    {
        using var f = new UiFixture();
        // What the connection manager calls on a remote close.
        int restarts = 0;
        Notification Show()
        {
            ConnectionManager.OnRemoteCloseNotify(ConnectionManager.disconnectedKey, ConnectionManager.restartKey, () => restarts++);
            // Takes the last match because on the second call the first box may still be among the
            // children. The half second lets the box open before it is clicked.
            var root = f.Canvas.Children.Last(c => c.Name == "ErrorNotification");
            f.Host.RunFor(0.5);
            return root.GetComponentInChildren<Notification>()!;
        }

        var n = Show();
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.game_disconnected), n.mainMessage!.Value);
        Assert.Equal("Restart", n.acceptButton!.Node.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Quit", n.declineButton!.Node.GetComponentInChildren<Text>()!.Value);
        f.Click(n.acceptButton!.RectTransform.VisualRect.Center);
        Assert.Equal(1, restarts);
        Assert.False(f.World.QuitWasRequested);
        // The box counts as gone as soon as its destruction is pending, so no further frame is
        // needed here.
        Assert.False(n.IsAlive && !n.IsDestroyPending);

        n = Show();
        f.Click(n.declineButton!.RectTransform.VisualRect.Center);
        // Quitting must not run the restart action as well, so the count stays at 1.
        Assert.Equal(1, restarts);
        Assert.True(f.World.QuitWasRequested);

        // Without the helper the connection manager's own handler is back.
        f.Helper.Node.Destroy();
        f.Host.Step();
        ConnectionManager.OnRemoteCloseNotify(ConnectionManager.disconnectedKey, ConnectionManager.restartKey, () => { });
        Assert.DoesNotContain(f.Canvas.Children, c => c.Name == "ErrorNotification" && c.IsAlive && !c.IsDestroyPending);
        Assert.True(f.Client.Logged("Connection lost (game_disconnected)"));
    }

    [Fact]
    public void A_literal_text_is_shown_unchanged()
    {
        using var f = new UiFixture();
        // This call takes the text itself and not a language key. The placeholder and the tags
        // would show whether formatting or markup handling had touched it.
        var n = f.Helper.notificate!.InstantiateNotificationWithText(f.Helper.notificate.infoNotification, "Try Again {0} <b>now</b>", 2f)!;
        Assert.Equal("Try Again {0} <b>now</b>", n.mainMessage!.Value);
    }

    [Fact]
    public void A_second_block_keeps_the_first_block_and_its_text()
    {
        using var f = new UiFixture();
        var blocker = f.Helper.screenBlocker!;

        blocker.BlockScreen(LanguageKeys.lobby_creating);
        var first = blocker.currentBlock;
        // Blocks are not counted. The second request is dropped while the first is up, so a single
        // CloseBlock frees the screen, and a later block brings its own text.
        blocker.BlockScreen(LanguageKeys.lobby_starting);
        f.Host.Step();

        Assert.True(blocker.blocking);
        Assert.Same(first, blocker.currentBlock);
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_creating), first!.text!.Value);
        Assert.Single(f.Canvas.Children, c => c.Name == "ScreenBlock" && c.IsAlive);

        blocker.CloseBlock();
        blocker.CloseBlock(); // nothing left to close
        f.Host.Step();
        Assert.False(blocker.blocking);
        Assert.DoesNotContain(f.Canvas.Children, c => c.Name == "ScreenBlock");

        blocker.BlockScreen(LanguageKeys.lobby_starting);
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_starting), blocker.currentBlock!.text!.Value);
    }

    [Fact]
    public void The_block_takes_the_pointer_from_the_screen_under_it()
    {
        using var f = new UiFixture();
        var node = new Node("Button");
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new System.Numerics.Vector2(200, 80);
        node.AddComponent(new Image());
        var button = node.AddComponent<Button>();
        f.Canvas.AddChild(node);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Helper.screenBlocker!.BlockScreen(LanguageKeys.loading);
        f.Host.Step();

        // The same point is clicked with and without the block, so the block alone accounts for
        // the difference. The second click proves that the button really covers that point.
        f.Click(new System.Numerics.Vector2(640, 360));
        Assert.Equal(0, clicks);
        f.Helper.screenBlocker.CloseBlock();
        f.Host.Step();
        f.Click(new System.Numerics.Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_scene_panel_opening_removes_itself_and_a_new_panel_replaces_the_old()
    {
        using var f = new UiFixture(frameTime: 0.05);
        var blocker = f.Helper.screenBlocker!;

        blocker.ScenePanelClose();
        var closing = blocker.currentScenePanel!;
        int closed = 0;
        SceneChangeController.OnScenePanelClosed += () => closed++;
        f.Host.RunFor(Templates.CoverSeconds + 0.1);
        Assert.Equal(1, closed);
        // The closing panel outlives its animation and keeps the screen covered until the opening
        // panel replaces it.
        Assert.True(closing.IsAlive);

        blocker.ScenePanelOpen();
        f.Host.Step();
        Assert.False(closing.IsAlive);
        var opening = blocker.currentScenePanel!;
        Assert.Equal("SceneOpen", opening.animator!.GetCurrentState().Name);
        f.Host.RunFor(Templates.CoverSeconds + 0.1);
        // Unlike the closing panel, this one goes by itself when its animation ends, and the
        // blocker lets go of it.
        Assert.False(opening.IsAlive);
        Assert.Null(blocker.currentScenePanel);
    }

    [Fact]
    public void The_main_canvas_is_the_first_one_unless_a_later_one_is_tagged()
    {
        using var f = new UiFixture();
        var untagged = f.World.CreateNode("Later");
        untagged.AddComponent(new Canvas());
        Assert.Same(f.Canvas.GetComponent<Canvas>(), UIHelper.GetMainCanvas());

        // With the first canvas untagged, two tagged ones remain, and the one created last wins.
        // Before this, a later canvas without a tag did not take over.
        f.Canvas.Tag = "";
        var tagged = f.World.CreateNode("Tagged");
        tagged.Tag = "Canvas";
        tagged.AddComponent(new Canvas());
        var last = f.World.CreateNode("LastTagged");
        last.Tag = "Canvas";
        last.AddComponent(new Canvas());
        Assert.Same(last.GetComponent<Canvas>(), UIHelper.GetMainCanvas());
    }

    [Fact]
    public void A_second_helper_removes_itself()
    {
        using var f = new UiFixture();
        var other = f.World.CreateNode("Other");
        var second = Templates.AddUIHelper(other);
        // The second helper is gone after one frame, while the first stays the shared instance, so
        // references to it remain valid.
        f.Host.Step();
        Assert.Same(f.Helper, UIHelper.instance);
        Assert.False(second.IsAlive);
    }
}
