/*
 * Plays a parsed script against the running game as a state machine that moves on by one Update a
 * frame. Update enters the step at _index, and Run answers with an error, "not yet" or "done";
 * done steps lead straight into the next within the same frame. Steps that need several frames
 * keep their place in _phase, and pointer, button and keys go through the shared SyntheticInput.
 * GameQuit is the other way a run can end, besides the last step, a quit step or a failure. The
 * constructor hooks the engine log for the log steps and Dispose unhooks it; poll Finished before
 * ending, as a picture may still be due.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarn.Engine;

namespace Tarn.Desktop.Scripting;

/// <summary>What a script needs from the window besides the world.</summary>
internal interface IScriptHost
{
    /// <summary>The size of the back buffer the window draws into.</summary>
    (int Width, int Height) BackBuffer { get; }

    /// <summary>Writes the next drawn frame to <paramref name="path"/>, then calls <paramref name="done"/> with null or an error.</summary>
    void Screenshot(string path, Action<string?> done);
}

internal enum ScriptStatus { Running, Passed, Failed }

/// <summary>
/// Runs a script's steps against the world, one call a frame before the frame's input is fed:
/// input steps hold their synthetic input over the following frames, waiting steps poll until
/// their condition or timeout. A failed step stops the run and pictures the window.
/// </summary>
internal sealed class ScriptRunner : IDisposable
{
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly SyntheticInput _input;
    private readonly string _outDir;
    /// <summary>
    /// Path of the picture Fail asks for; used as given, not joined to _outDir.
    /// </summary>
    private readonly string _failurePicture;
    /// <summary>
    /// The messages since construction. The list itself is the lock, taken by Record and by the log
    /// steps, so messages may arrive from other threads.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly Action<EngineLogLevel, string> _previousSink;
    private readonly TextWriter _out;

    /// <summary>
    /// The running step; it reaches the step count once the last step is done.
    /// </summary>
    private int _index;
    /// <summary>
    /// False until Update has entered the step at _index and reset the fields below for it.
    /// </summary>
    private bool _started;
    private double _stepStart;
    /// <summary>
    /// Progress within the step, with a meaning of its own per kind: a stage for key, click and
    /// screenshot, a position in the text for type, a frame counter for drag.
    /// </summary>
    private int _phase;
    /// <summary>
    /// Where the click target was on the previous frame, or null if it could not be clicked then.
    /// </summary>
    private Vector2? _candidate;
    /// <summary>
    /// Set while the host owes a picture, for a screenshot step or a failure. It holds Update back
    /// and keeps Finished false.
    /// </summary>
    private bool _shotPending;
    private string? _shotError;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, SyntheticInput input, string outDir, string failurePicture, TextWriter? output = null)
    {
        _steps = steps;
        _input = input;
        _outDir = outDir;
        _failurePicture = failurePicture;
        _out = output ?? Console.Out;
        // From here on messages are recorded, even before the first Update, so a log step can
        // match a line written before the step began.
        _previousSink = EngineLog.SetSink(Record);
    }

    public ScriptStatus Status { get; private set; }
    /// <summary>The failed step and why, once the run failed.</summary>
    public string? Failure { get; private set; }
    /// <summary>True once the run ended and nothing is left to write.</summary>
    public bool Finished => Status != ScriptStatus.Running && !_shotPending;

    private void Record(EngineLogLevel level, string message)
    {
        lock (_log) _log.Add(message);
        // Passing the message on keeps the normal log output working during a run.
        _previousSink(level, message);
    }

    /// <summary>
    /// Puts back the sink found at construction, replacing whatever sink is set at that moment.
    /// </summary>
    public void Dispose() => EngineLog.SetSink(_previousSink);

    /// <summary>Advances the script; steps that need no frame of their own follow each other at once.</summary>
    public void Update(World world, IScriptHost host)
    {
        if (Status != ScriptStatus.Running || _shotPending) return;
        // Read once per call, so steps entered in the same frame share a start time and see an
        // elapsed time of 0 on their first try.
        double now = world.Time.UnscaledTime;
        while (_index < _steps.Count)
        {
            var step = _steps[_index];
            if (!_started)
            {
                _started = true;
                _stepStart = now;
                _phase = 0;
                _candidate = null;
                _out.WriteLine($"script: line {step.Line}: {step.Source}");
            }
            // Called again each frame until it fails or is done; now - _stepStart is the time
            // spent in this step alone.
            string? failure = Run(step, world, host, now - _stepStart, out bool done);
            if (failure != null)
            {
                Fail(step, failure, host);
                return;
            }
            if (!done) return;
            // Leaves the steps after quit unrun; the run still passes.
            if (step.Kind == StepKind.Quit) break;
            _index++;
            _started = false;
        }
        // Reached after the last step or a quit. A script without steps passes on the first
        // Update.
        Status = ScriptStatus.Passed;
        _out.WriteLine("script: passed");
    }

    /// <summary>
    /// The game quits: the run passes when that was expected (an expect-quit step is running or
    /// follows the running one), and fails otherwise.
    /// </summary>
    public void GameQuit(IScriptHost host)
    {
        if (Status != ScriptStatus.Running || _index >= _steps.Count) return;
        // The next step counts because a click may end the game before the click itself is done.
        // It looks one step ahead only: with click, wait, expect-quit, a quit during the click
        // fails the run.
        bool expected = _steps[_index].Kind == StepKind.ExpectQuit
            || (_index + 1 < _steps.Count && _steps[_index + 1].Kind == StepKind.ExpectQuit);
        if (expected)
        {
            Status = ScriptStatus.Passed;
            _out.WriteLine("script: the game quit as expected; passed");
            return;
        }
        Fail(_steps[_index], "the game quit", host);
    }

    /// <summary>
    /// Lets go of the button and keys, since the step that would have released them no longer runs.
    /// </summary>
    private void Fail(ScriptStep step, string why, IScriptHost host)
    {
        Status = ScriptStatus.Failed;
        Failure = $"line {step.Line}: {step.Source}: {why}";
        _input.LeftDown = false;
        _input.ReleaseKeys();
        Console.Error.WriteLine($"script failed at {Failure}");
        // Set before the request, so a callback that comes at once is not overwritten. Until it
        // comes, Finished stays false and the caller keeps the window drawing.
        _shotPending = true;
        host.Screenshot(_failurePicture, error =>
        {
            _shotPending = false;
            Console.Error.WriteLine(error == null ? $"script: the window at the failure is in {_failurePicture}" : $"script: no failure picture: {error}");
        });
    }

    /// <summary>Runs a step for this frame: an error, or whether it is done.</summary>
    private string? Run(ScriptStep step, World world, IScriptHost host, double elapsed, out bool done)
    {
        done = false;
        // Cases that use it test their condition first, so a condition met on the very frame the
        // time runs out still passes. It means nothing for kinds whose Number is not a timeout.
        bool late = elapsed > step.Number;
        switch (step.Kind)
        {
            case StepKind.WaitScene:
                if (SceneIs(world, step.Text)) return Done(out done);
                return late ? $"after {Seconds(step.Number)} s the scene is still {world.ActiveScene.Name}" : null;
            case StepKind.ExpectScene:
                return SceneIs(world, step.Text) ? Done(out done) : $"the scene is {world.ActiveScene.Name}";
            case StepKind.WaitNode:
                if (FindNodes(world, step.Text, uiOnly: false).Count > 0) return Done(out done);
                return late ? $"after {Seconds(step.Number)} s no active node matches '{step.Text}'" : null;
            case StepKind.LogContains:
                lock (_log)
                    if (_log.Exists(l => l.Contains(step.Text, StringComparison.Ordinal))) return Done(out done);
                return late ? $"after {Seconds(step.Number)} s no log line contains '{step.Text}'" : null;
            case StepKind.LogBefore:
                lock (_log)
                {
                    int found = _log.FindIndex(l => l.Contains(step.Text, StringComparison.Ordinal));
                    int other = _log.FindIndex(l => l.Contains(step.Other, StringComparison.Ordinal));
                    // Both lines may have arrived since the last frame, so their order is
                    // compared, not just their presence. With TEXT at 4 and OTHER at 7 the step
                    // passes; with 7 and 4 it fails; equal indexes mean one line holds both, which
                    // fails too.
                    if (other >= 0 && (found < 0 || other <= found)) return $"a line containing '{step.Other}' came first";
                    if (found >= 0) return Done(out done);
                }
                return late ? $"after {Seconds(step.Number)} s no log line contains '{step.Text}'" : null;
            case StepKind.LogCount:
                // Counts lines, not occurrences: a line with the text twice counts once. More than
                // N lines pass as well.
                lock (_log)
                    if (_log.Count(l => l.Contains(step.Text, StringComparison.Ordinal)) >= step.Number2) return Done(out done);
                return late ? $"after {Seconds(step.Number)} s fewer than {step.Number2} log lines contain '{step.Text}'" : null;
            case StepKind.Wait:
                // "wait 0" is done on its first call, without costing a frame.
                if (elapsed >= step.Number) done = true;
                return null;
            case StepKind.ExpectWindow:
            {
                var (w, h) = host.BackBuffer;
                // Compared once, with no waiting; put a wait before it if the window is still
                // changing size.
                return w == (int)step.Number && h == (int)step.Number2 ? Done(out done) : $"the window draws at {w}x{h}";
            }
            case StepKind.Screenshot:
                // The first call asks for the picture. Update then returns early until the
                // callback clears _shotPending, so the second call already has the outcome.
                if (_phase == 0)
                {
                    _phase = 1;
                    _shotError = null;
                    _shotPending = true;
                    // Path.Combine drops _outDir when the step gives an absolute path.
                    host.Screenshot(Path.Combine(_outDir, step.Text), error =>
                    {
                        _shotError = error;
                        _shotPending = false;
                    });
                    return null;
                }
                return _shotError ?? Done(out done);
            case StepKind.Key:
                // Three frames: hold, release, done. The last gives the game a frame with the keys
                // up before the next step can press again.
                switch (_phase++)
                {
                    case 0: _input.Hold(step.Keys!); return null;
                    case 1: _input.ReleaseKeys(); return null;
                    default: return Done(out done);
                }
            case StepKind.Type:
            {
                // One character (a whole code point) a frame, as a keyboard would deliver them.
                if (_phase >= step.Text.Length) return Done(out done);
                // _phase counts UTF-16 units. A character made of two, such as an emoji, sends
                // both in one frame and moves on by 2, so a pair is not split.
                var rune = Rune.GetRuneAt(step.Text, _phase);
                foreach (char c in rune.ToString()) _input.Type(c);
                _phase += rune.Utf16SequenceLength;
                return null;
            }
            case StepKind.Click:
            case StepKind.ClickText:
            case StepKind.ClickWorld:
                return Click(step, world, elapsed, out done);
            case StepKind.ExpectQuit:
                // It has no passing branch here: GameQuit ends the run when the game quits, and
                // this case only watches the clock.
                return late ? $"after {Seconds(step.Number)} s the game has not quit" : null;
            case StepKind.Drag:
                return Drag(step, world, elapsed, out done);
            case StepKind.Quit:
                return Done(out done);
            default:
                return $"cannot run {step.Kind}";
        }
    }

    /// <summary>
    /// Gives the "no error" result and sets done together, so a case can finish in a single return.
    /// </summary>
    private static string? Done(out bool done)
    {
        done = true;
        return null;
    }

    private static string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// False during a load, even if the names match, so wait-scene holds on until the load is over.
    /// Case matters.
    /// </summary>
    private static bool SceneIs(World world, string name) => !world.IsLoadingScene && world.ActiveScene.Name == name;

    /// <summary>Find the target, wait until it holds still, hover, press, release.</summary>
    private string? Click(ScriptStep step, World world, double elapsed, out bool done)
    {
        done = false;
        switch (_phase)
        {
            case 0:
            {
                var point = Locate(world, step, out var why);
                if (point == null)
                {
                    // The two equal sightings must come on consecutive frames, so a frame without
                    // a target starts the count again.
                    _candidate = null;
                    return elapsed > InputScript.DefaultTimeout ? why : null;
                }
                // A panel still sliding in would move under the pointer.
                if (_candidate != point)
                {
                    // Any change of position, however small, starts over. The shortest click takes
                    // five frames: sight, confirm and hover, press, release, done.
                    _candidate = point;
                    return null;
                }
                // The pointer arrives a frame before the button goes down, so the game sees a
                // hover first. The point is not looked up again after this.
                _input.Pointer = point;
                _phase = 1;
                return null;
            }
            case 1:
                _input.LeftDown = true;
                _phase = 2;
                return null;
            case 2:
                _input.LeftDown = false;
                _phase = 3;
                return null;
            default:
                return Done(out done);
        }
    }

    /// <summary>
    /// Number of moves between press and release, one a frame, so the time a drag takes depends on
    /// the frame rate.
    /// </summary>
    private const int DragFrames = 30;
    /// <summary>
    /// The node's rectangle in window units, measured once when the drag starts. The path stays put
    /// even if the node moves with the pointer.
    /// </summary>
    private Rect _dragRect;

    /// <summary>Find the node, press at the start, move a little each frame, release at the end.</summary>
    private string? Drag(ScriptStep step, World world, double elapsed, out bool done)
    {
        done = false;
        if (_phase == 0)
        {
            // The first match in visiting order is used.
            var node = FindNodes(world, step.Text, uiOnly: true).FirstOrDefault();
            if (node == null) return elapsed > InputScript.DefaultTimeout ? $"no active interface node matches '{step.Text}'" : null;
            var rt = node.GetComponent<RectTransform>()!;
            var canvas = rt.Canvas!;
            var r = rt.VisualRect;
            var min = canvas.CanvasToScreen(r.Min);
            var max = canvas.CanvasToScreen(r.Max);
            _dragRect = Rect.FromMinMax(min, max);
            _input.Pointer = At(step.From);
            _phase = 1;
            return null;
        }
        if (_phase == 1)
        {
            _input.LeftDown = true;
            _phase = 2;
            return null;
        }
        // Phase 2 is the first move, so moved runs from 1 to 30 over phases 2 to 31. At 15 the
        // pointer is halfway, at 30 exactly on To; phase 32 releases and phase 33 is done.
        int moved = _phase - 1;
        if (moved <= DragFrames)
        {
            _input.Pointer = At(Vector2.Lerp(step.From, step.To, moved / (float)DragFrames));
            _phase++;
            return null;
        }
        if (moved == DragFrames + 1)
        {
            _input.LeftDown = false;
            _phase++;
            return null;
        }
        return Done(out done);
    }

    /// <summary>
    /// For a rectangle at (100, 50) of size 200 x 40, the fraction (0.25, 0.5) gives (150, 70).
    /// </summary>
    private Vector2 At(Vector2 fraction) => new(_dragRect.X + _dragRect.Width * fraction.X, _dragRect.Y + _dragRect.Height * fraction.Y);

    /// <summary>The window point to click for a step, or why there is none.</summary>
    internal static Vector2? Locate(World world, ScriptStep step, out string why)
    {
        if (step.Kind == StepKind.ClickWorld) return LocateWorld(world, step, out why);
        List<Node> candidates;
        if (step.Kind == StepKind.ClickText)
        {
            candidates = FindTexts(world, step.Text);
            // Stands if there are no candidates. Otherwise each refused one overwrites it, so the
            // message tells about the last one tried.
            why = $"no active text shows '{step.Text}'";
        }
        else
        {
            candidates = FindNodes(world, step.Text, uiOnly: true);
            why = $"no active interface node matches '{step.Text}'";
        }
        var events = UISystem.Get(world).Events;
        foreach (var node in candidates)
        {
            var rt = node.GetComponent<RectTransform>()!;
            var canvas = rt.Canvas!;
            var r = rt.VisualRect;
            var point = canvas.CanvasToScreen(r.Center);
            if (r.Width <= 0 || r.Height <= 0)
            {
                why = $"{PathOf(node)} has no size";
                continue;
            }
            // Zero is inside and the full size is outside: in a window 1280 wide, x must be below
            // 1280.
            if (point.X < 0 || point.Y < 0 || point.X >= world.Screen.Width || point.Y >= world.Screen.Height)
            {
                why = $"{PathOf(node)} lies outside the window at {Format(point)}";
                continue;
            }
            // Asks the interface what a real pointer would meet at the middle of the node, so a
            // click cannot reach through a panel on top.
            var hit = events.RaycastUI(point).Node;
            // Either may be the ancestor: a button's label can lead to the button taking the
            // pointer, and a button can be hit through one of its children.
            if (hit != null && (IsWithin(hit, node) || IsWithin(node, hit)))
            {
                // A switched-off control may come on (a start button once the seats are full).
                if (hit.GetComponentInParent<Selectable>() is { } control && !control.IsInteractable())
                {
                    why = $"{PathOf(control.Node)} is not interactable";
                    continue;
                }
                return point;
            }
            why = hit == null
                ? $"nothing under {Format(point)} takes the pointer ({PathOf(node)})"
                : $"{PathOf(node)} is covered at {Format(point)} by {PathOf(hit)}";
        }
        // Not final: Click calls again on the following frames and reports why only after
        // DefaultTimeout.
        return null;
    }

    /// <summary>The window point over a world node's collider, when nothing of the interface covers it there.</summary>
    private static Vector2? LocateWorld(World world, ScriptStep step, out string why)
    {
        why = $"no active world node with a collider matches '{step.Text}'";
        var camera = Camera.Main(world);
        if (camera == null)
        {
            why = "no camera shows the world";
            return null;
        }
        var events = UISystem.Get(world).Events;
        foreach (var node in FindNodes(world, step.Text, uiOnly: false))
        {
            var collider = node.GetComponent<Collider2D>();
            // Such nodes are passed over without a reason of their own, so why keeps its earlier
            // text.
            if (collider == null || collider.IsOnCanvas || !collider.IsActiveAndEnabled) continue;
            // Aims at the collider's offset, not the node's origin: an offset of (1, 0) on an
            // unrotated, unscaled node at (5, 2) gives the world point (6, 2).
            var point = camera.WorldToScreen(System.Numerics.Vector2.Transform(collider.Offset, node.WorldMatrix), world.Screen.Width, world.Screen.Height);
            if (point.X < 0 || point.Y < 0 || point.X >= world.Screen.Width || point.Y >= world.Screen.Height)
            {
                why = $"{PathOf(node)} lies outside the window at {Format(point)}";
                continue;
            }
            // The interface is asked first, and anything it hits there rules the point out.
            if (events.RaycastUI(point).Node is { } cover)
            {
                why = $"{PathOf(node)} is covered at {Format(point)} by {PathOf(cover)}";
                continue;
            }
            var hit = events.RaycastWorld(point).Node;
            if (hit != null && (IsWithin(hit, node) || IsWithin(node, hit))) return point;
            why = hit == null ? $"nothing in the world takes the pointer at {Format(point)}" : $"{PathOf(node)} is behind {PathOf(hit)} at {Format(point)}";
        }
        return null;
    }

    private static string Format(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0},{p.Y:0})");

    /// <summary>
    /// A node counts as within itself.
    /// </summary>
    private static bool IsWithin(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    /// <summary>Active nodes whose names end with the path's parts ("Play", "Front/Play").</summary>
    internal static List<Node> FindNodes(World world, string path, bool uiOnly)
    {
        // Empty parts are dropped, so "/Front//Play" means "Front/Play", and a path of slashes
        // alone finds nothing.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var found = new List<Node>();
        if (parts.Length == 0) return found;
        world.VisitNodes(n =>
        {
            if (!n.ActiveInHierarchy || n.Name != parts[^1] || !PathEndsWith(n, parts)) return;
            // Locate and Drag use the RectTransform and its canvas without a null check and rely
            // on this filter.
            if (uiOnly && (n.GetComponent<RectTransform>() == null || n.GetComponentInParent<Canvas>() == null)) return;
            found.Add(n);
        });
        return found;
    }

    private static bool PathEndsWith(Node node, string[] parts)
    {
        // Climbs from the node while reading the parts from the right, with no gaps allowed:
        // "Front/Play" matches Menu/Front/Play but not Front/Panel/Play.
        var n = node;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            // n is null when the path has more parts than the node has ancestors.
            if (n == null || n.Name != parts[i]) return false;
            n = n.Parent;
        }
        return true;
    }

    /// <summary>Active interface texts showing exactly the text, else containing it (ignoring case).</summary>
    internal static List<Node> FindTexts(World world, string text)
    {
        var exact = new List<Node>();
        var partial = new List<Node>();
        world.VisitNodes(n =>
        {
            if (!n.ActiveInHierarchy || n.GetComponent<Tarn.Engine.Text>() is not { IsActiveAndEnabled: true } label || n.GetComponent<RectTransform>() == null) return;
            if (n.GetComponentInParent<Canvas>() == null) return;
            string shown = label.ShownText.Trim();
            if (shown == text) exact.Add(n);
            else if (shown.Contains(text, StringComparison.OrdinalIgnoreCase)) partial.Add(n);
        });
        // With the labels "Play" and "Play again", the text Play finds only the first; play in
        // lower case matches neither exactly and finds both.
        return exact.Count > 0 ? exact : partial;
    }

    internal static string PathOf(Node node)
    {
        var parts = new List<string>();
        // Stops before the topmost node, whose name is left out; for that node itself the result
        // is empty.
        for (var n = node; n != null && n.Parent != null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
