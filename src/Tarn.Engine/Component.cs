using System.Collections;

namespace Tarn.Engine;

/// <summary>
/// Something attached to a node. Lifecycle: Awake once when the node is first active in a live
/// world, OnEnable / OnDisable as the component becomes (in)active, Start before the first
/// Update, Update and LateUpdate each frame while active, OnDestroy at the end of the frame
/// in which it (or its node) was destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Registered;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;

    public Node Node { get; internal set; } = null!;
    public World World => Node.World ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' is not in a world.");
    public string Name => Node.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component is alive and neither it nor its node was destroyed.</summary>
    public bool IsAlive => !IsDestroyed && Node is { IsAlive: true };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken || IsDestroyed) return;
            if (value && Node.ActiveInHierarchy) CallEnable();
            else if (!value) CallDisable();
        }
    }

    /// <summary>True once this component or a node above it was asked to be destroyed.</summary>
    public bool IsDestroyPending => IsDestroyed || Node == null || Node.IsDestroyPending;

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node is { ActiveInHierarchy: true };

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void NodeActivated()
    {
        if (IsDestroyed) return;
        var world = Node.World!;
        if (!Registered) { world.Register(this); Registered = true; }
        if (!Awoken)
        {
            Awoken = true;
            Awake();
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        if (_enabled) CallEnable();
    }

    internal void NodeDeactivated()
    {
        if (!Awoken) return;
        CallDisable();
        Node.World?.Routines.StopAllOf(this);
    }

    private void CallEnable()
    {
        if (EnabledCalled) return;
        EnabledCalled = true;
        OnEnable();
        if (!Started) Node.World?.QueueStart(this);
    }

    private void CallDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        OnDisable();
    }

    internal void RunStart()
    {
        if (Started || IsDestroyPending) return;
        Started = true;
        Start();
    }

    internal void RunDestroy()
    {
        if (EnabledCalled) CallDisable();
        if (Awoken) OnDestroy();
    }

    /// <summary>Requests removal of this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (Node.World == null) { IsDestroyed = true; Node.RemoveComponent(this); return; }
        Node.World.QueueDestroy(this);
    }

    // ---- routines ----------------------------------------------------------------

    /// <summary>Starts a routine owned by this component; it stops when the component is destroyed or its node deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(routine, this);

    public Routine StartRoutine(IEnumerable routine) => StartRoutine(routine.GetEnumerator());

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Node.World?.Routines.StopAllOf(this);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of scaled time.</summary>
    public Routine CallDelayed(Action action, float seconds) => World.Routines.Delay(action, seconds, this);

    // ---- convenience -------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public EngineTime Time => World.Time;
}

/// <summary>A component with game logic; the usual base of scene scripts.</summary>
public abstract class Behaviour : Component
{
}
