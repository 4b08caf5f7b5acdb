/*
 * Keeps who is in which lobby, builds the messages members receive about it, and runs the
 * quick-play countdowns by deadline. Joins and leaves go through AddMember and RemoveMember, which
 * settle the owner and the countdown and queue the messages in the order clients should see them.
 * Each lobby has at most one entry in the shared deadline set, written only by Schedule, and
 * Advance takes the due entries out and acts on them. Time comes in as an argument, so a countdown
 * moves only when a caller passes a later now.
 */
using System.Globalization;
using MessageStructures;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Lobbies;

// Membership, what members are sent, and the quick-play countdowns.
public sealed partial class LobbyRules
{
    /// <summary>
    /// Registers the lobby under its id for requests and under its order number for deadlines;
    /// CloseLobby has to undo both. The lobby starts empty, so the caller adds the first member
    /// straight after.
    /// </summary>
    private LobbyState NewLobby(int memberLimit, bool isGlobal, string? language)
    {
        var lobby = new LobbyState(NewLobbyId(), memberLimit, isGlobal, language, ++_lobbyOrder);
        _lobbies[lobby.Id] = lobby;
        _byOrder[lobby.Order] = lobby;
        return lobby;
    }

    private void AddMember(LobbyState lobby, LobbyConnection conn, TimeSpan now)
    {
        // A connection sits in one lobby at a time, so the old one is left first; if this was its
        // last member, that closes it.
        if (conn.Lobby is { } previous)
            RemoveMember(previous, conn, Chat.Update.Type.Leave, now);
        // Taken before the newcomer is added: the others get the join notice, while the newcomer
        // gets the whole lobby as its join answer.
        var others = lobby.Members.ToArray();
        lobby.Members.Add(conn);
        lobby.Owner ??= conn;
        conn.Lobby = lobby;
        // A player is back among the bots, so their pending departure is cancelled and the
        // deadline worked out again without it.
        if (!conn.IsServerBot && lobby.BotsLeaveAt is not null)
        {
            lobby.BotsLeaveAt = null;
            ScheduleLobby(lobby);
        }
        // Runs before the join answer is built, so a long wait that this member sets off is
        // already in the data the newcomer receives. The others get it from the data broadcast
        // below.
        UpdateCountdown(lobby, broadcast: false, now);
        Send(conn, JoinAnswer(lobby, now));
        SendAll(others, Wire.Single((int)LobbyType.ChatUpdate, new Chat.Update { lobbyid = lobby.Id, type = Chat.Update.Type.Join, user = conn.Member }));
        if (lobby.IsGlobal)
            BroadcastData(lobby, now, others);
        _log.Info(Source, $"{conn.Name} joined lobby {lobby.Id} ({lobby.Members.Count}/{lobby.Seats})");
    }

    /// <summary>
    /// Takes a member out: a new owner (the next member in order) is announced first, so that
    /// owner already tidies the leaver's data; then a kick or ban notice, then the leave.
    /// </summary>
    private void RemoveMember(LobbyState lobby, LobbyConnection conn, Chat.Update.Type how, TimeSpan now)
    {
        // Makes a second removal of the same connection do nothing, so no notice is sent twice.
        if (!lobby.Members.Remove(conn))
            return;
        conn.Lobby = null;
        _log.Info(Source, $"{conn.Name} {how switch { Chat.Update.Type.Kick => "was kicked from", Chat.Update.Type.Ban => "was banned from", _ => "left" }} lobby {lobby.Id}");
        // Nobody is left to notify, so the lobby closes without an owner change or a leave
        // message.
        if (lobby.Members.Count == 0)
        {
            CloseLobby(lobby);
            return;
        }
        if (lobby.Owner == conn)
            SetOwner(lobby, lobby.Members[0]);
        if (how is Chat.Update.Type.Kick or Chat.Update.Type.Ban)
            SendAll(lobby.Members, Wire.Single((int)LobbyType.ChatUpdate, new Chat.Update { lobbyid = lobby.Id, type = how, user = conn.Member }));
        SendAll(lobby.Members, Wire.Single((int)LobbyType.ChatUpdate, new Chat.Update { lobbyid = lobby.Id, type = Chat.Update.Type.Leave, user = conn.Member }));
        UpdateCountdown(lobby, broadcast: true, now);

        // Goes on only when a player left and bots alone remain; a bot leaving must not ask for
        // the release again.
        if (conn.IsServerBot || !lobby.Members.All(m => m.IsServerBot))
            return;
        if (lobby.Phase == LobbyPhase.InMatch)
        {
            // The players may come back into the match for a while; the bots keep their seats until then.
            lobby.BotsLeaveAt = now + _options.RejoinGrace + BotsLeaveMargin;
            ScheduleLobby(lobby);
        }
        else
            ReleaseBotsIfAlone(lobby);
    }

