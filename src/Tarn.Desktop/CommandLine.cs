/*
 * Turns the argument list into one immutable DesktopOptions, or into a one-line error. Parse walks
 * the arguments once from left to right, copying the options record for each accepted value and
 * returning at the first mistake. The run mode is kept apart in a nullable local, so that two
 * different modes can be told from none. Rules that tie one option to another are checked after
 * the loop, which makes the order of the options irrelevant to them.
 */
using System.Globalization;
using Tarn.Desktop.Scripting;

namespace Tarn.Desktop;

/// <summary>What the executable was asked to do.</summary>
internal enum RunMode { Window, Headless, Smoke, Script, CheckPng, CheckWav, BenchSprites, BenchChat, BenchVillage, Help }

/// <summary>The parsed command line.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// Parse sets this only in its last step; while arguments are still being read it holds the
    /// default.
    /// </summary>
    public RunMode Mode { get; init; } = RunMode.Window;
    public string? DataDir { get; init; }
    /// <summary>The PNG to write (smoke) or the file to check (check-png, check-wav).</summary>
    public string? File { get; init; }
    /// <summary>
    /// An absolute http or https address when set; Parse refuses it together with Updates.
    /// </summary>
    public string? Master { get; init; }
    public string? Name { get; init; }
    public string? Lang { get; init; }
    /// <summary>
    /// Null means the option was not given, which differs from an explicit 0; Parse keeps given
    /// values between 0 and MaxBots.
    /// </summary>
    public int? Bots { get; init; }
    /// <summary>Factor on every phase length of the local server's matches (1: as players get them).</summary>
    public double MatchTimeScale { get; init; } = 1;
    /// <summary>Seed of the local server's first match (each later match takes the next) and of its bots; none plays at random.</summary>
    public int? MatchSeed { get; init; }
    /// <summary>The log level asked for, or none for the default.</summary>
    public Tarn.Client.LogLevel? LogLevel { get; init; }
    /// <summary>
    /// Stays 0 unless its own mode was chosen, and is above 0 then, because Parse refuses a zero
    /// count.
    /// </summary>
    public int BenchSprites { get; init; }
    /// <summary>Lines of the chat list that --bench-chat scrolls.</summary>
    public int BenchChat { get; init; }
    /// <summary>Players of the village that --bench-village draws.</summary>
    public int BenchVillage { get; init; }
    /// <summary>
    /// Always holds a usable count, so a given 600 looks the same as the default; Parse tracks
    /// separately whether the option was present.
    /// </summary>
    public int BenchFrames { get; init; } = DefaultBenchFrames;
    public int SmokeFrames { get; init; } = DefaultSmokeFrames;
    /// <summary>Seconds of game time the smoke waits before its picture (after its frames).</summary>
    public double SmokeAfter { get; init; }
    /// <summary>The scene to start in instead of the boot screen.</summary>
    public string? Scene { get; init; }
    /// <summary>The script of steps to run against the window.</summary>
    public string? Script { get; init; }
    /// <summary>The folder for the script's pictures.</summary>
    public string? ScriptOut { get; init; }
    /// <summary>A published data update the local server serves (and the game installs at start).</summary>
    public string? Updates { get; init; }
    /// <summary>The WAV file that receives everything the game played, mixed.</summary>
    public string? AudioOut { get; init; }
    /// <summary>The smoke frame is also drawn without the layer cache, written beside it, and the run fails when the two differ.</summary>
    public bool ComparePlain { get; init; }
    /// <summary>Where --bench-village writes a picture of the village (and of the same frame drawn plainly).</summary>
    public string? BenchShot { get; init; }
    /// <summary>--bench-village draws the village at night instead of at dusk.</summary>
    public bool Night { get; init; }
    /// <summary>Each frame is updated only after the last one was shown (no update while the last frame is rasterized).</summary>
    public bool SerialFrames { get; init; }
    /// <summary>Every frame is drawn whole, even where the back buffer still holds the last one.</summary>
    public bool WholeFrames { get; init; }

    public const int DefaultBenchFrames = 600;
    public const int DefaultSmokeFrames = 30;
}

