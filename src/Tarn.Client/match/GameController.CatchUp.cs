using System.Diagnostics;
using MessageStructures;
using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;

namespace Tarn.Client;

// Back in a running match: the seat's record from the start is played through the feed at once,
// every message applying its effect (state, deaths, log, votes, role uses) with nothing staged,
// walked or sent; then the figures are put where the phase has them and the live stream goes on.
public sealed partial class GameController
{
    /// <summary>The seat's record is being played at once: nothing is staged, walked, told or sent.</summary>
    public bool CatchingUp { get; private set; }

    /// <summary>Main-thread milliseconds the last catch-up took.</summary>
    public double CatchUpMilliseconds { get; private set; }

    /// <summary>Batches played by the last catch-up (the record and the live ones that came meanwhile).</summary>
    public int CaughtUpBatches { get; private set; }

    private bool _sawNight;

    /// <summary>The players of a match came back into: the seats in order, the lobby's records where it still has them.</summary>
    private static List<User> SeatUsers(CatchUp record)
    {
        var known = LobbyManager.Lobby.users.Concat(LobbyManager.Lobby.savedUsers).ToList();
        return record.seats.Select(m => known.FirstOrDefault(u => u.member == m) ?? new User(m, 0, 0)).ToList();
    }

    /// <summary>Plays what the seat missed, then what came live since, all in this frame.</summary>
    public void PlayCatchUp(GameServerConnection.MatchReturn back)
    {
        long started = Stopwatch.GetTimestamp();
        var batches = back.Record.batches.Where(b => b?.batch != null).Select(b => (JToken)JsonParser.Parser.ToToken(b.batch)).ToList();
        // The phase now has only what is left of it (less the time the scene took to load).
        double elapsed = Stopwatch.GetElapsedTime(back.ReceivedAt).TotalMilliseconds;
        if (LastStateChange(batches) is { } last && (int?)last["state"] == (int)back.Record.state)
            last["duration"] = Math.Max(0, back.Record.remaining - elapsed);
        batches.AddRange(back.Live);
        _sawNight = false;
        PlayAtOnce(batches);
        CaughtUpBatches = batches.Count;
        CatchUpMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        LogManager.Log(Tag, "back in the match: ", batches.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), " batches caught up in ",
            CatchUpMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), " ms, state ", state.ToString());
    }

    /// <summary>
    /// Plays batches at once through the feed (a catch-up, or phases skipped in a replay): every
    /// effect applied, nothing staged or walked; then the figures are placed and, in a showing
    /// phase, the client is ready. Call it while nothing is being staged.
    /// </summary>
    public void PlayAtOnce(IEnumerable<JToken> batches)
    {
        CatchingUp = true;
        try
        {
            foreach (var batch in batches)
            {
                if (_feed.Ended) break;
                _feed.OnGameMessageRecieved(batch);
            }
        }
        finally
        {
            CatchingUp = false;
        }
        if (_feed.Ended) return;
        Settle();
        // A showing phase waits for this seat again: everything of it has been shown.
        _feed.SendReadyPing();
    }

    private static JObject? LastStateChange(List<JToken> batches)
    {
        for (int b = batches.Count - 1; b >= 0; b--)
        {
            if (batches[b]["events"] is not JArray groups) continue;
            for (int g = groups.Count - 1; g >= 0; g--)
            {
                if (groups[g]?["events"] is not JArray singles) continue;
                for (int i = singles.Count - 1; i >= 0; i--)
                {
                    if ((int?)singles[i]?["type"] == (int)MessageType.GameStateChange && singles[i]!["data"] is JObject data)
                        return data;
                }
            }
        }
        return null;
    }

    private static bool IsNight(State value) => value is State.NightTransition or State.NightTargetSelect or State.NightActionShow;

    // The living stand where the phase has them: in their houses at night, at their meeting spots by day.
    private void Settle()
    {
        bool night = IsNight(state);
        if (!night && !_sawNight) return; // the first day: everyone is still where the village put them
        foreach (var p in players.ToArray())
        {
            if (p.house?.waypointController == null || p.character == null) continue;
            p.actionqueue.Clear();
            p.character.Node.Position = p.house.waypointController.WorldPoint(night ? WaypointEnum.HouseInside : WaypointEnum.MeetPoint);
            p.UsernameOverCharacter(!night);
            if (night) p.house.CloseDoor();
        }
    }

    // A death told in the record: the house goes dark and the figure is gone, without a performance.
    private void DieAtOnce(GamePlayer player)
    {
        player.house.OnOwnerDied();
        player.actionqueue.Clear();
        if (player == currentPlayer) SpawnGhost(player);
        player.character.Node.SetActive(false);
        VoteController.StopVoting();
        RemovePlayer(player);
        GameAnimationEnded();
    }

    private void NoteState(State value)
    {
        if (IsNight(value)) _sawNight = true;
    }
}
