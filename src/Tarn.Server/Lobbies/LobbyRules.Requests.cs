/*
 * Handles the requests of a lobby client: create, join, quick play, leave, data, chat, owner
 * change, list and start. Each handler checks the request against the connection's lobby and
 * either refuses it or changes the lobby through the membership and countdown methods, which queue
 * the messages. Both an owner's request and an expired quick-play countdown start a match through
 * TryStart, which moves the lobby to InMatch; MatchEnded moves it back to Open. Handlers rely on
 * the connection already having a member, and work for the host, such as seating bots, is only
 * left in the outbox.
 */
using System.Globalization;
using MessageStructures;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Lobbies;

// The handlers of each lobby request.
public sealed partial class LobbyRules
{
    /// <summary>
    /// The client gets two answers in this order: the create result with the new id, then the join
    /// answer from AddMember, which also makes the creator the owner.
    /// </summary>
    private void HandleCreate(LobbyConnection conn, Create.Out create, TimeSpan now)
    {
        // A size outside the range is moved to the nearest bound instead of being refused.
        int limit = Math.Clamp(create.size, MinMemberLimit, MaxMemberLimit);
        var lobby = NewLobby(limit, isGlobal: false, language: null);
        lobby.Data[LobbyDataKeys.isglobal] = "false";
        Send(conn, Wire.Single((int)LobbyType.CreateLobby, new Create.In { result = Create.LobbyCreateResult.OK, lobbyid = lobby.Id }));
        AddMember(lobby, conn, now);
        _log.Info(Source, $"{conn.Name} created lobby {lobby.Id} (limit {limit})");
    }

    private void HandleJoin(LobbyConnection conn, Join.Out join, TimeSpan now)
    {
        // A null id is tested first because a dictionary lookup with a null key throws.
        if (join.lobbyid is null || !_lobbies.TryGetValue(join.lobbyid, out var lobby))
        {
            RefuseJoin(conn, "lobby " + ServerLog.Preview(join.lobbyid, 40) + " does not exist");
            return;
        }
        // A player of the lobby's running match comes back to it: the lobby, then a fresh start answer for its seat.
        if (lobby.Phase == LobbyPhase.InMatch && _matches?.Rejoin(lobby.Id, conn.Member!) is { } token)
        {
            // A connection that is still a member gets the lobby again without being added twice;
            // one that had dropped out is added as a member first, so the start answer comes after
            // the lobby in both cases.
            if (conn.Lobby == lobby)
                Send(conn, JoinAnswer(lobby, now));
            else
                AddMember(lobby, conn, now);
            Send(conn, Wire.Batch(((int)LobbyType.StartResponse, StartAnswer(lobby, conn.Member!, token))));
            _log.Info(Source, $"{conn.Name} comes back into the match of lobby {lobby.Id}");
            return;
        }
        // Comes before the joinable test, since a member asking again would otherwise be refused
        // by its own full or running lobby.
        if (conn.Lobby == lobby)
        {
            Send(conn, JoinAnswer(lobby, now));
            return;
        }
        if (WhyNotJoinable(lobby, conn) is { } why)
        {
            RefuseJoin(conn, $"lobby {lobby.Id} {why}");
            return;
        }
        AddMember(lobby, conn, now);
    }

    /// <summary>
    /// Null means the lobby can be joined; otherwise the text completes "lobby X ..." in the
    /// refusal. A missing "joinable" key counts as joinable, and only the exact text "false" closes
    /// the lobby.
    /// </summary>
    private static string? WhyNotJoinable(LobbyState lobby, LobbyConnection conn)
    {
        if (lobby.Phase != LobbyPhase.Open)
            return "is in a match";
        if (lobby.IsFull)
            return "is full";
        if (lobby.IsBanned(conn.Member!))
            return "banned this player";
        if (lobby.Data.TryGetValue(LobbyDataKeys.joinable, out var joinable) && joinable == "false")
            return "is not joinable";
        return null;
    }

    /// <summary>
    /// Besides noting the refusal, it sends a FAIL answer, so the client is not left waiting for
    /// its join.
    /// </summary>
    private void RefuseJoin(LobbyConnection conn, string why)
    {
        Refuse(conn, "join", why);
        Send(conn, Wire.Single((int)LobbyType.JoinLobby, new Join.In { response = Join.LobbyJoinResponse.FAIL, lobby = null }));
    }

