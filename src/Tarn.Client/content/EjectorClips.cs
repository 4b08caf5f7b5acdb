using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>
/// The ejector by the gallows and its "Eject" clip: the figure held on the holder gives a small
/// crouch, is hoisted up, sways a moment and shrinks away into the air; the clip ends with the
/// ejector's <see cref="Tarn.Client.Ejector.Ejected"/> call and leaves the holder empty-sized,
/// so what it lets go of stays out of sight.
/// </summary>
public static class EjectorClips
{
    public const string Holder = "EjectHolder";
    public const float Length = 2.2f;

    /// <summary>An ejector standing at <paramref name="at"/> under <paramref name="parent"/>.</summary>
    public static Ejector Add(Node parent, Vector2 at)
    {
        var node = new Node("Ejector") { LocalPosition = at };
        parent.AddChild(node);
        var holder = new Node(Holder);
        node.AddChild(holder);
        var animator = node.AddComponent(new Animator { Controller = Controller });
        return node.AddComponent(new Ejector { ejectHolder = holder, animator = animator });
    }

    private static AnimatorController? _controller;

    public static AnimatorController Controller => _controller ??= Build();

    private static PropertyCurve Curve(string property, params (float t, float v)[] keys) =>
        PropertyCurve.Node(Holder, property, new AnimationCurve(keys.Select(k => Keyframe.Smooth(k.t, k.v)).ToArray()));

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Ejector");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", new AnimationClip("Idle", 0.01f, false, new[]
        {
            Curve("position.y", (0, 0)), Curve("scale.x", (0, 1)), Curve("scale.y", (0, 1)), Curve("rotation", (0, 0)),
        }));
        layer.AddState(Ejector.EjectState, new AnimationClip(Ejector.EjectState, Length, false, new[]
        {
            Curve("position.y", (0, 0), (0.28f, -0.03f), (1.0f, 1.05f), (1.5f, 0.95f), (1.75f, 1.1f), (Length, 1.5f)),
            Curve("scale.x", (0, 1), (0.28f, 1.14f), (0.5f, 0.92f), (0.8f, 1), (1.7f, 1), (Length, 0)),
            Curve("scale.y", (0, 1), (0.28f, 0.84f), (0.5f, 1.1f), (0.8f, 1), (1.7f, 1), (Length, 0)),
            Curve("rotation", (0, 0), (0.9f, 0), (1.2f, 7), (1.5f, -6), (1.75f, 0), (Length, 0)),
        }, new[] { new AnimationEvent(Length, nameof(Ejector.Ejected)) }));
        layer.DefaultState = "Idle";
        return c;
    }
}
