using Tarn.Engine;

namespace Tarn.Client;

/// <summary>One screenshot place of the report panel: its picture, shown tinted, and the button that opens the painter.</summary>
public sealed class ScreenshotSlot : Behaviour
{
    public RawImage? image;
    public Button? button;
    /// <summary>Empties the slot; shown only while it holds a picture.</summary>
    public Button? removeButton;
    /// <summary>Shown only while the slot is empty.</summary>
    public Node? hint;

    /// <summary>The widest picture a slot shows; a larger screenshot is shown as a smoothed smaller copy.</summary>
    public const int ThumbnailWidth = 320;

    private Picture? _picture;

    /// <summary>The screenshot itself (what is painted on and sent), or none.</summary>
    public Picture? Picture => _picture;
    public bool IsEmpty => _picture == null;

    public void Fill(Picture picture)
    {
        _picture = picture;
        if (image != null)
        {
            image.Texture = Thumbnail(picture, ThumbnailWidth);
            image.Color = Color.White;
        }
        if (button != null) button.Interactable = true;
        removeButton?.Node.SetActive(true);
        hint?.SetActive(false);
    }

    public void Clear(Color tint)
    {
        _picture = null;
        if (image != null)
        {
            image.Texture = null;
            image.Color = tint;
        }
        if (button != null) button.Interactable = false;
        removeButton?.Node.SetActive(false);
        hint?.SetActive(true);
    }

    /// <summary>The picture made smaller by a whole factor, each pixel the mean of its block, so small text stays readable.</summary>
    public static Picture Thumbnail(Picture source, int maxWidth)
    {
        int k = Math.Max(1, (source.Width + maxWidth - 1) / maxWidth);
        if (k == 1) return source;
        int w = Math.Max(1, source.Width / k), h = Math.Max(1, source.Height / k);
        var thumb = new Picture(w, h);
        var src = source.Pixels;
        var dst = thumb.Pixels;
        int n = k * k;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int yy = 0; yy < k; yy++)
                {
                    int row = ((y * k + yy) * source.Width + x * k) * 4;
                    for (int xx = 0; xx < k; xx++, row += 4)
                    {
                        r += src[row]; g += src[row + 1]; b += src[row + 2]; a += src[row + 3];
                    }
                }
                int d = (y * w + x) * 4;
                dst[d] = (byte)(r / n); dst[d + 1] = (byte)(g / n); dst[d + 2] = (byte)(b / n); dst[d + 3] = (byte)(a / n);
            }
        }
        thumb.Apply();
        return thumb;
    }
}

/// <summary>
/// The bug report panel: title, description, report type, screenshots that can be painted on,
/// and the send button. It lives for the whole run and moves onto the first canvas of every
/// scene when it loads (and back to the long-lived services before a scene goes).
/// </summary>
public sealed class UIManager : SingletonComponent<UIManager>
{
    /// <summary>The tint of a slot emptied by its remove button.</summary>
    public static readonly Color RemovedTint = new(0.36f, 0.15f, 0.6f, 1);
    /// <summary>The tint of the slots emptied after a report was sent.</summary>
    public static readonly Color SentTint = new(0.3622962f, 0.1563333f, 0.603f, 1);

    public bool pauseGameOnActive = true;
    public bool paused;
    /// <summary>Hidden while a screenshot is taken.</summary>
    public List<Node> panels = new();
    public InputField? inputTitle;
    public InputField? inputDescription;
    public Dropdown? reportOptionsDropDown;
    public List<LanguageKeys> boardTranslations = new() { LanguageKeys.bug_report_bug, LanguageKeys.bug_report_suggest, LanguageKeys.bug_report_compliment };
    public List<string> attachments = new() { "gamedata.txt" };
    public Text? AttachmentField;
    public List<ScreenshotSlot> screenshotSlots = new();
    public Painter? painter;
    public int _screenshotIndex = -1;
    /// <summary>The report window that the open and close controls show and hide.</summary>
    public Node? window;

    private World? _world;
    private bool _capturing;

    protected override bool SurvivesSceneLoads => true;

    /// <summary>Whether a screenshot is being taken (the panels are hidden for it).</summary>
    public bool Capturing => _capturing;

