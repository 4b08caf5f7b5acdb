using MessageStructures.Game;
using Tarn.Protocol.Vocabulary;
using C = Tarn.Client.HowToPlayCommand;

namespace Tarn.Client.Tests.Tutorial;

public class HowToPlayScriptTests
{
    // Every input the scene can give, for a seat where it has one.
    private static readonly (string name, Func<HowToPlayScript, int, double, bool> offer)[] Inputs =
    {
        ("skip", (q, _, t) => q.Skip(t)),
        ("announcer", (q, _, t) => q.AnnouncerOpened(t)),
        ("role used", (q, s, t) => q.RoleUsed(s, t)),
        ("clock", (q, _, t) => q.ClockEnded(t)),
        ("performance", (q, s, t) => q.PerformanceEnded(s, t)),
        ("voted", (q, s, t) => q.Voted(s, t)),
    };

    // What each step waits for: an input (with its seat) or a number of seconds.
    private static readonly (int step, string wait, int seat, double seconds)[] Table =
    {
        (1, "time", -1, 1.5), (2, "announcer", -1, 0), (3, "skip", -1, 0), (4, "time", -1, 1), (5, "skip", -1, 0),
        (6, "time", -1, 3), (7, "time", -1, 0), (8, "role used", 1, 0), (9, "clock", -1, 0), (10, "performance", 0, 0),
        (11, "time", -1, 1.5), (12, "skip", -1, 0), (13, "time", -1, 3), (14, "time", -1, 1), (15, "clock", -1, 0),
        (16, "voted", 2, 0), (17, "time", -1, 0), (18, "performance", 2, 0), (19, "time", -1, 0.5), (20, "time", -1, 0),
    };

    [Fact]
    public void Each_step_waits_for_its_input_alone_and_ends_once_in_order()
    {
        var q = new HowToPlayScript();
        double now = 0;
        q.Start(now);
        foreach (var (step, wait, seat, seconds) in Table)
        {
            // A step of no seconds ends as it begins: the one after is already waiting.
            if (wait == "time" && seconds == 0) continue;
            Assert.Equal(step, q.Current);
            now += 1; // past the skip grace
            // Every other input, and the right input from another seat, leaves the step waiting.
            foreach (var (name, offer) in Inputs)
                for (int s = 0; s < 3; s++)
                {
                    if (name == wait && s == seat) continue;
                    if (name == wait && seat < 0) continue;
                    Assert.False(offer(q, s, now), $"step {step} ended on {name} from seat {s}");
                }
            Assert.Equal(step, q.Current);
            if (wait == "time")
            {
                if (seconds > 0)
                {
                    q.Advance(now + seconds - 1 - 0.01);
                    Assert.Equal(step, q.Current);
                }
                now += Math.Max(0, seconds - 1);
                q.Advance(now);
            }
            else
            {
                var offer = Inputs.Single(i => i.name == wait).offer;
                Assert.True(offer(q, Math.Max(seat, 0), now), $"step {step} did not end on {wait}");
                // The same input again ends nothing more.
                Assert.False(offer(q, Math.Max(seat, 0), now));
            }
            // A step that lingers (16) lets the next begin only after its second.
            if (step == 16)
            {
                Assert.Equal(16, q.Current);
                now += 1;
                q.Advance(now);
            }
        }
        Assert.True(q.Finished);
        Assert.Equal(Enumerable.Range(1, 20), q.Ended);
    }

    [Fact]
    public void Skips_in_one_frame_during_an_animation_or_just_after_a_step_began_move_one_step_at_most()
    {
        var q = new HowToPlayScript();
        q.Start(0);
        q.Advance(1.5);
        Assert.True(q.AnnouncerOpened(2));
        Assert.Equal(3, q.Current);

        // A burst of skips at one time: one step ends, the next (a timed one) ignores the rest.
        Assert.True(q.Skip(3));
        Assert.False(q.Skip(3));
        Assert.False(q.Skip(3.5));
        Assert.Equal(4, q.Current);
        q.Advance(4);
        Assert.Equal(5, q.Current);
        // Held over from the step before: too soon after the tip came to count.
        Assert.False(q.Skip(4 + HowToPlayScript.SkipGrace / 2));
        Assert.Equal(5, q.Current);
        Assert.True(q.Skip(4 + HowToPlayScript.SkipGrace));
        Assert.Equal(6, q.Current);
    }

    [Fact]
    public void The_scene_is_asked_for_each_steps_parts_once_and_in_order()
    {
        var q = new HowToPlayScript();
        q.Start(0);
        Assert.Equal(new C[] { new C.SetState(State.DayTransition, 3) }, q.TakeCommands());
        Assert.Empty(q.TakeCommands());
        q.Advance(1.5);
        Assert.Equal(new C.Announce(0, RoleType.Doctor, RoleClass.innocent), Assert.Single(q.TakeCommands()));

        // Steps 6 and 7 (the latter ends at once) and the tip of step 8 come together once step 6's seconds pass.
        q.AnnouncerOpened(2);
        q.Skip(3);
        q.Advance(4);
        q.Skip(5);
        q.TakeCommands();
        q.Advance(8);
        var night = q.TakeCommands();
        Assert.Equal(new C.SetState(State.NightTargetSelect, 3), night[0]);
        var tip = Assert.IsType<C.ShowTip>(night[1]);
        Assert.Equal((HowToPlayTarget.House, 1, LanguageKeys.htp_clickHouse), (tip.Target, tip.Seat, tip.Key));

        // The night target: the tip goes, the night's show starts, the chosen house shows the Doctor.
        q.RoleUsed(1, 9);
        Assert.Equal(new C[]
        {
            new C.CloseTip(), new C.SetState(State.NightActionShow, 5), new C.ShowAction(1, RoleType.Doctor, RoleClass.innocent),
            new C.RestartTimer(10), q.CurrentStep!.Begin[1],
        }, q.TakeCommands());
    }
}