/// <summary>Parses the command line; a mistake yields a message instead of options.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The numbers in this text are typed by hand, so a change to DefaultBenchFrames, MaxBots or a
    /// range tested in Parse has to be repeated here. Being a constant, it also needs
    /// InputScript.Help to stay one.
    /// </summary>
    public const string Usage =
        """
        usage: Tarn.Desktop [options]
          --data-dir DIR         persistent data folder (default: $TARN_DATA_DIR, $XDG_DATA_HOME/tarn or ~/.local/share/tarn)
          --master URL           address of a remote region list
          --name NAME            player name
          --lang CODE            language of this run: a code or name (e.g. en, tr, arabic)
          --bots N               bots the local server seats in a quick-play lobby, 0 to 11 (default 5)
          --match-time-scale F   factor on every phase length of the local server's matches, above 0 and at most 1 (default 1)
          --match-seed N         seed of the local server's matches and bots: the same deal and bot play every run
          --log-level LEVEL      debug, info (default), warning, error or none; debug adds whole server messages
          --scene NAME           start in a scene instead of the boot screen (e.g. gallery)
          --updates DIR          the local server serves the signed data update in DIR (see Tarn.Server --sign-updates)
          --headless             run without a window until SIGINT/SIGTERM
          --smoke FILE           draw a few frames, write the window as PNG to FILE, exit
          --smoke-after S        with --smoke: take the picture after S seconds of game time
          --compare-plain        with --smoke: also draw that frame without the layer cache and sprite trimming,
                                 write it beside FILE as FILE-plain.png, and fail when the two pictures differ
          --script FILE          run the steps in FILE against the window (clicks, typing, waits, screenshots), exit 0 if all pass
          --script-out DIR       with --script: folder for its screenshots and its failure picture (default: the current folder)
          --audio-out FILE.wav   write everything the game plays, mixed, to a WAV file
          --check-png FILE       exit 0 only if FILE is a PNG that is not blank
          --check-wav FILE       exit 0 only if FILE is a WAV that is not silent (prints its length, level and onsets)
          --bench-sprites N      draw N moving sprites without vsync and print frames per second
          --bench-chat N         scroll a chat list of N rich-text lines without vsync and print the UI cost per frame
          --bench-village N      draw the village of N players at dusk with the chat open, and the empty window before it, and print both
          --night                with --bench-village: the village at night
          --bench-shot FILE      with --bench-village: write a frame of the village to FILE (and drawn plainly to FILE-plain.png;
                                 the run fails when the two differ)
          --frames F             frames measured by --bench-sprites, --bench-chat or --bench-village (per phase; default 600)
          --serial-frames        update each frame only after the last one is shown (by default the next frame's
                                 update runs while the graphics driver still draws the last one)
          --whole-frames         draw every frame whole (by default, when the driver keeps the back buffer
                                 between frames, only what changed is drawn again)
          -h, --help             show this help
        """ + "\n\n" + InputScript.Help;

    /// <summary>
    /// Parse fills exactly one of the two: Options on success, Error on a mistake.
    /// </summary>
    public readonly record struct Result(DesktopOptions? Options, string? Error);

    /// <summary>
    /// Repeating an option is allowed and the last value wins, since each case overwrites what the
    /// earlier one stored. Apart from checking that the updates folder exists, nothing here opens
    /// or tests the paths it is given.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // Null until a mode option appears. Starting from Window would make the first mode option
        // look like a conflict in SetMode.
        RunMode? mode = null;
        // These flags record that an option was present, because its value alone may equal the
        // default: --frames 600 without a benchmark must still be refused.
        bool framesGiven = false;
        bool smokeAfterGiven = false;
        bool scriptOutGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits --name=value at the first equals sign, so --name=a=b yields the value a=b.
            // Requiring eq above 2 leaves --=x whole, and it ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Returns the option's value, or null with the error set, so callers may rely on err
            // whenever the result is null. It takes the inline part first and otherwise consumes
            // the next argument.
            string? Value(out string? error)
            {
                error = null;
                if (inline != null) return inline.Length > 0 ? inline : Fail(out error);
                // A following argument that starts with two dashes counts as the next option, so
                // --name --headless reports a missing value. A single dash passes, which lets
                // --match-seed -5 work, and so does a bare --. A value that really begins with two
                // dashes has to be written inline.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    return Fail(out error);
                // Advancing the loop's own index keeps the value from being read again as an
                // option.
                return args[++i];
            }
            // Names the option without its inline part, because arg has been cut at the equals
            // sign by now.
            string? Fail(out string? error)
            {
                error = $"{arg} needs a value";
                return null;
            }
            // Lets one mode through per run. Giving the same mode twice is accepted, while a
            // different one fails and leaves the first in place for the message.
            bool SetMode(RunMode m, out string? error)
            {
                error = null;
                if (mode != null && mode != m) { error = $"{arg} cannot be combined with {Flag(mode.Value)}"; return false; }
                mode = m;
                return true;
            }

            string? err;
            string? v;
            switch (arg)
            {
                case "-h":
                case "--help":
                    // Switches refuse an inline value instead of ignoring it, so --headless=false
                    // is an error and does not turn the mode on.
                    if (inline != null) return Bad($"{arg} takes no value");
                    // Help is a mode like the others: it conflicts with them, and a mistake
                    // elsewhere on the line is still reported instead of the help.
                    if (!SetMode(RunMode.Help, out err)) return Bad(err!);
                    break;
                case "--headless":
                    if (inline != null) return Bad($"{arg} takes no value");
                    if (!SetMode(RunMode.Headless, out err)) return Bad(err!);
                    break;
                case "--data-dir":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    o = o with { DataDir = v };
                    break;
                case "--master":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    // TryCreate also accepts absolute addresses of other schemes, such as ftp,
                    // hence the separate test of the scheme.
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        return Bad($"--master needs an http or https address, not '{v}'");
                    o = o with { Master = v };
                    break;
                case "--name":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    o = o with { Name = v };
                    break;
                case "--scene":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    // Resolve serves only as a check here; the name is stored as typed, so whoever
                    // uses Scene has to resolve it again.
                    if (Tarn.Client.SceneNames.Resolve(v) == null)
                        return Bad($"--scene needs one of {string.Join(", ", Tarn.Client.SceneNames.All)}, not '{v}'");
                    o = o with { Scene = v };
                    break;
                case "--updates":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    // Checked while parsing, so a mistyped folder stops the run with a message
                    // before anything starts.
                    if (!Directory.Exists(v)) return Bad($"--updates needs a folder, not '{v}'");
                    o = o with { Updates = v };
                    break;
                case "--lang":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    o = o with { Lang = v };
                    break;
                case "--bots":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    // TryCount has already ruled out signs and negative numbers, so only the upper
                    // limit is left to test.
                    if (!TryCount(v, allowZero: true, out var bots) || bots > Tarn.Server.LocalServerOptions.MaxBots)
                        return Bad($"--bots needs a whole number from 0 to {Tarn.Server.LocalServerOptions.MaxBots}, not '{v}'");
                    o = o with { Bots = bots };
                    break;
                case "--match-time-scale":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    // The range is written as a negated condition so that NaN, which fails every
                    // comparison, is refused too. 0 is refused and 1 accepted.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale > 0 && scale <= 1))
                        return Bad($"--match-time-scale needs a number above 0 and at most 1, not '{v}'");
                    o = o with { MatchTimeScale = scale };
                    break;
                case "--match-seed":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    // Unlike the counts, a seed may carry a sign; a number outside the int range
                    // fails to parse and gets the same message.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        return Bad($"--match-seed needs a whole number, not '{v}'");
                    o = o with { MatchSeed = seed };
                    break;
                case "--log-level":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    if (!Tarn.Client.LogManager.TryParseLevel(v, out var level))
                        return Bad($"--log-level needs one of {string.Join(", ", Tarn.Client.LogManager.LevelNames)}, not '{v}'");
                    o = o with { LogLevel = level };
                    break;
                case "--smoke":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    // The value is read before the mode is set, so a lone --smoke after another
                    // mode reports the missing file and not the conflict.
                    if (!SetMode(RunMode.Smoke, out err)) return Bad(err!);
                    o = o with { File = v };
                    break;
                case "--smoke-after":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    // NaN passes both range comparisons and needs its own test; infinity is caught
                    // by the upper limit.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var after) || after < 0 || after > 600 || double.IsNaN(after))
                        return Bad($"--smoke-after needs seconds between 0 and 600, not '{v}'");
                    o = o with { SmokeAfter = after };
                    smokeAfterGiven = true;
                    break;
                case "--script":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    if (!SetMode(RunMode.Script, out err)) return Bad(err!);
                    o = o with { Script = v };
                    break;
                case "--script-out":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    o = o with { ScriptOut = v };
                    scriptOutGiven = true;
                    break;
                case "--audio-out":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    // Only the ending is checked, in any letter case; whether the file can be
                    // written shows later.
                    if (!v.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return Bad($"--audio-out needs a file name ending in .wav, not '{v}'");
                    o = o with { AudioOut = v };
                    break;
                case "--check-png":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    if (!SetMode(RunMode.CheckPng, out err)) return Bad(err!);
                    o = o with { File = v };
                    break;
                case "--check-wav":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    if (!SetMode(RunMode.CheckWav, out err)) return Bad(err!);
                    o = o with { File = v };
                    break;
                case "--bench-sprites":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    if (!SetMode(RunMode.BenchSprites, out err)) return Bad(err!);
                    // The mode is set before the number is checked, so a conflict with another
                    // mode is reported ahead of a bad count.
                    if (!TryCount(v, allowZero: false, out var n)) return Bad($"--bench-sprites needs a whole number above 0, not '{v}'");
                    o = o with { BenchSprites = n };
                    break;
                case "--bench-chat":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    if (!SetMode(RunMode.BenchChat, out err)) return Bad(err!);
                    if (!TryCount(v, allowZero: false, out var lines)) return Bad($"--bench-chat needs a whole number above 0, not '{v}'");
                    o = o with { BenchChat = lines };
                    break;
                case "--bench-village":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    if (!SetMode(RunMode.BenchVillage, out err)) return Bad(err!);
                    if (!TryCount(v, allowZero: false, out var players)) return Bad($"--bench-village needs a whole number above 0, not '{v}'");
                    o = o with { BenchVillage = players };
                    break;
                case "--compare-plain":
                    if (inline != null) return Bad($"{arg} takes no value");
                    o = o with { ComparePlain = true };
                    break;
                case "--serial-frames":
                    if (inline != null) return Bad($"{arg} takes no value");
                    o = o with { SerialFrames = true };
                    break;
                case "--whole-frames":
                    if (inline != null) return Bad($"{arg} takes no value");
                    o = o with { WholeFrames = true };
                    break;
                case "--night":
                    if (inline != null) return Bad($"{arg} takes no value");
                    o = o with { Night = true };
                    break;
                case "--bench-shot":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Bad($"--bench-shot needs a file name ending in .png, not '{v}'");
                    o = o with { BenchShot = v };
                    break;
                case "--frames":
                    if ((v = Value(out err)) == null) return Bad(err!);
                    if (!TryCount(v, allowZero: false, out var f)) return Bad($"--frames needs a whole number above 0, not '{v}'");
                    o = o with { BenchFrames = f };
                    framesGiven = true;
                    break;
                default:
                    // A lone word lands here as well, since no positional arguments exist. For an
                    // unknown option with an inline value, the message shows only the part before
                    // the equals sign.
                    return Bad(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument '{arg}'");
            }
        }
        // With no mode option, mode is null, which also matches the negated pattern, so --frames
        // alone is refused.
        if (framesGiven && mode is not (RunMode.BenchSprites or RunMode.BenchChat or RunMode.BenchVillage)) return Bad("--frames only goes with --bench-sprites, --bench-chat or --bench-village");
        // Needs the flag because 0 is a legal value: --smoke-after 0 without --smoke is still a
        // mistake.
        if (smokeAfterGiven && mode != RunMode.Smoke) return Bad("--smoke-after only goes with --smoke");
        if (o.ComparePlain && mode != RunMode.Smoke) return Bad("--compare-plain only goes with --smoke");
        // When both options are present without their mode, the message names --night; the other
        // surfaces once that is corrected.
        if ((o.Night || o.BenchShot != null) && mode != RunMode.BenchVillage) return Bad($"{(o.Night ? "--night" : "--bench-shot")} only goes with --bench-village");
        if (scriptOutGiven && mode != RunMode.Script) return Bad("--script-out only goes with --script");
        // The update is served by the local server, and a remote region list takes that server's
        // place.
        if (o.Updates != null && o.Master != null) return Bad("--updates needs the local server, not --master");
        // The or-patterns all belong to the one test of mode, so the whole list applies only when
        // AudioOut is set. The window, headless, smoke and script modes remain allowed; a null
        // mode matches none of the patterns, which makes the Value access below sound.
        if (o.AudioOut != null && mode is RunMode.CheckPng or RunMode.CheckWav or RunMode.BenchSprites or RunMode.BenchChat or RunMode.BenchVillage or RunMode.Help)
            return Bad($"--audio-out does not go with {Flag(mode!.Value)}");
        // No mode option means the normal window. The mode is copied in here, after the checks, so
        // callers get it only with a complete set of options.
        return new Result(o with { Mode = mode ?? RunMode.Window }, null);
    }

    private static Result Bad(string message) => new(null, message);

    /// <summary>
    /// NumberStyles.None takes digits only, so "+5", "-1", " 5" and "1,000" all fail, as does a
    /// number too large for an int. With allowZero false, "0" fails too.
    /// </summary>
    private static bool TryCount(string text, bool allowZero, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && (allowZero ? value >= 0 : value > 0);

    /// <summary>
    /// Gives the option's spelling for error messages. A new RunMode needs a line here, or
    /// conflicts with it would be reported as being with the window.
    /// </summary>
    private static string Flag(RunMode m) => m switch
    {
        RunMode.Headless => "--headless",
        RunMode.Smoke => "--smoke",
        RunMode.Script => "--script",
        RunMode.CheckPng => "--check-png",
        RunMode.CheckWav => "--check-wav",
        RunMode.BenchSprites => "--bench-sprites",
        RunMode.BenchChat => "--bench-chat",
        RunMode.BenchVillage => "--bench-village",
        RunMode.Help => "--help",
        _ => "the window",
    };
}
