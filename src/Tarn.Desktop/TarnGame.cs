using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Tarn.Desktop.Art;
using Tarn.Desktop.Rendering;
using Tarn.Desktop.Scripting;
using Tarn.Desktop.Text;
using Tarn.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tarn.Desktop;

/// <summary>How the window is used: to play, to take one screenshot, or to measure frame rate.</summary>
internal sealed record GameSetup(
    World World,
    Action<World> Install,
    string? CacheDir,
    int Width = 1280,
    int Height = 720,
    bool VSync = true,
    string? SmokeFile = null,
    int SmokeFrames = DesktopOptions.DefaultSmokeFrames,
    double SmokeAfter = 0,
    int BenchFrames = 0,
    ScriptSetup? Script = null,
    bool OverlapFrames = true,
    bool WholeFrames = false,
    bool ComparePlain = false,
    string? BenchShot = null,
    int BenchShotFrame = 0);

/// <summary>A parsed script, the folder for its pictures and where its failure is pictured.</summary>
internal sealed record ScriptSetup(IReadOnlyList<ScriptStep> Steps, string OutDir, string FailurePicture);

/// <summary>
/// The window: each tick feeds the device input into the world, runs one world frame with the
/// real elapsed time and draws it.
/// </summary>
internal sealed class TarnGame : Game, IScriptHost
{
    internal const int BenchWarmupFrames = 60;

    private readonly GameSetup _setup;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopInput _input = new();
    private readonly SyntheticInput? _synthetic;
    private ScriptRunner? _script;
    private readonly List<(string path, Action<string?> done)> _shots = new();
    private DesktopScreen? _screen;
    private DesktopRenderer? _renderer;
    private int _drawn;
    private readonly List<double> _frameTimes = new();
    private readonly List<double> _workTimes = new();
    private readonly List<double> _updateTimes = new();
    private readonly List<DrawCounts> _drawCounts = new();
    private DrawCounts _countsBefore;
    private long _lastTick;
    private double _updateSum, _drawSum;
    private long _allocatedAtWarmup;

    /// <summary>Managed bytes the main thread allocated per measured frame (bench only).</summary>
    public double AllocatedPerFrame { get; private set; }

    public TarnGame(GameSetup setup)
    {
        _setup = setup;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = setup.Width,
            PreferredBackBufferHeight = setup.Height,
            SynchronizeWithVerticalRetrace = setup.VSync,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            // Nothing is depth tested; without a depth buffer a software rasterizer may take its fast paths.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The back buffer keeps what was drawn when the layer cache's texture was drawn into
        // (else the device fills it with a stand-in colour): frames are drawn where they changed.
        _graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Tarn";
        Window.AllowUserResizing = setup.SmokeFile == null && setup.BenchFrames == 0;
        Window.TextInput += (_, e) => _input.OnTextInput(e.Character);
        // The game's own quit (the menu's Quit, a lost connection's button, a signal) closes the window.
        setup.World.QuitRequested += () =>
        {
            _script?.GameQuit(this);
            Exit();
        };
        if (setup.Script != null) _synthetic = new SyntheticInput();
    }

    /// <summary>How the script run went (Running while there is none or it did not end).</summary>
    public ScriptStatus ScriptStatus => _script?.Status ?? ScriptStatus.Running;

