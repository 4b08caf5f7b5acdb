namespace Tarn.Engine;

/// <summary>
/// Runs a world without a window. In tests frames advance a manual clock by a fixed frame
/// time; <see cref="RunRealtime"/> paces frames on the system clock instead.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World? world = null, double frameTime = 1.0 / 60.0)
    {
        if (frameTime <= 0) throw new ArgumentOutOfRangeException(nameof(frameTime));
        World = world ?? new World();
        FrameTime = frameTime;
    }

    public World World { get; }
    public double FrameTime { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce(FrameTime);
    }

    /// <summary>Runs frames until the simulated seconds have passed.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checked before each frame, for at most
    /// <paramref name="limitSeconds"/> of simulated time. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 10)
    {
        double elapsed = 0;
        while (!condition())
        {
            if (elapsed >= limitSeconds - 1e-9) return condition();
            StepOnce(FrameTime);
            elapsed += FrameTime;
        }
        return true;
    }

    /// <summary>
    /// Like <see cref="RunUntil"/>, but each frame also waits real time so work on other threads
    /// (sockets, HTTP) can arrive. The limit is in real seconds.
    /// </summary>
    public bool RunUntilRealtime(Func<bool> condition, double limitSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= limitSeconds) return condition();
            StepOnce(FrameTime);
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(FrameTime, 0.005)));
        }
        return true;
    }

    /// <summary>Runs frames paced on the system clock until cancelled.</summary>
    public void RunRealtime(CancellationToken cancel, double targetFps = 60)
    {
        var clock = new SystemClock();
        double last = clock.Now;
        double period = 1.0 / targetFps;
        while (!cancel.IsCancellationRequested)
        {
            double now = clock.Now;
            World.Frame(now - last);
            last = now;
            double spare = period - (clock.Now - now);
            if (spare > 0) cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(spare));
        }
    }

    private void StepOnce(double dt)
    {
        if (World.Clock is ManualClock manual) manual.Advance(dt);
        World.Frame(dt);
    }
}