    private void HandleQuickPlay(LobbyConnection conn, FindAvailableLobby find, TimeSpan now)
    {
        var language = CleanLanguage(find.language);
        // Asking again for the same language keeps the player in its lobby, even during a match;
        // another language moves it, and AddMember then leaves the old lobby.
        if (conn.Lobby is { IsGlobal: true } current && current.Language == language)
        {
            Send(conn, JoinAnswer(current, now));
            return;
        }
        // Fills the fullest lobby first and breaks ties by age: of lobbies with 3, 5 and 5
        // members, the older one with 5 is taken.
        var lobby = _lobbies.Values
            .Where(l => l.IsGlobal && l.Language == language && WhyNotJoinable(l, conn) is null)
            .OrderByDescending(l => l.Members.Count).ThenBy(l => l.Order)
            .FirstOrDefault();
        bool created = lobby is null;
        if (lobby is null)
        {
            lobby = NewLobby(MaxMemberLimit, isGlobal: true, language);
            var defaults = new Dictionary<string, string>
            {
                [LobbyDataKeys.isglobal] = "true",
                [LobbyDataKeys.name] = "Quick play",
                [LobbyDataKeys.language] = language,
                [LobbyDataKeys.@private] = "False",
                [LobbyDataKeys.joinable] = "true",
                [LobbyDataKeys.bannedusers] = "[]",
                [LobbyDataKeys.showrolesondie] = "true",
                [LobbyDataKeys.votingduration] = "5",
                [LobbyDataKeys.roleuseduration] = "2",
                [LobbyDataKeys.lobbycolors] = "[]",
                [LobbyDataKeys.roles] = "{}",
                [LobbyDataKeys.readyStates] = "[]",
            };
            foreach (var (key, value) in defaults)
                lobby.Data[key] = value;
            _log.Info(Source, $"quick-play lobby {lobby.Id} ({language}) opened");
        }
        // Comes before the bots are counted, so the player's own seat is already taken off the
        // free ones: a limit of 16 gives 15 seats and 14 free, and with 20 bots configured 14 are
        // asked for.
        AddMember(lobby, conn, now);
        if (created && _options.Bots > 0)
            _out.BotSeats.Add((lobby.Id, Math.Min(_options.Bots, lobby.Seats - lobby.Members.Count)));
    }

    private void HandleLeave(LobbyConnection conn, Leave.Out leave, TimeSpan now)
    {
        if (conn.Lobby is not { } lobby || lobby.Id != leave.lobbyid)
        {
            Refuse(conn, "leave", "not a member of lobby " + ServerLog.Preview(leave.lobbyid, 40));
            return;
        }
        RemoveMember(lobby, conn, Chat.Update.Type.Leave, now);
    }

