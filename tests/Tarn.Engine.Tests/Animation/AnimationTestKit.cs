namespace Tarn.Engine.Tests.Animation;

/// <summary>A component that writes every animation callback and animated value it receives into a shared log.</summary>
public class Recorder : Behaviour, IAnimatable
{
    public List<string> Log { get; set; } = new();
    public float Alpha;
    public string Sprite = "";

    public void ScreenCovered() => Log.Add("ScreenCovered");
    public void ScreenOpened() => Log.Add("ScreenOpened");
    public void Mark(string text) => Log.Add("Mark:" + text);
    public void Count(int n) => Log.Add("Count:" + n);
    public void Amount(float f) => Log.Add("Amount:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Whole(AnimationEvent e) => Log.Add("Whole:" + e.FunctionName + "@" + e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private void Hidden() => Log.Add("Hidden");
    // Both overloads: the one taking the parameter wins.
    public void Both() => Log.Add("Both()");
    public void Both(string s) => Log.Add("Both:" + s);
    /// <summary>Numbered markers "E0", "E1"... used by the ordering tests.</summary>
    public void E(int n) => Log.Add("E" + n);

    public bool SetAnimatedFloat(string property, float value)
    {
        if (property != "alpha") return false;
        Alpha = value;
        return true;
    }

    public bool SetAnimatedString(string property, string value)
    {
        if (property != "sprite") return false;
        Sprite = value;
        return true;
    }
}

/// <summary>A base whose receiver is private; components derived from it must still get the call.</summary>
public class BaseWithPrivate : Behaviour
{
    public List<string> Log { get; set; } = new();
    private void Secret() => Log.Add("Secret:" + GetType().Name);
}

public sealed class DerivedReceiver : BaseWithPrivate
{
}

internal static class Kit
{
    /// <summary>A world stepping exactly 1/8 s per frame, so clip times land on frames without rounding.</summary>
    public static HeadlessHost Host(double frameTime = 0.125) => new(frameTime: frameTime);

    public static (Node node, Recorder recorder, Animator animator) Animated(HeadlessHost host, AnimatorController controller, string name = "Animated")
    {
        var node = host.World.CreateNode(name);
        var recorder = node.AddComponent<Recorder>();
        var animator = node.AddComponent(new Animator { Controller = controller });
        return (node, recorder, animator);
    }

    public static AnimationEvent Ev(float time, int n) => new(time, "E", intParameter: n);

    public static AnimatorController Single(AnimationClip clip) => AnimatorController.ForClips(clip);

    /// <summary>Subscribes the animator's clip-end report into the recorder's log as "End:state".</summary>
    public static void LogEnds(Animator animator, Recorder recorder) =>
        animator.ClipEnded += (layer, state) => recorder.Log.Add(layer == 0 ? "End:" + state : $"End{layer}:" + state);
}
