/*
 * Pins down which command lines the desktop program accepts, what they set, and how it words its
 * refusals. Two tables feed the theories: Accepted pairs a line with its run mode and file,
 * Refused pairs a line with the start of its error. Lines pass through Split and then
 * CommandLine.Parse, whose result carries either Options or Error, with the other one null.
 * Changing an error text or an option name therefore means changing the rows here too.
 */
using Tarn.Desktop;

namespace Tarn.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The columns are the line, the name of a RunMode member and the expected File. File holds the
    /// path given to --smoke, --check-png or --check-wav; a script path does not end up there, so
    /// the --script rows expect null.
    /// </summary>
    public static TheoryData<string, string, string?> Accepted => new()
    {
        { "", "Window", null },
        { "--headless", "Headless", null },
        { "--smoke /tmp/a.png", "Smoke", "/tmp/a.png" },
        { "--smoke=/tmp/a.png --data-dir /tmp/d", "Smoke", "/tmp/a.png" },
        { "--check-png x.png", "CheckPng", "x.png" },
        { "--bench-sprites 2000 --frames 300", "BenchSprites", null },
        { "--frames 300 --bench-sprites 10", "BenchSprites", null },
        { "-h", "Help", null },
        { "--help", "Help", null },
        { "--script menu.script --script-out /tmp/o --data-dir /tmp/d", "Script", null },
        { "--headless --master http://127.0.0.1:5000/regions --name Ada --lang tr --bots 3 --data-dir /tmp/d", "Headless", null },
        { "--check-wav out.wav", "CheckWav", "out.wav" },
        { "--script menu.script --audio-out /tmp/o.wav", "Script", null },
        { "--headless --audio-out=/tmp/o.WAV", "Headless", null },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts(string line, string mode, string? file)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.Null(r.Error);
        // Enum.Parse throws on a name that RunMode lacks, so a misspelt mode in the table fails
        // its row.
        Assert.Equal(Enum.Parse<RunMode>(mode), r.Options!.Mode);
        Assert.Equal(file, r.Options.File);
    }

    [Fact]
    public void Values_reach_the_options()
    {
        // Mixes both ways of giving a value, "--lang tr" and "--name=Ada".
        var o = CommandLine.Parse(Split("--data-dir /tmp/d --master https://example.test/regions --name=Ada --lang tr --bots 11 --log-level debug --bench-sprites 2000 --frames 90")).Options!;
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("https://example.test/regions", o.Master);
        Assert.Equal("Ada", o.Name);
        Assert.Equal("tr", o.Lang);
        Assert.Equal(11, o.Bots);
        // The word debug stands for the level All, not for a level of the same name.
        Assert.Equal(Tarn.Client.LogLevel.All, o.LogLevel);
        Assert.Equal(2000, o.BenchSprites);
        Assert.Equal(90, o.BenchFrames);
        // Null means the option was not given, which keeps it apart from 0, a bot count the user
        // may ask for.
        Assert.Null(CommandLine.Parse(Split("")).Options!.Bots);
        Assert.Equal(DesktopOptions.DefaultBenchFrames, CommandLine.Parse(Split("--bench-sprites 5")).Options!.BenchFrames);
        Assert.Equal("/tmp/o.wav", CommandLine.Parse(Split("--audio-out /tmp/o.wav")).Options!.AudioOut);
        // A leading minus does not make -3 an option: it is read as the value. Only something like
        // "--smoke --headless", in the refused rows, counts as a missing value.
        Assert.Equal(-3, CommandLine.Parse(Split("--match-seed -3")).Options!.MatchSeed);
        Assert.Null(CommandLine.Parse(Split("")).Options!.MatchSeed);
    }

    /// <summary>
    /// When two modes clash, the message names the later option first: "--headless --smoke a.png"
    /// complains about --smoke. The row with /no/such/folder/here relies on that folder not
    /// existing on the test machine.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "--nope", "unknown option --nope" },
        { "stray", "unexpected argument 'stray'" },
        { "--data-dir", "--data-dir needs a value" },
        { "--smoke --headless", "--smoke needs a value" },
        { "--smoke=", "--smoke needs a value" },
        { "--bots -1", "--bots needs a whole number" },
        { "--bots many", "--bots needs a whole number" },
        { "--bots 12", "--bots needs a whole number from 0 to 11, not '12'" },
        { "--bots 99", "--bots needs a whole number from 0 to 11, not '99'" },
        { "--match-seed soon", "--match-seed needs a whole number, not 'soon'" },
        { "--match-seed 1.5", "--match-seed needs a whole number, not '1.5'" },
        { "--log-level loud", "--log-level needs one of debug, info, warning, error, none, not 'loud'" },
        { "--bench-sprites 0", "--bench-sprites needs a whole number above 0" },
        { "--bench-sprites 2000 --frames 0", "--frames needs a whole number above 0" },
        { "--frames 10", "--frames only goes with --bench-sprites" },
        { "--smoke-after 2", "--smoke-after only goes with --smoke" },
        { "--smoke a.png --smoke-after -1", "--smoke-after needs seconds between 0 and 600" },
        { "--smoke a.png --smoke-after soon", "--smoke-after needs seconds between 0 and 600" },
        { "--headless --smoke a.png", "--smoke cannot be combined with --headless" },
        { "--check-png a.png --bench-sprites 3", "--bench-sprites cannot be combined with --check-png" },
        { "--master ftp://x", "--master needs an http or https address" },
        { "--headless=yes", "--headless takes no value" },
        { "--script-out /tmp/o", "--script-out only goes with --script" },
        { "--script a.script --smoke a.png", "--smoke cannot be combined with --script" },
        { "--updates /no/such/folder/here", "--updates needs a folder" },
        { "--updates /tmp --master http://x/regions", "--updates needs the local server" },
        { "--audio-out out.mp3", "--audio-out needs a file name ending in .wav" },
        { "--check-png a.png --audio-out o.wav", "--audio-out does not go with --check-png" },
        { "--check-wav a.wav --smoke a.png", "--smoke cannot be combined with --check-wav" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses(string line, string message)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.Null(r.Options);
        // Only the start is compared, so a row may stop before the part that lists ranges or
        // repeats the bad value, as "--bots -1" does.
        Assert.StartsWith(message, r.Error);
    }

    /// <summary>
    /// An empty line gives an empty array, the same as starting without arguments. There is no
    /// quoting, so a value in the tables cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
