using System.Diagnostics;
using System.Globalization;

namespace Tarn.Engine;

/// <summary>Monotonic seconds and wall-clock time.</summary>
public interface IClock
{
    double Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told; the headless host advances it frame by frame.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public DateTime UtcNow => Epoch.AddSeconds(Now);
    public DateTime Epoch { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public void Advance(double seconds) => Now += seconds;
}

public enum FullScreenMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}

public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60)
{
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}

/// <summary>The display and the device: window size, modes, vsync, sleep, keyboard and language.</summary>
public interface IScreen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    IReadOnlyList<Resolution> Resolutions { get; }
    Resolution CurrentResolution { get; }
    FullScreenMode FullScreenMode { get; }
    void SetResolution(int width, int height, FullScreenMode mode);
    /// <summary>0 off, 1 every vertical blank.</summary>
    int VSyncCount { get; set; }
    /// <summary>Seconds before the device may sleep; <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    int SleepTimeout { get; set; }
    /// <summary>The operating system's language as a culture (e.g. "tr-TR").</summary>
    CultureInfo SystemLanguage { get; }
    bool HasOnScreenKeyboard { get; }
    void OpenOnScreenKeyboard(string text);
    event Action<int, int>? Resized;

    /// <summary>
    /// Captures the frame being made, once it is drawn: <paramref name="done"/> runs on the main
    /// thread with the whole screen as RGBA, rows from the top, before the next frame starts.
    /// </summary>
    void CaptureFrame(Action<Picture> done);
}

/// <summary>A screen told by the world when a frame is over (one that draws nothing of its own).</summary>
public interface IFrameEndObserver
{
    void FrameEnded();
}

/// <summary>A screen for tests and headless runs: records what was asked of it.</summary>
public sealed class TestScreen : IScreen, IFrameEndObserver
{
    private readonly List<Action<Picture>> _captures = new();

    private readonly List<Resolution> _resolutions = new() { new(1280, 720), new(1600, 900), new(1920, 1080) };

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Dpi { get; set; } = 96;
    public IReadOnlyList<Resolution> Resolutions => _resolutions;
    public Resolution CurrentResolution => new(Width, Height);
    public FullScreenMode FullScreenMode { get; private set; } = FullScreenMode.Windowed;
    public int VSyncCount { get; set; } = 1;
    public int SleepTimeout { get; set; } = IScreen.SystemSetting;
    public CultureInfo SystemLanguage { get; set; } = CultureInfo.GetCultureInfo("en-US");
    public bool HasOnScreenKeyboard => false;
    public string? LastKeyboardText { get; private set; }
    public event Action<int, int>? Resized;

    public void SetResolution(int width, int height, FullScreenMode mode)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Resolution must be positive.");
        FullScreenMode = mode;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    public void SetResolutions(IEnumerable<Resolution> list)
    {
        _resolutions.Clear();
        _resolutions.AddRange(list);
    }

    public void OpenOnScreenKeyboard(string text) => LastKeyboardText = text;

    /// <summary>
    /// What a capture shows, made when the frame ends from the screen's size; by default a
    /// vertical grey ramp, so pictures of different frames of one size are equal.
    /// </summary>
    public Func<int, int, Picture>? CaptureSource { get; set; }

    public int Captures { get; private set; }

    public void CaptureFrame(Action<Picture> done) => _captures.Add(done ?? throw new ArgumentNullException(nameof(done)));

    void IFrameEndObserver.FrameEnded()
    {
        if (_captures.Count == 0) return;
        var waiting = _captures.ToArray();
        _captures.Clear();
        foreach (var done in waiting)
        {
            Captures++;
            done(CaptureSource?.Invoke(Width, Height) ?? Ramp(Width, Height));
        }
    }

    private static Picture Ramp(int width, int height)
    {
        var picture = new Picture(width, height);
        for (int y = 0; y < height; y++)
        {
            byte v = (byte)(y * 255 / Math.Max(1, height - 1));
            picture.Pixels.AsSpan(y * width * 4, width * 4).Fill(v);
            for (int x = 0; x < width; x++) picture.Pixels[(y * width + x) * 4 + 3] = 255;
        }
        return picture;
    }
}
