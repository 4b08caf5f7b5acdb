using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>What the painter's pointer does on the picture.</summary>
public enum Tool
{
    Brush = 0,
    Eraser = 1,
    None = 2,
}

public sealed class BrushTool
{
    /// <summary>Line width in drawing-layer pixels (0..40).</summary>
    public float width = 1.0f;
    /// <summary>0 all soft edge, 100 no soft edge.</summary>
    public float hardness = 50.0f;
}

public sealed class EraserTool
{
    /// <summary>Width in drawing-layer pixels (0..50).</summary>
    public float width = 2.0f;
    public float hardness = 50.0f;
}

/// <summary>Where the painter's boxes lie, as fractions of the screen's width and height.</summary>
public sealed class UIOffsets
{
    public Vector2 mainPainterBox = new(0.05f, 0.05f);
    public Vector2 toolsbox = new(0.01f, 0.02f);
    /// <summary>The picture's corner inside the main box: this fraction of the width, half of it of the height.</summary>
    public float canvasBox = 0.175f;
}

/// <summary>One painted segment of a drag, in drawing-layer pixels with y from the bottom.</summary>
public struct Stroke
{
    public Vector2 start;
    public Vector2 end;
    public float width;
    public float hardness;
    public Color color;
}

/// <summary>
/// Paints on a screenshot. Enabling the component opens it: a blank drawing layer of half the
/// screen's size goes over the picture, the brush and the eraser paint on that layer, and
/// saving puts every touched layer pixel over the picture as it is (no blending). Closing
/// without saving leaves the picture as it was.
/// </summary>
public sealed class Painter : Behaviour
{
    public const float BrushMaxWidth = 40;
    public const float EraserMaxWidth = 50;
    private static readonly Color Erase = new(0, 0, 0, 0);

    public Tool tool = Tool.Brush;
    public Color brushColor = Color.White;
    public BrushTool brush = new();
    public EraserTool eraser = new();
    public int drawingTextureDownScalingRatio = 2;
    public float canvasScaleRatio = 0.675f;
    public UIOffsets uIOffsets = new();
    /// <summary>Sprite names of the tool bar, one a tool.</summary>
    public List<string> toolIcons = new();
    public Picture? colorCircleTex;
    public string? clearDwatingIcon;

    public string drawoptions = "";
    public string size = "";
    public string save = "";

    /// <summary>Raised when the painter closes (saved or not).</summary>
    public event Action? onDisable;

    public Picture? baseTex;
    public Picture? drawingTex;

    public Vector2 dragStart;
    public Vector2 dragEnd;
    public Vector2 preDrag;
    public Rect imgRect;
    public Stroke stroke;

    // The painter's interface, built by its template.
    public Node? view;
    public RawImage? picture;
    public RawImage? layer;
    public RawImage? wheel;
    public Image? swatch;
    public Text? drawOptionsLabel;
    public Text? sizeLabel;
    public Text? saveLabel;
    public Slider? sizeSlider;
    public List<Button> toolButtons = new();
    public Node? sizeGroup;
    public Button? clearButton;
    public Button? saveButton;
    public Button? closeButton;

    private bool _dragging;
    private bool _saving;
    private (int w, int h) _laidOutFor;

    public Painter() => Enabled = false;

    protected override void Awake()
    {
        for (int i = 0; i < toolButtons.Count; i++)
        {
            var chosen = (Tool)i;
            toolButtons[i].OnClick.AddListener(() => SetTool(chosen));
        }
        sizeSlider?.OnValueChanged.AddListener(OnSizeChanged);
        clearButton?.OnClick.AddListener(NewLayer);
        saveButton?.OnClick.AddListener(Save);
        closeButton?.OnClick.AddListener(() => Enabled = false);
        colorCircleTex ??= ColorWheel(128);
        if (wheel != null) wheel.Texture = colorCircleTex;
        view?.SetActive(false);
    }

