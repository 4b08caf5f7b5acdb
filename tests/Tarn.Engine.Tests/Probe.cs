/*
 * Turns lifecycle calls into text such as "p.Update@3", tag, method and frame number, so tests can
 * assert order and timing, and lets them run code inside Start and Update.
 */
using Tarn.Engine;

namespace Tarn.Engine.Tests;

/// <summary>A behaviour that records its lifecycle calls into a shared log.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Give several probes the same list to see their calls interleaved; otherwise each has its
    /// own.
    /// </summary>
    public List<string> Log { get; init; } = new();
    public string Tag { get; init; } = "p";
    public Action<Probe>? OnUpdate { get; init; }
    public Action<Probe>? OnStart { get; init; }

    protected override void Awake() => Log.Add($"{Tag}.Awake");
    protected override void OnEnable() => Log.Add($"{Tag}.OnEnable");
    protected override void Start() { Log.Add($"{Tag}.Start@{Time.FrameCount}"); OnStart?.Invoke(this); }
    protected internal override void Update() { Log.Add($"{Tag}.Update@{Time.FrameCount}"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Log.Add($"{Tag}.LateUpdate@{Time.FrameCount}");
    protected override void OnDisable() => Log.Add($"{Tag}.OnDisable");
    protected override void OnDestroy() => Log.Add($"{Tag}.OnDestroy");
}
