/*
 * Checks two size limits of the lobby rules through LobbyKit: the total of one lobby's data map,
 * and what the lobby list sends for a lobby. The first test fills a map almost to its limit and
 * shows that a write beyond it is dropped whole. The second makes many lobbies with heavy data and
 * reads the list as two different players.
 */
using MessageStructures;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Lobbies;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests.Lobbies;

/// <summary>Lobby data and the lobby list stay bounded however much owners write.</summary>
public class LobbyListTests
{
    private static readonly string Big = new('x', 16 * 1024);

    [Fact]
    public void A_lobby_data_map_is_bounded_as_a_whole_not_only_per_write()
    {
        var kit = new LobbyKit();
        var owner = kit.Player();
        var lobby = kit.Create(owner);
        kit.SetData(owner, new() { ["a"] = Big, ["b"] = Big });
        // Three values of 16,384 characters make 49,152. A fourth brings the values alone to
        // 65,536, so the map's other content, such as "isglobal", tips it over the limit.
        kit.SetData(owner, new() { ["c"] = Big });
        // ToDictionary takes a copy, so the later comparison cannot be made against a map that has
        // changed with it.
        var before = kit.Rules.DataOf(lobby, kit.Now)!.ToDictionary();

        kit.SetData(owner, new() { ["d"] = Big });
        Assert.True(kit.Last.IsEmpty);
        Assert.Equal(before, kit.Rules.DataOf(lobby, kit.Now));
        Assert.Contains(kit.Log, l => l.Contains("more than 65536", StringComparison.Ordinal));

        // Rewriting a value in place keeps the total, so it is taken.
        kit.SetData(owner, new() { ["c"] = Big.Replace('x', 'y') });
        Assert.Single(kit.Got(owner), m => m.Type == LobbyType.LobbyData);
    }

    [Fact]
    public void The_lobby_list_carries_only_what_a_row_shows_and_stays_small()
    {
        var kit = new LobbyKit();
        var lister = kit.Player();
        var banned = kit.Player();
        var own = kit.Create(lister);
        kit.SetData(lister, new() { ["roles"] = "{}", ["name"] = "Mine" });
        for (int i = 0; i < 250; i++)
        {
            var owner = kit.Player();
            kit.Create(owner);
            kit.SetData(owner, new()
            {
                ["name"] = new string('n', 300),
                ["language"] = "english",
                ["roles"] = Big,
                ["lobbycolors"] = Big,
                ["secret"] = Big,
                ["bannedusers"] = JsonParser.Parser.Serialize(new[] { kit.MemberOf(banned) }),
            });
        }

        kit.Lobby(lister, LobbyType.LobbyRequest, null);
        var delivery = Assert.Single(kit.Last.Sends);
        Assert.Null(delivery.Text); // written when it is sent, not under the rules' lock
        var text = delivery.Body;
        // Each of the 250 lobbies holds three big values, about 12 million characters together, so
        // this range holds only if they are left out.
        Assert.InRange(text.Length, 1, 250_000);
        var rows = JObject.Parse(text)["data"]!["lobbys"]!.ToObject<List<RawLobby>>()!;
        // There are 251 lobbies here, counting the lister's own, and the list is cut at the limit.
        Assert.Equal(LobbyRules.MaxListedLobbies, rows.Count);
        Assert.Equal(own, rows[0].id);
        Assert.Equal("{}", rows[0].data["roles"]);
        var row = rows[1];
        // The big "roles", "lobbycolors" and "secret" values are gone from a lobby the reader is
        // not in.
        Assert.Equal(new[] { "bannedusers", "isglobal", "language", "name" }, row.data.Keys.Order());
        Assert.Equal(new string('n', 100), row.data["name"]);
        // The ban list is shown empty to a reader who is not on it.
        Assert.Equal("[]", row.data["bannedusers"]);
        Assert.Single(row.members);

        // The banned player sees itself in the list, and nobody else's lobby comes whole.
        kit.Lobby(banned, LobbyType.LobbyRequest, null);
        var seen = JObject.Parse(kit.Last.Sends.Single().Body)["data"]!["lobbys"]!.ToObject<List<RawLobby>>()!;
        Assert.True(JsonParser.Parser.Parse<List<Member>>(seen[1].data["bannedusers"])!.Single() == kit.MemberOf(banned));
        Assert.DoesNotContain("roles", seen[0].data.Keys);
    }
}
