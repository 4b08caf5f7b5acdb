using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Runs an action once, when the scene has started.</summary>
public sealed class CallOnStart : Component
{
    private readonly Action _action;

    public CallOnStart(Action action) => _action = action;

    protected override void Start() => _action();
}
