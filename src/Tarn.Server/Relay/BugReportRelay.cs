/*
 * Takes bug reports over HTTP and keeps them as folders on disk, with a static reader that lists
 * them for a terminal. Map binds two POST routes, and both handlers go through ReadFormAsync
 * first, which checks the key, the connection's rate and the form's size and type before the body
 * is read. Creating a card builds it in a staging folder under a fresh random id and renames that
 * folder into place. Adding a file rewrites the card's JSON while holding _write, so uploads take
 * turns. The listing takes no lock: it relies on card.json being replaced by a rename and on
 * staging folders not having a card's name.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Server.Lobbies;

namespace Tarn.Server.Relay;

/// <summary>
/// The bug-report relay: "createcard" files a card, "addattachment" adds a file to it, both as
/// multipart forms. Each card is a folder below the reports folder with "card.json" and its
/// files as they were sent. Requests carry the relay key in <see cref="KeyHeader"/>; the key is
/// compared in constant time and never logged. A refused request stores nothing, and a stored
/// card or file appears whole (written aside, then renamed into place).
/// </summary>
public sealed partial class BugReportRelay
{
    public const string KeyHeader = "X-Relay-Key";
    public const string CardFileName = "card.json";
    public const int MaxTitleChars = 256;
    public const int MaxDescriptionChars = 20_000;
    public const int MaxListNameChars = 64;
    public const int MaxFileNameChars = 100;
    private const string Source = "Relay";
    /// <summary>
    /// A connection's entry in _limits that has not been used for longer than this is dropped by
    /// the sweep in TakeToken.
    /// </summary>
    private static readonly TimeSpan IdleConnection = TimeSpan.FromMinutes(10);

    private readonly string _reports;
    /// <summary>
    /// The UTF-8 bytes of the configured key, or null when it is missing or empty; with null,
    /// Authorised refuses every request.
    /// </summary>
    private readonly byte[]? _key;
    private readonly LocalServerOptions _options;
    private readonly ServerLog _log;
    /// <summary>
    /// Keyed by connection id. Each take replaces the tuple to refresh lastUsed, but the RateLimit
    /// inside stays the same object, which is also what TakeToken locks on.
    /// </summary>
    private readonly ConcurrentDictionary<string, (RateLimit limit, long lastUsed)> _limits = new();
    /// <summary>
    /// Held by addattachment from reading card.json until it is rewritten. It is one lock for all
    /// cards; createcard does without it because nobody else knows its new id yet.
    /// </summary>
    private readonly object _write = new();
    /// <summary>
    /// The zero point of the elapsed times handed to the rate limits, so they all share one clock.
    /// </summary>
    private readonly long _started;
    /// <summary>
    /// Counts the calls of TakeToken, only to decide when the next sweep is due.
    /// </summary>
    private long _requests;

    public BugReportRelay(LocalServerOptions options, ServerLog log)
    {
        _options = options;
        _log = log;
        _started = options.Time.GetTimestamp();
        // DataDir must be set: the "!" only quiets the compiler, and Path.GetFullPath throws on
        // null.
        _reports = ReportsFolder(options.DataDir!);
        _key = string.IsNullOrEmpty(options.RelayKey?.Value) ? null : Encoding.UTF8.GetBytes(options.RelayKey.Value);
        Directory.CreateDirectory(_reports);
        if (_key == null) log.Info(Source, "no relay key is configured: every report is refused");
    }

    /// <summary>Where the cards of a server data folder are kept.</summary>
    public static string ReportsFolder(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), "reports");

    /// <summary>
    /// The prefix is joined to the route names as it stands, so it has to end with a slash:
    /// "/relay/" gives "/relay/createcard".
    /// </summary>
    public void Map(IEndpointRouteBuilder app, string prefix = "/relay/")
    {
        // The cast to Delegate picks the overload that executes the returned IResult. Without it
        // the method group also fits RequestDelegate, which ignores the result, and the client
        // would get an empty answer.
        app.MapPost(prefix + "createcard", (Delegate)CreateCardAsync);
        app.MapPost(prefix + "addattachment", (Delegate)AddAttachmentAsync);
    }

    private async Task<IResult> CreateCardAsync(HttpContext context)
    {
        // Exactly one of the two is set: a null form comes with the refusal to return.
        var (form, refusal) = await ReadFormAsync(context, "createcard").ConfigureAwait(false);
        if (form == null) return refusal!;
        if (form.Files.Count > 0) return Refuse(400, "createcard", "a card takes no files");
        // A field that was not sent reads as an empty string, so the checks below treat absent and
        // empty alike.
        string name = form["name"].ToString(), desc = form["desc"].ToString(), pos = form["pos"].ToString(), list = form["listname"].ToString();
        if (name.Length == 0 && desc.Length == 0) return Refuse(400, "createcard", "a card needs a title or a description");
        if (name.Length > MaxTitleChars) return Refuse(413, "createcard", $"the title is longer than {MaxTitleChars} characters");
        if (desc.Length > MaxDescriptionChars) return Refuse(413, "createcard", $"the description is longer than {MaxDescriptionChars} characters");
        if (list.Length == 0 || list.Length > MaxListNameChars) return Refuse(400, "createcard", "the list name is missing or too long");
        // An empty pos is accepted; the value is only stored in the card and does not affect where
        // the card goes.
        if (pos.Length > 0 && pos != "top" && pos != "bottom") return Refuse(400, "createcard", "pos must be top or bottom");

        // 12 random bytes become 24 lowercase hex digits, the form that CardId() demands when an
        // attachment names the card or the listing finds it.
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var card = new JObject
        {
            ["id"] = id,
            ["name"] = name,
            ["desc"] = desc,
            ["pos"] = pos,
            ["listname"] = list,
            ["received"] = _options.Time.GetUtcNow().ToString("O"),
            ["attachments"] = new JArray(),
        };
        // Written aside and renamed: a card folder is there whole or not at all.
        var incoming = Path.Combine(_reports, ".incoming-" + id);
        try
        {
            Directory.CreateDirectory(incoming);
            WriteJson(Path.Combine(incoming, CardFileName), card);
            // Both paths lie in the reports folder, so this is a plain rename. Directory.Move
            // throws an IOException when the target exists, so a card already there is not
            // overwritten.
            Directory.Move(incoming, Path.Combine(_reports, id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // TryDelete swallows its own I/O errors, so a failed clean-up does not hide the first
            // error or the 500 answer.
            TryDelete(incoming);
            _log.Info(Source, "createcard: the card could not be stored: " + e.Message);
            return Results.Problem("the card could not be stored", statusCode: 500);
        }
        _log.Info(Source, $"card {id} stored in \"{ServerLog.Preview(list, 40)}\": {ServerLog.Preview(name, 60)}");
        // The client needs "id" for addattachment, where it is sent back as "cardid"; "idList"
        // merely echoes the list name.
        var answer = new JObject { ["id"] = id, ["idBoard"] = "local", ["idList"] = list };
        return Results.Text(JsonParser.Parser.Serialize(answer), "application/json", Encoding.UTF8);
    }

    private async Task<IResult> AddAttachmentAsync(HttpContext context)
    {
        var (form, refusal) = await ReadFormAsync(context, "addattachment").ConfigureAwait(false);
        if (form == null) return refusal!;
        var cardId = form["cardid"].ToString();
        // This must come before the id is used in a path: the pattern admits no slash and no dot,
        // so the id cannot point outside the reports folder.
        if (!CardId().IsMatch(cardId)) return Refuse(400, "addattachment", "cardid is not a card's id");
        // Name is the name of the form field, not of the file; the client's file name is in
        // FileName.
        if (form.Files.Count != 1 || form.Files[0].Name != "file") return Refuse(400, "addattachment", "expected one file part named \"file\"");
        var file = form.Files[0];
        var folder = Path.Combine(_reports, cardId);
        if (!Directory.Exists(folder)) return Refuse(404, "addattachment", "no card " + cardId);

        string stored;
        // The list is read, extended and written back in one hold of the lock. Otherwise two
        // uploads to one card could start from the same list and lose an entry, or both pick the
        // same free name. A lock cannot contain an await, hence the synchronous copy.
        lock (_write)
        {
            var cardPath = Path.Combine(folder, CardFileName);
            JObject card;
            try { card = JObject.Parse(File.ReadAllText(cardPath, Encoding.UTF8)); }
            catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
            {
                _log.Info(Source, $"addattachment: card {cardId} cannot be read: {e.Message}");
                return Results.Problem("the card cannot be read", statusCode: 500);
            }
            var list = card["attachments"] as JArray ?? new JArray();
            // The limit is checked before a byte is written, against the entries in card.json
            // rather than the files in the folder.
            if (list.Count >= _options.RelayMaxAttachments)
                return Refuse(409, "addattachment", $"card {cardId} already has {_options.RelayMaxAttachments} attachments");
            stored = FreeName(folder, SafeFileName(file.FileName));
            // The leading dot keeps this name apart from stored names, since SafeFileName strips
            // leading dots.
            var part = Path.Combine(folder, ".part-" + Guid.NewGuid().ToString("N"));
            try
            {
                // The inner block closes the stream before the move; Windows would refuse to
                // rename a file still open like this.
                using (var output = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
                    file.CopyTo(output);
                File.Move(part, Path.Combine(folder, stored));
                // "name" keeps what the client sent, while "file" is the name on disk: "my
                // log.txt" is stored as "my_log.txt".
                list.Add(new JObject
                {
                    ["name"] = file.FileName,
                    ["file"] = stored,
                    ["contentType"] = file.ContentType,
                    ["size"] = file.Length,
                });
                // Needed when the card had no array: the new list belongs to the card only from
                // here on.
                card["attachments"] = list;
                WriteJson(cardPath, card);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(part);
                _log.Info(Source, $"addattachment: the file could not be stored: {e.Message}");
                return Results.Problem("the file could not be stored", statusCode: 500);
            }
        }
        _log.Info(Source, $"card {cardId}: attachment {stored} ({file.Length} bytes)");
        return Results.Text(JsonParser.Parser.Serialize(new JObject { ["id"] = cardId, ["name"] = stored }), "application/json", Encoding.UTF8);
    }

    /// <summary>The form of an authorised request within the limits, or the answer that refuses it.</summary>
    private async Task<(IFormCollection? form, IResult? refusal)> ReadFormAsync(HttpContext context, string what)
    {
        // The key comes first, so a request without the right one uses up no token and adds no
        // entry to _limits.
        if (!Authorised(context.Request.Headers[KeyHeader].ToString())) return (null, Refuse(401, what, "missing or wrong relay key"));
        if (!TakeToken(context.Connection.Id)) return (null, Refuse(429, what, "too many requests on one connection"));
        long limit = _options.RelayMaxRequestBytes;
        // Catches an oversized form by its declared length alone. A chunked request declares none
        // and is stopped by the limits below while its body is read.
        if (context.Request.ContentLength is { } length && length > limit) return (null, Refuse(413, what, $"a form larger than {limit} bytes"));
        if (!context.Request.HasFormContentType || !(context.Request.ContentType ?? "").StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return (null, Refuse(415, what, "expected a multipart form"));
        // The server's own body limit can be changed only until reading starts, after which the
        // feature turns read-only; some hosts do not offer it.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        // Must be set before ReadFormAsync, which reads through this feature; the options then
        // hold for this request alone.
        context.Features.Set<IFormFeature>(new FormFeature(context.Request, new FormOptions
        {
            MultipartBodyLengthLimit = limit,
            ValueLengthLimit = MaxDescriptionChars * 4,
            ValueCountLimit = 16,
            KeyLengthLimit = 64,
            MultipartHeadersCountLimit = 8,
            MultipartHeadersLengthLimit = 4096,
            BufferBodyLengthLimit = limit,
        }));
        try
        {
            return (await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Reached when the server's body limit is hit during reading, as with a chunked body
            // that is too long.
            return (null, Refuse(413, what, $"a form larger than {limit} bytes"));
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or FormatException)
        {
            // The form reader reports an exceeded limit only through its message text, so the word
            // "limit" decides between 413 and 400.
            return (null, Refuse(e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase) ? 413 : 400, what, "a malformed form"));
        }
    }

    private bool Authorised(string sent)
    {
        if (_key == null || sent.Length == 0) return false;
        var bytes = Encoding.UTF8.GetBytes(sent);
        // FixedTimeEquals goes through all the bytes wherever the first difference is, so its
        // duration does not tell how much of the key matched.
        return bytes.Length == _key.Length && CryptographicOperations.FixedTimeEquals(bytes, _key);
    }

    private bool TakeToken(string connection)
    {
        long now = _options.Time.GetTimestamp();
        // Every 256th call removes idle entries, which keeps _limits from growing with each
        // connection without needing a timer. A ConcurrentDictionary may be changed while it is
        // enumerated.
        if (Interlocked.Increment(ref _requests) % 256 == 0)
        {
            foreach (var (id, entry) in _limits)
                if (_options.Time.GetElapsedTime(entry.lastUsed, now) > IdleConnection) _limits.TryRemove(id, out _);
        }
        var elapsed = _options.Time.GetElapsedTime(_started, now);
        // GetOrAdd may run the factory twice when requests race, but both callers get the one
        // entry that was stored.
        var (limit, _) = _limits.GetOrAdd(connection, _ => (new RateLimit(_options.RelayBurst, _options.RelayPerSecond, elapsed), now));
        // One connection can carry several requests at once under HTTP/2, so takes on its limit
        // are made one at a time.
        lock (limit)
        {
            _limits[connection] = (limit, now);
            return limit.TryTake(elapsed);
        }
    }

    /// <summary>
    /// The reason goes both into the log and to the client as "error", so it must not contain
    /// anything the client should not see.
    /// </summary>
    private IResult Refuse(int status, string what, string why)
    {
        _log.Info(Source, $"{what} refused ({status}): {why}");
        return Results.Text(JsonParser.Parser.Serialize(new JObject { ["error"] = why }), "application/json", Encoding.UTF8, status);
    }

    /// <summary>A file name kept to letters, digits, dot, dash and underscore, never hidden and never empty.</summary>
    internal static string SafeFileName(string? sent)
    {
        // On Linux Path.GetFileName splits only at "/", so backslashes are turned first:
        // "C:\tmp\a.png" gives "a.png" on either system.
        var name = Path.GetFileName((sent ?? "").Replace('\\', '/'));
        var sb = new StringBuilder(Math.Min(name.Length, MaxFileNameChars));
        foreach (char c in name)
        {
            if (sb.Length >= MaxFileNameChars) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        }
        var safe = sb.ToString().TrimStart('.');
        // An empty result, as from "...", becomes "attachment", and "card.json" becomes
        // "attachment-card.json" so that an upload cannot take the place of the card itself.
        return safe.Length == 0 || safe == CardFileName ? "attachment" + (safe.Length == 0 ? "" : "-" + safe) : safe;
    }

    /// <summary>
    /// Numbers a taken name before its extension: with "log.txt" and "log-1.txt" present, the
    /// answer is "log-2.txt". The name stays free until the move only because the caller holds
    /// _write.
    /// </summary>
    private static string FreeName(string folder, string name)
    {
        if (!File.Exists(Path.Combine(folder, name))) return name;
        var stem = Path.GetFileNameWithoutExtension(name);
        var ext = Path.GetExtension(name);
        for (int i = 1; ; i++)
        {
            var candidate = $"{stem}-{i}{ext}";
            if (!File.Exists(Path.Combine(folder, candidate))) return candidate;
        }
    }

    /// <summary>
    /// Writes beside the target and renames over it, so a reader finds the old or the new text, not
    /// half of one. The temporary name is fixed, so two writers must not share a path: callers hold
    /// _write or own the staging folder.
    /// </summary>
    private static void WriteJson(string path, JObject value)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, value.ToString(Newtonsoft.Json.Formatting.Indented), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Used from catch blocks for a folder or a file; a path that does not exist is no error.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [GeneratedRegex("^[0-9a-f]{24}$")]
    private static partial Regex CardId();

    /// <summary>The stored cards of a server data folder, newest first, as lines for a terminal.</summary>
    public static IEnumerable<string> ListReports(string dataDir)
    {
        // As an iterator, this runs only once the caller starts to enumerate.
        var folder = ReportsFolder(dataDir);
        if (!Directory.Exists(folder)) yield break;
        var cards = new List<(DateTimeOffset when, string line)>();
        foreach (var dir in Directory.EnumerateDirectories(folder))
        {
            var id = Path.GetFileName(dir);
            // Skips whatever is not a card, such as a ".incoming-" staging folder.
            if (!CardId().IsMatch(id)) continue;
            JObject card;
            try { card = JObject.Parse(File.ReadAllText(Path.Combine(dir, CardFileName), Encoding.UTF8)); }
            catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException) { continue; }
            // A date that cannot be parsed leaves the default, year 1, so the card is still
            // listed, but last.
            DateTimeOffset.TryParse((string?)card["received"], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var when);
            var files = (card["attachments"] as JArray)?.Select(a => (string?)a["file"]).ToList() ?? new();
            var line = $"{when:yyyy-MM-dd HH:mm:ss} {id} [{(string?)card["listname"]}] {ServerLog.Preview((string?)card["name"], 80)}"
                + $" ({files.Count} attachment{(files.Count == 1 ? "" : "s")}{(files.Count > 0 ? ": " + string.Join(", ", files) : "")})";
            cards.Add((when, line));
        }
        // Sorting needs every card read first, so no line appears before the whole folder has been
        // gone through.
        foreach (var (_, line) in cards.OrderByDescending(c => c.when)) yield return line;
    }
}
