using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>A behaviour that moves its node a little each frame.</summary>
public sealed class Drifter : Behaviour
{
    public float Phase;
    public int Halves;

    /// <summary>Receiver of the clip's event.</summary>
    public void Half() => Halves++;

    protected internal override void Update()
    {
        Phase += Time.DeltaTime;
        Node.LocalPosition = new Vector2(MathF.Cos(Phase), MathF.Sin(Phase));
    }
}

/// <summary>A headless scene of N nodes, each with a sprite, a behaviour and an animator.</summary>
public static class FrameScene
{
    private static readonly AnimatorController Controller = Build();

    private static AnimatorController Build()
    {
        var clip = new AnimationClip("Pulse", 1f, loop: true,
            curves: new[]
            {
                new PropertyCurve("", typeof(SpriteRenderer), "color.a", AnimationCurve.Linear(0, 0.2f, 1, 1f)),
                PropertyCurve.Node("", "scale.x", AnimationCurve.Linear(0, 1, 1, 1.5f)),
            },
            events: new[] { new AnimationEvent(0.5f, "Half") });
        var controller = new AnimatorController("Bench").AddBool("on");
        controller.AddLayer("Base").AddState("Pulse", clip);
        return controller;
    }

    public static HeadlessHost Create(int nodes)
    {
        var host = new HeadlessHost(frameTime: 1.0 / 60);
        for (int i = 0; i < nodes; i++)
        {
            var n = host.World.CreateNode("n" + i);
            n.AddComponent(new SpriteRenderer { Sprite = SpriteCatalog.White, SortingOrder = i });
            n.AddComponent(new Drifter { Phase = i * 0.01f });
            n.AddComponent(new Animator { Controller = Controller });
        }
        host.Step(5); // starts, bindings resolved
        return host;
    }
}

[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(2000)]
    public int Nodes;

    [GlobalSetup]
    public void Setup() => _host = FrameScene.Create(Nodes);

    [Benchmark]
    public void Frame() => _host.Step();
}

/// <summary>A quick measurement without the benchmark harness: median µs and bytes per frame.</summary>
public static class QuickFrame
{
    public static int Run(int nodes, int frames)
    {
        var host = FrameScene.Create(nodes);
        host.Step(200); // warm up
        var times = new double[frames];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            host.Step();
            times[i] = watch.Elapsed.TotalMilliseconds * 1000;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(times);
        Console.WriteLine($"nodes={nodes} frames={frames} median={times[frames / 2]:F1} us/frame p90={times[frames * 9 / 10]:F1} us allocated={allocated} bytes ({(double)allocated / frames:F2} bytes/frame)");
        return 0;
    }
}