    /// <summary>
    /// Lets the owner write lobby data. Everything is checked before the first key is stored, so a
    /// refused request changes nothing; server-kept keys are the exception that is dropped while
    /// the rest goes on.
    /// </summary>
    private void HandleData(LobbyConnection conn, Data.Set set, TimeSpan now)
    {
        if (MemberLobby(conn, set.lobbyid, "data") is not { } lobby)
            return;
        if (lobby.Owner != conn)
        {
            Refuse(conn, "data", "only the owner writes lobby data");
            return;
        }
        var datas = set.datas;
        if (datas is null || datas.Count == 0)
        {
            Refuse(conn, "data", "no keys");
            return;
        }
        if (datas.Count > MaxDataKeys)
        {
            Refuse(conn, "data", $"more than {MaxDataKeys} keys");
            return;
        }
        // Keys the server keeps are left out (the client batches writes, so the rest still counts).
        var kept = datas.Keys.Where(k => LobbyKeys.ServerOwned.Contains(k) || (lobby.IsGlobal && LobbyKeys.GlobalServerOwned.Contains(k))
            || (lobby.Phase == LobbyPhase.InMatch && LobbyKeys.MatchServerOwned.Contains(k))).ToList();
        if (kept.Count > 0)
        {
            Note(conn, "data: " + string.Join(", ", kept.Select(k => $"\"{ServerLog.Preview(k, 40)}\"")) + " kept by the server");
            // Builds a new map and leaves the request's own map as it came. If nothing remains,
            // the handler ends without a refusal, as the note above has already been made.
            datas = datas.Where(p => !kept.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
            if (datas.Count == 0)
                return;
        }
        foreach (var (key, value) in datas)
        {
            if (key.Length == 0 || key.Length > MaxKeyLength || value is null || value.Length > MaxValueLength)
            {
                Refuse(conn, "data", $"key or value of \"{ServerLog.Preview(key, 40)}\" out of bounds");
                return;
            }
        }
        // Read before anything is written, so an unreadable ban list refuses the whole request. It
        // stays null when the key is absent, which keeps the current bans; blank text clears them.
        List<Member>? banned = null;
        if (datas.TryGetValue(LobbyDataKeys.bannedusers, out var bannedText))
        {
            banned = ReadMembers(bannedText);
            if (banned is null)
            {
                Refuse(conn, "data", "\"bannedusers\" is not a list of members");
                return;
            }
        }
        // Negative or non-numeric text is refused, while a value above the maximum is cut down to
        // it. This limits only the countdown that is run; the text is stored as it was sent.
        int? countdown = null;
        if (datas.TryGetValue(LobbyDataKeys.countdown, out var countdownText))
        {
            if (!int.TryParse(countdownText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds) || seconds < 0)
            {
                Refuse(conn, "data", "\"countdown\" is not a whole number of seconds");
                return;
            }
            countdown = Math.Min(seconds, MaxCountdownSeconds);
        }
        // Only new keys add to the count: with 60 keys stored and 10 sent, 6 of them already
        // present, the lobby would hold 64.
        if (lobby.Data.Count + datas.Keys.Count(k => !lobby.Data.ContainsKey(k)) > MaxDataKeys)
        {
            Refuse(conn, "data", $"the lobby would hold more than {MaxDataKeys} keys");
            return;
        }
        // Every member is sent the whole map after each write, so the map is bounded as a whole.
        long total = lobby.Data.Sum(p => (long)p.Key.Length + p.Value.Length)
            + datas.Sum(p => (long)p.Key.Length + p.Value.Length - (lobby.Data.TryGetValue(p.Key, out var old) ? p.Key.Length + old.Length : 0));
        // A replaced key counts only by its change: a value going from 5 to 8 characters adds 3,
        // since the key's length cancels out. The sum is kept as a long so it cannot overflow
        // before the comparison.
        if (total > MaxDataChars)
        {
            Refuse(conn, "data", $"the lobby's data would hold {total} characters, more than {MaxDataChars}");
            return;
        }

        // Nothing below refuses any more, so the map, the parsed ban list and the countdown change
        // together.
        foreach (var (key, value) in datas)
            lobby.Data[key] = value;
        if (banned is not null)
            lobby.Banned = banned;
        // Elsewhere "countdown" is plain data without effect on the server. Here a positive value
        // replaces the long wait with a start countdown, and 0 cancels the start countdown;
        // UpdateCountdown may then begin the long wait if there are enough members.
        if (countdown is { } c && lobby.IsGlobal && lobby.Phase == LobbyPhase.Open)
        {
            lobby.StartCountdownEnds = c > 0 ? now + TimeSpan.FromSeconds(c) : null;
            if (c > 0)
                lobby.LongCountdownEnds = null;
            UpdateCountdown(lobby, broadcast: false, now);
        }
        BroadcastData(lobby, now);

        // A ban written for someone still present removes them at once.
        if (banned is not null)
        {
            // The list is copied because RemoveMember changes the members while this loop runs.
            // The owner is skipped, so a ban list naming the owner does not remove them.
            foreach (var member in lobby.Members.Where(m => m != lobby.Owner && lobby.IsBanned(m.Member!)).ToList())
                RemoveMember(lobby, member, Chat.Update.Type.Ban, now);
        }
    }

    /// <summary>The "ctype" of a chat line record, or -1 when the line is not one.</summary>
    private static int ChatChannel(string text)
    {
        // A whole number is held as a long here, so it is checked against the int range before the
        // cast; {"ctype":2} gives 2, while plain text, "2" in quotes or a negative number gives
        // -1.
        if (JsonParser.Parser.TryParse<JToken>(text, out var token) && token is JObject o
            && o["ctype"] is JValue { Type: JTokenType.Integer, Value: long channel } && channel is >= 0 and <= int.MaxValue)
            return (int)channel;
        return -1;
    }

    /// <summary>
    /// Relays a line to the members who may read it and then, for the owner only, carries out a
    /// slash command in it. The command line itself is relayed like any other.
    /// </summary>
    private void HandleChat(LobbyConnection conn, Chat.Out chat, TimeSpan now)
    {
        if (MemberLobby(conn, chat.lobbyid, "chat") is not { } lobby)
            return;
        var text = chat.message;
        if (string.IsNullOrEmpty(text))
        {
            Refuse(conn, "chat", "empty line");
            return;
        }
        if (text.Length > _options.ChatMaxLength)
        {
            Refuse(conn, "chat", $"line of {text.Length} characters is longer than {_options.ChatMaxLength}");
            return;
        }
        var relay = Wire.Single((int)LobbyType.Chat, new Chat.In { lobbyid = lobby.Id, sender = conn.Member, message = text });
        if (lobby.Phase == LobbyPhase.InMatch && _matches is not null)
        {
            // During a match the server keeps the channels: impostor night lines reach impostors
            // only, lines of the dead the dead only, and nobody writes where the rules say no.
            int channel = ChatChannel(text);
            // Null means no match is running there, and the line goes to the whole lobby below; an
            // empty list means the sender may not write on this channel now.
            var readers = _matches.ChatReaders(lobby.Id, conn.Member, channel);
            if (readers is not null)
            {
                if (readers.Count == 0)
                {
                    Refuse(conn, "chat", $"channel {channel} is not open to this player now");
                    return;
                }
                // Readers who are no longer members of the lobby are left out. The return also
                // means that commands are not carried out from a match's chat.
                SendAll(lobby.Members.Where(m => readers.Any(r => r == m.Member)), relay);
                return;
            }
        }
        SendAll(lobby.Members, relay);

        // The first character can be read because empty lines were refused above.
        if (lobby.Owner != conn || text[0] != '/')
            return;
        if (ChatCommands.IsKick(text, out var named))
        {
            if (lobby.IsGlobal)
            {
                Decline(conn, "kick", "nobody kicks in a quick-play lobby");
                return;
            }
            if (named is null)
            {
                Decline(conn, "kick", "the member is unreadable");
                return;
            }
            // Naming someone absent or the owner themselves ends quietly, since there is nobody to
            // remove.
            var target = lobby.Find(named);
            if (target is null || target == conn)
                return;
            // The notice says ban when the member is on the lobby's ban list and kick otherwise;
            // the removal is the same.
            RemoveMember(lobby, target, lobby.IsBanned(named) ? Chat.Update.Type.Ban : Chat.Update.Type.Kick, now);
        }
        else if (ChatCommands.TryReadAddBot(text, out int wanted))
        {
            int free = lobby.Seats - lobby.Members.Count;
            if (lobby.IsGlobal || lobby.Phase != LobbyPhase.Open || !SeatsBots)
            {
                Decline(conn, "addbot", "bots are seated only in an open custom lobby");
                return;
            }
            // Asking for 5 bots with 3 free seats seats 3. A zero or negative result, from a full
            // lobby or from the number asked for, is declined below.
            int count = Math.Min(wanted, free);
            if (count <= 0)
            {
                Decline(conn, "addbot", "no free seat");
                return;
            }
            _log.Info(Source, $"{conn.Name} seats {count} bot(s) in lobby {lobby.Id}");
            // The bots are not members yet: the host reads this request from the outbox and seats
            // them.
            _out.BotSeats.Add((lobby.Id, count));
        }
    }

    /// <summary>
    /// Only the owner of a custom lobby can hand it over, and only to a present member, so the
    /// owner is still someone in the lobby. SetOwner then tells all members.
    /// </summary>
    private void HandleOwner(LobbyConnection conn, Owner.Set set)
    {
        if (MemberLobby(conn, set.lobbyid, "owner change") is not { } lobby)
            return;
        if (lobby.Owner != conn)
        {
            Refuse(conn, "owner change", "only the owner hands the lobby over");
            return;
        }
        if (lobby.IsGlobal)
        {
            Refuse(conn, "owner change", "a quick-play lobby's owner is kept by the server");
            return;
        }
        var target = lobby.Find(set.owner);
        if (target is null)
        {
            Refuse(conn, "owner change", "the new owner is not a member");
            return;
        }
        SetOwner(lobby, target);
    }

    // What a row of the lobby list shows; the rest of a lobby's data stays with its members.
    private static readonly string[] ListedKeys =
    [
        LobbyDataKeys.name, LobbyDataKeys.language, LobbyDataKeys.joinable, LobbyDataKeys.@private,
        LobbyDataKeys.gamestarttime, LobbyDataKeys.isglobal,
    ];

    /// <summary>
    /// The lobby list: each row carries what a list row shows (its values cut to
    /// <see cref="MaxListedValue"/>, and of "bannedusers" only whether the asker is banned); the
    /// asker's own lobby comes whole, since the list replaces the client's copy of it. Only the rows
    /// are taken here; the answer is written when it is sent, outside the lock.
    /// </summary>
    private void HandleList(LobbyConnection conn, TimeSpan now)
    {
        var rows = new List<RawLobby>();
        // A rough size for the sender of the answer, not an exact length: a row with 3 members and
        // only name = "Den" adds 200 + 480 + 13 = 693.
        long estimate = 64;
        foreach (var lobby in _lobbies.Values.OrderByDescending(l => l.IsGlobal).ThenBy(l => l.Order).Take(MaxListedLobbies))
        {
            // Both forms build new lists and maps, so joins, leaves and data writes made before
            // the answer is written do not change these rows.
            var row = lobby == conn.Lobby ? Raw(lobby, now) : ListRow(lobby, conn.Member!);
            rows.Add(row);
            estimate += 200 + 160 * row.members.Count + row.data.Sum(p => p.Key.Length + p.Value.Length + 6);
        }
        // The function captures only the finished rows, because it runs outside the lock and must
        // not read the lobbies.
        _out.SendLater(conn.Id, CommKeys.lobby, () => Wire.Single((int)LobbyType.LobbyRequest, new Request.In { lobbys = rows }), estimate);
    }

    public const int MaxListedValue = 100;

    /// <summary>
    /// Steps back one character when the cut would split a surrogate pair: if the 100th character
    /// is the first half of a pair, 99 are kept, so the text stays valid.
    /// </summary>
    private static string Cut(string value, int max)
    {
        if (value.Length <= max)
            return value;
        return value[..(char.IsHighSurrogate(value[max - 1]) ? max - 1 : max)];
    }

    private static RawLobby ListRow(LobbyState lobby, Member viewer)
    {
        var data = new Dictionary<string, string>(ListedKeys.Length + 1, StringComparer.Ordinal);
        foreach (var key in ListedKeys)
        {
            if (lobby.Data.TryGetValue(key, out var value))
                data[key] = Cut(value, MaxListedValue);
        }
        // The asker sees itself or an empty list here, so the client can tell whether it is banned
        // without learning who else is.
        if (lobby.Data.ContainsKey(LobbyDataKeys.bannedusers))
            data[LobbyDataKeys.bannedusers] = lobby.IsBanned(viewer) ? JsonParser.Parser.Serialize(new[] { viewer }) : "[]";
        return new RawLobby
        {
            id = lobby.Id,
            owner = lobby.Owner?.Member,
            memberlimit = lobby.MemberLimit,
            members = lobby.Members.Select(m => m.Member!).ToList(),
            data = data,
        };
    }

    /// <summary>
    /// A quick-play lobby cannot be started by request, not even by its owner; only its countdown
    /// starts it.
    /// </summary>
    private void HandleStart(LobbyConnection conn, StartGame start, TimeSpan now)
    {
        if (MemberLobby(conn, start.lobbyid, "start") is not { } lobby)
            return;
        StartFailReason? reason = null;
        if (lobby.Owner != conn || lobby.IsGlobal)
            reason = StartFailReason.OwnerCheck;
        else if (lobby.Phase != LobbyPhase.Open)
            reason = StartFailReason.Internal;
        // TryStart runs only when no reason was found so far, so a refused request never reaches
        // the match server.
        reason ??= TryStart(lobby, now);
        if (reason is { } r)
        {
            Refuse(conn, "start", r.ToString());
            Send(conn, Wire.Batch(((int)LobbyType.StartFail, new StartFailMessage { reason = r })));
        }
    }

    // ---- starting a match

    /// <summary>Checks the lobby and hands it to the match server; the refusal reason, or null when the match started.</summary>
    private StartFailReason? TryStart(LobbyState lobby, TimeSpan now)
    {
        // Null means that the roles text could not be used; it is tested before the check of the
        // slots against the number of members.
        var slots = Dealer.ParseRoles(lobby.Data.GetValueOrDefault(LobbyDataKeys.roles));
        if (slots is null)
            return StartFailReason.RoleRequirmentFail;
        if (Dealer.Check(slots, lobby.Members.Count) is { } unfit)
            return unfit;
        // Each member, bots included, needs an entry with ready set; a member missing from the
        // list counts as not ready.
        var ready = ChatCommands.ReadList<LobbyUserReady>(lobby.Data.GetValueOrDefault(LobbyDataKeys.readyStates));
        if (lobby.Members.Any(m => !ready.Any(r => r.ready && r.user == m.Member)))
            return StartFailReason.UsersNotReady;
        if (_matches is null)
            return StartFailReason.Internal;

        // Seats are dealt from this member order and tokens are later handed out by index, so the
        // members must not change between here and the sending of the tokens.
        var members = lobby.Members.Select(m => m.Member!).ToList();
        // One seed serves both the deal and the match, so the two belong to the same number.
        int seed = NextSeed();
        var seats = Dealer.Deal(members, slots, new Random(seed));
        var settings = MatchSettings.FromLobbyData(lobby.Data, _options.MatchTimeScale, _options.RejoinGrace);
        IReadOnlyList<string> tokens;
        try
        {
            tokens = _matches.Open(lobby.Id, seats, settings, seed);
        }
        catch (InvalidOperationException e)
        {
            _log.Info(Source, $"lobby {lobby.Id}: no match server: {e.Message}");
            return StartFailReason.Internal;
        }
        // Set only once the match server has accepted, so a failed Open leaves the lobby open with
        // its members and data unchanged.
        lobby.Phase = LobbyPhase.InMatch;
        lobby.LongCountdownEnds = null;
        lobby.StartCountdownEnds = null;
        UpdateCountdown(lobby, broadcast: lobby.IsGlobal, now);
        // Each member gets its own message, because the token at index i belongs to the seat of
        // member i and must not reach the others.
        for (int i = 0; i < lobby.Members.Count; i++)
            Send(lobby.Members[i], Wire.Batch(((int)LobbyType.StartResponse, StartAnswer(lobby, lobby.Members[i].Member!, tokens[i]))));
        _log.Info(Source, $"lobby {lobby.Id} started a match of {lobby.Members.Count}");
        return null;
    }

    /// <summary>
    /// Used both for a fresh start and for a return into a running match. Both callers already have
    /// a token from the match server, so _matches is not null here.
    /// </summary>
    private GameStartResult StartAnswer(LobbyState lobby, Member member, string token)
    {
        var server = _matches!.Address;
        return new GameStartResult
        {
            startResponse = GameStartResponse.OK,
            reason = StartFailReason.OwnerCheck,
            user = member,
            lobbyid = lobby.Id,
            token = token,
            gameserver = new GameServerStat { ip = server.ip, port = server.port, transportRule = server.transportRule },
        };
    }

    /// <summary>The match of a lobby is over: the lobby takes joins again.</summary>
    public void MatchEnded(string lobbyId, TimeSpan now)
    {
        // The lobby may have emptied and closed during its match, or may not be in one; either way
        // there is nothing to reopen.
        if (!_lobbies.TryGetValue(lobbyId, out var lobby) || lobby.Phase != LobbyPhase.InMatch)
            return;
        lobby.Phase = LobbyPhase.Open;
        // The grace period for returning players ends with the match, so the later departure is
        // dropped and the last line releases the bots at once if they are alone.
        lobby.BotsLeaveAt = null;
        UpdateCountdown(lobby, broadcast: true, now);
        _log.Info(Source, $"lobby {lobby.Id} is open again after its match");
        ReleaseBotsIfAlone(lobby);
    }

    /// <summary>
    /// " EN-us " becomes "en-us", while "e1", blank or null text and anything over 32 characters
    /// become the default. Quick play compares languages by exact text, so differing spellings must
    /// be made equal here.
    /// </summary>
    private static string CleanLanguage(string? language)
    {
        var text = language?.Trim().ToLowerInvariant();
        if (string.IsNullOrEmpty(text) || text.Length > 32 || !text.All(c => c is >= 'a' and <= 'z' || c == '_' || c == '-'))
            return DefaultLanguage;
        return text;
    }

    /// <summary>
    /// Blank text is an empty list, while null means unreadable text or a list with a null entry,
    /// so the caller can tell "no bans" from a bad value.
    /// </summary>
    private static List<Member>? ReadMembers(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return new List<Member>();
        return JsonParser.Parser.TryParse<List<Member>>(json, out var list) && list is not null && list.All(m => m is not null)
            ? list : null;
    }
}
