/*
 * Checks `ClientState.ResetAll`, which brings the client's static state back to its start. One
 * theory finds the static events of the client assembly by reflection, so a new event is covered
 * without touching the test; a fact covers registering the same reset action twice.
 */
using System.Reflection;

namespace Tarn.Client.Tests;

public class ClientStateTests
{
    // Every static event of the client: a listener left behind by one screen or test must never reach the next.
    public static TheoryData<string> StaticEvents()
    {
        var data = new TheoryData<string>();
        // Types with open generic parameters are left out, because their static members cannot be
        // used by reflection without type arguments.
        foreach (var type in typeof(ClientState).Assembly.GetTypes().Where(t => !t.ContainsGenericParameters))
            foreach (var e in type.GetEvents(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
                data.Add(type.FullName + "." + e.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(StaticEvents))]
    public void The_reset_point_clears_every_static_event(string name)
    {
        using var f = new ClientFixture();
        int dot = name.LastIndexOf('.');
        var type = typeof(ClientState).Assembly.GetType(name[..dot])!;
        var e = type.GetEvent(name[(dot + 1)..], BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!;
        // A field-like event keeps its delegate in a private static field of the same name. An
        // event with custom accessors has no such field and would fail in this test.
        var field = type.GetField(e.Name, BindingFlags.NonPublic | BindingFlags.Static)!;
        e.GetAddMethod(true)!.Invoke(null, [DoNothing(e.EventHandlerType!)]);
        Assert.NotNull(field.GetValue(null));

        ClientState.ResetAll();

        Assert.Null(field.GetValue(null));
    }

    [Fact]
    public void A_reset_registered_twice_runs_once()
    {
        int runs = 0;
        Action reset = () => runs++;
        ClientState.RegisterReset(reset);
        ClientState.RegisterReset(reset);

        ClientState.ResetAll();

        Assert.Equal(1, runs);
    }

    // A handler of any delegate type that does nothing.
    private static Delegate DoNothing(Type delegateType)
    {
        // The handler must have the event's own delegate type, so its parameters are copied from
        // `Invoke`. The empty body returns nothing, which fits void delegates only.
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
        return System.Linq.Expressions.Expression.Lambda(delegateType, System.Linq.Expressions.Expression.Empty(), parameters).Compile();
    }
}
