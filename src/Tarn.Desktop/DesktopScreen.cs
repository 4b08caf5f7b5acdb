/*
 * Puts the MonoGame graphics manager and game window behind the engine's screen interface: size,
 * display modes, vsync, full-screen mode, language and frame captures. A change of resolution,
 * mode or vsync is set on the graphics manager and goes through Apply, which ends in Refresh,
 * where the cached size is brought up to date and Resized is raised. A resize of the window itself
 * arrives in OnClientSizeChanged and joins the same path. Captures wait in a list until
 * CompleteCaptures answers them with the drawn frame.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>The real window and display behind <see cref="IScreen"/>.</summary>
internal sealed class DesktopScreen : IScreen
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameWindow _window;
    private readonly List<Resolution> _resolutions = new();
    /// <summary>
    /// True while ApplyChanges runs, so that OnClientSizeChanged ignores the size events this
    /// causes; Apply calls Refresh itself afterwards.
    /// </summary>
    private bool _applying;
    /// <summary>
    /// The back buffer size as last seen, kept so that Refresh can tell a real change from a
    /// repeated report.
    /// </summary>
    private int _width;
    private int _height;

    /// <summary>
    /// The graphics manager must already have its device, because the starting size is read from
    /// the device's presentation parameters.
    /// </summary>
    public DesktopScreen(GraphicsDeviceManager graphics, GameWindow window)
    {
        _graphics = graphics;
        _window = window;
        var pp = graphics.GraphicsDevice.PresentationParameters;
        _width = pp.BackBufferWidth;
        _height = pp.BackBufferHeight;
        // The setter finds the value the manager already holds and returns early, so this does not
        // apply any changes.
        VSyncCount = graphics.SynchronizeWithVerticalRetrace ? 1 : 0;
        FullScreenMode = graphics.IsFullScreen ? (graphics.HardwareModeSwitch ? FullScreenMode.ExclusiveFullScreen : FullScreenMode.FullScreenWindow) : FullScreenMode.Windowed;
        // Comes after the size fields are set: they make up the one entry listed when no display
        // mode can be read.
        ReadDisplayModes();
        SystemLanguage = DetectLanguage(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);
        window.ClientSizeChanged += OnClientSizeChanged;
    }

    public int Width => _width;
    public int Height => _height;
    public float Dpi => 96f;
    public IReadOnlyList<Resolution> Resolutions => _resolutions;
    public Resolution CurrentResolution => new(_width, _height, RefreshRate);
    public FullScreenMode FullScreenMode { get; private set; }
    public CultureInfo SystemLanguage { get; }
    public bool HasOnScreenKeyboard => false;
    /// <summary>Stored for the game to read back; a desktop does not sleep on its own account.</summary>
    public int SleepTimeout { get; set; } = IScreen.SystemSetting;
    public event Action<int, int>? Resized;

    // The windowing layer does not report refresh rates.
    private const int RefreshRate = 60;

    /// <summary>
    /// An on/off switch in the form of a count: a value above zero turns vsync on and reads back as
    /// 1, so 2 is not kept. The device is reconfigured only when the state really changes.
    /// </summary>
    public int VSyncCount
    {
        get => _graphics.SynchronizeWithVerticalRetrace ? 1 : 0;
        set
        {
            bool on = value > 0;
            if (_graphics.SynchronizeWithVerticalRetrace == on) return;
            _graphics.SynchronizeWithVerticalRetrace = on;
            Apply();
        }
    }

    public void OpenOnScreenKeyboard(string text) { }

    private readonly List<Action<Picture>> _captures = new();

    /// <summary>Answered by the window once the frame is drawn (<see cref="CompleteCaptures"/>).</summary>
    public void CaptureFrame(Action<Picture> done) => _captures.Add(done ?? throw new ArgumentNullException(nameof(done)));

    public bool HasCaptures => _captures.Count > 0;

    /// <summary>Hands the drawn frame to every capture asked for during it.</summary>
    public void CompleteCaptures(Func<Picture> read)
    {
        if (_captures.Count == 0) return;
        // The list is copied and emptied before a callback runs, so a callback that asks for
        // another capture is answered by a later call, not by this one.
        var waiting = _captures.ToArray();
        _captures.Clear();
        var picture = read();
        for (int i = 0; i < waiting.Length; i++)
        {
            // Each caller may change its picture (paint on it); the first keeps the original.
            var own = i == 0 ? picture : picture.Clone();
            // An exception in one callback is logged here, so that the callers after it still get
            // their picture.
            try { waiting[i](own); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>
    /// Sets up the window for the mode, then the size, and applies both in one go. A zero or
    /// negative size throws before anything is changed.
    /// </summary>
    public void SetResolution(int width, int height, FullScreenMode mode)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Resolution must be positive.");
        switch (mode)
        {
            case FullScreenMode.ExclusiveFullScreen:
                _window.IsBorderless = false;
                _graphics.HardwareModeSwitch = true;
                _graphics.IsFullScreen = true;
                break;
            case FullScreenMode.FullScreenWindow:
                _window.IsBorderless = false;
                _graphics.HardwareModeSwitch = false;
                _graphics.IsFullScreen = true;
                break;
            case FullScreenMode.MaximizedWindow:
                // No maximise call in the windowing layer: a borderless window of the requested size.
                _graphics.IsFullScreen = false;
                _window.IsBorderless = true;
                break;
            // Windowed ends here, and so does a value that has no case of its own.
            default:
                _graphics.IsFullScreen = false;
                _window.IsBorderless = false;
                break;
        }
        FullScreenMode = mode;
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        Apply();
    }

    /// <summary>
    /// Clears the flag even when ApplyChanges throws; left set, it would make later window resizes
    /// go unnoticed. Refresh runs only after a successful change.
    /// </summary>
    private void Apply()
    {
        _applying = true;
        try { _graphics.ApplyChanges(); }
        finally { _applying = false; }
        Refresh();
    }

    /// <summary>
    /// Makes the back buffer follow the window. If the buffer is 800x600 and the client area is now
    /// 1000x700, the preferred size becomes 1000x700 and is applied; if the two already agree, only
    /// the cached size is refreshed.
    /// </summary>
    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_applying) return;
        var b = _window.ClientBounds;
        // An empty client area, as a minimised window may report, cannot be a back buffer size, so
        // the old one stays.
        if (b.Width <= 0 || b.Height <= 0) return;
        var pp = _graphics.GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != b.Width || pp.BackBufferHeight != b.Height)
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            Apply();
        }
        else Refresh();
    }

    /// <summary>Reads the back buffer size and raises <see cref="Resized"/> when it changed.</summary>
    public void Refresh()
    {
        var pp = _graphics.GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == _width && pp.BackBufferHeight == _height) return;
        // Both fields are set before the event, so a handler that reads Width and Height sees the
        // new size.
        _width = pp.BackBufferWidth;
        _height = pp.BackBufferHeight;
        Resized?.Invoke(_width, _height);
    }

    private void ReadDisplayModes()
    {
        _resolutions.Clear();
        try
        {
            foreach (var m in GraphicsAdapter.DefaultAdapter.SupportedDisplayModes)
            {
                var r = new Resolution(m.Width, m.Height, RefreshRate);
                // Display modes also carry a surface format, which is left out here, so two of
                // them can come down to the same width and height.
                if (!_resolutions.Contains(r)) _resolutions.Add(r);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // Whatever was read before the failure is kept, and the start goes on.
            EngineLog.LogWarning($"display modes unavailable: {e.Message}");
        }
        // Ordered by width and then height: 1280x720, 1280x1024, 1920x1080.
        _resolutions.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        if (_resolutions.Count == 0) _resolutions.Add(new Resolution(_width, _height, RefreshRate));
    }

    /// <summary>
    /// The user interface culture, or when that is the invariant one (a C or POSIX locale) the
    /// first usable of LC_ALL, LC_MESSAGES and LANG (e.g. "tr_TR.UTF-8" is tr-TR); en-US at last.
    /// </summary>
    internal static CultureInfo DetectLanguage(CultureInfo ui, Func<string, string?> env)
    {
        // The invariant culture is the one with an empty name.
        if (!string.IsNullOrEmpty(ui.Name)) return ui;
        // POSIX gives these variables precedence in this order. One that yields no culture is
        // passed over: with LC_ALL=C and LANG=de_DE.UTF-8 the result is de-DE.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var c = FromPosixLocale(env(name));
            if (c != null) return c;
        }
        return CultureInfo.GetCultureInfo("en-US");
    }

    /// <summary>
    /// Cuts off the encoding and modifier, then swaps the underscore for a hyphen:
    /// "sr_RS.UTF-8@latin" becomes "sr-RS". The cut comes before the test for C and POSIX, so
    /// "C.UTF-8" gives null as well.
    /// </summary>
    internal static CultureInfo? FromPosixLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var s = locale;
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX" || s.Length < 2) return null;
        s = s.Replace('_', '-');
        try
        {
            // With predefinedOnly an unknown name throws instead of producing a made-up culture,
            // and the handler below turns that into null.
            var c = CultureInfo.GetCultureInfo(s, predefinedOnly: true);
            return string.IsNullOrEmpty(c.Name) ? null : c;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