    /// <summary>How long past the players' grace window the bots of an abandoned match stay.</summary>
    private static readonly TimeSpan BotsLeaveMargin = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Only asks the host to take the bots away; they stay members until each is removed. The count
    /// is tested because All is true for an empty list.
    /// </summary>
    private void ReleaseBotsIfAlone(LobbyState lobby)
    {
        if (lobby.Closed || lobby.Members.Count == 0 || !lobby.Members.All(m => m.IsServerBot))
            return;
        lobby.BotsLeaveAt = null;
        _log.Info(Source, $"lobby {lobby.Id} has only bots left; they leave");
        _out.BotReleases.AddRange(lobby.Members.Select(m => m.Account!.Id));
    }

    // The lobby's one deadline: its countdown's end or its bots' leaving, whichever is first.
    private void ScheduleLobby(LobbyState lobby)
    {
        // A start countdown takes precedence over the long wait when both are set.
        var countdown = lobby.StartCountdownEnds ?? lobby.LongCountdownEnds;
        var bots = lobby.BotsLeaveAt;
        // With a countdown ending at 70 s and bots leaving at 65 s the deadline is 65 s; with only
        // one set it is that one, and with neither it is null, which clears the entry.
        Schedule(lobby, countdown is { } c && (bots is null || c <= bots) ? c : bots);
    }

    /// <summary>
    /// The deadline is cleared while the lobby is still in the order map, because Advance looks up
    /// each due entry there and would throw on a leftover one.
    /// </summary>
    private void CloseLobby(LobbyState lobby)
    {
        lobby.Closed = true;
        Schedule(lobby, null);
        _lobbies.Remove(lobby.Id);
        _byOrder.Remove(lobby.Order);
        _log.Info(Source, $"lobby {lobby.Id} is empty and closed");
    }

    private void SetOwner(LobbyState lobby, LobbyConnection owner)
    {
        lobby.Owner = owner;
        SendAll(lobby.Members, Wire.Single((int)LobbyType.Owner, new Owner.Set(lobby.Id, owner.Member)));
    }

    /// <summary>
    /// Gives the connection's lobby only when the id in the request matches it; otherwise the
    /// refusal is already made here and the caller just returns.
    /// </summary>
    private LobbyState? MemberLobby(LobbyConnection conn, string? lobbyId, string what)
    {
        if (conn.Lobby is { } lobby && lobby.Id == lobbyId)
            return lobby;
        Refuse(conn, what, "not a member of lobby " + ServerLog.Preview(lobbyId, 40));
        return null;
    }

    // ---- what members are sent

    private string JoinAnswer(LobbyState lobby, TimeSpan now)
        => Wire.Single((int)LobbyType.JoinLobby, new Join.In { response = Join.LobbyJoinResponse.OK, lobby = Raw(lobby, now) });

    private RawLobby Raw(LobbyState lobby, TimeSpan now) => new()
    {
        id = lobby.Id,
        owner = lobby.Owner?.Member,
        memberlimit = lobby.MemberLimit,
        members = lobby.Members.Select(m => m.Member!).ToList(),
        data = VisibleData(lobby, now),
    };