    protected override void OnEnable()
    {
        drawoptions = LocalizationManager.GetLocalizedText(LanguageKeys.bug_report_draw_options);
        size = LocalizationManager.GetLocalizedText(LanguageKeys.bug_report_brush_size);
        save = LocalizationManager.GetLocalizedText(LanguageKeys.bug_report_save);
        if (drawOptionsLabel != null) LocalizationManager.SetTextDirect(drawOptionsLabel, LocalizationManager.selectedLanguage, drawoptions);
        if (saveLabel != null) LocalizationManager.SetTextDirect(saveLabel, LocalizationManager.selectedLanguage, save);
        if (sizeLabel != null) sizeLabel.Alignment = CultureManager.IsRightToLeft(CultureManager.CurrentCulture) ? TextAlignment.Right : TextAlignment.Left;
        NewLayer();
        dragStart = dragEnd = preDrag = Vector2.Zero;
        _dragging = false;
        if (picture != null) picture.Texture = baseTex;
        view?.SetActive(true);
        _laidOutFor = default;
        Layout();
    }

    protected override void OnDisable()
    {
        view?.SetActive(false);
        _dragging = false;
        onDisable?.Invoke();
    }

    /// <summary>A new blank drawing layer of the screen's size divided by the ratio.</summary>
    public void NewLayer()
    {
        var screen = World.Screen;
        int ratio = Math.Max(1, drawingTextureDownScalingRatio);
        drawingTex = new Picture(Math.Max(1, screen.Width / ratio), Math.Max(1, screen.Height / ratio));
        if (layer != null) layer.Texture = drawingTex;
    }

    public void SetTool(Tool value)
    {
        tool = value;
        Layout(force: true);
    }

    private void OnSizeChanged(float value)
    {
        if (tool == Tool.Brush) brush.width = value;
        else if (tool == Tool.Eraser) eraser.width = value;
        ShowSize();
    }

    /// <summary>Merges the drawing layer into the picture and closes.</summary>
    public void Save()
    {
        if (_saving) return;
        _saving = true;
        try
        {
            if (baseTex != null && drawingTex != null) Merge(baseTex, drawingTex, drawingTextureDownScalingRatio);
            Enabled = false;
        }
        finally
        {
            _saving = false;
        }
    }

    /// <summary>
    /// Every picture pixel takes the layer pixel at its place divided by the ratio (y counted
    /// from the bottom in both) when that one is not fully clear: colour and alpha as they are.
    /// </summary>
    public static void Merge(Picture target, Picture layer, int ratio)
    {
        ratio = Math.Max(1, ratio);
        var dst = target.Pixels;
        var src = layer.Pixels;
        int lw = layer.Width, lh = layer.Height;
        for (int yb = 0; yb < target.Height; yb++)
        {
            int ly = Math.Min(yb / ratio, lh - 1);
            int srcRow = (lh - 1 - ly) * lw * 4;
            int dstRow = (target.Height - 1 - yb) * target.Width * 4;
            for (int x = 0; x < target.Width; x++)
            {
                int s = srcRow + Math.Min(x / ratio, lw - 1) * 4;
                if (src[s] == 0 && src[s + 1] == 0 && src[s + 2] == 0 && src[s + 3] == 0) continue;
                int d = dstRow + x * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = src[s + 3];
            }
        }
        target.Apply();
    }

    protected override void Update()
    {
        var screen = World.Screen;
        float w = screen.Width, h = screen.Height;
        if (_laidOutFor != ((int)w, (int)h)) Layout();
        imgRect = new Rect((uIOffsets.mainPainterBox.X + uIOffsets.canvasBox) * w, (uIOffsets.mainPainterBox.Y + uIOffsets.canvasBox / 2) * h,
            canvasScaleRatio * w, canvasScaleRatio * h);
        var input = World.Input;
        var pointer = input.PointerPosition;

        if (input.GetButtonDown(PointerButton.Left))
        {
            _dragging = imgRect.Contains(pointer);
            dragStart = _dragging ? pointer - imgRect.Min : Vector2.Zero;
        }
        if (input.GetButton(PointerButton.Left))
        {
            if (_dragging && drawingTex != null)
            {
                dragEnd = LayerPoint(pointer);
                switch (tool)
                {
                    case Tool.Brush:
                        Paint(dragEnd, brush.width, brush.hardness, brushColor);
                        break;
                    case Tool.Eraser:
                        Paint(dragEnd, eraser.width, eraser.hardness, Erase);
                        break;
                }
            }
            else if (tool == Tool.Brush) PickColor(pointer);
        }
        if (input.GetButtonUp(PointerButton.Left))
        {
            _dragging = false;
            dragStart = dragEnd = Vector2.Zero;
        }
        preDrag = dragEnd;
    }

