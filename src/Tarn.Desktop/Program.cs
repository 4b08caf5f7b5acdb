/*
 * Starts the desktop program: parses the command line, answers help and the PNG check at once, and
 * otherwise builds a World on the data folder and runs it headless or in a window. RunHeadless
 * goes on until a signal arrives; RunWindow serves normal play, the smoke frame and the sprite
 * benchmark. The exit code is 0 on success, 1 when the work failed and 2 for a bad command line,
 * with the reason for a failure on standard error.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"Tarn.Desktop: {parsed.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        // Relies on the parser giving options whenever it reports no error.
        var o = parsed.Options!;
        switch (o.Mode)
        {
            case RunMode.Help:
                Console.WriteLine(CommandLine.Usage);
                return 0;
            case RunMode.CheckPng:
                return PngCheck.Run(o.File!);
        }

        var world = CreateWorld(o, out var dataDir);
        // CreateWorld has already printed the reason.
        if (world == null) return 1;
        // The smoke and benchmark modes need a real window too, so only Headless takes the other
        // path.
        return o.Mode == RunMode.Headless ? RunHeadless(o, world) : RunWindow(o, world, dataDir!);
    }

    internal static ClientOptions ToClientOptions(DesktopOptions o, bool headless) => new()
    {
        MasterAddress = o.Master,
        PlayerName = o.Name,
        Language = o.Lang,
        Bots = o.Bots,
        Headless = headless,
    };

    /// <summary>
    /// Returns null, with a message, when the data folder cannot be used. The world comes back
    /// without a screen being set; RunHeadless supplies its own.
    /// </summary>
    private static World? CreateWorld(DesktopOptions o, out string? dataDir)
    {
        dataDir = o.DataDir ?? DiskStorage.DefaultDataPath();
        DiskStorage storage;
        try { storage = new DiskStorage(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Tarn.Desktop: cannot use the data folder {dataDir}: {e.Message}");
            return null;
        }
        // Hands back the path as the storage reports it, so that the cache folder made from it
        // lies under the same folder as the stored data.
        dataDir = storage.DataPath;
        var world = new World
        {
            Storage = storage,
            Preferences = new FilePreferenceStore(storage),
            Clock = new SystemClock(),
        };
        return world;
    }

    private static int RunHeadless(DesktopOptions o, World world)
    {
        // There is no window to ask, so a test screen stands in, with its language found by the
        // same rules as on the real one.
        world.Screen = new TestScreen
        {
            SystemLanguage = DesktopScreen.DetectLanguage(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable),
        };
        World.Current = world;
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext ctx)
        {
            // Cancelling the signal's default action keeps the process alive, so that RunRealtime
            // can return on the token and the method can end normally with 0.
            ctx.Cancel = true;
            stop.Cancel();
        }
        // Both registrations are declared after the token source and so disposed before it; the
        // handler is unregistered before the source it cancels goes away.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        ClientApp.Install(world, ToClientOptions(o, headless: true));
        Console.WriteLine($"Tarn headless, data in {world.Storage.DataPath}; stop with SIGINT or SIGTERM");
        new HeadlessHost(world).RunRealtime(stop.Token);
        Console.WriteLine("Tarn headless stopped");
        return 0;
    }

    private static int RunWindow(DesktopOptions o, World world, string dataDir)
    {
        InitAudio();
        // The benchmark installs its sprite scene in place of the client and turns vsync off,
        // since waiting for the display would otherwise limit the frame times it measures.
        bool bench = o.Mode == RunMode.BenchSprites;
        Action<World> install = bench
            ? w => BenchScene.Install(w, o.BenchSprites)
            : w => ClientApp.Install(w, ToClientOptions(o, headless: false));
        var setup = new GameSetup(world, install, Path.Combine(dataDir, "cache"),
            VSync: !bench,
            SmokeFile: o.Mode == RunMode.Smoke ? o.File : null,
            SmokeFrames: o.SmokeFrames,
            BenchFrames: bench ? o.BenchFrames : 0);

        TarnGame game;
        try
        {
            game = new TarnGame(setup);
        }
        catch (Exception e)
        {
            // The constructor is guarded apart from Run, because there is no game to dispose of or
            // to ask for its renderer if it throws.
            return WindowFailed(e);
        }
        using (game)
        {
            try
            {
                game.Run();
            }
            catch (Exception e) when (game.Renderer == null)
            {
                // While there is no renderer, an error counts as a failure to open the window and
                // gets the hints about displays. Once there is one, the handler below prints the
                // whole exception instead.
                return WindowFailed(e);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Tarn.Desktop: the game stopped on an error: {e}");
                return 1;
            }
            // A normal return from Run is not enough for the smoke mode: the window may have been
            // closed too early, and a script must not take that for a pass.
            if (o.Mode == RunMode.Smoke && !game.SmokeWritten)
            {
                Console.Error.WriteLine("Tarn.Desktop: the window closed before the smoke frame was written");
                return 1;
            }
            if (bench) return ReportBench(o, game);
        }
        return 0;
    }

    private static int ReportBench(DesktopOptions o, TarnGame game)
    {
        var (median, mean, p95) = BenchScene.Summarise(game.FrameTimes);
        // A median that is not a number means there was nothing to summarise.
        if (double.IsNaN(median))
        {
            Console.Error.WriteLine("Tarn.Desktop: no frames were measured");
            return 1;
        }
        // Keeps the decimal point the same in every locale, for scripts that read the output.
        var c = CultureInfo.InvariantCulture;
        // Frame times are in seconds: a median of 0.004 prints as 250.0 fps and 4.000 ms. The
        // breakdown further down is printed as milliseconds without conversion.
        Console.WriteLine(string.Format(c,
            "bench-sprites: {0} sprites, {1} frames on {2}: median {3:F1} fps ({4:F3} ms/frame), mean {5:F1} fps, p95 {6:F3} ms",
            o.BenchSprites, game.FrameTimes.Count, game.Renderer, 1 / median, median * 1000, 1 / mean, p95 * 1000));
        var (update, collect, draw, present) = game.Breakdown;
        Console.WriteLine(string.Format(c,
            "bench-sprites: mean per frame: world update {0:F3} ms, collect and sort {1:F3} ms, draw submission {2:F3} ms, present and loop {3:F3} ms",
            update, collect, draw, present));
        return 0;
    }

    /// <summary>A machine without a sound device still plays, silently.</summary>
    private static void InitAudio()
    {
        try
        {
            Microsoft.Xna.Framework.Audio.SoundEffect.Initialize();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Tarn.Desktop: no sound device ({e.Message.Trim()}); the game runs without sound");
        }
    }

    private static int WindowFailed(Exception e)
    {
        var root = e;
        while (root.InnerException != null) root = root.InnerException;
        Console.Error.WriteLine($"Tarn.Desktop: cannot open the game window: {root.Message.Trim()}");
        // Only when both variables are unset or empty is the display taken to be missing. With
        // either one set, the hint points to the display or its driver.
        Console.Error.WriteLine(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "  no display is set: run inside a desktop session, under xvfb-run, or with --headless"
            : "  the display or its OpenGL driver is not usable (install libgl1-mesa-dri for software rendering, or use --headless)");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TARN_DEBUG"))) Console.Error.WriteLine(e);
        return 1;
    }
}
