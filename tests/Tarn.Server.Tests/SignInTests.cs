/*
 * Checks the way from an HTTP sign-in request to an authenticated connection. A client posts a
 * name and a device, gets a code, connects and sends the code on the account channel; lobby
 * messages are served only after that. Tests that need a server start their own TestServer, so
 * accounts, codes and lobbies do not leak between them. Bots walk the normal path, raw connections
 * send exact payloads and read the answers as text, and SignInService is called directly for
 * codes, account ids and names.
 */
using System.Net;
using System.Text;
using MessageStructures;
using MessageStructures.Account;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Bots;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Accounts;

namespace Tarn.Server.Tests;

public class SignInTests
{
    [Fact]
    public async Task The_same_device_gets_the_same_account_and_another_device_another()
    {
        await using var test = await TestServer.StartAsync();
        var first = await test.BotAsync("Ada", device: "device-a");
        var again = await test.BotAsync("Ada again", device: "device-a");
        var other = await test.BotAsync("Bea", device: "device-b");

        Assert.Equal(first.Member!.id, again.Member!.id);
        Assert.NotEqual(first.Member.id, other.Member!.id);
        Assert.Equal(User.Platform.Google, first.Member.platform);
        Assert.Equal("Local", first.Member.region);
        // The name is no part of the identity: the second sign-in keeps the id but takes the new
        // name.
        Assert.Equal("Ada again", again.Member.username);
    }

    [Fact]
    public async Task A_code_is_single_use_and_an_unknown_code_is_refused()
    {
        await using var test = await TestServer.StartAsync();
        var bot = test.NewBot(device: "device-c");
        var code = await bot.RequestCodeAsync();
        await bot.ConnectAsync();
        // The owner has to redeem the code first, since it is the first use that spends it for
        // everyone else.
        Assert.True(await bot.AuthenticateAsync(code));

        var thief = test.NewBot();
        await thief.ConnectAsync();
        Assert.False(await thief.AuthenticateAsync(code));
        Assert.False(await thief.AuthenticateAsync("not-a-code"));
        Assert.False(await thief.AuthenticateAsync(""));
    }

