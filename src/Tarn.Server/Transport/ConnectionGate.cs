using System.Globalization;
using System.Net;

namespace Tarn.Server.Transport;

/// <summary>
/// Counts the sockets the server holds, in total and per client address, and refuses a new one
/// past either cap or while memory runs short, so that a flood of connections is refused cleanly
/// instead of running the process out of descriptors or memory. Thread-safe.
/// </summary>
public sealed class ConnectionGate
{
    /// <summary>Descriptors kept back from the sockets: files, the HTTP requests, the server's own bots.</summary>
    public const int DescriptorReserve = 1024;

    /// <summary>Plain HTTP connections (sign-in, region list, handshakes) each endpoint may hold; also kept from the sockets' share.</summary>
    public const int HttpConnectionsPerEndpoint = 2048;

    private readonly object _gate = new();
    private readonly Dictionary<IPAddress, int> _byAddress = new();
    private readonly Func<bool> _memoryShort;
    private int _total;

    /// <param name="maxTotal">Sockets in all.</param>
    /// <param name="maxPerAddress">Sockets of one client address; 0 for no cap.</param>
    /// <param name="memoryShort">Whether memory runs short now; by default the runtime's high memory load.</param>
    public ConnectionGate(int maxTotal, int maxPerAddress, Func<bool>? memoryShort = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxTotal);
        ArgumentOutOfRangeException.ThrowIfNegative(maxPerAddress);
        MaxTotal = maxTotal;
        MaxPerAddress = maxPerAddress;
        _memoryShort = memoryShort ?? HighMemoryLoad;
    }

    public int MaxTotal { get; }

    public int MaxPerAddress { get; }

    public int Count
    {
        get { lock (_gate) return _total; }
    }

    /// <summary>Whether memory runs short now: new work is refused.</summary>
    public bool MemoryShort => _memoryShort();

    /// <summary>Sockets refused since the start.</summary>
    public long Refused { get; private set; }

    /// <summary>Takes a place for a socket from <paramref name="address"/>; false with the reason when it is refused.</summary>
    public bool TryEnter(IPAddress? address, out string reason)
    {
        reason = "";
        bool memoryShort = _memoryShort();
        lock (_gate)
        {
            int mine = address is not null ? _byAddress.GetValueOrDefault(address) : 0;
            if (memoryShort)
                reason = "memory runs short";
            else if (_total >= MaxTotal)
                reason = $"the server holds {_total} connections, its limit";
            else if (MaxPerAddress > 0 && mine >= MaxPerAddress)
                reason = $"{mine} connections from this address, its limit";
            if (reason.Length > 0)
            {
                Refused++;
                return false;
            }
            _total++;
            if (address is not null)
                _byAddress[address] = mine + 1;
            return true;
        }
    }

    public void Leave(IPAddress? address)
    {
        lock (_gate)
        {
            _total--;
            if (address is not null && _byAddress.TryGetValue(address, out int mine))
            {
                if (mine <= 1)
                    _byAddress.Remove(address);
                else
                    _byAddress[address] = mine - 1;
            }
        }
    }

    /// <summary>The sockets a process may hold for both endpoints: its descriptor limit less what is kept back.</summary>
    public static int DefaultMaxTotal()
    {
        long limit = DescriptorLimit() ?? 4096;
        return (int)Math.Clamp(limit - DescriptorReserve - 2 * HttpConnectionsPerEndpoint, 64, 1_000_000);
    }

    /// <summary>The soft limit of open files from /proc/self/limits, or null where there is none.</summary>
    public static long? DescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static bool HighMemoryLoad()
    {
        var info = GC.GetGCMemoryInfo();
        return info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
    }
}
