namespace Tarn.Server.Lobbies;

/// <summary>A token bucket: up to <c>burst</c> at once, refilled at <c>perSecond</c>; the time is passed in. Not thread-safe.</summary>
internal sealed class RateLimit
{
    private readonly double _burst;
    private readonly double _perSecond;
    private double _tokens;
    private TimeSpan _last;

    public RateLimit(double burst, double perSecond, TimeSpan now)
    {
        _burst = burst;
        _perSecond = perSecond;
        _tokens = burst;
        _last = now;
    }

    public bool TryTake(TimeSpan now)
    {
        if (now > _last)
        {
            _tokens = Math.Min(_burst, _tokens + (now - _last).TotalSeconds * _perSecond);
            _last = now;
        }
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}