    [Fact]
    public async Task An_expired_code_is_refused()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { SignInCodeLifetime = TimeSpan.FromMilliseconds(200) });
        var bot = test.NewBot();
        var code = await bot.RequestCodeAsync();
        await bot.ConnectAsync();
        // Waits twice the lifetime of 200 ms. The bot is already connected, so the age of the code
        // is what the refusal depends on.
        await Task.Delay(400);
        Assert.False(await bot.AuthenticateAsync(code));
        // An expired code must also be gone from the pending ones, not merely refused.
        Assert.Equal(0, test.Server.SignIn.PendingCount);
    }

    [Fact]
    public void Codes_are_128_random_bits_and_account_ids_depend_on_the_device_only()
    {
        var service = new SignInService(TimeSpan.FromMinutes(1));
        Assert.True(service.TryIssue("a", "dev", out var one, out _));
        Assert.True(service.TryIssue("b", "dev", out var two, out _));
        Assert.NotEqual(one, two);
        // The code is URL-safe base64 without padding. 16 bytes make 22 characters, so "==" fills
        // them up to 24 before decoding, and 16 bytes are 128 bits.
        Assert.Equal(16, Convert.FromBase64String(one.Replace('-', '+').Replace('_', '/') + "==").Length);
        // Names "a" and "b" with one device must lead to one id. This line also spends both codes,
        // which is why the next one gets null.
        Assert.Equal(service.Redeem(one)!.Id, service.Redeem(two)!.Id);
        Assert.Null(service.Redeem(one));
    }

    /// <summary>
    /// A missing name becomes "Player", but null as the result means the name is refused. Control,
    /// direction and line separator characters are dropped, and 26 letters are cut to 24. Four
    /// combining marks on one letter pass unchanged, five are refused; markup is kept as plain
    /// text.
    /// </summary>
    [Theory]
    [InlineData("  Ada  ", "Ada")]
    [InlineData("", "Player")]
    [InlineData(null, "Player")]
    [InlineData("a\u0000b\u202Ec\nd", "abcd")]
    [InlineData("Çağrı Ünal", "Çağrı Ünal")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx")]
    [InlineData("Eve\u2028[Server] Bob\u2029left\u0085", "Eve[Server] Bobleft")]
    [InlineData("Cafe\u0301", "Café")]
    [InlineData("Nguy\u1ec5n", "Nguyễn")]
    [InlineData("ก\u0e34\u0e49", "ก\u0e34\u0e49")]
    [InlineData("<color=red>Admin</color>", "<color=red>Admin</color>")]
    [InlineData("x\u0300\u0301\u0302\u0303\u0304", null)]
    [InlineData("x\u0300\u0301\u0302\u0303", "x\u0300\u0301\u0302\u0303")]
    public void Names_are_cleaned_and_capped(string? given, string? expected)
        => Assert.Equal(expected, SignInService.CleanName(given));

    [Fact]
    public async Task Names_lose_broken_surrogates_and_stacked_marks_are_refused_at_sign_in()
    {
        // The two lone halves have a "y" between them and form no pair, so both are dropped, while
        // the complete pair of the emoji stays.
        Assert.Equal("xyz😀", SignInService.CleanName("x\ud800y\udc00z😀"));
        await using var test = await TestServer.StartAsync();
        using var http = new HttpClient();
        // 30 marks on one letter are far beyond the four that CleanName lets through, and the HTTP
        // answer has to name that cause.
        var body = JsonParser.Parser.Serialize(new JObject { ["name"] = "Z" + new string('\u0336', 30), ["device"] = "d" });
        using var response = await http.PostAsync(new Uri(test.Server.BaseUrl, "/signin"), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("combining marks", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The device is required and may not be blank, and the body must be an object. Unknown fields
    /// such as "extra" are ignored rather than refused.
    /// </summary>
    [Theory]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    [InlineData("{\"name\":\"Ada\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"name\":\"Ada\",\"device\":\"   \"}", HttpStatusCode.BadRequest)]
    [InlineData("[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("{\"name\":\"Ada\",\"device\":\"d\",\"extra\":1}", HttpStatusCode.OK)]
    public async Task The_sign_in_service_answers_bad_requests_with_400(string body, HttpStatusCode expected)
    {
        await using var test = await TestServer.StartAsync();
        using var http = new HttpClient();
        using var response = await http.PostAsync(new Uri(test.Server.BaseUrl, "/signin"), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(expected, response.StatusCode);
        // Refusals are JSON objects too; JObject.Parse would throw on plain text or an error page.
        var answer = JObject.Parse(await response.Content.ReadAsStringAsync());
        Assert.True(answer.ContainsKey(expected == HttpStatusCode.OK ? "code" : "error"));
    }

    [Fact]
    public async Task An_oversized_sign_in_body_is_refused()
    {
        await using var test = await TestServer.StartAsync();
        using var http = new HttpClient();
        // CleanName would only cut a long name, so a body of over 10,000 characters has to be
        // turned down before a code is issued, which the pending count of 0 confirms.
        var body = "{\"name\":\"" + new string('x', 10_000) + "\",\"device\":\"d\"}";
        using var response = await http.PostAsync(new Uri(test.Server.BaseUrl, "/signin"), new StringContent(body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, test.Server.SignIn.PendingCount);
    }

    [Fact]
    public async Task The_region_list_names_this_server()
    {
        await using var test = await TestServer.StartAsync();
        using var http = new HttpClient();
        var regions = JArray.Parse(await http.GetStringAsync(test.Server.RegionListUrl));
        var region = Assert.IsType<JObject>(Assert.Single(regions));
        Assert.False((bool)region["secure"]!);
        Assert.Equal("127.0.0.1", (string?)region["address"]);
        Assert.Equal(test.Server.Port, (int)region["port"]!);
        // The same region name is given to the accounts that sign in here.
        Assert.Equal("Local", (string?)region["region"]);
    }

    [Fact]
    public async Task Sign_in_answers_login_data_and_a_welcome_in_several_languages_with_non_ascii_escaped()
    {
        await using var test = await TestServer.StartAsync();
        var code = await test.NewBot(name: "Çan", device: "dev-w").RequestCodeAsync();
        var raw = await test.RawAsync();
        raw.Emit(CommKeys.account, JsonParser.Parser.Serialize(new Authenticate.Base(User.Platform.Google, new Authenticate.GoogleAuth(code).wrappedMessage)));

        var answerText = await raw.WaitAsync(CommKeys.account);
        // Looks at the raw text, because parsing turns the escape back into the letter and would
        // hide whether it was escaped.
        Assert.Contains("\\u00c7an", answerText);
        var answer = JsonParser.Parser.Parse<MessageBase<MessageStructures.Account.Type>>(answerText)!;
        var signedIn = JsonParser.Parser.FromToken<Authenticate.In>(answer.data)!;
        Assert.True(signedIn.issucceed);
        var login = JsonParser.Parser.FromToken<Authenticate.LoginData>(signedIn.data)!;
        Assert.Equal(User.Platform.Google, login.platform);
        Assert.Equal("Çan", login.user!.username);
        // The expected id is computed from the device alone, without asking the server.
        Assert.Equal(SignInService.AccountId("dev-w"), login.user.id);
        Assert.Equal("Local", login.user.region);

        var welcomeText = await raw.WaitAsync(CommKeys.message);
        Assert.DoesNotContain(welcomeText, c => c > 127);
        var welcome = JsonParser.Parser.Parse<MessageBase<int>>(welcomeText)!;
        Assert.Equal(Notification.MessageType, welcome.type);
        var languages = JsonParser.Parser.FromToken<Notification>(welcome.data)!.messages!.Select(m => m.language).ToList();
        Assert.Contains("english", languages);
        Assert.Contains("turkish", languages);
        Assert.True(languages.Count >= 4);
    }

    [Fact]
    public async Task Nothing_is_served_before_sign_in()
    {
        await using var test = await TestServer.StartAsync();
        var raw = await test.RawAsync();
        raw.Emit(CommKeys.lobby, new Create.Out(5));
        raw.Emit(CommKeys.lobby, new Request.Out());
        // Dropped messages get no answer, so the log line is what tells the test that the server
        // has handled one before the lobbies are counted.
        await test.LoggedAsync("lobby message before sign-in dropped");
        Assert.Empty(test.Server.Lobbies.Snapshot());

        // The same connection is served once it signs in.
        var code = await test.NewBot().RequestCodeAsync();
        raw.Emit(CommKeys.account, JsonParser.Parser.Serialize(new Authenticate.Base(User.Platform.Google, new Authenticate.GoogleAuth(code).wrappedMessage)));
        await raw.WaitAsync(CommKeys.account);
        raw.Emit(CommKeys.lobby, new Request.Out());
        await raw.WaitAsync(CommKeys.lobby, json => json.Contains("\"type\":9"));
        // Comes after the later request was answered, so that a late reply to the messages sent
        // before sign-in would have had time to show up.
        Assert.DoesNotContain(raw.Events, e => e.Event == CommKeys.lobby && e.Json!.Contains("\"type\":3"));
    }

    /// <summary>
    /// The payloads go wrong at different depths: no object at all, a ticket that is a number,
    /// another platform value with a well-formed ticket, and no data.
    /// </summary>
    [Theory]
    [InlineData("\"just a string\"")]
    [InlineData("{\"platform\":1,\"data\":{\"type\":0,\"data\":{\"ticket\":5}}}")]
    [InlineData("{\"platform\":0,\"data\":{\"type\":0,\"data\":{\"ticket\":\"x\"}}}")]
    [InlineData("{\"platform\":1}")]
    public async Task A_malformed_sign_in_is_refused_and_the_connection_stays(string payload)
    {
        await using var test = await TestServer.StartAsync();
        var raw = await test.RawAsync();
        raw.Emit(CommKeys.account, payload);
        var answer = await raw.WaitAsync(CommKeys.account);
        // The refusal is an ordinary answer on the account channel with issucceed false, so the
        // client can try again on the same connection.
        Assert.False(JsonParser.Parser.FromToken<Authenticate.In>(JsonParser.Parser.Parse<MessageBase<int>>(answer)!.data)!.issucceed);
        Assert.True(raw.Client.IsConnected);
    }

    [Fact]
    public async Task Signing_in_again_elsewhere_closes_the_earlier_connection_and_its_seat()
    {
        await using var test = await TestServer.StartAsync();
        var (owner, members) = await test.LobbyAsync(1);
        var closed = new TaskCompletionSource<string>();
        // Attached before the twin signs in, or the closing could be missed. TrySetResult
        // tolerates a second call, where SetResult would throw.
        members[0].Closed += r => closed.TrySetResult(r);
        // Using the member's device gives the twin the same account, which is what makes the
        // server close the earlier connection.
        var twin = await test.BotAsync(device: members[0].Options.Device);

        await closed.Task.WaitAsync(TestServer.Limit);
        // The owner must be told that the member left; comparing with twin.Member works because
        // both connections belong to one account.
        await owner.WaitForAsync(m => m.Type == (int)MessageStructures.Lobby.Type.ChatUpdate
            && m.Read<Chat.Update>() is { type: Chat.Update.Type.Leave } u && u.user == twin.Member);
        // Only the owner is left: the new connection does not take over the seat.
        Assert.Equal(1, test.Server.Lobbies.Snapshot().Single().Members);
    }
}
