/*
 * Feeds server messages as raw JSON straight into VazivLobby.OnLobbyMessage, with no network, and
 * checks what comes out. Results surface in two ways: through static events such as
 * OnLobbyListRecieved and OnUserLeaved, and through the lobby cache read by GetLobbyData and
 * GetNumLobbyMembers. A lobby must first be cached by a joining message before data updates,
 * member changes or Lobby<User>.CanStart have anything to work on. Raw builds the lobby record
 * that the messages carry.
 */
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Online;

public class TransportTests
{
    private static readonly Member Bo = new("2", "Bo", null, "Local", User.Platform.Google);

    /// <summary>
    /// Members get the ids "0" to members - 1, so the owner Bo, id "2", is among them by id when
    /// members is 3 or more.
    /// </summary>
    private static JObject Raw(string id, int limit, int members, JObject? data = null) => new()
    {
        ["id"] = id, ["owner"] = JObject.FromObject(Bo), ["memberlimit"] = limit,
        ["members"] = new JArray(Enumerable.Range(0, members).Select(i => JObject.FromObject(new Member(i.ToString(), "m" + i, null, null, User.Platform.Google)))),
        ["data"] = data ?? new JObject(),
    };

    [Fact]
    public void A_lobby_list_gives_positions_in_order_sizes_and_parsed_values()
    {
        using var f = new ClientFixture();
        List<NewGameLobbyMetadata>? list = null;
        VazivLobby.OnLobbyListRecieved += l => list = l;
        // Lobby i has i members, and one index each carries the special value: 0 is global, 1 has
        // a start time, 2 bans Bo. The values are text that itself holds JSON, hence the quotes
        // inside the start time.
        var lobbys = new JArray(Enumerable.Range(0, 5).Select(i => Raw("L" + i, 13, i, new JObject
        {
            ["name"] = "n" + i, ["isglobal"] = i == 0 ? "true" : "false", ["gamestarttime"] = i == 1 ? "\"2026-01-01T10:00:00Z\"" : "",
            ["bannedusers"] = i == 2 ? "[" + Bo.asJson + "]" : "[]",
        })));
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 9, ["data"] = new JObject { ["lobbys"] = lobbys } });

        Assert.NotNull(list);
        Assert.Equal([0, 1, 2, 3, 4], list.Select(m => m.id));
        Assert.Equal(["L0", "L1", "L2", "L3", "L4"], list.Select(m => m.lobbyid));
        // The limit shown is one below the server's memberlimit: 13 becomes 12. The user count is
        // passed on unreduced.
        Assert.All(list, m => Assert.Equal(12, m.maxusercount));
        Assert.Equal([0, 1, 2, 3, 4], list.Select(m => m.usercount));
        Assert.True(list[0].global);
        Assert.False(list[1].global);
        Assert.Equal(new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc), list[1].starttime?.ToUniversalTime());
        Assert.Null(list[0].starttime);
        Assert.Contains(list[2].bannedusers!, m => m == Bo);
    }

    [Fact]
    public void A_received_map_keeps_writes_not_yet_sent_and_a_leave_of_an_unknown_member_changes_nothing()
    {
        using var f = new ClientFixture();
        f.World.CreateNode("Connection").AddComponent(new ConnectionManager { isMain = true });
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 4, ["data"] = new JObject { ["response"] = 0, ["lobby"] = Raw("L1", 8, 2) } });

        VazivLobby.SetLobbyData("L1", "readystates", "[1]");
        VazivLobby.SetLobbyData("nope", "readystates", "[9]"); // not cached: neither cached nor sent
        // An update from before the write arrives: the newer value stays visible.
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 6, ["data"] = new JObject { ["lobbyid"] = "L1", ["data"] = new JObject { ["readystates"] = "[]", ["name"] = "x" } } });
        Assert.Equal("[1]", VazivLobby.GetLobbyData("L1", "readystates"));
        Assert.Equal("x", VazivLobby.GetLobbyData("L1", "name"));
        // A missing key in a cached lobby gives null, while an unknown lobby gives empty text.
        Assert.Null(VazivLobby.GetLobbyData("L1", "roles"));
        Assert.Equal("", VazivLobby.GetLobbyData("nope", "readystates"));

        int left = 0;
        VazivLobby.OnUserLeaved += _ => left++;
        // Raw made members "0" and "1", so Bo with id "2" is unknown here although he owns the
        // lobby: no event, and the count stays 2.
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 10, ["data"] = new JObject { ["lobbyid"] = "L1", ["type"] = 1, ["user"] = JObject.FromObject(Bo) } });
        Assert.Equal(0, left);
        Assert.Equal(2, VazivLobby.GetNumLobbyMembers("L1"));
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 10, ["data"] = new JObject { ["lobbyid"] = "L1", ["type"] = 1, ["user"] = JObject.FromObject(new Member("1", "m1", null, null, User.Platform.Google)) } });
        Assert.Equal(1, left);
        Assert.Equal(1, VazivLobby.GetNumLobbyMembers("L1"));
    }

    /// <summary>
    /// An empty list counts as ready. The lobby has one member in each case, so the first case
    /// shows that the entries decide and not the member list.
    /// </summary>
    [Theory]
    [InlineData("""[{"user":{"id":"a","platform":1},"ready":true},{"user":{"id":"b","platform":1},"ready":false}]""", false)]
    [InlineData("""[{"user":{"id":"a","platform":1},"ready":true}]""", true)]
    [InlineData("[]", true)]
    public void The_lobby_can_start_only_when_every_entry_is_ready(string states, bool canStart)
    {
        using var f = new ClientFixture();
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 4, ["data"] = new JObject { ["response"] = 0, ["lobby"] = Raw("L1", 8, 1, new JObject { ["readystates"] = states }) } });
        // The lobby object gets nothing but its ID; the ready states come from what the message
        // cached under "L1".
        var lobby = new Lobby<User> { ID = "L1" };
        Assert.Equal(canStart, lobby.CanStart);
    }
}
