/*
 * Checks the two limits of `InputLimiter`: a number of calls within a window of seconds, and a
 * least spacing between accepted calls. Time is read from `_now` through the replaced `Clock`, so
 * the tests set the time instead of waiting. `Start` has to run before the limiter is used, as it
 * installs that clock and records refusals in `_refusals`. `LimitInput` returns 0 when the call
 * ran and otherwise the whole seconds left, while `LimitInputStrictSecond` returns whether the
 * call ran.
 */
using Tarn.Client;

namespace Tarn.Client.Tests;

public class InputLimiterTests
{
    private double _now;
    private readonly List<string> _sent = new();
    /// <summary>
    /// Tells which limit refused: the counting limit reports its number with null seconds, the
    /// spacing limit reports null with its duration.
    /// </summary>
    private readonly List<(int? Limit, float? Seconds)> _refusals = new();

    private void Send(string line) => _sent.Add(line);

    // The lobby chat: spacing inside counting.
    private void SendSpaced(string line) => InputLimiter.LimitInputStrictSecond(Send, 0.3f, line);

    private ClientFixture Start()
    {
        // The fixture comes first because its constructor resets the client's statics, which would
        // drop a listener added earlier.
        var f = new ClientFixture();
        InputLimiter.Clock = () => _now;
        InputLimiter.OnLimitExeed += (limit, seconds, _, _) => _refusals.Add((limit, seconds));
        return f;
    }

    [Fact]
    public void Six_chat_lines_pass_a_seventh_waits_while_a_whole_second_is_left()
    {
        using var f = Start();
        for (int i = 0; i < 6; i++)
        {
            _now = i * 0.3;
            Assert.Equal(0, InputLimiter.LimitInput(SendSpaced, 6, 3, "l" + i));
        }
        _now = 1.8; // the oldest line's window has 1.2 s left
        Assert.Equal(1, InputLimiter.LimitInput(SendSpaced, 6, 3, "l6"));
        _now = 2.05; // 0.95 s left: less than one whole second counts as allowed
        Assert.Equal(0, InputLimiter.LimitInput(SendSpaced, 6, 3, "l7"));

        Assert.Equal(["l0", "l1", "l2", "l3", "l4", "l5", "l7"], _sent);
        // The single entry shows that the counting limit refused l6 and that the spacing limit
        // inside refused nothing, since that would have added an entry with a null limit.
        Assert.Equal([(6, (float?)null)], _refusals);
    }

    [Fact]
    public void A_refused_attempt_reports_the_whole_seconds_left_and_old_calls_leave_the_window()
    {
        using var f = Start();
        int runs = 0;
        void QuickPlay() => runs++;
        foreach (var t in new[] { 0.0, 1, 2 })
        {
            _now = t;
            Assert.Equal(0, InputLimiter.LimitInput(QuickPlay, 3, 40));
        }
        _now = 3;
        // The oldest call, at 0, leaves the 40 s window at 40, so at 3 there are 37 s left.
        Assert.Equal(37, InputLimiter.LimitInput(QuickPlay, 3, 40));
        _now = 40; // the call at 0 is 40 s old: out of the window
        Assert.Equal(0, InputLimiter.LimitInput(QuickPlay, 3, 40));
        Assert.Equal(4, runs);
        Assert.Equal([(3, (float?)null)], _refusals);
    }

    [Fact]
    public void A_window_of_one_second_or_less_never_refuses()
    {
        using var f = Start();
        int changes = 0;
        void Speaking(bool on) => changes++;
        for (int i = 0; i < 20; i++)
        {
            _now = i * 0.01;
            // The seventh call, at 0.06 s, is over the limit of 6, but the oldest has only 0.94 s
            // left. That is zero whole seconds, so it runs.
            Assert.Equal(0, InputLimiter.LimitInput<bool>(Speaking, 6, 1, i % 2 == 0));
        }
        Assert.Equal(20, changes);
        Assert.Empty(_refusals);
    }

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(0.74, false)]
    [InlineData(0.75, true)]
    [InlineData(2.0, true)]
    public void The_spacing_limit_refuses_a_call_closer_than_its_duration_to_the_last_accepted(double gap, bool accepted)
    {
        using var f = Start();
        var used = new List<int>();
        void UseRole(int target) => used.Add(target);
        Assert.True(InputLimiter.LimitInputStrictSecond<int>(UseRole, 0.75f, 1));
        _now = gap;
        Assert.Equal(accepted, InputLimiter.LimitInputStrictSecond<int>(UseRole, 0.75f, 2));
        Assert.Equal(accepted ? [1, 2] : [1], used);
        Assert.Equal(accepted ? [] : [((int?)null, (float?)0.75f)], _refusals);
    }

    [Fact]
    public void Operations_are_told_apart_by_function_and_target_and_run_with_their_arguments()
    {
        using var f = Start();
        var a = new Counter();
        var b = new Counter();
        // The clock stays at 0 in this test, so a refusal returns the full 10 s.
        Assert.Equal(0, InputLimiter.LimitInput(a.Add, 1, 10, 5));
        Assert.Equal(0, InputLimiter.LimitInput(b.Add, 1, 10, 7)); // another target: its own limit
        Assert.Equal(10, InputLimiter.LimitInput(a.Add, 1, 10, 1));
        // The general form with an argument list shares the record of the same operation.
        Assert.Equal(10, InputLimiter.LimitInput(new Action<int>(b.Add), 1, 10, (object)9));
        Assert.True(InputLimiter.LimitInputStrictSecond(new Action<int, string>(a.AddNamed), 1, (object)3, "x"));
        // `Assert.Throws` wants the exact type, so the operation's exception must reach the caller
        // without a `TargetInvocationException` around it.
        Assert.Throws<InvalidOperationException>(() => InputLimiter.LimitInputStrictSecond(new Action(Counter.Fail), 1));
        Assert.Equal((5, 7, "x3"), (a.Total, b.Total, a.Name));
        // The four records are `a.Add`, `b.Add`, `a.AddNamed` and `Counter.Fail`; the
        // argument-list call on `b.Add` added none.
        Assert.Equal(4, InputLimiter.limits.Count);
    }

    private sealed class Counter
    {
        public int Total;
        public string Name = "";
        public void Add(int n) => Total += n;
        public void AddNamed(int n, string name) => Name = name + n;
        public static void Fail() => throw new InvalidOperationException("the operation's own error");
    }
}
