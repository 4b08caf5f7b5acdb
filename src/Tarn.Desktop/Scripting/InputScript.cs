/*
 * Turns a script's text into a list of typed steps for the runner to play, plus messages for the
 * lines it could not read. Parse walks the lines and hands those that are neither blank nor
 * comments to ParseLine, which cuts off the verb, has Tokenize split the rest into arguments, and
 * checks their count and values in the verb's own case. A helper that refuses returns false and
 * fills in an error; ParseLine passes it up as a null step. Reading goes on after a bad line, so
 * one pass reports the errors of the whole script. Nothing here touches the game.
 */
using System.Globalization;
using System.Text;
using Tarn.Engine;

namespace Tarn.Desktop.Scripting;

/// <summary>What one line of a script does.</summary>
internal enum StepKind
{
    /// <summary>
    /// A new kind needs a verb in ParseLine, a case in ScriptRunner.Run (which fails the step with
    /// "cannot run" otherwise) and a line in Help.
    /// </summary>
    WaitScene, WaitNode, Click, ClickText, Type, Key, Wait, Screenshot, LogContains, ExpectScene, ExpectWindow, ExpectQuit, Quit, Drag, ClickWorld, LogBefore, LogCount,
}

/// <summary>
/// One step: its text argument (scene, node, text, file), its number (timeout, seconds, width),
/// a second number (height) and, for key steps, the keys held together (modifiers first). A
/// drag holds its path: from and to as fractions of the node's rectangle.
/// </summary>
internal sealed record ScriptStep(int Line, StepKind Kind, string Text = "", double Number = 0, double Number2 = 0, IReadOnlyList<Key>? Keys = null)
{
    /// <summary>For log-before: the text whose line, coming first, fails the step.</summary>
    public string Other { get; init; } = "";
    /// <summary>
    /// Both points run from 0 to 1 across the node: (0, 0) is one corner of its rectangle and (1,
    /// 1) the opposite one. ScriptRunner.At turns them into window points.
    /// </summary>
    public System.Numerics.Vector2 From { get; init; }
    public System.Numerics.Vector2 To { get; init; }

    /// <summary>The step as written, for messages.</summary>
    public string Source { get; init; } = "";
}

/// <summary>
/// A line-based list of steps run against the live window. One step per line, '#' starts a
/// comment line. Arguments are separated by spaces; double quotes keep spaces (\" and \\ inside).
/// The text of type and click-text is the rest of the line unless it is quoted.
/// </summary>
internal static class InputScript
{
    /// <summary>
    /// Seconds. The runner also uses it for click and drag steps, which take no timeout argument
    /// and leave Number at 0.
    /// </summary>
    public const double DefaultTimeout = 10;

    /// <summary>
    /// Written by hand, so it must follow the code: the 10 s repeat DefaultTimeout, and the half
    /// second of a drag is ScriptRunner.DragFrames at 60 frames a second.
    /// </summary>
    public const string Help =
        """
        script steps (one a line, '#' comments, "quotes" keep spaces):
          wait-scene NAME [TIMEOUT]     wait until the scene NAME is loaded
          wait-node PATH [TIMEOUT]      wait until a node (a name, or a path ending a/b/c) is active
          click PATH                    click the middle of an active interface node (waits up to 10 s for it)
          click-text TEXT               click the middle of an active text showing TEXT (the same)
          click-world PATH              click where the camera shows an active world node's collider (the same)
          drag PATH X1 Y1 X2 Y2         press at (X1, Y1) of a node (fractions of its size from its top-left), move to (X2, Y2) over half a second, release
          type TEXT                     type the text, one character a frame
          key KEY[+KEY]                 press and release keys (Return, Escape, Tab, A, LeftControl+A...)
          wait SECONDS                  let the game run
          screenshot FILE               write the window as PNG (relative to --script-out)
          log-contains TEXT [TIMEOUT]   wait until the log has a line containing TEXT
          log-before TEXT OTHER [TIMEOUT]  the same, but fail at once if a line containing OTHER comes first (or is that line)
          log-count TEXT N [TIMEOUT]    wait until N lines of the log contain TEXT
          expect-scene NAME             fail unless the scene NAME is the one loaded
          expect-window WIDTH HEIGHT    fail unless the window's drawing size is WIDTH x HEIGHT
          expect-quit [TIMEOUT]         pass when the game quits by itself (during the step before or this one)
          quit                          end the run (also at the end of the script)
        timeouts are seconds (default 10)
        """;

