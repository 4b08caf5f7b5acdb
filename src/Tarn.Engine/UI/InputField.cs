/*
 * Keeps an editable string, turns pointer, keyboard and clipboard input into edits of it, and
 * mirrors the result into a label. The state is the text plus two UTF-16 indices, caret and
 * anchor; the selection is the range between them, and equal values mean none. While the field is
 * focused, OnUpdateSelected advances the blink clock and runs ProcessKeys, which calls Insert, the
 * deleting methods or MoveTo. An edit sets text and indices first, then calls UpdateLabel, which
 * ends by scrolling the caret into view, and raises OnValueChanged last, so listeners see a
 * settled field. DeactivateInputField is the common way out of editing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarn.Engine;

/// <summary>
/// Decides what typing and pasting accept (see Accepts) and whether the label is masked. Password
/// accepts the same characters as Standard, Pin only the digits 0 to 9. Text assigned from code is
/// not checked against it.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>
/// MultiLineSubmit wraps the label as MultiLineNewline does, yet Return submits and typed line
/// breaks are dropped; text assigned from code may still hold them.
/// </summary>
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// An editable text. Selecting it (a click, or <see cref="Select"/>) focuses it; while
/// focused it takes the text the window delivers (any Unicode; control characters are
/// dropped), Backspace and Delete (a whole character cluster, or the selection), the arrows,
/// Home and End (Shift extends the selection, Control moves by words), Control+A, C, X and V
/// through the clipboard, and Return: a new line in a <see cref="LineType.MultiLineNewline"/>
/// field, else submit (<see cref="OnSubmit"/>, then the field ends editing). Escape ends
/// editing too. The shown text never interprets markup.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Seconds of unscaled time: a held key fires on press, again after 0.45, then every 0.04, but
    /// at most once per frame.
    /// </summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatRate = 0.04f;

    private string _text = "";
    private Text? _textComponent;
    /// <summary>
    /// Both are UTF-16 indices from 0 to the text length. The anchor is the end that stays put
    /// while a selection is extended and the caret the end that moves, so either may be the larger;
    /// code that needs a range takes Min and Max.
    /// </summary>
    private int _caret;
    private int _anchor;
    private bool _focused;
    /// <summary>
    /// Unscaled seconds since the caret last restarted. Typing and moving set it to 0, the start of
    /// the visible half, so the caret shows at once. At 0.85 blinks per second a cycle lasts about
    /// 1.18 s, with the caret shown for the first 0.59 s.
    /// </summary>
    private float _blink;
    private Key _heldKey;
    private float _heldFor;
    private float _nextRepeat;
    private bool _dragSelecting;

    /// <summary>Raised with the text after every change, unless set without notifying.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends (submit, Escape, losing the selection).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();
    /// <summary>Raised with the text when Return submits it.</summary>
    public UIEvent<string> OnSubmit { get; } = new();
    /// <summary>Raised with the text when typed or pasted text was cut because the field is full.</summary>
    public UIEvent<string> OnLimitReached { get; } = new();

    /// <summary>
    /// Whether a whole text still fits the field, beside <see cref="CharacterLimit"/> (a limit on
    /// what the text becomes, such as its size once sent); typing and pasting keep to it.
    /// </summary>
    public Func<string, bool>? Fits { get; set; }

    public Text? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; UpdateLabel(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>
    /// Counted in UTF-16 units, so a surrogate pair uses two; 0 or less means no limit. Lowering it
    /// does not cut the text already there; only assigning a text does.
    /// </summary>
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; }
    public LineType LineType { get; set; }
    public bool ReadOnly { get; set; }
    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2;
    public Color CaretColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public char AsteriskChar { get; set; } = '*';

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Line breaks are removed before the cut, so they do not use up the limit. The comparison
    /// follows both steps, so a value that differs only by what was removed raises nothing: with a
    /// limit of 3, assigning "abcd" over "abc" is no change. Null counts as empty.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (LineType == LineType.SingleLine) value = value.Replace("\r", "").Replace("\n", "");
        value = Truncate(value, CharacterLimit);
        if (value == _text) return;
        _text = value;
        // The old indices may lie past the end of a shorter text, and UpdateLabel measures at the
        // caret, so they are clamped first.
        ClampSelection();
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    public bool IsFocused => _focused;
    public bool MultiLine => LineType != LineType.SingleLine;

    public int CaretPosition
    {
        get => _caret;
        // Drops any selection, since both indices get the same value, and steps back if that value
        // falls inside a surrogate pair.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); SnapToCluster(); KeepCaretVisible(); }
    }

    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); } }
    public int SelectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); KeepCaretVisible(); } }
    public bool HasTextSelection => _caret != _anchor;
    public string SelectedText => HasTextSelection ? _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)] : "";

    /// <summary>Whether the caret is drawn this frame (focused, blinking on, no selection).</summary>
    public bool CaretVisible => _focused && !HasTextSelection && (CaretBlinkRate <= 0 || (_blink * CaretBlinkRate * 2) % 2 < 1);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Disabling a focused field ends the edit first, so OnEndEdit is raised and the next
        // enable starts unfocused.
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    // ---- focus ---------------------------------------------------------------------

    public override void Select()
    {
        base.Select();
        ActivateInputField();
    }

    /// <summary>Starts editing (the field must be selected to receive the keyboard).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Selecting the node may come back through OnSelect into this method. The nested call then
        // does the work, and the focus check below ends the outer one, so the caret and the
        // on-screen keyboard are set up once.
        if (EventSystem.CurrentSelected != Node) EventSystem.SetSelected(Node);
        if (_focused) return;
        _focused = true;
        _blink = 0;
        _caret = _anchor = _text.Length;
        // A key already held when focus arrives does not repeat in this field; it needs a fresh
        // press.
        _heldKey = Key.None;
        var screen = World.Screen;
        if (screen.HasOnScreenKeyboard) screen.OpenOnScreenKeyboard(_text);
        UpdateLabel();
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared first, so a nested call, such as one from an OnEndEdit listener that changes the
        // selection, returns at once and the event is not raised twice. UpdateLabel reads it too:
        // an unfocused label scrolls back to its start.
        _focused = false;
        _anchor = _caret;
        _dragSelecting = false;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }

    // ---- pointer -------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData e)
    {
        // Read before the base call so that focus gained by this very press does not count: Shift
        // extends the selection only in a field that was already being edited, otherwise the press
        // just places the caret.
        bool wasFocused = _focused;
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !_focused || _textComponent == null) return;
        if (!PointerSpace.TryLocal(_textComponent.RectTransform, e, out var p)) return;
        int index = IndexOfShown(_textComponent.IndexAtPoint(p));
        if (World.Input.Shift && wasFocused) _caret = index;
        else _caret = _anchor = index;
        // Replaces the caret just placed by the word around it. Only the second click does so; a
        // third places the caret again.
        if (e.ClickCount == 2) SelectWordAt(index);
        _blink = 0;
        KeepCaretVisible();
    }

    public void OnPointerClick(PointerEventData e) { }

    /// <summary>
    /// Dragging moves just the caret while the anchor stays where the press put it, and that range
    /// is the selection. A drag begun unfocused or with another button leaves the flag off and
    /// selects nothing.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => _dragSelecting = _focused && e.Button == PointerButton.Left;

    public void OnDrag(PointerEventData e)
    {
        if (!_dragSelecting || _textComponent == null) return;
        if (!PointerSpace.TryLocal(_textComponent.RectTransform, e, out var p)) return;
        _caret = IndexOfShown(_textComponent.IndexAtPoint(p));
        KeepCaretVisible();
    }

    public void OnEndDrag(PointerEventData e) => _dragSelecting = false;

    /// <summary>
    /// Shown and stored indices match one to one, because a masked label holds one asterisk per
    /// UTF-16 unit, so a clamp is enough.
    /// </summary>
    private int IndexOfShown(int shownIndex) => Math.Clamp(shownIndex, 0, _text.Length);

    /// <summary>
    /// Grows both ways from the index over word characters and leaves the caret at the word's end:
    /// in "one two", index 5 selects 4 to 7. With no word character on either side, nothing is
    /// selected.
    /// </summary>
    private void SelectWordAt(int index)
    {
        int s = index, e = index;
        while (s > 0 && IsWordChar(_text[s - 1])) s--;
        while (e < _text.Length && IsWordChar(_text[e])) e++;
        _anchor = s;
        _caret = e;
    }

    // ---- keyboard ------------------------------------------------------------------

    public void OnUpdateSelected(BaseEventData e)
    {
        // Escape and Return end the edit without deselecting the node, so this may still be called
        // afterwards; keys are ignored until focus returns.
        if (!_focused) return;
        _blink += Time.UnscaledDeltaTime;
        ProcessKeys();
        e.Use();
    }

    /// <summary>
    /// The order matters: typed text, then the Control shortcuts, then Return and Escape, which
    /// leave the method when they end the edit so that no later key acts on it, and last a single
    /// deleting or moving key.
    /// </summary>
    private void ProcessKeys()
    {
        var input = World.Input;
        bool ctrl = input.Control;
        bool shift = input.Shift;

        var typed = input.TextTyped;
        // With Control down, letters belong to the shortcuts below and must not be typed as well.
        if (typed.Length > 0 && !ctrl) Insert(typed);

        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; KeepCaretVisible(); }
            if (input.GetKeyDown(Key.C)) Copy();
            // Copy does nothing for a masked text, so deleting it here would lose it; the deletion
            // is skipped too.
            if (input.GetKeyDown(Key.X)) { Copy(); if (!ReadOnly && !IsMasked) DeleteSelection(notify: true); }
            if (input.GetKeyDown(Key.V)) Paste();
        }

        if (input.GetKeyDown(Key.Return))
        {
            // Control+Return submits even where Return alone adds a line.
            if (LineType == LineType.MultiLineNewline && !ctrl) Insert("\n");
            else { Submit(); return; }
        }
        if (input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }

        var key = Repeating(input, Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.Home, Key.End);
        switch (key)
        {
            case Key.Backspace: Backspace(ctrl); break;
            case Key.Delete: ForwardDelete(ctrl); break;
            case Key.Left: MoveHorizontal(-1, shift, ctrl); break;
            case Key.Right: MoveHorizontal(1, shift, ctrl); break;
            case Key.Up: MoveVertical(-1, shift); break;
            case Key.Down: MoveVertical(1, shift); break;
            case Key.Home: MoveTo(LineEdge(start: true), shift); break;
            case Key.End: MoveTo(LineEdge(start: false), shift); break;
        }
    }

    /// <summary>The key among <paramref name="keys"/> that fires this frame: on press, then repeated while held.</summary>
    private Key Repeating(InputState input, params Key[] keys)
    {
        foreach (var k in keys)
        {
            // A fresh press takes over from the key held before and restarts the delay. If two
            // keys go down in one frame, the earlier in the argument list wins.
            if (input.GetKeyDown(k))
            {
                _heldKey = k;
                _heldFor = 0;
                _nextRepeat = RepeatDelay;
                return k;
            }
        }
        if (_heldKey == Key.None) return Key.None;
        if (!input.GetKey(_heldKey)) { _heldKey = Key.None; return Key.None; }
        _heldFor += Time.UnscaledDeltaTime;
        if (_heldFor < _nextRepeat) return Key.None;
        // Advanced by a fixed step rather than from the current time, so a late frame does not
        // shift the schedule: after 0.45 come 0.49 and 0.53.
        _nextRepeat += RepeatRate;
        return _heldKey;
    }

    private void Submit()
    {
        // Listeners get OnSubmit while the field is still focused, and OnEndEdit after it.
        OnSubmit.Invoke(_text);
        DeactivateInputField();
    }

    // ---- editing -------------------------------------------------------------------

    private bool IsMasked => ContentType is ContentType.Password or ContentType.Pin;

    /// <summary>Types text at the caret, replacing the selection; what the field does not accept is left out.</summary>
    public void Insert(string s)
    {
        if (ReadOnly || string.IsNullOrEmpty(s)) return;
        var accepted = Filter(s);
        if (accepted.Length == 0 && !HasTextSelection) return;
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        var head = _text[..start];
        var tail = _text[end..];
        // Counted after filtering, so characters refused by the content type are not reported as
        // cut by a limit.
        int offered = accepted.Length;
        if (CharacterLimit > 0)
        {
            // The selection is about to go, so its length is free again: with a limit of 10 and 8
            // units of text, 3 of them selected, 5 may come in. A text already over its limit
            // gives a negative room, which is raised to 0; allowEmpty then makes Truncate return
            // nothing instead of reading 0 as no limit.
            int room = CharacterLimit - head.Length - tail.Length;
            accepted = Truncate(accepted, Math.Max(0, room), allowEmpty: true);
        }
        if (Fits != null && !Fits(head + accepted + tail)) accepted = LongestFitting(head, accepted, tail);
        // Raised before the text is assigned: the argument is the text to come, while the Text
        // property still returns the old one.
        if (accepted.Length < offered) OnLimitReached.Invoke(head + accepted + tail);
        // An empty insert over a selection goes on, because removing the selection is a change in
        // itself.
        if (accepted.Length == 0 && start == end) return;
        _text = head + accepted + tail;
        _caret = _anchor = start + accepted.Length;
        _blink = 0;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Judges code points in order, so each is tested against those accepted before it. Tabs become
    /// spaces before the control test would drop them. Surrogate pairs are passed on as one code
    /// point, and lone halves are dropped, since the Rune built in Accepts would throw on one.
    /// </summary>
    private string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        int caretAt = Math.Min(_caret, _anchor);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\r') continue;
            if (c == '\n') { if (LineType == LineType.MultiLineNewline) sb.Append(c); continue; }
            if (c == '\t') c = ' ';
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                if (Accepts(char.ConvertToUtf32(c, s[i + 1]), caretAt + sb.Length, sb)) { sb.Append(c).Append(s[i + 1]); }
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) continue; // an unpaired half is not text
            if (Accepts(c, caretAt + sb.Length, sb)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The position is the one in the resulting text, and Has searches the text outside the
    /// selection plus the pending characters, since the selection is to be replaced. Pasting
    /// "2.5.1" into an empty decimal field gives "2.51"; "3-4" in an integer field gives "34".
    /// </summary>
    private bool Accepts(int cp, int at, StringBuilder pending)
    {
        bool Has(char ch) => _text.AsSpan(0, Math.Min(_caret, _anchor)).Contains(ch) || pending.ToString().Contains(ch)
            || _text.AsSpan(Math.Max(_caret, _anchor)).Contains(ch);
        bool ascii = cp < 0x80;
        // Other characters become '\0', which fails the comparisons below, so digits of other
        // scripts are refused in the number types.
        char c = ascii ? (char)cp : '\0';
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (c >= '0' && c <= '9') return true;
                return c == '-' && at == 0 && !Has('-');
            case ContentType.DecimalNumber:
                if (c >= '0' && c <= '9') return true;
                if (c == '-') return at == 0 && !Has('-');
                return c == '.' && !Has('.');
            case ContentType.Pin:
                return c >= '0' && c <= '9';
            case ContentType.Alphanumeric:
                return ascii && char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                return Rune.IsLetter(new Rune(cp)) || cp == ' ' || cp == '\'' || cp == '-';
            case ContentType.EmailAddress:
                return ascii && (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c));
            default:
                return true;
        }
    }

    private void DeleteSelection(bool notify)
    {
        if (!HasTextSelection) return;
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        _text = _text[..start] + _text[end..];
        _caret = _anchor = start;
        _blink = 0;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// A selection is removed as it is, whether or not a word was asked for. At the start of the
    /// text there is nothing to remove and no event is raised.
    /// </summary>
    private void Backspace(bool word)
    {
        if (ReadOnly) return;
        if (HasTextSelection) { DeleteSelection(true); return; }
        if (_caret == 0) return;
        int from = word ? PreviousWord(_caret) : PreviousCluster(_caret);
        _text = _text[..from] + _text[_caret..];
        _caret = _anchor = from;
        _blink = 0;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    private void ForwardDelete(bool word)
    {
        if (ReadOnly) return;
        if (HasTextSelection) { DeleteSelection(true); return; }
        if (_caret >= _text.Length) return;
        int to = word ? NextWord(_caret) : NextCluster(_caret);
        _text = _text[.._caret] + _text[to..];
        _anchor = _caret;
        _blink = 0;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    private void Copy()
    {
        if (IsMasked || !HasTextSelection) return;
        UISystem.Get(World).Clipboard.SetText(SelectedText);
    }

    private void Paste()
    {
        if (ReadOnly) return;
        var pasted = UISystem.Get(World).Clipboard.GetText();
        if (string.IsNullOrEmpty(pasted)) return;
        // Filter would drop the breaks and join the words around them, so they become spaces
        // first. The "\r\n" pair is replaced before its halves, so that it yields one space and
        // not two.
        if (LineType != LineType.MultiLineNewline) pasted = pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        Insert(pasted);
    }

    // ---- caret movement ------------------------------------------------------------

    private void MoveHorizontal(int dir, bool extend, bool word)
    {
        // Without Shift, an arrow only collapses the selection to its edge on that side and moves
        // no further.
        if (HasTextSelection && !extend)
        {
            _caret = _anchor = dir < 0 ? Math.Min(_caret, _anchor) : Math.Max(_caret, _anchor);
            KeepCaretVisible();
            return;
        }
        int next = dir < 0
            ? (word ? PreviousWord(_caret) : PreviousCluster(_caret))
            : (word ? NextWord(_caret) : NextCluster(_caret));
        MoveTo(next, extend);
    }

    private void MoveTo(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blink = 0;
        KeepCaretVisible();
    }

    private void MoveVertical(int dir, bool extend)
    {
        // With a single line, or no label to measure, Up and Down go to the start and the end of
        // the text.
        if (!MultiLine || _textComponent == null) { MoveTo(dir < 0 ? 0 : _text.Length, extend); return; }
        var layout = _textComponent.Layout;
        int line = layout.LineOf(_caret);
        int target = line + dir;
        if (target < 0) { MoveTo(0, extend); return; }
        if (target >= layout.Lines.Count) { MoveTo(_text.Length, extend); return; }
        // Keeps the caret's horizontal place across lines of different alignment shift: its offset
        // in the line plus that line's shift, less the shift of the target. An offset of 60 with
        // shifts of 20 and 50 looks for 30 in the target line.
        float x = layout.CaretX(_caret, _textComponent.Measurer) + layout.AlignX(line, _textComponent.RectTransform.Rect.Width, _textComponent.Alignment);
        float targetX = x - layout.AlignX(target, _textComponent.RectTransform.Rect.Width, _textComponent.Alignment);
        MoveTo(layout.IndexAt(target, targetX, _textComponent.Measurer), extend);
    }

    /// <summary>
    /// Goes by the line breaks in the text, not by wrapped lines. In "ab\ncd" with the caret at 4,
    /// the break before it is at 2, so the start is 3 and the end 5. Caret 0 is handled apart, as
    /// the search would otherwise begin at -1.
    /// </summary>
    private int LineEdge(bool start)
    {
        if (!MultiLine) return start ? 0 : _text.Length;
        if (start)
        {
            int nl = _caret == 0 ? -1 : _text.LastIndexOf('\n', _caret - 1);
            return nl + 1;
        }
        int next = _text.IndexOf('\n', _caret);
        return next < 0 ? _text.Length : next;
    }

    /// <summary>
    /// Clusters are measured forwards, so this walks from the start of the text and keeps the last
    /// cluster start before the index; the cost grows with the index. For "e", a combining accent
    /// and "x", index 3 gives 2 and index 2 gives 0.
    /// </summary>
    private int PreviousCluster(int index)
    {
        int i = 0, last = 0;
        while (i < index)
        {
            last = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(_text.AsSpan(i)));
        }
        return last;
    }

    private int NextCluster(int index) =>
        index >= _text.Length ? _text.Length : Math.Min(_text.Length, index + Math.Max(1, StringInfo.GetNextTextElementLength(_text.AsSpan(index))));

    /// <summary>
    /// Marks count, so an accent stored as its own char does not split a word; punctuation and the
    /// underscore do.
    /// </summary>
    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    /// <summary>
    /// Skips separators, then the word before them: in "one two " index 8 gives 4.
    /// </summary>
    private int PreviousWord(int index)
    {
        int i = index;
        while (i > 0 && !IsWordChar(_text[i - 1])) i--;
        while (i > 0 && IsWordChar(_text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Stops at the end of a word, not at the start of the next: in "one two", 0 gives 3 and 3
    /// gives 7.
    /// </summary>
    private int NextWord(int index)
    {
        int i = index;
        while (i < _text.Length && !IsWordChar(_text[i])) i++;
        while (i < _text.Length && IsWordChar(_text[i])) i++;
        return i;
    }

    private void SnapToCluster()
    {
        // Never leave the caret inside a surrogate pair.
        if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret]) && char.IsHighSurrogate(_text[_caret - 1])) _caret--;
        if (_anchor > 0 && _anchor < _text.Length && char.IsLowSurrogate(_text[_anchor]) && char.IsHighSurrogate(_text[_anchor - 1])) _anchor--;
    }

    private void ClampSelection()
    {
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        SnapToCluster();
    }

    /// <summary>Cuts text to a number of UTF-16 units without splitting a character cluster.</summary>
    // The longest start of the typed text (whole clusters) with which the text still fits.
    private string LongestFitting(string head, string typed, string tail)
    {
        // The offsets at which the typed text may be cut, 0 included; a cut anywhere else would
        // split a cluster.
        var ends = new List<int> { 0 };
        for (int i = 0; i < typed.Length;)
        {
            i += Math.Max(1, StringInfo.GetNextTextElementLength(typed.AsSpan(i)));
            ends.Add(Math.Min(i, typed.Length));
        }
        // A binary search, which holds only if a shorter start fits whenever a longer one does;
        // offset 0 is taken without asking Fits. With four letters of which two fit, mid 2 passes
        // and 3 fails, leaving two. Rounding mid up keeps the loop moving when hi is lo + 1.
        int lo = 0, hi = ends.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits!(head + typed[..ends[mid]] + tail)) lo = mid;
            else hi = mid - 1;
        }
        return typed[..ends[lo]];
    }

    private static string Truncate(string s, int limit, bool allowEmpty = false)
    {
        // As a CharacterLimit 0 means no limit, but as the room left in Insert it means nothing
        // more goes in; allowEmpty tells the two apart.
        if (limit <= 0) return allowEmpty && limit == 0 ? "" : s;
        if (s.Length <= limit) return s;
        int i = 0;
        while (i < s.Length)
        {
            int len = Math.Max(1, StringInfo.GetNextTextElementLength(s.AsSpan(i)));
            // A cluster that would cross the limit is left out whole, so the result may be shorter
            // than the limit: two letters and a two-unit emoji cut to 3 leave the two letters.
            if (i + len > limit) break;
            i += len;
        }
        return s[..i];
    }

    // ---- display -------------------------------------------------------------------

    private void UpdateLabel()
    {
        if (_textComponent != null)
        {
            _textComponent.RichText = false;
            _textComponent.Wrap = MultiLine;
            _textComponent.Value = IsMasked ? new string(AsteriskChar, _text.Length) : _text;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        KeepCaretVisible();
    }

    /// <summary>Moves the shown text so the caret stays inside the text area.</summary>
    private void KeepCaretVisible()
    {
        var label = _textComponent;
        if (label == null || (object?)label.Node == null) return;
        if (!_focused) { label.ScrollOffset = Vector2.Zero; return; }
        var rect = label.RectTransform.Rect;
        var offset = label.ScrollOffset;
        // Measured without scrolling, so the present offset can be added and compared with the
        // area, and changed only if the caret falls outside.
        var caret = label.CaretRect(_caret, offset: Vector2.Zero, CaretWidth);
        if (MultiLine)
        {
            offset.X = 0;
            if (caret.Y + offset.Y < rect.Y) offset.Y = rect.Y - caret.Y;
            else if (caret.Bottom + offset.Y > rect.Bottom) offset.Y = rect.Bottom - caret.Bottom;
            // The text is not pushed below its top. In an area from 0 to 100, a caret ending at
            // 130 gives an offset of -30; moving up to a caret that starts at 10 then gives -10.
            offset.Y = Math.Min(0, offset.Y);
        }
        else
        {
            offset.Y = 0;
            float cx = caret.Center.X;
            if (cx + offset.X < rect.X) offset.X = rect.X - cx;
            else if (cx + offset.X > rect.Right) offset.X = rect.Right - cx;
            // Do not leave empty room on the far side once the text fits again.
            var layout = label.Layout;
            if (layout.Width <= rect.Width) offset.X = 0;
        }
        label.ScrollOffset = offset;
    }

    /// <summary>The caret's rectangle in canvas units (scroll offset applied).</summary>
    public Rect CaretRect => _textComponent == null ? default : _textComponent.CaretRect(_caret, _textComponent.ScrollOffset, CaretWidth);

    /// <summary>Rectangles covering the selected text, in canvas units (scroll offset applied).</summary>
    public void GetSelectionRects(List<Rect> into)
    {
        // The caller owns the list and can reuse it; it is left empty when there is no selection
        // to draw.
        into.Clear();
        if (!_focused || !HasTextSelection || _textComponent == null) return;
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        _textComponent.SelectionRects(start, end, into);
    }
}