    public bool IsOpen => window != null && window.ActiveSelf;

    protected override void OnSingletonAwake()
    {
        _world = World;
        _world.SceneLoaded += OnSceneLoaded;
        _world.SceneUnloading += OnSceneUnloading;
        LocalizationManager.OnLanguageChanged += OnLanguageChanged;
        if (painter != null) painter.onDisable += OnPainterClosed;
        foreach (var slot in screenshotSlots) slot.Clear(SentTint);
        FillTexts();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            if (_world != null)
            {
                _world.SceneLoaded -= OnSceneLoaded;
                _world.SceneUnloading -= OnSceneUnloading;
            }
            LocalizationManager.OnLanguageChanged -= OnLanguageChanged;
            if (painter != null) painter.onDisable -= OnPainterClosed;
            if (paused) SetTimeScale(1);
        }
        base.OnDestroy();
    }

    private void OnLanguageChanged(LanguageId language) => FillTexts();

    /// <summary>The attachment line, the drop-down's font and its options in the selected language, all on the reading side.</summary>
    public void FillTexts()
    {
        bool rtl = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
        foreach (var field in new[] { inputTitle, inputDescription })
        {
            if (field == null) continue;
            var side = field.MultiLine ? (rtl ? TextAlignment.TopRight : TextAlignment.TopLeft) : (rtl ? TextAlignment.Right : TextAlignment.Left);
            if (field.TextComponent != null) field.TextComponent.Alignment = side;
            if (field.Placeholder is Text hint) hint.Alignment = side;
        }
        if (AttachmentField != null) AttachmentField.Alignment = rtl ? TextAlignment.Right : TextAlignment.Left;
        if (reportOptionsDropDown?.CaptionText is { } caption) caption.Alignment = rtl ? TextAlignment.Right : TextAlignment.Left;
        if (AttachmentField != null)
        {
            try { LocalizationManager.SetText(AttachmentField, LanguageKeys.bug_report_attachments, string.Join(",", attachments)); }
            catch (FormatException) { LocalizationManager.SetTextDirect(AttachmentField, LocalizationManager.selectedLanguage, string.Join(",", attachments)); }
        }
        if (reportOptionsDropDown == null) return;
        var font = LanguageFontSetting.Instance.GetFont(LocalizationManager.selectedLanguage);
        // The list's items take the caption's font.
        if (font.HasFont && reportOptionsDropDown.CaptionText != null) reportOptionsDropDown.CaptionText.Font = font.font;
        if (UsageExample.Instance == null) return;
        int chosen = reportOptionsDropDown.Value;
        reportOptionsDropDown.ClearOptions();
        reportOptionsDropDown.AddOptions(boardTranslations.Select(LocalizationManager.GetLocalizedText));
        reportOptionsDropDown.SetValueWithoutNotify(Math.Clamp(chosen, 0, Math.Max(0, boardTranslations.Count - 1)));
    }

    // ---- moving between scenes -------------------------------------------------------

    private void OnSceneLoaded(Scene scene)
    {
        if (!IsAlive) return;
        var canvas = FirstCanvas(scene);
        if (canvas == null) return;
        Node.SetParent(canvas.Node);
        Node.SetAsLastSibling();
        Node.LocalScale = System.Numerics.Vector2.One;
    }

    private void OnSceneUnloading(Scene scene)
    {
        if (!IsAlive || Node.Scene != scene) return;
        Node.DontDestroyOnLoad();
    }

    /// <summary>The first canvas of the scene in tree order that is shown; the first of all when none is.</summary>
    private static Canvas? FirstCanvas(Scene scene)
    {
        Canvas? shown = null, any = null;
        Visit(scene.Root);
        return shown ?? any;

        void Visit(Node node)
        {
            if (shown != null) return;
            if (node.GetComponent<Canvas>() is { } c)
            {
                any ??= c;
                if (node.ActiveInHierarchy && c.Enabled) shown = c;
                return;
            }
            foreach (var child in node.Children) Visit(child);
        }
    }

    // ---- the panel's controls -----------------------------------------------------------

    /// <summary>Opens the report window (the open control); pauses the game when set to.</summary>
    public void Open()
    {
        if (window == null || window.ActiveSelf) return;
        window.SetActive(true);
        PauseGame();
    }

    /// <summary>Closes the report window (the close control) and the painter if it is open.</summary>
    public void Close()
    {
        if (window == null || !window.ActiveSelf) return;
        if (painter != null && painter.Enabled) painter.Enabled = false;
        window.SetActive(false);
        PauseGame();
    }

    public void PauseGame()
    {
        if (!pauseGameOnActive) return;
        paused = !paused;
        SetTimeScale(paused ? 0 : 1);
    }

    private void SetTimeScale(float scale)
    {
        var world = Node.World ?? _world;
        if (world != null) world.Time.TimeScale = scale;
    }

    /// <summary>Captures the screen, without the panels, into the first empty slot; nothing when all are full.</summary>
    public void TakeScreenshotButton()
    {
        if (_capturing) return;
        var slot = screenshotSlots.FirstOrDefault(s => s.IsEmpty);
        if (slot == null) return;
        _capturing = true;
        int capture = ++_captureId;
        SetPanels(false);
        World.Screen.CaptureFrame(picture =>
        {
            if (capture != _captureId || !_capturing) return;
            _capturing = false;
            if (slot.IsAlive) slot.Fill(picture);
            SetPanels(true);
        });
        // A window that draws no frame (minimised) sends no picture: the panels come back regardless.
        StartRoutine(GiveUpCapture(capture));
    }

    private System.Collections.IEnumerator GiveUpCapture(int capture)
    {
        yield return new WaitSecondsRealtime(CaptureTimeoutSeconds);
        if (capture != _captureId || !_capturing) yield break;
        _capturing = false;
        SetPanels(true);
    }

    public const float CaptureTimeoutSeconds = 2f;
    private int _captureId;

    private readonly List<Node> _hidden = new();

    /// <summary>Hides the panels that are shown, or shows again those it hid.</summary>
    private void SetPanels(bool shown)
    {
        if (!shown)
        {
            foreach (var panel in panels)
            {
                if (!panel.IsAlive || !panel.ActiveSelf || _hidden.Contains(panel)) continue;
                panel.SetActive(false);
                _hidden.Add(panel);
            }
            return;
        }
        foreach (var panel in _hidden)
            if (panel.IsAlive) panel.SetActive(true);
        _hidden.Clear();
    }

    public void OpenPainter(int slot)
    {
        if (slot < 0 || slot >= screenshotSlots.Count) return;
        _screenshotIndex = slot;
        var picture = screenshotSlots[slot].Picture;
        if (picture == null || painter == null) return;
        painter.baseTex = picture;
        SetPanels(false);
        painter.Enabled = true;
    }

    public void RemoveScreenshot(int slot)
    {
        if (slot < 0 || slot >= screenshotSlots.Count) return;
        screenshotSlots[slot].Clear(RemovedTint);
    }

    private void OnPainterClosed()
    {
        SetPanels(true);
        if (painter?.baseTex is { } picture && _screenshotIndex >= 0 && _screenshotIndex < screenshotSlots.Count)
            screenshotSlots[_screenshotIndex].Fill(picture);
    }

    /// <summary>
    /// Sends the report with the pictures of the filled slots, then clears the form. A form
    /// refused for having neither title nor description keeps its screenshots.
    /// </summary>
    public void ReportIssue()
    {
        var uploader = UsageExample.Require();
        if (uploader == null) return;
        var pictures = screenshotSlots.Where(s => !s.IsEmpty).Select(s => s.Picture!).ToList();
        int type = reportOptionsDropDown?.Value ?? 0;
        var listName = type >= 0 && type < uploader.reportTypes.Count ? uploader.reportTypes[type] : uploader.reportTypes.FirstOrDefault() ?? "";
        if (!uploader.SendReport(inputTitle?.Text ?? "", inputDescription?.Text ?? "", listName, pictures)) return;
        inputTitle?.SetTextWithoutNotify("");
        inputDescription?.SetTextWithoutNotify("");
        foreach (var slot in screenshotSlots) slot.Clear(SentTint);
    }
}