    /// <summary>
    /// Steps holds the lines that could be read even when others failed, so check Ok before running
    /// them.
    /// </summary>
    public readonly record struct Result(IReadOnlyList<ScriptStep> Steps, IReadOnlyList<string> Errors)
    {
        public bool Ok => Errors.Count == 0;
    }

    public static Result Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trimming first lets steps and comments be indented. A '#' counts only at the start
            // of a line: after a step it is one more argument, or part of the text to type.
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // Counted from 1 and including blank and comment lines, so the number matches what a
            // text editor shows.
            int n = i + 1;
            var step = ParseLine(n, line, out var error);
            // Source is set here once for all verbs; the runner prints it when the step starts and
            // when it fails.
            if (step != null) steps.Add(step with { Source = line });
            else errors.Add($"line {n}: {error}");
        }
        return new Result(steps, errors);
    }

    /// <summary>
    /// Returns null exactly when error is set. Verbs are matched with their case, so "Click" is an
    /// unknown step.
    /// </summary>
    private static ScriptStep? ParseLine(int n, string line, out string? error)
    {
        error = null;
        int space = line.IndexOfAny(new[] { ' ', '\t' });
        string verb = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        // This runs before the verb is known, so the quoting rules bind type and click-text too:
        // an unclosed quote at the start of a word fails the line although the raw text may be
        // used.
        if (!Tokenize(rest, out var args, out error)) return null;

        switch (verb)
        {
            case "expect-quit":
            {
                if (!Arity(args, 0, 1, verb, "[TIMEOUT]", out error)) return null;
                double timeout = DefaultTimeout;
                // Without the argument the default stays; with it, Seconds overwrites the default.
                if (args.Count == 1 && !Seconds(args[0], out timeout, out error)) return null;
                return new ScriptStep(n, StepKind.ExpectQuit, Number: timeout);
            }
            case "wait-scene":
            case "wait-node":
            case "log-contains":
            {
                string usage = verb switch { "wait-scene" => "NAME [TIMEOUT]", "wait-node" => "PATH [TIMEOUT]", _ => "TEXT [TIMEOUT]" };
                if (!Arity(args, 1, 2, verb, usage, out error)) return null;
                double timeout = DefaultTimeout;
                if (args.Count == 2 && !Seconds(args[1], out timeout, out error)) return null;
                var kind = verb switch { "wait-scene" => StepKind.WaitScene, "wait-node" => StepKind.WaitNode, _ => StepKind.LogContains };
                return new ScriptStep(n, kind, args[0], timeout);
            }
            case "log-before":
            {
                if (!Arity(args, 2, 3, verb, "TEXT OTHER [TIMEOUT]", out error)) return null;
                double timeout = DefaultTimeout;
                if (args.Count == 3 && !Seconds(args[2], out timeout, out error)) return null;
                return new ScriptStep(n, StepKind.LogBefore, args[0], timeout) { Other = args[1] };
            }
            case "log-count":
            {
                if (!Arity(args, 2, 3, verb, "TEXT N [TIMEOUT]", out error)) return null;
                // NumberStyles.None takes digits only, so "+2", "-1" and "1.5" are refused. The
                // count travels in Number2 because Number holds the timeout.
                if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lines) || lines < 1)
                {
                    error = $"log-count needs a whole number of lines above 0, not '{args[1]}'";
                    return null;
                }
                double timeout = DefaultTimeout;
                if (args.Count == 3 && !Seconds(args[2], out timeout, out error)) return null;
                return new ScriptStep(n, StepKind.LogCount, args[0], timeout, lines);
            }
            case "click":
            case "click-world":
            case "expect-scene":
            case "screenshot":
                if (!Arity(args, 1, 1, verb, verb switch { "screenshot" => "FILE", "click" or "click-world" => "PATH", _ => "NAME" }, out error)) return null;
                return new ScriptStep(n, verb switch { "click" => StepKind.Click, "click-world" => StepKind.ClickWorld, "screenshot" => StepKind.Screenshot, _ => StepKind.ExpectScene }, args[0]);
            case "click-text":
            case "type":
            {
                // The rest of the line, or one quoted argument.
                string value = args.Count == 1 && rest.StartsWith('"') ? args[0] : rest;
                // With "a b" in quotes the value is a b without them; with a "b" there are two
                // arguments, so the raw rest is taken, quotes included. Both a missing text and an
                // empty pair of quotes end up here.
                if (value.Length == 0) { error = $"{verb} needs a text"; return null; }
                return new ScriptStep(n, verb == "type" ? StepKind.Type : StepKind.ClickText, value);
            }
            case "key":
            {
                if (!Arity(args, 1, 1, verb, "KEY[+KEY]", out error)) return null;
                var keys = new List<Key>();
                foreach (var name in args[0].Split('+'))
                {
                    // Enum.TryParse also reads numbers, so int.TryParse refuses a name like "65"
                    // even if a key has that value. A stray plus, as in "A+", gives an empty name
                    // and fails as well.
                    if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(name, out _))
                    {
                        error = $"unknown key '{name}'";
                        return null;
                    }
                    // The written order is kept, and the runner hands the whole list to the input
                    // in one call.
                    keys.Add(key);
                }
                return new ScriptStep(n, StepKind.Key, args[0], Keys: keys);
            }
            case "wait":
            {
                // Here Number is how long to wait, not a timeout.
                if (!Arity(args, 1, 1, verb, "SECONDS", out error) || !Seconds(args[0], out var s, out error)) return null;
                return new ScriptStep(n, StepKind.Wait, Number: s);
            }
            case "expect-window":
            {
                if (!Arity(args, 2, 2, verb, "WIDTH HEIGHT", out error)) return null;
                if (!Pixels(args[0], out int w) || !Pixels(args[1], out int h))
                {
                    error = $"expect-window needs two whole numbers above 0, not '{rest}'";
                    return null;
                }
                return new ScriptStep(n, StepKind.ExpectWindow, Number: w, Number2: h);
            }
            case "drag":
            {
                if (!Arity(args, 5, 5, verb, "PATH X1 Y1 X2 Y2", out error)) return null;
                var f = new float[4];
                for (int k = 0; k < 4; k++)
                {
                    // args[0] is the path, so the numbers start at index 1. "drag Bar 0 0.5 1 0.5"
                    // gives From (0, 0.5) and To (1, 0.5): across the middle, edge to edge.
                    if (!float.TryParse(args[k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out f[k]) || f[k] < 0 || f[k] > 1)
                    {
                        error = $"drag needs fractions between 0 and 1, not '{args[k + 1]}'";
                        return null;
                    }
                }
                return new ScriptStep(n, StepKind.Drag, args[0]) { From = new(f[0], f[1]), To = new(f[2], f[3]) };
            }
            case "quit":
                if (!Arity(args, 0, 0, verb, "", out error)) return null;
                return new ScriptStep(n, StepKind.Quit);
            default:
                error = $"unknown step '{verb}'";
                return null;
        }
    }

    /// <summary>
    /// Both bounds are inclusive. Passing resets error to null, so a case can chain further checks
    /// that set it again.
    /// </summary>
    private static bool Arity(List<string> args, int min, int max, string verb, string usage, out string? error)
    {
        error = null;
        if (args.Count >= min && args.Count <= max) return true;
        error = max == 0 ? $"{verb} takes no arguments" : $"{verb} needs {usage}";
        return false;
    }

    /// <summary>
    /// Both limits are allowed. The invariant culture makes "0.5" read the same on every machine,
    /// and NaN, which parses, fails the comparisons.
    /// </summary>
    private static bool Seconds(string text, out double value, out string? error)
    {
        error = null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0 && value <= 3600) return true;
        error = $"'{text}' is not a number of seconds between 0 and 3600";
        return false;
    }

    /// <summary>
    /// A sign, a fraction, a zero or a number too large for an int returns false; the caller words
    /// the error.
    /// </summary>
    private static bool Pixels(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    /// <summary>Splits on spaces; double quotes keep spaces, backslash escapes a quote or backslash inside them.</summary>
    internal static bool Tokenize(string text, out List<string> tokens, out string? error)
    {
        // The text a "b c" "" gives three tokens: a, then b c, then an empty one. After a failure
        // the list holds only the tokens before the bad one, and ParseLine drops it.
        tokens = new List<string>();
        error = null;
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i])) { i++; continue; }
            sb.Clear();
            if (text[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < text.Length)
                {
                    char c = text[i++];
                    // Only a quote or another backslash can be escaped. A backslash before
                    // anything else stays as written, so "a\n" is the three characters a, \ and n.
                    if (c == '\\' && i < text.Length && (text[i] == '"' || text[i] == '\\')) { sb.Append(text[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) { error = "a quote is not closed"; return false; }
                // Refuses "a"b, which would otherwise split into two arguments with no space
                // between them. A quote inside an unquoted word is plain text.
                if (i < text.Length && !char.IsWhiteSpace(text[i])) { error = "a closing quote must end its argument"; return false; }
            }
            else
            {
                while (i < text.Length && !char.IsWhiteSpace(text[i])) sb.Append(text[i++]);
            }
            tokens.Add(sb.ToString());
        }
        return true;
    }
}
