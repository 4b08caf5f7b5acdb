using System.Text;

namespace Tarn.Hostile;

/// <summary>What one hostile run did to each handler, and what went wrong.</summary>
public sealed class HostileReport
{
    public sealed class Handler
    {
        public long Inputs;
        public long Refused;
        public long Crashes;
        public long StateChanges;
        public long Leaks;
    }

    public SortedDictionary<string, Handler> Handlers { get; } = new(StringComparer.Ordinal);

    /// <summary>Rounds of the well-behaved client, and those in which it was not served.</summary>
    public long GoodRounds { get; set; }

    public long GoodFailures { get; set; }

    /// <summary>The first faults seen, for the message of a failed run.</summary>
    public List<string> Faults { get; } = new();

    public Handler For(string handler)
    {
        if (!Handlers.TryGetValue(handler, out var h))
            Handlers[handler] = h = new Handler();
        return h;
    }

    public void Fault(string text)
    {
        if (Faults.Count < 20)
            Faults.Add(text);
    }

    public long Crashes => Handlers.Values.Sum(h => h.Crashes);

    public long StateChanges => Handlers.Values.Sum(h => h.StateChanges);

    public long Leaks => Handlers.Values.Sum(h => h.Leaks);

    /// <summary>No crash, no change or message to others from a refused input, and the good client always served.</summary>
    public bool Clean => Crashes == 0 && StateChanges == 0 && Leaks == 0 && GoodFailures == 0;

    public void Add(HostileReport other)
    {
        foreach (var (name, h) in other.Handlers)
        {
            var mine = For(name);
            mine.Inputs += h.Inputs;
            mine.Refused += h.Refused;
            mine.Crashes += h.Crashes;
            mine.StateChanges += h.StateChanges;
            mine.Leaks += h.Leaks;
        }
        GoodRounds += other.GoodRounds;
        GoodFailures += other.GoodFailures;
        foreach (var f in other.Faults)
            Fault(f);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{"handler",-28} {"inputs",9} {"refused",9} {"crashes",8} {"changed",8} {"leaked",7}");
        foreach (var (name, h) in Handlers)
            sb.AppendLine($"{name,-28} {h.Inputs,9} {h.Refused,9} {h.Crashes,8} {h.StateChanges,8} {h.Leaks,7}");
        sb.AppendLine($"well-behaved client: {GoodRounds} rounds, {GoodFailures} not served");
        foreach (var f in Faults)
            sb.AppendLine("fault: " + f);
        return sb.ToString();
    }
}
