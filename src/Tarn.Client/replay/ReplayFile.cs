using System.IO.Compression;
using System.Text;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Newtonsoft.Json;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// A finished match as this player saw it, kept in the data folder: its own stream of "game"
/// batches with their times, its start data, the lobby's data and players, and, when the match
/// server gave it, the full record with every seat's stream and role. Stored as gzip-compressed JSON.
/// </summary>
public sealed class ReplayFile
{
    public const string Format = "tarn-replay";
    public const int CurrentVersion = 1;
    public const string Extension = ".tarnreplay";

    /// <summary>Largest file read, and largest JSON it may unpack to: a match is far smaller.</summary>
    public const int MaxFileBytes = 4 << 20;
    public const int MaxJsonBytes = 32 << 20;

    public string? format = Format;
    public int version = CurrentVersion;
    /// <summary>When the match ended (UTC).</summary>
    public DateTime played;
    public string? lobbyid;
    public string? lobbyname;
    /// <summary>The lobby's data when the match was played (colours, settings, roles).</summary>
    public Dictionary<string, string> lobby = new();
    /// <summary>The players in seat order.</summary>
    public List<Member> seats = new();
    public Member? self;
    public StartData? start;
    /// <summary>Every batch this player was sent, in order, with its time since the start.</summary>
    public List<RecordedBatch> stream = new();
    /// <summary>The match server's full record of the match, when it was fetched after the end.</summary>
    public MatchRecord? full;
    public RoleClass winner;
    public bool won;

    /// <summary>Milliseconds from the start to the last batch.</summary>
    [JsonIgnore]
    public long Length => stream.Count == 0 ? 0 : stream[^1].at;

    public byte[] ToBytes()
    {
        var json = Encoding.UTF8.GetBytes(JsonParser.Parser.Serialize(this));
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(json);
        return buffer.ToArray();
    }

    /// <summary>Reads a saved match; a file that is damaged, cut short or from a newer game is refused with the reason.</summary>
    /// <exception cref="ReplayFileException">the file cannot be played</exception>
    public static ReplayFile FromBytes(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new ReplayFileException(ReplayProblem.Damaged, "the file is too large for a saved match");
        if (bytes.Length < 18 || bytes[0] != 0x1f || bytes[1] != 0x8b) throw new ReplayFileException(ReplayProblem.Damaged, "it is not a saved match");
        string json;
        try
        {
            using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var limited = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (limited.Length + read > MaxJsonBytes) throw new ReplayFileException(ReplayProblem.Damaged, "it unpacks to more than a match holds");
                limited.Write(chunk, 0, read);
            }
            // The gzip trailer ends with the unpacked length: a file cut short does not match it.
            if ((uint)limited.Length != BitConverter.ToUInt32(bytes, bytes.Length - 4))
                throw new ReplayFileException(ReplayProblem.Truncated, "the file is cut short");
            json = Encoding.UTF8.GetString(limited.GetBuffer(), 0, (int)limited.Length);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new ReplayFileException(ReplayProblem.Truncated, "the file is cut short or damaged");
        }
        ReplayFile? file;
        try { file = JsonParser.Parser.Parse<ReplayFile>(json); }
        catch (JsonException) { throw new ReplayFileException(ReplayProblem.Damaged, "its contents cannot be read"); }
        if (file == null || file.format != Format) throw new ReplayFileException(ReplayProblem.Damaged, "it is not a saved match");
        if (file.version > CurrentVersion) throw new ReplayFileException(ReplayProblem.FutureVersion, "it was saved by a newer version of the game");
        if (file.version < 1 || file.start == null || file.self == null || file.seats.Count == 0 || file.stream.Any(b => b?.batch == null))
            throw new ReplayFileException(ReplayProblem.Damaged, "parts of the match are missing");
        for (int i = 1; i < file.stream.Count; i++)
        {
            if (file.stream[i].at < file.stream[i - 1].at) throw new ReplayFileException(ReplayProblem.Damaged, "its times are out of order");
        }
        return file;
    }
}

public enum ReplayProblem
{
    Damaged,
    Truncated,
    FutureVersion,
}

/// <summary>A saved match that cannot be played, and why, in words for the player.</summary>
public sealed class ReplayFileException(ReplayProblem problem, string message) : Exception(message)
{
    public ReplayProblem Problem { get; } = problem;
}
