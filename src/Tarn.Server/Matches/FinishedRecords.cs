using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using MessageStructures.Game;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using RulesMatch = Tarn.Server.Rules.Match;

namespace Tarn.Server.Matches;

/// <summary>
/// The full records of the last finished matches, compressed, each found by any token one of its
/// players was given for it. Bounded in count, bytes and age; thread-safe.
/// </summary>
internal sealed class FinishedRecords
{
    public const int MaxMatches = 64;
    public const long MaxBytes = 32L << 20;
    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(2);

    private sealed record Entry(string LobbyId, byte[] Compressed, Member[] Seats, List<string> Keys, TimeSpan Kept);

    private readonly object _lock = new();
    private readonly LinkedList<Entry> _entries = new();
    private readonly Dictionary<string, (Entry Entry, int Seat)> _byToken = new(StringComparer.Ordinal);
    private long _bytes;

    public int Count
    {
        get
        {
            lock (_lock)
                return _entries.Count;
        }
    }

    public void Add(string lobbyId, MatchRecord record, IEnumerable<(string Token, int Seat)> issued, RulesMatch match, TimeSpan now)
    {
        byte[] compressed;
        using (var buffer = new MemoryStream())
        {
            using (var brotli = new BrotliStream(buffer, CompressionLevel.Optimal))
            {
                var bytes = Encoding.UTF8.GetBytes(JsonParser.Parser.Serialize(record));
                brotli.Write(bytes);
            }
            compressed = buffer.ToArray();
        }
        var seats = Enumerable.Range(0, match.PlayerCount).Select(match.MemberOf).ToArray();
        var keys = new List<string>();
        var entry = new Entry(lobbyId, compressed, seats, keys, now);
        lock (_lock)
        {
            foreach (var (token, seat) in issued)
            {
                var key = Key(token);
                keys.Add(key);
                _byToken[key] = (entry, seat);
            }
            _entries.AddLast(entry);
            _bytes += compressed.Length;
            Trim(now);
        }
    }

    /// <summary>The record's JSON when the token is one of that player's for that lobby's finished match.</summary>
    public string? Find(string lobbyId, Member user, string token)
    {
        Entry entry;
        lock (_lock)
        {
            if (!_byToken.TryGetValue(Key(token), out var found))
                return null;
            entry = found.Entry;
            if (entry.LobbyId != lobbyId || entry.Seats[found.Seat] != user)
                return null;
        }
        using var brotli = new BrotliStream(new MemoryStream(entry.Compressed), CompressionMode.Decompress);
        using var reader = new StreamReader(brotli, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    // Only a hash of each token is kept: the record store never holds a token that would admit anyone.
    private static string Key(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private void Trim(TimeSpan now)
    {
        while (_entries.First is { } first
            && (_entries.Count > MaxMatches || _bytes > MaxBytes || now - first.Value.Kept > MaxAge))
        {
            _entries.RemoveFirst();
            _bytes -= first.Value.Compressed.Length;
            foreach (var key in first.Value.Keys)
            {
                if (_byToken.TryGetValue(key, out var e) && e.Entry == first.Value)
                    _byToken.Remove(key);
            }
        }
    }
}