    /// <summary>The data map with the running countdowns as milliseconds left now.</summary>
    private static Dictionary<string, string> VisibleData(LobbyState lobby, TimeSpan now)
    {
        // Works on a copy, so the stored map never holds a remaining time that would be stale by
        // the next message.
        var data = new Dictionary<string, string>(lobby.Data, StringComparer.Ordinal);
        if (lobby.StartCountdownEnds is { } start)
            data[LobbyDataKeys.startCountdown] = MillisecondsLeft(start, now);
        if (lobby.LongCountdownEnds is { } longEnd)
            data[LobbyDataKeys.longCountdown] = MillisecondsLeft(longEnd, now);
        return data;
    }

    /// <summary>
    /// With the end at 12.5 s and now at 10 s this gives "2500"; an end already past gives "0", not
    /// a negative number.
    /// </summary>
    private static string MillisecondsLeft(TimeSpan end, TimeSpan now)
        => ((long)Math.Max(0, (end - now).TotalMilliseconds)).ToString(CultureInfo.InvariantCulture);

    private void BroadcastData(LobbyState lobby, TimeSpan now, IEnumerable<LobbyConnection>? to = null)
        => SendAll(to ?? lobby.Members, Wire.Single((int)LobbyType.LobbyData, new Data.Update { lobbyid = lobby.Id, data = VisibleData(lobby, now) }));

    // ---- quick-play countdowns

    /// <summary>Runs every countdown that is due: a start countdown that ends starts the match, a long wait that ends begins the start countdown.</summary>
    public void Advance(TimeSpan now)
    {
        _now = now;
        // Only the head is examined, so this relies on the queue being in order of due time.
        // Entries of connections that signed in or closed meanwhile are still in it and are
        // dropped here without effect.
        while (_signInDeadlines.TryPeek(out var first) && first.Due <= now)
        {
            _signInDeadlines.Dequeue();
            if (!first.Conn.Closed && first.Conn.Account is null && _connections.ContainsKey(first.Conn.Id))
                Close(first.Conn, "no sign-in in time");
        }
        // Each due lobby once per call: a countdown of length 0 waits for the next call.
        var due = new List<LobbyState>();
        // The set is ordered by time, so the first entry in the future ends the search. Due
        // lobbies are collected first because handling them changes the set, which must not happen
        // while it is enumerated.
        foreach (var (at, order) in _deadlines)
        {
            if (at > now)
                break;
            due.Add(_byOrder[order]);
        }
        foreach (var lobby in due)
        {
            // Cleared before any work, so a lobby whose handling throws is not left due again on
            // every call.
            Schedule(lobby, null);
            try
            {
                if (lobby.BotsLeaveAt is { } leave && leave <= now)
                {
                    lobby.BotsLeaveAt = null;
                    ReleaseBotsIfAlone(lobby);
                }
                OnCountdown(lobby, now);
                ScheduleLobby(lobby);
            }
            catch (Exception e)
            {
                Faults++;
                CountdownFailed(lobby, e, now);
            }
        }
    }

    // A fault in a countdown fails that start like a refused one: the owner is told and the long wait begins again.
    private void CountdownFailed(LobbyState lobby, Exception e, TimeSpan now)
    {
        _log.Info(Source, $"quick-play lobby {lobby.Id}: countdown failed: {e.GetType().Name}: {e.Message}");
        if (lobby.Closed || lobby.Phase != LobbyPhase.Open)
            return;
        lobby.StartCountdownEnds = null;
        lobby.LongCountdownEnds = null;
        try
        {
            if (lobby.Owner is { } owner)
                Send(owner, Wire.Batch(((int)LobbyType.StartFail, new StartFailMessage { reason = StartFailReason.Internal })));
            // With both ends cleared, this begins a new long wait if there are still enough
            // members.
            UpdateCountdown(lobby, broadcast: false, now);
            BroadcastData(lobby, now);
        }
        catch (Exception again)
        {
            // A second fault stops here, so the other due lobbies still get their turn.
            Faults++;
            _log.Info(Source, $"quick-play lobby {lobby.Id}: countdown stopped: {again.GetType().Name}: {again.Message}");
        }
    }

