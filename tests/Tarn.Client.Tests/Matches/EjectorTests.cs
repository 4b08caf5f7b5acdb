/*
 * Checks that an Ejector takes a figure, lifts it away, lets it go and raises onEjected once. The
 * tests call Eject and move time forward with RunFor, counting reports in a handler. One ejector
 * comes from EjectorClips with its clip, the other is built by hand and runs on ejectTime.
 */
using System.Numerics;
using Tarn.Client.Content;
using Tarn.Engine;
using Xunit;

namespace Tarn.Client.Tests.Matches;

public sealed class EjectorTests : IDisposable
{
    /// <summary>
    /// Short frames keep the measured report time close to the real one: the tolerance of 0.1
    /// around the clip length is five frames of 0.02.
    /// </summary>
    private readonly ClientFixture _f = new(frameTime: 0.02);
    private readonly Node _root;

    public EjectorTests()
    {
        _root = _f.World.CreateNode("Village");
    }

    public void Dispose() => _f.Dispose();

    private Node Body(Vector2 at)
    {
        var body = new Node("Body") { LocalPosition = at };
        _root.AddChild(body);
        return body;
    }

    [Fact]
    public void The_figure_is_held_where_it_stands_lifted_away_and_let_go_out_of_sight_with_one_report()
    {
        var at = new Vector2(-0.3f, -0.5f);
        var ejector = EjectorClips.Add(_root, at);
        _f.Host.Step();
        var body = Body(at);
        int reports = 0;
        // The start time is read just before Eject, so reportedAt is the time since the lift
        // began; -1 would mean that no report came.
        double reportedAt = -1, started = _f.World.Time.Time;
        ejector.onEjected += () => { reports++; reportedAt = _f.World.Time.Time - started; };

        ejector.Eject(body);
        Assert.Same(ejector.ejectHolder, body.Parent);
        Assert.Equal(at, body.Position); // no jump when taken
        _f.Host.RunFor(1.0);
        Assert.True(body.Position.Y > at.Y + 0.5f, "lifted");
        Assert.Equal(0, reports);

        _f.Host.RunFor(2.0);
        Assert.Equal(1, reports);
        Assert.InRange(reportedAt, EjectorClips.Length - 0.1, EjectorClips.Length + 0.1);
        // After the report the holder is empty and the figure has another parent but is still
        // alive. Its scale of zero hides it, so whoever hears the report still owns a usable node.
        Assert.Empty(ejector.ejectHolder!.Children);
        Assert.NotSame(ejector.ejectHolder, body.Parent);
        Assert.True(body.IsAlive);
        Assert.Equal(Vector2.Zero, body.LossyScale); // gone from sight where the lift left it
        Assert.True(body.Position.Y > at.Y + 1f);

        // The device is ready for the next one.
        var next = Body(at);
        ejector.Eject(next);
        _f.Host.Step();
        Assert.Equal(at.Y, next.Position.Y, 0.05f);
        _f.Host.RunFor(3);
        Assert.Equal(2, reports);
    }

    [Fact]
    public void Without_its_clip_it_holds_a_moment_and_when_the_village_goes_first_the_waiter_still_hears_the_end()
    {
        var holder = new Node("Holder");
        _root.AddChild(holder);
        // No clip is set up here, so ejectTime sets the length: no report after 0.3, one by 0.7.
        var plain = _root.AddComponent(new Ejector { ejectHolder = holder, ejectTime = 0.5f });
        int plainReports = 0;
        plain.onEjected += () => plainReports++;
        var body = Body(Vector2.One);
        plain.Eject(body.AddComponent(new SpriteRenderer())); // a component stands for its node
        Assert.Same(holder, body.Parent);
        _f.Host.RunFor(0.3);
        Assert.Equal(0, plainReports);
        _f.Host.RunFor(0.4);
        Assert.Equal(1, plainReports);

        var ejector = EjectorClips.Add(_root, Vector2.Zero);
        _f.Host.Step();
        int reports = 0;
        ejector.onEjected += () => reports++;
        ejector.Eject(Body(Vector2.Zero));
        _f.Host.RunFor(0.5);
        // The ejector's node is destroyed half a second into the lift. The report must still come,
        // and just once, or a waiter would hang.
        ejector.Node.Destroy();
        _f.Host.RunFor(3);
        Assert.Equal(1, reports);
    }
}
