/*
 * Drives an input field in a headless UI and checks its text, caret, selection, filtering and
 * events after simulated clicks, keys and typing. Field() builds the field with its text and
 * placeholder nodes, hooks a Recorder to its change, submit and end-edit events, and runs one
 * frame before returning. Tests focus the field by a click or Select, act through the UiKit
 * helpers, which advance the frames themselves, and then compare the field's state with the
 * recorded lists.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The lists keep order and duplicates, so comparing a whole list also proves that no extra
    /// event was raised.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Changes = new();
        public readonly List<string> Submits = new();
        public readonly List<string> Ends = new();
    }

    /// <summary>
    /// The listeners are attached before the test gets the field, so a text the test assigns is
    /// recorded like a typed one. A limit of 0 means no limit: the caret test types 60 letters with
    /// it.
    /// </summary>
    private static (UiKit kit, InputField field, Recorder log) Field(LineType lineType = LineType.SingleLine, ContentType content = ContentType.Standard, int limit = 0)
    {
        var kit = new UiKit();
        var node = UiKit.Panel(kit.Canvas, "Input", 100, 100, 400, 40);
        var textNode = new Node("Text");
        textNode.AddComponent<RectTransform>().Stretch(5);
        var text = textNode.AddComponent(new Text { FontSize = 20, Alignment = TextAlignment.Left });
        node.AddChild(textNode);
        var placeholderNode = new Node("Placeholder");
        placeholderNode.AddComponent<RectTransform>().Stretch(5);
        var placeholder = placeholderNode.AddComponent(new Text { Value = "Say something", FontSize = 20 });
        node.AddChild(placeholderNode);
        var field = node.AddComponent(new InputField { TextComponent = text, Placeholder = placeholder, LineType = lineType, ContentType = content, CharacterLimit = limit });
        var log = new Recorder();
        field.OnValueChanged.AddListener(log.Changes.Add);
        field.OnSubmit.AddListener(log.Submits.Add);
        field.OnEndEdit.AddListener(log.Ends.Add);
        kit.Step();
        return (kit, field, log);
    }

    [Fact]
    public void Clicking_focuses_and_typed_text_of_any_script_is_inserted()
    {
        var (kit, field, log) = Field();
        kit.Click(new Vector2(200, 120));
        Assert.True(field.IsFocused);

        kit.Type("Привет ");
        // The trailing bell character is a control character and must be dropped, while the emoji,
        // a surrogate pair, must survive.
        kit.Type("مرحبا 👋\u0007");

        Assert.Equal("Привет مرحبا 👋", field.Text);
        Assert.Equal(field.Text, field.TextComponent!.Value);
        Assert.Equal(new[] { "Привет ", "Привет مرحبا 👋" }, log.Changes);
        Assert.False(field.Placeholder!.Enabled);
        // The caret counts UTF-16 units, so the emoji adds 2 to it.
        Assert.Equal(field.Text.Length, field.CaretPosition);
    }

    [Fact]
    public void Typing_over_a_selection_replaces_it()
    {
        var (kit, field, log) = Field();
        field.Text = "hello world";
        field.Select();
        kit.Step();
        // Select "world" with Shift and the left arrow, one cluster at a time.
        kit.Input.SetKey(Key.LeftShift, true);
        // Selecting leaves the caret at the end of the text, so five steps left cover exactly the
        // five letters of "world".
        for (int i = 0; i < 5; i++) kit.Tap(Key.Left);
        kit.Input.SetKey(Key.LeftShift, false);
        Assert.Equal("world", field.SelectedText);

        kit.Type("there");
        Assert.Equal("hello there", field.Text);

        kit.Chord(Key.LeftControl, Key.A);
        kit.Type("x");
        Assert.Equal("x", field.Text);
        // Replacing a selection counts as one change: no entry such as "hello " appears for the
        // removal in between.
        Assert.Equal(new[] { "hello world", "hello there", "x" }, log.Changes);
    }

    [Theory]
    [InlineData("ab👋", Key.Backspace, 4, "ab")]            // a surrogate pair goes whole
    [InlineData("cafe\u0301!", Key.Backspace, 5, "caf!")]  // e with its accent goes whole
    [InlineData("ab👋", Key.Delete, 2, "ab")]
    [InlineData("ab👋", Key.Delete, 3, "ab")]              // a caret inside a pair snaps before it
    [InlineData("abc", Key.Backspace, 0, "abc")]
    [InlineData("abc", Key.Delete, 3, "abc")]
    public void Backspace_and_delete_remove_one_character_cluster(string start, Key key, int caret, string expected)
    {
        var (kit, field, _) = Field();
        field.Text = start;
        field.Select();
        kit.Step();
        // Set only once the field is selected and a frame has run, because selecting places the
        // caret itself.
        field.CaretPosition = caret;

        kit.Tap(key);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Return_submits_once_and_ends_editing()
    {
        var (kit, field, log) = Field();
        field.Select();
        kit.Type("gg");

        // Tap runs a frame with the key down and another with it up, yet only one submit may
        // result.
        kit.Tap(Key.Return);

        Assert.Equal(new[] { "gg" }, log.Submits);
        Assert.Equal(new[] { "gg" }, log.Ends);
        Assert.False(field.IsFocused);
        Assert.Equal("gg", field.Text);

        // Reactivated, it edits again.
        field.Select();
        field.ActivateInputField();
        kit.Type("!");
        Assert.Equal("gg!", field.Text);
    }

    [Fact]
    public void A_multi_line_field_takes_Return_as_a_new_line()
    {
        var (kit, field, log) = Field(LineType.MultiLineNewline);
        field.Select();
        kit.Type("a");
        kit.Tap(Key.Return);
        kit.Type("b");

        Assert.Equal("a\nb", field.Text);
        // The same key that submits a single-line field must raise no submit here.
        Assert.Empty(log.Submits);
    }

    [Fact]
    public void Markup_typed_into_a_field_is_shown_as_written()
    {
        var (kit, field, _) = Field();
        field.Select();
        kit.Type("<b>hi</b> <noparse>");

        // Labels parse markup by default and Field() does not change that, so it is the input
        // field that turned it off.
        Assert.False(field.TextComponent!.RichText);
        Assert.Equal("<b>hi</b> <noparse>", field.TextComponent.ShownText);
    }

    [Fact]
    public void Paste_goes_through_the_clipboard_and_a_single_line_field_drops_line_breaks()
    {
        var (kit, field, _) = Field();
        kit.UI.Clipboard.SetText("one\r\ntwo\nthree");
        field.Select();
        kit.Step();

        kit.Chord(Key.LeftControl, Key.V);
        // Each line break becomes one space, and "\r\n" counts as a single break, so no double
        // space appears.
        Assert.Equal("one two three", field.Text);

        kit.Chord(Key.LeftControl, Key.A);
        kit.Chord(Key.LeftControl, Key.X);
        Assert.Equal("", field.Text);
        Assert.Equal("one two three", kit.UI.Clipboard.GetText());
    }

    [Fact]
    public void The_character_limit_and_the_content_type_filter_what_is_typed()
    {
        var (kit, field, _) = Field(content: ContentType.IntegerNumber, limit: 4);
        field.Select();
        kit.Step();

        // Characters are filtered one by one rather than the whole string being refused: "-12a3"
        // loses only the "a" and fills the limit with "-123". Nothing of "-45" fits after that.
        kit.Type("-12a3");
        kit.Type("-45");

        Assert.Equal("-123", field.Text);
    }

    [Fact]
    public void A_click_places_the_caret_and_the_caret_stays_in_view()
    {
        var (kit, field, _) = Field();
        field.Select();
        kit.Step();
        // 60 letters of 10 units make 600, against a label 390 wide (400 less 5 on each side), so
        // the text has to scroll left, which gives a negative offset.
        kit.Type(new string('w', 60)); // far wider than the field
        var label = field.TextComponent!;
        var area = label.RectTransform.Rect;
        var caret = field.CaretRect;
        Assert.InRange(caret.Center.X, area.X, area.Right);
        Assert.True(label.ScrollOffset.X < 0);

        // Going back to the start also brings the scroll offset to 0, which the click below relies
        // on when it measures from the label's left edge.
        kit.Tap(Key.Home);
        Assert.Equal(0, field.CaretPosition);
        Assert.Equal(0, label.ScrollOffset.X);

        // Each "w" is 10 units wide at size 20: a click at 4.4 letters in puts the caret after the 4th.
        kit.Click(new Vector2(area.X + 44, 120));
        Assert.Equal(4, field.CaretPosition);
    }
}
