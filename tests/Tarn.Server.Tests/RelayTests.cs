/*
 * Checks the bug report relay over real HTTP: a test posts multipart forms to a running server and
 * then looks at the status and at what was stored on disk. InitializeAsync starts the server on a
 * temporary data folder, and DisposeAsync stops it and removes the folder. Card and File build the
 * two kinds of form, Post sends them with the relay key, and CreateCard supplies the id that an
 * attachment has to name. Two tests start a second server to try other options.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Updates;
using Tarn.Server.Relay;

namespace Tarn.Server.Tests;

public sealed class RelayTests : IAsyncLifetime
{
    private const string Key = "test-relay-key-93c1";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a folder of its own and
    /// none sees another's reports.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tarn-relay-" + Guid.NewGuid().ToString("N"));
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    private string Reports => BugReportRelay.ReportsFolder(_data);

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(Options());

    /// <summary>
    /// The limits are small so that tests can cross them cheaply: 64 * 1024 is 65536 bytes, which
    /// the 70 KiB description and the 80 KiB file exceed, and a fifth attachment goes past 4.
    /// Change them only together with those tests.
    /// </summary>
    private LocalServerOptions Options() => new()
    {
        DataDir = _data,
        RelayKey = new SecretText(Key),
        RelayMaxRequestBytes = 64 * 1024,
        RelayMaxAttachments = 4,
    };

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        // The server is stopped first so that it no longer writes here. A folder that does not
        // exist raises DirectoryNotFoundException, which is an IOException and so passes as well.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private Uri Path_(string path) => new(_server.Server.RelayUrl, path);

    private static MultipartFormDataContent Card(string name, string desc, string list = "Bugs", string pos = "top") => new()
    {
        { new StringContent(name, Encoding.UTF8), "name" },
        { new StringContent(desc, Encoding.UTF8), "desc" },
        { new StringContent(pos, Encoding.UTF8), "pos" },
        { new StringContent(list, Encoding.UTF8), "listname" },
    };

    /// <summary>
    /// The name hides System.IO.File within this class, which is why the tests write that type out
    /// in full. The card id travels as a form field, the bytes as a part with a file name and a
    /// content type of its own.
    /// </summary>
    private static MultipartFormDataContent File(string cardId, string fileName, byte[] data, string type)
    {
        var part = new ByteArrayContent(data);
        part.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        return new MultipartFormDataContent { { new StringContent(cardId), "cardid" }, { part, "file", fileName } };
    }

    /// <summary>
    /// A null key leaves the header out altogether, so a test can tell a missing key from a wrong
    /// one.
    /// </summary>
    private async Task<HttpResponseMessage> Post(string path, HttpContent content, string? key = Key)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Path_(path)) { Content = content };
        if (key != null) request.Headers.Add(BugReportRelay.KeyHeader, key);
        return await _http.SendAsync(request);
    }

    private async Task<string> CreateCard(string name = "Title", string desc = "Words")
    {
        var answer = await Post("createcard", Card(name, desc));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (string)JObject.Parse(await answer.Content.ReadAsStringAsync())["id"]!;
    }

    [Fact]
    public async Task The_stored_card_and_its_files_are_what_was_sent()
    {
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. As 7 and 256
        // share no factor, every byte value occurs, and treating the file as text would damage it
        // visibly.
        var picture = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        var text = "{ \"user\": \"Zoë\" }\n";
        var answer = await Post("createcard", Card("Ünïcode title", "A long\ndescription", "Suggestions"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var reply = JObject.Parse(await answer.Content.ReadAsStringAsync());
        var id = (string)reply["id"]!;
        Assert.Equal("Suggestions", (string?)reply["idList"]);
        Assert.NotNull((string?)reply["idBoard"]);

        Assert.Equal(HttpStatusCode.OK, (await Post("addattachment", File(id, "Screenshot0.png", picture, "image/jpg"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Post("addattachment", File(id, "gamedata.txt", Encoding.UTF8.GetBytes(text), "text/plain"))).StatusCode);

        var folder = System.IO.Path.Combine(Reports, id);
        var card = JObject.Parse(System.IO.File.ReadAllText(System.IO.Path.Combine(folder, BugReportRelay.CardFileName)));
        Assert.Equal(("Ünïcode title", "A long\ndescription", "top", "Suggestions"),
            ((string)card["name"]!, (string)card["desc"]!, (string)card["pos"]!, (string)card["listname"]!));
        Assert.Equal(new[] { "Screenshot0.png", "gamedata.txt" }, card["attachments"]!.Select(a => (string)a["file"]!));
        Assert.Equal(new[] { "image/jpg", "text/plain" }, card["attachments"]!.Select(a => (string)a["contentType"]!));
        Assert.Equal(picture, System.IO.File.ReadAllBytes(System.IO.Path.Combine(folder, "Screenshot0.png")));
        Assert.Equal(text, System.IO.File.ReadAllText(System.IO.Path.Combine(folder, "gamedata.txt")));
        // The whole folder is compared, so a leftover working file would fail the test. GetFiles
        // promises no order, hence the ordinal sort on both sides.
        Assert.Equal(new[] { "Screenshot0.png", BugReportRelay.CardFileName, "gamedata.txt" }.Order(StringComparer.Ordinal),
            Directory.GetFiles(folder).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal));

        var listed = BugReportRelay.ListReports(_data).ToList();
        Assert.Single(listed);
        Assert.Contains(id, listed[0]);
        Assert.Contains("[Suggestions] Ünïcode title (2 attachments: Screenshot0.png, gamedata.txt)", listed[0]);
        // The key reaches no log line.
        Assert.DoesNotContain(_server.Log, l => l.Contains(Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The request takes the test instance as a parameter because this property is static while the
    /// server belongs to the running test. Similar rows can fail at different steps: "../../etc"
    /// does not have the form of an id and gives 400, while 0123456789abcdef01234567 has it but
    /// names no card and gives 404. The last two rows create a card first, so only their attachment
    /// is refused.
    /// </summary>
    public static TheoryData<string, Func<RelayTests, Task<HttpResponseMessage>>, HttpStatusCode> Refused => new()
    {
        { "no key", t => t.Post("createcard", Card("a", "b"), key: null), HttpStatusCode.Unauthorized },
        { "a wrong key", t => t.Post("createcard", Card("a", "b"), key: Key + "x"), HttpStatusCode.Unauthorized },
        { "neither title nor description", t => t.Post("createcard", Card("", "")), HttpStatusCode.BadRequest },
        { "no list", t => t.Post("createcard", Card("a", "b", list: "")), HttpStatusCode.BadRequest },
        { "a title too long", t => t.Post("createcard", Card(new string('t', BugReportRelay.MaxTitleChars + 1), "")), HttpStatusCode.RequestEntityTooLarge },
        { "an oversized form", t => t.Post("createcard", Card("a", new string('d', 70 * 1024))), HttpStatusCode.RequestEntityTooLarge },
        { "a form that is not multipart", t => t.Post("createcard", new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "a", ["listname"] = "Bugs" })), HttpStatusCode.UnsupportedMediaType },
        { "a broken multipart body", t => t.Post("createcard", Broken()), HttpStatusCode.BadRequest },
        { "a card id that is not one", t => t.Post("addattachment", File("../../etc", "x.txt", new byte[] { 1 }, "text/plain")), HttpStatusCode.BadRequest },
        { "an unknown card", t => t.Post("addattachment", File("0123456789abcdef01234567", "x.txt", new byte[] { 1 }, "text/plain")), HttpStatusCode.NotFound },
        { "an oversized file", async t => await t.Post("addattachment", File(await t.CreateCard(), "big.png", new byte[80 * 1024], "image/jpg")), HttpStatusCode.RequestEntityTooLarge },
        { "two files", async t => { var id = await t.CreateCard(); var form = File(id, "a.txt", new byte[] { 1 }, "text/plain"); form.Add(new ByteArrayContent(new byte[] { 2 }), "file", "b.txt"); return await t.Post("addattachment", form); }, HttpStatusCode.BadRequest },
    };

    /// <summary>
    /// The header names a valid boundary, so the request passes the check of its media type, but
    /// the body ends without the closing --xyz-- and cannot be parsed. That gives 400, where a form
    /// that is not multipart gives 415.
    /// </summary>
    private static HttpContent Broken()
    {
        var content = new StringContent("--xyz\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nhalf a form", Encoding.UTF8);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xyz");
        return content;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_request_gets_its_4xx_and_stores_nothing(string what, Func<RelayTests, Task<HttpResponseMessage>> send, HttpStatusCode status)
    {
        _ = what;
        var answer = await send(this);
        Assert.Equal(status, answer.StatusCode);
        // Cards made on the way (to attach to) are all that is stored, and they hold nothing.
        foreach (var folder in Directory.Exists(Reports) ? Directory.GetDirectories(Reports) : [])
        {
            Assert.Equal(new[] { BugReportRelay.CardFileName }, Directory.GetFiles(folder).Select(System.IO.Path.GetFileName));
            Assert.Empty(JObject.Parse(System.IO.File.ReadAllText(System.IO.Path.Combine(folder, BugReportRelay.CardFileName)))["attachments"]!);
        }
        // The loop above looks only inside card folders; this covers entries at any depth,
        // including those directly in the reports folder.
        Assert.DoesNotContain(Directory.Exists(Reports) ? Directory.EnumerateFileSystemEntries(Reports, "*", SearchOption.AllDirectories) : [],
            p => System.IO.Path.GetFileName(p).StartsWith('.'));
    }

    [Fact]
    public async Task A_connection_that_sends_too_fast_is_refused_until_its_allowance_comes_back()
    {
        // At 0.01 a second, one request is allowed again only after 100 seconds, so five quick
        // ones use up the burst of 3 and the last two get 429. They are awaited in turn on one
        // HttpClient, which lets them share a connection.
        await using var server = await TestServer.StartAsync(Options() with { RelayBurst = 3, RelayPerSecond = 0.01 });
        var url = new Uri(server.Server.RelayUrl, "createcard");
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = Card("t" + i, "") };
            request.Headers.Add(BugReportRelay.KeyHeader, Key);
            codes.Add((await _http.SendAsync(request)).StatusCode);
        }
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429, (HttpStatusCode)429 }, codes);
    }

    [Fact]
    public async Task Attachments_beyond_a_cards_limit_are_refused_and_a_file_name_cannot_leave_the_card()
    {
        var id = await CreateCard();
        // These try climbing with slashes, climbing with backslashes (ordinary characters on
        // Linux), a leading dot, and the name of the relay's own record. All four are accepted and
        // fill the limit of 4, so the next one gets 409.
        var names = new[] { "../../outside.txt", "..\\..\\win.txt", ".hidden", "card.json" };
        foreach (var name in names)
            Assert.Equal(HttpStatusCode.OK, (await Post("addattachment", File(id, name, new byte[] { 42 }, "text/plain"))).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await Post("addattachment", File(id, "fifth.txt", new byte[] { 1 }, "text/plain"))).StatusCode);

        var folder = System.IO.Path.Combine(Reports, id);
        var files = Directory.GetFiles(folder).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Only the last path segment is kept, the leading dot is dropped, and card.json gets a
        // prefix so that it does not overwrite the record.
        Assert.Equal(new[] { "attachment-card.json", "card.json", "hidden", "outside.txt", "win.txt" }, files);
        Assert.False(System.IO.File.Exists(System.IO.Path.Combine(_data, "outside.txt")));
        var card = JObject.Parse(System.IO.File.ReadAllText(System.IO.Path.Combine(folder, "card.json")));
        // The record keeps the name as it was sent under "name", apart from the stored name under
        // "file".
        Assert.Equal(names, card["attachments"]!.Select(a => (string)a["name"]!));
    }

    [Fact]
    public async Task Without_a_configured_key_every_report_is_refused()
    {
        // With no key set there is nothing a request could match, so a header with some value is
        // still answered with 401.
        await using var server = await TestServer.StartAsync(Options() with { RelayKey = null });
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Server.RelayUrl, "createcard")) { Content = Card("a", "b") };
        request.Headers.Add(BugReportRelay.KeyHeader, "anything");
        Assert.Equal(HttpStatusCode.Unauthorized, (await _http.SendAsync(request)).StatusCode);
    }
}
