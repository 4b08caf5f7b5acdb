/*
 * Starts the desktop program and turns its outcome into an exit code. Main parses the command
 * line, answers help and file checks at once, and otherwise builds one World that the later steps
 * share. Around it come optional sound recording, sound warming and a loopback server, before
 * RunHeadless or RunWindow takes over until the game quits. The order matters: a script is parsed
 * before anything starts, the data folder is tested before the server uses it, and the server's
 * address must be in the options before the client is installed. Helpers that fail print the
 * reason themselves and return null, false or a code.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Desktop.Scripting;
using Tarn.Engine;

namespace Tarn.Desktop;

public static class DesktopMain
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
        var o = parsed.Options!;
        switch (o.Mode)
        {
            case RunMode.Help:
                Console.WriteLine(CommandLine.Usage);
                return 0;
            case RunMode.CheckPng:
                return PngCheck.Run(o.File!);
            case RunMode.CheckWav:
                return WavCheck.Run(o.File!);
        }

        // A script with mistakes is refused before anything starts.
        ScriptSetup? script = null;
        // Null here means LoadScript has already printed what is wrong; the exit code is 2, as for
        // a bad command line.
        if (o.Mode == RunMode.Script && (script = LoadScript(o)) == null) return 2;

        var world = CreateWorld(o, out var dataDir);
        if (world == null) return 1;
        // Held until Main returns, so the file is closed only after the game has run and the
        // server has been stopped. Null means either that no recording was asked for or that it
        // failed; the next line tells the two apart.
        using var recording = o.AudioOut == null ? null : RecordAudio(world, o.AudioOut);
        if (o.AudioOut != null && recording == null) return 1;
        // Benchmarks skip the warming, since its worker threads would compete with the frames
        // being measured.
        using var warming = o.Mode is RunMode.BenchSprites or RunMode.BenchChat or RunMode.BenchVillage ? null : WarmSounds(dataDir!, headless: o.Mode == RunMode.Headless);

        // Without a remote region list the game plays against its own server on loopback.
        Tarn.Server.LocalServer? server = null;
        // A data folder the game cannot write stops the boot with its reason on screen; the server, which saves there too, is not started.
        bool writable = world.Storage.CanWrite(out _);
        if (!writable) Console.Error.WriteLine($"Tarn.Desktop: the data folder {world.Storage.DataPath} cannot be written; the game shows why and does not start its server");
        if (o.Master == null && writable && o.Mode is not (RunMode.BenchSprites or RunMode.BenchChat or RunMode.BenchVillage))
        {
            UserData.Storage = world.Storage;
            server = EmbeddedServer.Start(o.Bots ?? EmbeddedServer.DefaultBots, world.Storage.DataPath, o.Updates, o.MatchTimeScale, o.MatchSeed);
            if (server == null) return 1;
            // The client finds its own server through the same option as a remote one, so
            // ToClientOptions needs no special case. This must happen before either Run method
            // reads the options.
            o = o with { Master = server.RegionListUrl.ToString() };
        }
        try
        {
            return o.Mode == RunMode.Headless ? RunHeadless(o, world) : RunWindow(o, world, dataDir!, script);
        }
        finally
        {
            // Runs on an exception too. The server is null here when a region list was given, the
            // data folder is not writable or a benchmark ran.
            EmbeddedServer.Stop(server);
        }
    }

    internal static ClientOptions ToClientOptions(DesktopOptions o, bool headless) => new()
    {
        MasterAddress = o.Master,
        PlayerName = o.Name,
        Language = o.Lang,
        Bots = o.Bots,
        LogLevel = o.LogLevel,
        Headless = headless,
        Scene = o.Scene,
    };

    /// <summary>
    /// Builds the services that windowed and headless runs have in common; the screen and the audio
    /// output are set later by the chosen path. Returns null after printing the reason when the
    /// data folder cannot be used.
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
        // From here on callers get the path the storage reports, not the one typed, so the caches
        // and the storage agree on the folder.
        dataDir = storage.DataPath;
        var world = new World
        {
            Storage = storage,
            Preferences = new FilePreferenceStore(storage),
            Clock = new SystemClock(),
            PictureDecoder = new SkiaPictureDecoder(),
            PictureEncoder = new SkiaPictureEncoder(),
        };
        // These two take the world itself, so they can only be made once it exists.
        world.Http = new SystemHttpClient(world);
        world.Ping = new SystemPing(world);
        return world;
    }

    private static int RunHeadless(DesktopOptions o, World world)
    {
        world.Screen = new TestScreen
        {
            SystemLanguage = DesktopScreen.DetectLanguage(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable),
        };
        World.Current = world;
        using var stop = new CancellationTokenSource();
        // A quit request cancels the token given to RunRealtime, which lets the loop return and
        // the shutdown below it run on this same thread.
        world.QuitRequested += stop.Cancel;
        using var signals = QuitOnSignals(world);

        ClientApp.Install(world, ToClientOptions(o, headless: true));
        Console.WriteLine($"Tarn headless, data in {world.Storage.DataPath}; stop with SIGINT or SIGTERM");
        new HeadlessHost(world).RunRealtime(stop.Token);
        ClientShutdown.Run(world);
        Console.WriteLine("Tarn headless stopped");
        return 0;
    }

    /// <summary>
    /// SIGINT, SIGTERM and SIGHUP ask the game to quit the way its own Quit does, on the main
    /// thread; a second signal while it is stopping ends the process at once.
    /// </summary>
    private static IDisposable QuitOnSignals(World world)
    {
        // Shared by all three signals, so SIGTERM after SIGINT already counts as the second.
        // Handlers run outside the main thread, hence the interlocked increment.
        int received = 0;
        void Quit(PosixSignalContext ctx)
        {
            // Leaving Cancel unset lets the default action go ahead, which ends the process.
            if (Interlocked.Increment(ref received) > 1) return;
            // Suppresses the default termination, giving the posted Quit time to be carried out.
            ctx.Cancel = true;
            Console.Error.WriteLine($"Tarn.Desktop: {ctx.Signal} received, quitting");
            world.Post(world.Quit);
        }
        var registrations = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }
            .Select(signal => PosixSignalRegistration.Create(signal, Quit)).ToList();
        return new Registrations(registrations);
    }

    /// <summary>
    /// Bundles the registrations so that one using statement removes the handlers together.
    /// </summary>
    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }

    /// <summary>
    /// Opens the window, runs the chosen mode until it closes and works out the exit code. The
    /// checks after the run go from smoke picture to cache comparison to script to benchmark, and
    /// the first that applies decides.
    /// </summary>
    private static int RunWindow(DesktopOptions o, World world, string dataDir, ScriptSetup? script)
    {
        if (!ChooseVideoDriver()) return 1;
        // Declared before the game, so the sound device is released only after the game has been
        // disposed.
        using var audio = OpenAudio(world);
        bool bench = o.Mode is RunMode.BenchSprites or RunMode.BenchChat or RunMode.BenchVillage;
        // Only the default case installs the real client; benchmarks fill the world with their own
        // scene. The choice is made here, but the action is only handed on in the setup.
        Action<World> install = o.Mode switch
        {
            RunMode.BenchSprites => w => BenchScene.Install(w, o.BenchSprites),
            RunMode.BenchChat => w => ChatBenchScene.Install(w, o.BenchChat),
            RunMode.BenchVillage => w => VillageBenchScene.Install(w, o.BenchVillage, o.BenchFrames, o.Night),
            _ => w => ClientApp.Install(w, ToClientOptions(o, headless: false)),
        };
        // VSync is off for benchmarks, or the display's refresh rate would cap the measured frame
        // rate. BenchFrames is 0 outside benchmarks, and the village scene converts the requested
        // count into its own total.
        var setup = new GameSetup(world, install, Path.Combine(dataDir, "cache"),
            VSync: !bench,
            SmokeFile: o.Mode == RunMode.Smoke ? o.File : null,
            SmokeFrames: o.SmokeFrames,
            SmokeAfter: o.SmokeAfter,
            BenchFrames: !bench ? 0 : o.Mode == RunMode.BenchVillage ? VillageBenchScene.TotalFrames(o.BenchFrames) : o.BenchFrames,
            Script: script,
            OverlapFrames: !o.SerialFrames,
            WholeFrames: o.WholeFrames,
            ComparePlain: o.ComparePlain,
            BenchShot: o.BenchShot,
            BenchShotFrame: VillageBenchScene.ShotFrame);

        TarnGame game;
        try
        {
            game = new TarnGame(setup);
        }
        catch (Exception e)
        {
            return WindowFailed(e);
        }
        // Gives the village scene a way to switch whole-frame drawing on the running game; it
        // needs the game object, so it cannot be part of the setup.
        if (o.Mode == RunMode.BenchVillage) VillageBenchScene.DrawWhole = whole => game.DrawWholeFrames = whole;
        // Registered after the window exists, so that the windowing layer's own handlers are replaced.
        using var signals = QuitOnSignals(world);
        using (game)
        {
            try
            {
                game.Run();
                ClientShutdown.Run(world);
            }
            catch (Exception e) when (game.Renderer == null)
            {
                // Without a renderer the failure came before graphics were up, so it is reported
                // like a failed constructor, with hints about the display. Later errors are
                // printed in full instead.
                return WindowFailed(e);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Tarn.Desktop: the game stopped on an error: {e}");
                return 1;
            }
            // Closing the window early is a normal return from Run, so without this check a
            // missing picture would count as success.
            if (o.Mode == RunMode.Smoke && !game.SmokeWritten)
            {
                Console.Error.WriteLine("Tarn.Desktop: the window closed before the smoke frame was written");
                return 1;
            }
            if (game.PlainDiffers)
            {
                Console.Error.WriteLine("Tarn.Desktop: the frame drawn with the layer cache differs from the frame drawn without it");
                return 1;
            }
            if (script != null)
            {
                // A script cut short gets its own message, but like a failed one it exits with 1;
                // only Passed gives 0.
                if (game.ScriptStatus == ScriptStatus.Running) Console.Error.WriteLine("Tarn.Desktop: the window closed before the script ended");
                return game.ScriptStatus == ScriptStatus.Passed ? 0 : 1;
            }
            if (bench)
                return o.Mode switch
                {
                    RunMode.BenchChat => ReportChatBench(o, game),
                    RunMode.BenchVillage => VillageBenchScene.Report(o.BenchVillage, o.BenchFrames, o.Night, game),
                    _ => ReportBench(o, game),
                };
        }
        return 0;
    }

    /// <summary>
    /// Reads and parses the whole script before the game starts, printing every parse error so they
    /// can be corrected in one go. Returns null on any failure.
    /// </summary>
    private static ScriptSetup? LoadScript(DesktopOptions o)
    {
        string text;
        try { text = File.ReadAllText(o.Script!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Tarn.Desktop: cannot read the script {o.Script}: {e.Message}");
            return null;
        }
        var parsed = InputScript.Parse(text);
        if (!parsed.Ok)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine($"Tarn.Desktop: {o.Script}: {error}");
            return null;
        }
        // Made absolute against the current directory, which is also the default when no output
        // folder is given. A script "tests/login.txt" then gets its failure picture at
        // "login-failure.png" in that directory.
        string outDir = Path.GetFullPath(o.ScriptOut ?? ".");
        return new ScriptSetup(parsed.Steps, outDir, Path.Combine(outDir, Path.GetFileNameWithoutExtension(o.Script!) + "-failure.png"));
    }

    /// <summary>
    /// Times are in seconds: a median of 0.004 prints as 250.0 fps and 4.000 ms. The Breakdown
    /// figures are printed unscaled because they are already milliseconds.
    /// </summary>
    private static int ReportBench(DesktopOptions o, TarnGame game)
    {
        var (median, mean, p95) = BenchScene.Summarise(game.FrameTimes);
        // NaN is how a run without samples shows up; it must be caught before the divisions below.
        if (double.IsNaN(median))
        {
            Console.Error.WriteLine("Tarn.Desktop: no frames were measured");
            return 1;
        }
        // Keeps the decimal point the same on every machine, so the output can be compared or
        // parsed.
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c,
            "bench-sprites: {0} sprites, {1} frames on {2}: median {3:F1} fps ({4:F3} ms/frame), mean {5:F1} fps, p95 {6:F3} ms",
            o.BenchSprites, game.FrameTimes.Count, game.Renderer, 1 / median, median * 1000, 1 / mean, p95 * 1000));
        var (update, collect, draw, present) = game.Breakdown;
        Console.WriteLine(string.Format(c,
            "bench-sprites: mean per frame: world update {0:F3} ms, collect and sort {1:F3} ms, draw submission {2:F3} ms, present and loop {3:F3} ms, {4:F0} bytes allocated",
            update, collect, draw, present, game.AllocatedPerFrame));
        return 0;
    }

    /// <summary>
    /// Reports work time apart from whole-frame time, because the latter includes presenting and
    /// would hide the cost of text layout. Both are scaled from seconds, so 0.0021 prints as 2.100
    /// ms.
    /// </summary>
    private static int ReportChatBench(DesktopOptions o, TarnGame game)
    {
        var (work, _, workP95) = BenchScene.Summarise(game.WorkTimes);
        var (frame, _, _) = BenchScene.Summarise(game.FrameTimes);
        if (double.IsNaN(work))
        {
            Console.Error.WriteLine("Tarn.Desktop: no frames were measured");
            return 1;
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c,
            "bench-chat: {0} rich-text lines, {1} frames on {2}: world frame with layout plus drawing median {3:F3} ms (p95 {4:F3} ms); whole frame with present median {5:F3} ms",
            o.BenchChat, game.WorkTimes.Count, game.Renderer, work * 1000, workP95 * 1000, frame * 1000));
        var (update, collect, draw, present) = game.Breakdown;
        Console.WriteLine(string.Format(c,
            "bench-chat: mean per frame: world update {0:F3} ms, collect and sort {1:F3} ms, draw submission {2:F3} ms, present and loop {3:F3} ms, {4:F0} bytes allocated",
            update, collect, draw, present, game.AllocatedPerFrame));
        return 0;
    }

    /// <summary>
    /// Needed because on Unix Environment.SetEnvironmentVariable changes only the managed copy,
    /// which native libraries do not see. Callers pass 0 for overwrite, so a value the user has set
    /// stays.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>
    /// Without a display the windowing layer would quietly fall back to an invisible offscreen
    /// window; refuse instead, unless a driver was chosen explicitly (SDL_VIDEODRIVER).
    /// </summary>
    private static bool ChooseVideoDriver()
    {
        // Signals are the game's to handle (QuitOnSignals), not turned into window events.
        if (OperatingSystem.IsLinux()) SetNativeEnvironment("SDL_NO_SIGNAL_HANDLERS", "1", 0);
        // An explicit driver is taken at its word: neither the display checks nor the X error
        // handler below apply.
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return true;
        // An empty variable counts as unset. When both displays are named, X11 is the one probed
        // and chosen.
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!x11 && !wayland)
        {
            Console.Error.WriteLine("Tarn.Desktop: cannot open the game window: no display (DISPLAY and WAYLAND_DISPLAY are not set)");
            Console.Error.WriteLine("  run inside a desktop session, under xvfb-run, or with --headless");
            return false;
        }
        if (x11 && !CanOpenX11Display())
        {
            Console.Error.WriteLine($"Tarn.Desktop: cannot open the game window: cannot connect to the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
            Console.Error.WriteLine("  check DISPLAY and the X server's access rules, run under xvfb-run, or use --headless");
            return false;
        }
        // The windowing layer reads its own environment, not the managed copy.
        SetNativeEnvironment("SDL_VIDEODRIVER", x11 ? "x11" : "wayland", 0);
        // Must come before the game is constructed, so the handler is in place when the window and
        // graphics are set up.
        if (x11) KeepRunningOnXErrors();
        return true;
    }

    /// <summary>
    /// Xlib calls this through a C function pointer, so the calling convention and the two pointer
    /// arguments must match its handler type.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(IntPtr display, IntPtr error);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(XErrorHandler? handler);

    /// <summary>
    /// Keeps the delegate reachable while Xlib holds a pointer to it; a local could be garbage
    /// collected and the next X error would call freed memory.
    /// </summary>
    private static XErrorHandler? _xErrors;
    /// <summary>
    /// Limits the output: only the first three refused requests are printed, however many follow.
    /// </summary>
    private static int _xErrorCount;

    /// <summary>
    /// Xlib's default reaction to a failed request (say, no usable GL visual) is to end the
    /// process; note the failure instead so the graphics setup fails with a readable error.
    /// </summary>
    private static void KeepRunningOnXErrors()
    {
        _xErrors = (_, error) =>
        {
            // XErrorEvent: type, display, resourceid, serial, then error, request and minor codes.
            int at = 3 * IntPtr.Size + sizeof(ulong);
            // With 8-byte pointers the offset is 3 * 8 + 8 = 32, as the int type is padded to 8
            // bytes, so the codes are bytes 32, 33 and 34.
            byte code = Marshal.ReadByte(error, at), request = Marshal.ReadByte(error, at + 1), minor = Marshal.ReadByte(error, at + 2);
            if (_xErrorCount++ < 3) Console.Error.WriteLine($"Tarn.Desktop: the X server refused a request (error {code}, request {request}.{minor})");
            return 0;
        };
        // If Xlib or the function is missing, the start simply goes on without the handler.
        try { XSetErrorHandler(_xErrors); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private static bool CanOpenX11Display()
    {
        try
        {
            // A null name makes Xlib use DISPLAY. The connection is only a probe and is closed
            // again at once.
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // no Xlib to ask; let the windowing layer report
        }
    }

    /// <summary>The sound device for the mix; a machine without one still plays, silently.</summary>
    private static IDisposable? OpenAudio(World world)
    {
        // Opened at the mixer's own sample rate. A problem is only reported and never stops the
        // start.
        var output = DeviceAudioOutput.Open(world.Audio.SampleRate, out var problem);
        if (problem != null) Console.Error.WriteLine($"Tarn.Desktop: no sound device ({problem}); the game runs without sound");
        world.Audio.Output = output;
        // Null when the output is missing or needs no disposal, which the caller's using accepts.
        return output as IDisposable;
    }

    /// <summary>
    /// Reads the sounds from their cache, or makes and caches them at a first start, on worker
    /// threads so the game never waits; a sound needed before it is ready is made on the spot.
    /// </summary>
    private static CancellationTokenSource WarmSounds(string dataDir, bool headless)
    {
        // Set before the task below starts, since the workers look for cached sounds there.
        SoundLibrary.CacheDirectory = Path.Combine(dataDir, "cache", "sounds");
        var stop = new CancellationTokenSource();
        // Nobody hears a headless client: one worker is enough, leaving the cores to the game.
        int workers = headless ? 1 : Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        // With a window, 2, 8 and 16 processors give 1, 2 and 3 workers: 2 / 4 is 0 and is raised
        // to 1, while 16 / 4 is 4 and is held at 3.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Task.Run(() =>
        {
            try
            {
                SoundLibrary.WarmAll(workers, stop.Token);
                var (made, loaded) = SoundLibrary.Counts;
                // After a cancellation the counts would describe only part of the sounds, so they
                // are not logged.
                if (!stop.IsCancellationRequested) EngineLog.Log($"sounds: {made} made, {loaded} from the cache, in {watch.ElapsedMilliseconds} ms");
            }
            catch (Exception e)
            {
                // Nobody awaits the task, so an exception not caught here would go unnoticed. A
                // failure costs only the head start.
                EngineLog.LogWarning($"sounds could not be prepared ahead: {e.Message}");
            }
        });
        return stop;
    }

    /// <summary>Sends every block the mixer renders to a WAV file too; closed (and its header completed) at exit.</summary>
    private static WavWriter? RecordAudio(World world, string path)
    {
        try
        {
            // Created before the tap is set, so a path that cannot be opened leaves the mixer
            // untouched. The caller owns the writer and must keep it open while blocks are still
            // being rendered.
            var writer = WavWriter.Create(path, world.Audio.SampleRate);
            world.Audio.Tap = (block, _) => writer.Write(block);
            return writer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Tarn.Desktop: cannot write the sound to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Prints why the window could not open, with a hint chosen by whether a display is set, and
    /// returns 1 for the caller to pass on.
    /// </summary>
    private static int WindowFailed(Exception e)
    {
        // The innermost exception usually names the real cause, so it is added in brackets: "Setup
        // failed" around a missing library prints as "Setup failed (DllNotFoundException: ...)".
        // Without an inner exception the message stands alone.
        var root = e;
        while (root.InnerException != null) root = root.InnerException;
        string detail = root == e ? e.Message.Trim() : $"{e.Message.Trim()} ({root.GetType().Name}: {root.Message.Trim()})";
        Console.Error.WriteLine($"Tarn.Desktop: cannot open the game window: {detail}");
        Console.Error.WriteLine(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "  no display is set: run inside a desktop session, under xvfb-run, or with --headless"
            : "  the display or its OpenGL driver is not usable (install libgl1-mesa-dri for software rendering, or use --headless)");
        // The full exception with its stack trace appears only when TARN_DEBUG is set to
        // something.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TARN_DEBUG"))) Console.Error.WriteLine(e);
        return 1;
    }
}