    (int Width, int Height) IScriptHost.BackBuffer
    {
        get
        {
            var pp = GraphicsDevice.PresentationParameters;
            return (pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    void IScriptHost.Screenshot(string path, Action<string?> done) => _shots.Add((path, done));

    /// <summary>True once the smoke screenshot was written.</summary>
    public bool SmokeWritten { get; private set; }
    /// <summary>Measured frame times in seconds, after the warm-up (bench only).</summary>
    /// <summary>Draw every frame whole (as with --whole-frames) while true; the benchmark turns it on and off.</summary>
    public bool DrawWholeFrames
    {
        set
        {
            if (_renderer != null) _renderer.WholeFrames = _setup.WholeFrames || value;
        }
    }

    public IReadOnlyList<double> FrameTimes => _frameTimes;
    /// <summary>Measured world update plus draw submission per frame, in seconds, without presenting (bench only).</summary>
    public IReadOnlyList<double> WorkTimes => _workTimes;
    /// <summary>Measured world update per frame, in seconds (bench only).</summary>
    public IReadOnlyList<double> UpdateTimes => _updateTimes;
    /// <summary>What the device was given in each measured frame (bench only).</summary>
    public IReadOnlyList<DrawCounts> Counts => _drawCounts;
    public string? Renderer { get; private set; }

    protected override void LoadContent()
    {
        var world = _setup.World;
        _screen = new DesktopScreen(_graphics, Window);
        world.Screen = _screen;
        World.Current = world;
        Renderer = $"{GraphicsAdapter.DefaultAdapter.Description} {_graphics.GraphicsDevice.PresentationParameters.BackBufferWidth}x{_graphics.GraphicsDevice.PresentationParameters.BackBufferHeight}";
        _setup.Install(world);
        var text = TextRenderer.FromSystem();
        var ui = UISystem.Get(world);
        if (text.Available)
        {
            EngineLog.Log("fonts: " + string.Join(", ", text.Loaded));
            ui.TextMeasurer = text.Shaper;
        }
        ui.Clipboard = SdlClipboard.TryCreate() ?? ui.Clipboard;
        _renderer = new DesktopRenderer(GraphicsDevice, new SpritePainters(), text, _setup.CacheDir) { WholeFrames = _setup.WholeFrames };
        // The window was made at the windowing layer's first size and resized since; the GL driver
        // takes the new size of its buffers only after a swap, so swap once before the first frame
        // (else that frame fills only a corner of the window).
        var night = Tarn.Client.Content.Palette.Night;
        GraphicsDevice.Clear(new XnaColor(night.R, night.G, night.B));
        GraphicsDevice.Present();
        _lastTick = Stopwatch.GetTimestamp();
        if (_setup.Script is { } script)
            _script = new ScriptRunner(script.Steps, _synthetic!, script.OutDir, script.FailurePicture);
    }

    protected override void Update(GameTime gameTime)
    {
        // With overlapping frames this frame's update already ran while the last one was rasterized
        // (once: when the window skips a draw, the next update runs here again).
        if (_preparedAhead) _preparedAhead = false;
        else Prepare(gameTime.ElapsedGameTime.TotalSeconds, record: false);
        base.Update(gameTime);
    }

    /// <summary>One world update (the input of the frame in, then the world's frame), and with <paramref name="record"/> the frame written down.</summary>
    private void Prepare(double elapsed, bool record)
    {
        long start = Stopwatch.GetTimestamp();
        var world = _setup.World;
        _screen?.Refresh();
        _script?.Update(world, this);
        _input.Feed(world.Input, Window, IsActive, _synthetic);
        world.Frame(elapsed);
        long updated = Stopwatch.GetTimestamp();
        _updateTicks = updated - start;
        _lastUpdate = updated;
        if (record) _renderer!.Record(world, world.Time.UnscaledTime);
        _recorded = record;
        _prepareTicks = Stopwatch.GetTimestamp() - start;
    }

    private bool _preparedAhead, _recorded;
    private long _lastUpdate, _updateTicks, _prepareTicks;
    private GlFlush? _glFlush;

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    /// <summary>Mean milliseconds per measured frame: world update, collecting and sorting, submitting draws, and the rest (presenting, waiting for the rasterizer) (bench only).</summary>
    public (double update, double collect, double draw, double present) Breakdown
    {
        get
        {
            int n = Math.Max(1, _frameTimes.Count);
            double collect = Seconds(_renderer?.CollectTicks ?? 0) * 1000 / n;
            double frames = 0;
            foreach (var t in _frameTimes) frames += t;
            return (_updateSum * 1000 / n, collect, _drawSum * 1000 / n - collect, Math.Max(0, frames - _updateSum - _drawSum) * 1000 / n);
        }
    }

    /// <summary>True once a picture drawn both ways came out different (see <see cref="GameSetup.ComparePlain"/>).</summary>
    public bool PlainDiffers { get; private set; }

    private bool SmokeFrameNow => _setup.SmokeFile != null && !SmokeWritten && _drawn + 1 >= _setup.SmokeFrames && _setup.World.Time.UnscaledTime >= _setup.SmokeAfter;

    protected override void Draw(GameTime gameTime)
    {
        long drawStart = Stopwatch.GetTimestamp();
        var world = _setup.World;
        string? compareTo = _setup.BenchShot != null && _drawn + 1 == _setup.BenchShotFrame ? _setup.BenchShot
            : _setup.ComparePlain && SmokeFrameNow ? _setup.SmokeFile : null;
        if (!_recorded)
        {
            _countsBefore = _renderer!.Counts;
            _renderer.Record(world, world.Time.UnscaledTime);
        }
        _renderer!.CheckBackBuffer();
        _renderer.Render();
        _recorded = false;
        if (compareTo != null)
        {
            // The same frame drawn whole without the layer cache and trimming, as the reference;
            // then drawn again as it was, for the window and the pictures taken of it.
            var drawn = ReadBackBuffer();
            _renderer.Plain = true;
            _renderer.Draw(world, world.Time.UnscaledTime);
            _renderer.Plain = false;
            var plain = ReadBackBuffer();
            _renderer.Draw(world, world.Time.UnscaledTime);
            ComparePictures(compareTo, drawn, plain);
        }
        _screen?.CompleteCaptures(ReadBackBuffer);
        base.Draw(gameTime);
        _drawn++;
        long drawEnd = Stopwatch.GetTimestamp();
        if (_drawn == BenchWarmupFrames)
        {
            _renderer.CollectTicks = 0;
            _allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
        }
        if (_drawn > BenchWarmupFrames)
        {
            // The frame's work: its update, writing it down and drawing it, wherever each ran.
            _updateSum += Seconds(_updateTicks);
            _drawSum += Seconds(drawEnd - drawStart + _prepareTicks - _updateTicks);
            if (_setup.BenchFrames > 0)
            {
                _workTimes.Add(Seconds(drawEnd - drawStart + _prepareTicks));
                _updateTimes.Add(Seconds(_updateTicks));
                _drawCounts.Add(_renderer.Counts - _countsBefore);
            }
        }

        if (_shots.Count > 0)
        {
            foreach (var (path, done) in _shots)
            {
                string? error = null;
                try { WriteBackBuffer(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { error = e.Message; }
                done(error);
            }
            _shots.Clear();
        }
        if (_script is { Finished: true }) Exit();

        if (_setup.SmokeFile != null && _drawn >= _setup.SmokeFrames && world.Time.UnscaledTime >= _setup.SmokeAfter && !SmokeWritten)
        {
            WriteBackBuffer(_setup.SmokeFile);
            SmokeWritten = true;
            Exit();
        }

        if (_setup.BenchFrames > 0)
        {
            long now = Stopwatch.GetTimestamp();
            if (_drawn > BenchWarmupFrames) _frameTimes.Add((now - _lastTick) / (double)Stopwatch.Frequency);
            _lastTick = now;
            if (_frameTimes.Count >= _setup.BenchFrames)
            {
                AllocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmup) / (double)_frameTimes.Count;
                Exit();
            }
        }

        // After every picture of this frame was taken.
        _renderer.RememberBackBuffer();
        _preparedAhead = false;
        if (_setup.OverlapFrames)
        {
            // Hand the frame to the rasterizer now (it would start at the swap), and meanwhile
            // update the world and write down the next frame: the swap then waits only for what
            // is left of the rasterizing.
            (_glFlush ??= GlFlush.TryCreate())?.Run();
            _countsBefore = _renderer.Counts;
            Prepare(Seconds(Stopwatch.GetTimestamp() - _lastUpdate), record: true);
            _preparedAhead = true;
        }
    }

    /// <summary>Writes what was drawn and its reference beside it, and says how far apart they are.</summary>
    private void ComparePictures(string path, Picture drawn, Picture plain)
    {
        var difference = PictureDifference.Of(drawn, plain);
        if (!difference.Same) PlainDiffers = true;
        if (_setup.BenchShot != null) WritePicture(path, drawn);
        // The window is drawn again whole afterwards: keep the differing frame as it came out.
        else if (difference.DifferMuch > 0) WritePicture(Path.ChangeExtension(path, null) + "-different.png", drawn);
        WritePicture(Path.ChangeExtension(path, null) + "-plain.png", plain);
        Console.WriteLine($"compare: drawn with the layer cache and without it: {difference}{(difference.Same ? "" : " - DIFFERENT")}");
    }

    /// <summary>What was just drawn (before it is presented), opaque RGBA with rows from the top.</summary>
    private Picture ReadBackBuffer()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var picture = new Picture(w, h);
        GraphicsDevice.GetBackBufferData(picture.Pixels);
        var bytes = picture.Pixels;
        for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        return picture;
    }

    /// <summary>Writes what was just drawn (before it is presented) as an opaque PNG.</summary>
    private void WriteBackBuffer(string path) => WritePicture(path, ReadBackBuffer());

    private void WritePicture(string path, Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var image = SKImage.FromPixelCopy(info, picture.Pixels);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        data.SaveTo(fs);
        Console.WriteLine($"{(_script != null ? "script" : "smoke")}: wrote {w}x{h} frame {_drawn} to {path}");
    }

    protected override void UnloadContent()
    {
        _script?.Dispose();
        _renderer?.Dispose();
        _renderer?.Text.Dispose();
        base.UnloadContent();
    }
}