    private void OnCountdown(LobbyState lobby, TimeSpan now)
    {
        if (lobby.Closed || lobby.Phase != LobbyPhase.Open)
            return;
        if (lobby.StartCountdownEnds is { } start)
        {
            // The deadline that fired was the bots' leaving, not this countdown, so the countdown
            // is only scheduled again.
            if (now < start)
            {
                UpdateCountdown(lobby, broadcast: false, now);
                return;
            }
            // Cleared before the attempt, because UpdateCountdown begins the long wait again only
            // when no start countdown is set.
            lobby.StartCountdownEnds = null;
            if (TryStart(lobby, now) is { } reason)
            {
                _log.Info(Source, $"quick-play lobby {lobby.Id} could not start: {reason}");
                if (lobby.Owner is { } owner)
                    Send(owner, Wire.Batch(((int)LobbyType.StartFail, new StartFailMessage { reason = reason })));
                UpdateCountdown(lobby, broadcast: false, now);
                BroadcastData(lobby, now);
            }
            return;
        }
        if (lobby.LongCountdownEnds is { } longEnd)
        {
            // The start countdown is measured from now, not from the end of the wait: a wait due
            // at 60 s but handled at 61 s, with a 10 s start countdown, starts the match at 71 s.
            if (now >= longEnd)
            {
                lobby.LongCountdownEnds = null;
                lobby.StartCountdownEnds = now + _options.QuickPlayStartCountdown;
            }
            UpdateCountdown(lobby, broadcast: false, now);
            BroadcastData(lobby, now);
        }
    }

    /// <summary>
    /// Runs the long wait while a quick-play lobby has enough members and no start countdown, and
    /// schedules the lobby's next countdown end.
    /// </summary>
    private void UpdateCountdown(LobbyState lobby, bool broadcast, TimeSpan now)
    {
        // Custom lobbies return before the scheduling below, which is why AddMember and
        // RemoveMember call ScheduleLobby themselves for the bots' deadline.
        if (!lobby.IsGlobal)
            return;
        bool changed = false;
        if (lobby.Phase != LobbyPhase.Open || lobby.Members.Count == 0)
        {
            changed = lobby.LongCountdownEnds is not null || lobby.StartCountdownEnds is not null;
            lobby.LongCountdownEnds = lobby.StartCountdownEnds = null;
        }
        else if (lobby.StartCountdownEnds is null)
        {
            // With a minimum of 4, the fourth member begins the wait and dropping to 3 cancels it;
            // a fifth member leaves the running end as it is. A start countdown already running is
            // not cancelled by this count.
            bool enough = lobby.Members.Count >= _options.QuickPlayMinPlayers;
            if (enough && lobby.LongCountdownEnds is null)
            {
                lobby.LongCountdownEnds = now + _options.QuickPlayLongCountdown;
                changed = true;
            }
            else if (!enough && lobby.LongCountdownEnds is not null)
            {
                lobby.LongCountdownEnds = null;
                changed = true;
            }
        }
        ScheduleLobby(lobby);
        if (changed && broadcast)
            BroadcastData(lobby, now);
    }

    /// <summary>
    /// Keeps the lobby's field and its entry in the set in step. The old entry is found by its old
    /// time, so it must go before the field changes; a closed lobby gets no new entry.
    /// </summary>
    private void Schedule(LobbyState lobby, TimeSpan? due)
    {
        if (lobby.Scheduled == due)
            return;
        if (lobby.Scheduled is { } old)
            _deadlines.Remove((old, lobby.Order));
        lobby.Scheduled = due;
        if (due is { } at && !lobby.Closed)
            _deadlines.Add((at, lobby.Order));
    }
}
