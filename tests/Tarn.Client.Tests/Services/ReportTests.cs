/*
 * Drives the report panel and its uploader through ReportFixture, then checks the requests the
 * scripted HTTP client kept in Sent and the state the panel is left in. A capture is asked for at
 * once but answered when the frame is stepped, and an upload advances only while the host runs, so
 * the tests step or wait between acting and asserting. Sending goes card first, then one request
 * per screenshot, then the diagnostic text. Other cases cover captures and cards that fail,
 * pausing, and the panel's move from scene to scene.
 */
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Services;

public class ReportTests
{
    private static readonly Member Me = new("g-42", "Ann", null, "Local", User.Platform.Google);

    [Fact]
    public void Two_screenshots_go_as_two_pictures_in_slot_order_then_the_diagnostic_text_each_with_the_relay_key()
    {
        using var f = new ReportFixture();
        // The two captures get different greys, 10 and 200, so pictures sent in the wrong order
        // would fail the byte comparison below.
        f.Screen.CaptureSource = (w, h) => Solid(w, h, 10);
        f.Screenshot();
        f.Screen.CaptureSource = (w, h) => Solid(w, h, 200);
        f.Screenshot();
        // Both pictures are held here because a successful send empties the slots.
        var first = f.Panel.screenshotSlots[0].Picture!;
        var second = f.Panel.screenshotSlots[1].Picture!;

        // Index 1 is sent as the list name "Suggestions".
        f.Panel.reportOptionsDropDown!.Value = 1;
        f.Send("Boats sink", "The boat sinks at dawn.");

        var sent = f.Http.Sent;
        // Cutting off the relay address leaves the endpoint: one card, two pictures and one text
        // make four requests. The card must lead, since its answer supplies the id the other three
        // carry.
        Assert.Equal(new[] { "createcard", "addattachment", "addattachment", "addattachment" }, sent.Select(r => r.Url[ReportFixture.Relay.Length..]));
        Assert.Equal(new Dictionary<string, string> { ["name"] = "Boats sink", ["desc"] = "The boat sinks at dawn.", ["pos"] = "top", ["listname"] = "Suggestions" },
            ReportFixture.Fields(sent[0]));
        // Single() also proves that an attachment request carries exactly one file.
        var files = sent.Skip(1).Select(r => r.Form!.Files.Single()).ToList();
        Assert.Equal(new[] { "Screenshot0.png", "Screenshot1.png", "gamedata.txt" }, files.Select(p => p.FileName));
        Assert.Equal(new[] { "image/jpg", "image/jpg", "text/plain" }, files.Select(p => p.MimeType));
        Assert.All(files, p => Assert.Equal("file", p.Name));
        Assert.All(sent.Skip(1), r => Assert.Equal(ReportFixture.CardId, ReportFixture.Fields(r)["cardid"]));
        // The pictures as the encoder makes them, in slot order.
        Assert.Equal(RawPictureDecoder.Encode(first), files[0].Data);
        Assert.Equal(RawPictureDecoder.Encode(second), files[1].Data);
        // The key travels as a header of every request, and nowhere in the log.
        Assert.All(sent, r => Assert.Contains(new KeyValuePair<string, string>(UsageExample.keyHeader, ReportFixture.Key), r.Form!.Headers));
        Assert.DoesNotContain(f.Client.Log, l => l.Contains(ReportFixture.Key, StringComparison.Ordinal));

        // The form is cleared and the slots emptied.
        Assert.Equal("", f.Panel.inputTitle!.Text);
        Assert.Equal("", f.Panel.inputDescription!.Text);
        // An emptied slot loses its picture, can no longer be clicked and takes the tint for sent,
        // which differs from the tint check after a removal.
        Assert.All(f.Panel.screenshotSlots, s => Assert.True(s.IsEmpty && !s.button!.Interactable && s.image!.Color == UIManager.SentTint));
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_title_alone_is_sent_and_an_empty_form_is_not_and_keeps_its_screenshots()
    {
        using var f = new ReportFixture();
        f.Screenshot();
        // With title and description both empty no request is made, and the screenshot stays for
        // the next try.
        f.Send("", "");
        Assert.Empty(f.Http.Sent);
        Assert.True(f.Uploader.fillInFormMessageUI!.ActiveSelf);
        Assert.False(f.Panel.screenshotSlots[0].IsEmpty);
        // The message hides itself after MessageSeconds; the extra 0.1 seconds are two frames of
        // 0.05.
        f.Host.RunFor(UsageExample.MessageSeconds + 0.1);
        Assert.False(f.Uploader.fillInFormMessageUI.ActiveSelf);

        // Send() is not used here: it waits for the upload to end, and by then the success panel
        // is hidden again.
        f.Panel.inputTitle!.Text = "Only a title";
        f.Panel.ReportIssue();
        Assert.True(f.Host.RunUntil(() => f.Uploader.successUI!.ActiveSelf, 10));
        Assert.Equal("Only a title", ReportFixture.Fields(f.Http.Sent[0])["name"]);
        Assert.Equal("", ReportFixture.Fields(f.Http.Sent[0])["desc"]);
        Assert.Equal(3, f.Http.Sent.Count); // the card, the screenshot, the diagnostic text
        Assert.True(f.Host.RunUntil(() => !f.Uploader.Uploading, 10));
        Assert.False(f.Uploader.successUI!.ActiveSelf);
    }

    [Fact]
    public void With_every_slot_full_a_further_screenshot_does_nothing_and_the_panels_come_back_as_they_were()
    {
        using var f = new ReportFixture();
        f.Panel.Open();
        int slots = f.Panel.screenshotSlots.Count;
        // Slot 1 is emptied further down, so there have to be at least two.
        Assert.True(slots >= 2);
        for (int i = 0; i < slots; i++)
        {
            // The fixture's Screenshot() would also step the frame and so pass over the moment
            // when the panels are hidden.
            f.Panel.TakeScreenshotButton();
            // The panels are hidden for the capture and shown again once it arrived.
            Assert.All(f.Panel.panels, p => Assert.False(p.ActiveSelf));
            f.Host.Step();
            Assert.All(f.Panel.panels, p => Assert.True(p.ActiveSelf));
        }
        var pictures = f.Panel.screenshotSlots.Select(s => s.Picture).ToList();
        Assert.All(f.Panel.screenshotSlots, s => Assert.True(!s.IsEmpty && s.button!.Interactable && s.image!.Color == Color.White));

        // The capture count stays at the number of slots, so the panel refuses before it asks the
        // screen and does not merely drop the picture.
        f.Screenshot();
        Assert.Equal(slots, f.Screen.Captures);
        Assert.Equal(pictures, f.Panel.screenshotSlots.Select(s => s.Picture));

        // With the other slots still full, slot 1 is the one place the next capture can go.
        f.Panel.RemoveScreenshot(1);
        Assert.True(f.Panel.screenshotSlots[1].IsEmpty);
        Assert.Equal(UIManager.RemovedTint, f.Panel.screenshotSlots[1].image!.Color);
        // A capture with the window closed leaves it closed.
        f.Panel.Close();
        f.Screenshot();
        Assert.False(f.Panel.screenshotSlots[1].IsEmpty);
        Assert.False(f.Panel.window!.ActiveSelf);
    }

    [Fact]
    public void A_capture_that_never_arrives_gives_the_panels_back()
    {
        using var f = new ReportFixture();
        f.Panel.Open();
        // Swapped after the fixture is built. From here on f.Screen would throw, because it casts
        // the world's screen to TestScreen.
        f.World.Screen = new SilentScreen();
        f.Panel.TakeScreenshotButton();
        Assert.All(f.Panel.panels, p => Assert.False(p.ActiveSelf));
        // The wait passes the timeout by 0.2 seconds, four frames, so the test does not hang on
        // the exact frame.
        f.Host.RunFor(UIManager.CaptureTimeoutSeconds + 0.2);
        Assert.All(f.Panel.panels, p => Assert.True(p.ActiveSelf));
        Assert.All(f.Panel.screenshotSlots, s => Assert.True(s.IsEmpty));
        Assert.False(f.Panel.Capturing);
    }

    /// <summary>A screen that never draws a frame, so no capture is ever answered.</summary>
    private sealed class SilentScreen : IScreen
    {
        /// <summary>
        /// Sizes and modes still come from a working test screen, so the capture is the part that
        /// differs.
        /// </summary>
        private readonly TestScreen _inner = new();
        public int Width => _inner.Width;
        public int Height => _inner.Height;
        public float Dpi => _inner.Dpi;
        public IReadOnlyList<Resolution> Resolutions => _inner.Resolutions;
        public Resolution CurrentResolution => _inner.CurrentResolution;
        public FullScreenMode FullScreenMode => _inner.FullScreenMode;
        public void SetResolution(int width, int height, FullScreenMode mode) => _inner.SetResolution(width, height, mode);
        public int VSyncCount { get; set; }
        public int SleepTimeout { get; set; }
        public System.Globalization.CultureInfo SystemLanguage => _inner.SystemLanguage;
        public bool HasOnScreenKeyboard => false;
        public void OpenOnScreenKeyboard(string text) { }
        /// <summary>
        /// Subscribers are accepted and dropped, as this screen never raises a resize.
        /// </summary>
        public event Action<int, int>? Resized { add { } remove { } }
        /// <summary>
        /// The callback is dropped without being called, which leaves the panel's own timeout as
        /// the way out.
        /// </summary>
        public void CaptureFrame(Action<Picture> done) { }
    }

    [Fact]
    public void Before_sign_in_the_diagnostic_text_carries_the_two_flags()
    {
        using var f = new ReportFixture();
        Assert.Null(User.current);
        f.Send("Stuck at boot", "");
        var data = f.GameData();
        // Comparing the whole list of names proves that no user, lobby or store section is written
        // before sign-in.
        Assert.Equal(new[] { "currentusernull", "lobbymanagerlobbynull" }, data.Properties().Select(p => p.Name));
        Assert.True((bool)data["currentusernull"]!);
        Assert.False((bool)data["lobbymanagerlobbynull"]!);
    }

    [Fact]
    public void Signed_in_the_diagnostic_text_has_the_user_the_lobby_and_the_store_with_its_secrets_masked()
    {
        using var f = new ReportFixture();
        User.current = new User(Me, 0, 0);
        UserData.Set(UserDataConstants.translationKey, "tk-very-secret");
        // This replaces the key the fixture stored. The scripted relay answers by address, so the
        // upload still goes through.
        UserData.Set(ReportSettings.relayKeyKey, "rk-very-secret");
        UserData.Set(UserDataConstants.deviceId, "device-very-secret");
        // An ordinary entry as a control: masking must leave it readable.
        UserData.Set("backgroundindex", 2);

        f.Send("Votes", "");
        var data = f.GameData();
        Assert.Equal("Ann", (string?)data["user"]!["username"]);
        Assert.NotNull(data["lobbydata"]!["Users"]);
        // Keys and values are two parallel lists, so the position of a key gives the position of
        // its value.
        var keys = data["userdata"]!["keys"]!.Select(k => (string)k!).ToList();
        var values = data["userdata"]!["values"]!.ToList();
        foreach (var secret in new[] { UserDataConstants.translationKey, ReportSettings.relayKeyKey, UserDataConstants.deviceId })
            Assert.Equal(ReportSettings.Mask, (string?)values[keys.IndexOf(secret)]);
        Assert.Equal(2, (int)values[keys.IndexOf("backgroundindex")]);
        // The whole text is searched, because a secret could also leak through another section.
        // The three values share the ending "very-secret", so one check covers them.
        var text = data.ToString();
        Assert.DoesNotContain("very-secret", text);
    }

    /// <summary>
    /// Each row is a label, a status and a body. A null body means that no route is set up, so the
    /// request stays unanswered and has to run into its timeout.
    /// </summary>
    public static TheoryData<string, int, string?> RelayFailures => new()
    {
        { "an error status", 500, "{\"error\":\"down\"}" },
        { "an answer that is not a card", 200, "<html>oops</html>" },
        { "a card without an id", 200, "{\"idBoard\":\"x\"}" },
        { "no answer at all", 0, null },
    };

    [Theory]
    [MemberData(nameof(RelayFailures))]
    public void When_the_card_is_not_created_the_sending_panel_closes_nothing_else_is_sent_and_the_game_goes_on(string what, int status, string? body)
    {
        // The label is there to tell the cases apart in the test results.
        _ = what;
        // The fixture sets no relay routes here, so each case supplies its own card answer or
        // none.
        using var f = new ReportFixture(answer: false);
        if (body != null) f.Http.Route(ReportFixture.Relay + UsageExample.createCard, status, body);
        f.Screenshot();
        // Opening pauses the game, so the upload and its timeout have to make progress while the
        // time scale is 0.
        f.Panel.Open();
        Assert.Equal(0, f.World.Time.TimeScale);
        f.Panel.inputTitle!.Text = "A report";
        f.Panel.ReportIssue();
        Assert.True(f.Uploader.inProgressUI!.ActiveSelf);

        // Five seconds beyond the request timeout leave room for the unanswered case to give up.
        f.Host.RunUntil(() => !f.Uploader.Uploading, UsageExample.RequestTimeoutSeconds + 5);
        Assert.False(f.Uploader.Uploading);
        Assert.False(f.Uploader.inProgressUI.ActiveSelf);
        Assert.False(f.Uploader.successUI!.ActiveSelf);
        // Without a card id there is nothing to attach to, so the screenshot and the diagnostic
        // text must not follow.
        Assert.Single(f.Http.Sent);
        Assert.Null(f.Uploader.response);
        Assert.Empty(f.Exceptions);

        // The game goes on: the panel closes and time runs again.
        f.Panel.Close();
        Assert.Equal(1, f.World.Time.TimeScale);
        double before = f.World.Time.Time;
        f.Host.Step(3);
        Assert.True(f.World.Time.Time > before);
    }

    [Fact]
    public void The_panel_moves_onto_the_first_canvas_of_every_scene_and_keeps_what_was_written()
    {
        using var f = new ReportFixture();
        var panel = f.Panel;
        Assert.Equal("CanvasA", panel.Node.Parent!.Name);
        panel.inputTitle!.Text = "half written";
        f.Screenshot();

        f.World.LoadScene("B");
        f.Host.Step(2);
        Assert.Same(panel, UIManager.Instance);
        Assert.True(panel.IsAlive);
        // Scene B creates two canvases, and the panel has to choose the one created first.
        Assert.Equal("CanvasB1", panel.Node.Parent!.Name);
        Assert.Equal("half written", panel.inputTitle.Text);
        Assert.False(panel.screenshotSlots[0].IsEmpty);
        // Scene B builds the services again, which could leave a second panel beside the surviving
        // one.
        Assert.Single(Nodes(f.World, "ReportPanel"));

        // A scene without a canvas keeps it alive among what outlives scenes.
        f.World.LoadScene("Bare");
        f.Host.Step(2);
        Assert.True(panel.IsAlive);
        Assert.Same(f.World.PersistentRoot, panel.Node.Parent);
        f.World.LoadScene("A");
        f.Host.Step(2);
        Assert.Equal("CanvasA", panel.Node.Parent!.Name);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void Opening_pauses_the_game_and_closing_resumes_it_unless_the_panel_is_set_not_to()
    {
        using var f = new ReportFixture();
        f.Panel.Open();
        Assert.True(f.Panel.IsOpen && f.Panel.paused);
        Assert.Equal(0, f.World.Time.TimeScale);
        f.Panel.Close();
        Assert.False(f.Panel.IsOpen || f.Panel.paused);
        Assert.Equal(1, f.World.Time.TimeScale);

        // With the flag off, opening leaves the time scale at 1.
        f.Panel.pauseGameOnActive = false;
        f.Panel.Open();
        Assert.Equal(1, f.World.Time.TimeScale);
    }

    /// <summary>
    /// Makes an opaque picture of a single grey, so a capture can be recognised by its value.
    /// </summary>
    private static Picture Solid(int w, int h, byte v)
    {
        var p = new Picture(w, h);
        p.Fill(v, v, v, 255);
        return p;
    }

    /// <summary>
    /// Collects every visited node of that name instead of stopping at the first, so that
    /// duplicates show up.
    /// </summary>
    private static List<Node> Nodes(World world, string name)
    {
        var found = new List<Node>();
        world.VisitNodes(n => { if (n.Name == name) found.Add(n); });
        return found;
    }
}
