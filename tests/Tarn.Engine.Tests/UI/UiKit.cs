/*
 * Provides the headless test bed for the UI tests: a world with a canvas, builders for boxes,
 * panels and buttons, and input helpers. The builders only add nodes; layout and events follow
 * when frames run through Step. The input helpers set the state of the pointer, keys or text and
 * then step, so their effects can be checked as soon as they return. PointerLog records the
 * pointer events a node receives.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

/// <summary>A headless world with a 1280×720 window and one canvas at scale 1, and pointer and key helpers.</summary>
public sealed class UiKit
{
    public UiKit(double frameTime = 1.0 / 60)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Canvas = World.CreateNode("Canvas");
        Canvas.AddComponent(new Canvas());
        // Exceptions that the world reports are collected from the first frame on and are not
        // rethrown here, so a test sees them only by reading Errors.
        World.UnhandledException += e => Errors.Add(e);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Node Canvas { get; }
    public InputState Input => World.Input;
    public UISystem UI => UISystem.Get(World);
    public EventSystem Events => EventSystem.Of(World);
    public List<Exception> Errors { get; } = new();

    /// <summary>A node with a rectangle at (x, y) of size (w, h) from the parent's top-left corner.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        // With anchors and pivot at the parent's top-left corner, the position is the box's own
        // top-left corner and SizeDelta its full size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        parent.AddChild(node);
        return node;
    }

    public static Node Panel(Node parent, string name, float x, float y, float w, float h)
    {
        var node = Box(parent, name, x, y, w, h);
        node.AddComponent(new Image());
        return node;
    }

    public Button Button(Node parent, string name, float x, float y, float w = 100, float h = 40)
    {
        var node = Panel(parent, name, x, y, w, h);
        return node.AddComponent(new Button());
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void MoveTo(Vector2 p)
    {
        Input.SetPointer(p);
        Step();
    }

    /// <summary>
    /// Pointer and button change before the same step, so the press lands at the new place without
    /// a hover frame first.
    /// </summary>
    public void Press(Vector2 p, PointerButton button = PointerButton.Left)
    {
        Input.SetPointer(p);
        Input.SetButton(button, true);
        Step();
    }

    /// <summary>
    /// The pointer stays where it was last set, so the release happens there.
    /// </summary>
    public void Release(PointerButton button = PointerButton.Left)
    {
        Input.SetButton(button, false);
        Step();
    }

    public void Click(Vector2 p, PointerButton button = PointerButton.Left)
    {
        Press(p, button);
        Release(button);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps, releases.</summary>
    public void DragPath(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        // Starts at 1 because Press already covers the start, and ends exactly on the target: five
        // steps give 20%, 40% and so on to 100%. The cast avoids integer division, which would
        // give 0 until the last step.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    /// <summary>
    /// The second frame, with the key up, lets the next Tap of the same key count as a new press.
    /// </summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Modifier and key go down in the same frame, so the key press already sees the modifier held.
    /// </summary>
    public void Chord(Key modifier, Key key)
    {
        Input.SetKey(modifier, true);
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Input.SetKey(modifier, false);
        Step();
    }

    /// <summary>
    /// Delivers the whole string as text input in one frame, without key presses.
    /// </summary>
    public void Type(string text)
    {
        Input.AddText(text);
        Step();
    }
}

/// <summary>Counts the pointer events that reach its node.</summary>
public sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Events { get; } = new();
    /// <summary>
    /// Counted anew from the list at each read.
    /// </summary>
    public int Clicks => Events.Count(e => e == "click");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
}