    /// <summary>The pointer's place on the drawing layer: clamped to the picture, y from its bottom, whole layer pixels.</summary>
    public Vector2 LayerPoint(Vector2 pointer)
    {
        float x = Math.Clamp(pointer.X - imgRect.X, 0, imgRect.Width);
        float y = Math.Clamp(pointer.Y - imgRect.Y, 0, imgRect.Height);
        y = imgRect.Height - y;
        float k = canvasScaleRatio * Math.Max(1, drawingTextureDownScalingRatio);
        return new Vector2(MathF.Round(x / k, MidpointRounding.ToEven), MathF.Round(y / k, MidpointRounding.ToEven));
    }

    private void Paint(Vector2 at, float width, float hardness, Color color)
    {
        stroke = new Stroke { start = at, end = preDrag == Vector2.Zero ? at : preDrag, width = width, hardness = hardness, color = color };
        DrawStroke(drawingTex!, stroke);
        drawingTex!.Apply();
    }

    /// <summary>
    /// Paints a segment with round ends on a layer (points with y from the bottom). Inside the
    /// hard part the colour covers fully; the soft edge, as wide as the softness asks, fades
    /// out. A clear colour erases by the same amounts.
    /// </summary>
    public static void DrawStroke(Picture layer, in Stroke s)
    {
        if (s.width <= 0) return;
        // The thinnest line still joins up diagonally.
        float radius = Math.Max(s.width / 2f, 0.75f);
        float soft = radius * (1 - Math.Clamp(s.hardness, 0, 100) / 100f);
        float core = radius - soft;
        bool erase = s.color.A <= 0;
        var (r, g, b, a) = Bytes(s.color);
        int minX = (int)MathF.Floor(Math.Min(s.start.X, s.end.X) - radius), maxX = (int)MathF.Ceiling(Math.Max(s.start.X, s.end.X) + radius);
        int minY = (int)MathF.Floor(Math.Min(s.start.Y, s.end.Y) - radius), maxY = (int)MathF.Ceiling(Math.Max(s.start.Y, s.end.Y) + radius);
        minX = Math.Max(minX, 0); minY = Math.Max(minY, 0);
        maxX = Math.Min(maxX, layer.Width - 1); maxY = Math.Min(maxY, layer.Height - 1);
        var px = layer.Pixels;
        var seg = s.end - s.start;
        float len2 = seg.LengthSquared();
        for (int y = minY; y <= maxY; y++)
        {
            int row = (layer.Height - 1 - y) * layer.Width * 4;
            for (int x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x, y);
                float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - s.start, seg) / len2, 0, 1) : 0;
                float d = Vector2.Distance(p, s.start + seg * t);
                if (d > radius) continue;
                float cover = d <= core ? 1 : soft > 0 ? 1 - (d - core) / soft : 1;
                if (cover <= 0) continue;
                int i = row + x * 4;
                if (erase)
                {
                    int left = (int)MathF.Round(px[i + 3] * (1 - cover));
                    if (left <= 0) { px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 0; }
                    else px[i + 3] = (byte)left;
                    continue;
                }
                // The colour over what is there (straight alpha).
                float over = a / 255f * cover, under = px[i + 3] / 255f * (1 - over), outA = over + under;
                if (outA <= 0) continue;
                px[i] = (byte)MathF.Round((r * over + px[i] * under) / outA);
                px[i + 1] = (byte)MathF.Round((g * over + px[i + 1] * under) / outA);
                px[i + 2] = (byte)MathF.Round((b * over + px[i + 2] * under) / outA);
                px[i + 3] = (byte)MathF.Round(outA * 255);
            }
        }
    }

    private static (byte r, byte g, byte b, byte a) Bytes(Color c) =>
        ((byte)MathF.Round(Math.Clamp(c.R, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.G, 0, 1) * 255),
         (byte)MathF.Round(Math.Clamp(c.B, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.A, 0, 1) * 255));

    /// <summary>The pointer over the colour wheel picks the wheel's colour there.</summary>
    private void PickColor(Vector2 pointer)
    {
        if (wheel == null || colorCircleTex == null || !wheel.IsActiveAndEnabled) return;
        var rt = wheel.RectTransform;
        var canvas = rt.Canvas;
        if (canvas == null) return;
        var r = rt.VisualRect;
        var local = canvas.ScreenToCanvas(pointer);
        if (!r.Contains(local) || r.Width <= 0 || r.Height <= 0) return;
        int x = Math.Clamp((int)((local.X - r.X) / r.Width * colorCircleTex.Width), 0, colorCircleTex.Width - 1);
        int y = Math.Clamp((int)((local.Y - r.Y) / r.Height * colorCircleTex.Height), 0, colorCircleTex.Height - 1);
        var c = colorCircleTex.GetPixel(x, y);
        if (c.A < 0.5f) return;
        brushColor = c with { A = 1 };
        if (swatch != null) swatch.Color = brushColor;
    }

    /// <summary>A colour wheel: hue around, white at the centre, full colour at the rim.</summary>
    public static Picture ColorWheel(int side)
    {
        var wheel = new Picture(side, side);
        float c = (side - 1) / 2f, radius = side / 2f - 1;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Math.Clamp(radius - d + 0.5f, 0, 1);
                if (alpha <= 0) continue;
                float hue = (MathF.Atan2(-dy, dx) / (2 * MathF.PI) + 1) % 1;
                var rgb = Hsv(hue, Math.Min(1, d / radius), 1);
                wheel.SetPixel(x, y, (byte)(rgb.X * 255), (byte)(rgb.Y * 255), (byte)(rgb.Z * 255), (byte)(alpha * 255));
            }
        }
        wheel.Apply();
        return wheel;
    }

    private static Vector3 Hsv(float h, float s, float v)
    {
        float k(float n) { float kk = (n + h * 6) % 6; return v - v * s * Math.Max(0, Math.Min(Math.Min(kk, 4 - kk), 1)); }
        return new Vector3(k(5), k(3), k(1));
    }

    // ---- layout ------------------------------------------------------------------------

    /// <summary>Places the tool column's controls for the chosen tool, top to bottom, with the authored gaps.</summary>
    private void Layout(bool force = false)
    {
        var screen = World.Screen;
        if (!force && _laidOutFor == (screen.Width, screen.Height)) return;
        _laidOutFor = (screen.Width, screen.Height);
        for (int i = 0; i < toolButtons.Count; i++)
            if (toolButtons[i].TargetGraphic is { } g) g.Color = i == (int)tool ? Palette.Accent : Palette.Raised;
        bool sized = tool != Tool.None;
        sizeGroup?.SetActive(sized);
        wheel?.Node.SetActive(tool == Tool.Brush);
        swatch?.Node.SetActive(tool == Tool.Brush);
        if (sizeSlider != null && sized)
        {
            sizeSlider.MaxValue = tool == Tool.Brush ? BrushMaxWidth : EraserMaxWidth;
            sizeSlider.SetValueWithoutNotify(tool == Tool.Brush ? brush.width : eraser.width);
        }
        ShowSize();

        // The column is 0.15 of the screen's width; in canvas units that is its own width.
        var column = sizeGroup?.Parent?.GetComponent<RectTransform>();
        float columnWidth = column?.Rect.Width ?? 190;
        float y = 50;
        y = Put(drawOptionsLabel?.Node, y, 30);
        y = Put(toolButtons.Count > 0 ? toolButtons[0].Node.Parent : null, y, 44) + 50;
        if (tool == Tool.Brush)
        {
            y = Put(sizeGroup, y, 56) + 20;
            float wheelSide = Math.Min(columnWidth, 180);
            y = Put(wheel?.Node, y, wheelSide, wheelSide) + 35;
        }
        else if (tool == Tool.Eraser)
        {
            y = Put(sizeGroup, y, 56) + 211;
        }
        y = Put(clearButton?.Node, y, 44) + 25;
        Put(saveButton?.Node, y, 48);
    }

    private static float Put(Node? node, float y, float height, float width = 0)
    {
        if (node?.GetComponent<RectTransform>() is not { } rt) return y;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(width > 0 ? 0 : 1, 0);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(0, y);
        rt.SizeDelta = new Vector2(width, height);
        return y + height;
    }

    private void ShowSize()
    {
        if (sizeLabel == null) return;
        float value = tool == Tool.Eraser ? eraser.width : brush.width;
        LocalizationManager.SetTextDirect(sizeLabel, LocalizationManager.selectedLanguage,
            size + ": " + MathF.Round(value, 1).ToString("0.#", CultureManager.CurrentCulture));
    }

    /// <summary>The painter's colours (its own, so it needs nothing of the content).</summary>
    public static class Palette
    {
        public static readonly Color Accent = Color.FromHex("#F2C46D");
        public static readonly Color Raised = Color.FromHex("#2C3A52");
    }
}
