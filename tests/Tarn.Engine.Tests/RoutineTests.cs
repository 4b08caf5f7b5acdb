/*
 * Exercises routines, which are iterators run by a Behaviour, against a HeadlessHost whose clock
 * advances by a fixed time per step. Tests start a routine, step a known number of frames, and
 * compare a log or counters, so their expected values follow from frame time multiplied by frame
 * count. The last test checks that clock itself, along with RunUntil.
 */
using System.Collections;
using Tarn.Engine;

namespace Tarn.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Routines are started on a component, so the tests need a behaviour that does nothing of its
    /// own.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// At the default 0.1 seconds a frame, a wait of 0.3 ends in the third step.
    /// </summary>
    private static (HeadlessHost host, Host owner) Make(double frameTime = 0.1)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        var owner = host.World.CreateNode("owner").AddComponent<Host>();
        return (host, owner);
    }

    private static IEnumerator Sequence(List<string> log, Func<bool>? until = null)
    {
        log.Add("start");
        yield return new WaitSeconds(0.3f);
        log.Add("after-wait");
        yield return null;
        log.Add("next-frame");
        // Without a condition the routine goes straight on to "end" in the same frame.
        if (until != null) yield return new WaitUntil(until);
        log.Add("end");
    }

    [Fact]
    public void Waits_follow_the_scaled_clock_frame_by_frame()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        var flag = false;
        owner.StartRoutine(Sequence(log, () => flag));
        Assert.Equal(new[] { "start" }, log); // runs to its first wait at once

        // Two frames reach t = 0.2, short of the 0.3 wait.
        host.Step(2);
        Assert.Equal(new[] { "start" }, log);
        host.Step(); // t = 0.3
        Assert.Equal(new[] { "start", "after-wait" }, log);
        host.Step();
        Assert.Equal(new[] { "start", "after-wait", "next-frame" }, log);
        // The flag is still false, so five more frames must not get past WaitUntil.
        host.Step(5);
        Assert.Equal(3, log.Count);
        flag = true;
        host.Step();
        Assert.Equal("end", log[^1]);
    }

    [Fact]
    public void Time_scale_zero_pauses_scaled_waits_but_not_realtime_ones()
    {
        var (host, owner) = Make();
        bool scaled = false, real = false;
        owner.CallDelayed(() => scaled = true, 0.2f);
        owner.StartRoutine(Realtime(() => real = true));
        // Ten frames now add 1 second of real time but no scaled time, enough for the realtime
        // wait of 0.2 while the delayed call stays pending.
        host.World.Time.TimeScale = 0;
        host.Step(10);
        Assert.False(scaled);
        Assert.True(real);
        Assert.Equal(0, host.World.Time.DeltaTime);
        host.World.Time.TimeScale = 1;
        // The scaled wait kept its full 0.2 seconds while paused, and two frames of 0.1 complete
        // it.
        host.Step(2);
        Assert.True(scaled);

        static IEnumerator Realtime(Action done)
        {
            yield return new WaitSecondsRealtime(0.2f);
            done();
        }
    }

    [Fact]
    public void Stopping_by_handle_and_destroying_or_deactivating_the_host_end_routines()
    {
        var (host, owner) = Make();
        int a = 0, b = 0, c = 0;
        var ra = owner.StartRoutine(Counter(() => a++));
        var other = host.World.CreateNode("other").AddComponent<Host>();
        other.StartRoutine(Counter(() => b++));
        var third = host.World.CreateNode("third").AddComponent<Host>();
        third.StartRoutine(Counter(() => c++));
        host.Step(2);
        // Counter yields before its first tick, so starting it counts nothing and two frames give
        // 2.
        Assert.Equal((2, 2, 2), (a, b, c));

        owner.StopRoutine(ra);
        other.Node.Destroy();
        third.Node.SetActive(false);
        host.Step(3);
        Assert.Equal((2, 2, 2), (a, b, c));
        Assert.False(ra.IsRunning);
        // A count of zero shows the routines were removed from the world's scheduler, not merely
        // paused.
        Assert.Equal(0, host.World.Routines.Count);

        static IEnumerator Counter(Action tick)
        {
            while (true) { yield return null; tick(); }
        }
    }

    [Fact]
    public void Nested_routines_and_waiting_for_another_routine()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        var inner = owner.StartRoutine(Inner(log));
        owner.StartRoutine(Outer(log, inner));
        host.Step(10);
        // Inner yields another iterator and resumes when that one finishes; Outer yields the
        // handle of a running routine and resumes after it ends. Both start at once, in call
        // order.
        Assert.Equal(new[] { "inner-start", "outer-start", "nested", "inner-end", "outer-after" }, log);

        static IEnumerator Inner(List<string> log)
        {
            log.Add("inner-start");
            yield return Nested(log);
            log.Add("inner-end");
        }
        static IEnumerator Nested(List<string> log)
        {
            yield return new WaitSeconds(0.2f);
            log.Add("nested");
        }
        static IEnumerator Outer(List<string> log, Routine wait)
        {
            log.Add("outer-start");
            yield return wait;
            log.Add("outer-after");
        }
    }

    [Fact]
    public void Frame_time_and_count_advance_with_the_host()
    {
        var host = new HeadlessHost(frameTime: 0.25);
        host.World.Time.TimeScale = 2;
        host.Step(4);
        Assert.Equal(4, host.World.Time.FrameCount);
        // Four frames of 0.25 give 1.0 unscaled and, at scale 2, 2.0 scaled; the delta of one
        // frame is 0.25 * 2 = 0.5.
        Assert.Equal(2.0, host.World.Time.Time, 6);
        Assert.Equal(1.0, host.World.Time.UnscaledTime, 6);
        Assert.Equal(0.5f, host.World.Time.DeltaTime, 5);
        // RunUntil steps on from frame 4 and returns true once the condition holds, or false when
        // the time limit runs out first.
        Assert.True(host.RunUntil(() => host.World.Time.FrameCount == 10));
        Assert.False(host.RunUntil(() => false, limitSeconds: 1));
    }
}
