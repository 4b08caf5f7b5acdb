namespace Tarn.Engine;

/// <summary>Frame time, time scale and frame count of a world.</summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Seconds of the current frame regardless of the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Frames run so far, counting the current one.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Longest frame step taken, so a stall does not jump the game ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scale applied to game time; 0 pauses everything scaled.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            _timeScale = value;
        }
    }

    internal void Advance(double unscaled)
    {
        if (unscaled < 0 || double.IsNaN(unscaled)) unscaled = 0;
        if (unscaled > MaximumDeltaTime) unscaled = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaled;
        UnscaledTime += unscaled;
        double scaled = unscaled * _timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
    }
}
