/*
 * Plays a named scenario per test case and checks what the seats were told and who is left alive.
 * A scenario gives the roles by seat, a Choose step that enters the players' choices and a Check
 * step that reads the messages the table has gathered. Night builds the table, brings it to the
 * night, runs Choose, resolves the night if Choose left it open, and then runs Check. What a seat
 * is told depends on its part in the event, so many checks compare the actor's own record, which
 * names it, with the same event seen by others, where the actor is null.
 */
using MessageStructures.Game;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using Roles = MessageStructures.Game.Roles;
using T = Tarn.Protocol.Vocabulary.RoleType;

namespace Tarn.Server.Tests.Rules;

public class NightTests
{
    private const RoleClass I = RoleClass.innocent;
    private const RoleClass X = RoleClass.impostor;
    private const RoleClass N = RoleClass.netural;

    /// <summary>
    /// One night: the roles by seat, the choices (which may first play earlier nights), and what
    /// must hold once the night has been shown and dawn has told the deaths.
    /// </summary>
    private sealed record Scenario((T, RoleClass)[] Roles, Action<Table> Choose, Action<Table> Check, MatchSettings? Settings = null);

    /// <summary>
    /// A seat number is the index of the role in the scenario's list, so inserting or moving a role
    /// shifts the seats used in Choose and Check. Entries are set through the indexer, so a
    /// repeated name would replace the earlier scenario without an error.
    /// </summary>
    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        ["heal saves a kill"] = new(
            [(T.Blamer, X), (T.Doctor, I), (T.LookOut, I), (T.Invest, I), (T.Survivor, N)],
            t => { t.Kill(0, 2); t.Act(1, 2); },
            t =>
            {
                Assert.True(t.Match.IsAlive(2));
                // The doctor's own record names it as the caster; everybody else gets the same
                // heal with the caster left out, as the loop below checks.
                var heal = Assert.Single(t.Acts<Roles.Doctor.Heal>(1, T.Doctor));
                Assert.True(heal.ishealed);
                Assert.True(heal.casteruser == t.M[1]);
                // The village sees the saved house, not the doctor.
                foreach (int seat in new[] { 0, 2, 3, 4 })
                {
                    var seen = Assert.Single(t.Acts<Roles.Doctor.Heal>(seat, T.Doctor));
                    Assert.Null(seen.casteruser);
                    Assert.True(seen.targetuser == t.M[2] && seen.ishealed);
                }
                // A healed attack is still shown to the two it concerns: the killer sees itself
                // named, the victim sees an attack without a name. No death goes out, which seat 3
                // stands for here.
                Assert.True(Assert.Single(t.Kills(0)).caster == t.M[0]);
                Assert.Null(Assert.Single(t.Kills(2)).caster);
                Assert.Empty(t.Deaths(3));
            }),

        ["a heal without an attack saves nobody and is not shown"] = new(
            [(T.Blamer, X), (T.Doctor, I), (T.LookOut, I), (T.Invest, I)],
            t => t.Act(1, 2),
            t =>
            {
                // The doctor gets a record of its visit even when no attack came, and ishealed is
                // what tells the two cases apart.
                Assert.False(Assert.Single(t.Acts<Roles.Doctor.Heal>(1, T.Doctor)).ishealed);
                Assert.Empty(t.Acts<Roles.Doctor.Heal>(2, T.Doctor));
                Assert.Empty(t.Acts<Roles.Doctor.Heal>(3, T.Doctor));
            }),

        ["block stops a kill"] = new(
            [(T.Cleaner, X), (T.Blocker, I), (T.Doctor, I), (T.LookOut, I), (T.Invest, I)],
            t => { t.Kill(0, 2); t.Act(1, 0); },
            t =>
            {
                // The block on seat 0 takes effect although the kill was entered first, so the
                // order of the choices does not decide this.
                Assert.True(t.Match.IsAlive(2));
                var block = Assert.Single(t.Acts<Roles.Blocker.Block>(1, T.Blocker));
                Assert.True(block.isblocked && block.casteruser == t.M[1]);
                var felt = Assert.Single(t.Acts<Roles.Blocker.Block>(0, T.Blocker));
                Assert.True(felt.isblocked);
                Assert.Null(felt.casteruser);
                // A blocked kill leaves no trace, not even for the killer. A healed one differs:
                // there both the killer and the victim get a kill record.
                for (int seat = 0; seat < 5; seat++)
                    Assert.Empty(t.Kills(seat));
            }),

        ["a block on an idle player stops nothing"] = new(
            [(T.Cleaner, X), (T.Blocker, I), (T.Doctor, I), (T.LookOut, I)],
            t => t.Act(1, 2),
            t => Assert.False(Assert.Single(t.Acts<Roles.Blocker.Block>(1, T.Blocker)).isblocked)),

        ["trap catches the first visitor who is not innocent"] = new(
            [(T.Cleaner, X), (T.Trapper, I), (T.Doctor, I), (T.Invest, I), (T.Blamer, X), (T.Blocker, I), (T.LookOut, I)],
            t => { t.Act(3, 2); t.Act(1, 2); t.Kill(0, 2); t.Act(4, 2); t.Act(5, 2); },
            t =>
            {
                // Five players besides the owner head for seat 2: the trapper itself, two
                // innocents (3 and 5) and two impostors (0 and 4). Only seat 0 is caught, and
                // because it carried the kill, the owner lives without any heal.
                Assert.True(t.Match.IsAlive(2));
                var trap = Assert.Single(t.Acts<Roles.Trapper.TrapOut>(1, T.Trapper));
                Assert.True(trap.istrapped && trap.casteruser == t.M[1] && trap.trappeduser == t.M[0]);
                // The caught player learns that it was caught but not by whom, so the trapper
                // stays hidden from it.
                var caught = Assert.Single(t.Acts<Roles.Trapper.TrapOut>(0, T.Trapper));
                Assert.True(caught.trappeduser == t.M[0]);
                Assert.Null(caught.casteruser);
                // The teammate sees the killer caught; the house owner sees someone caught.
                Assert.True(Assert.Single(t.Acts<Roles.Trapper.TrapOut>(4, T.Trapper)).trappeduser == t.M[0]);
                var owner = Assert.Single(t.Acts<Roles.Trapper.TrapOut>(2, T.Trapper));
                Assert.True(owner.istrapped);
                Assert.Null(owner.trappeduser);
                Assert.Null(owner.casteruser);
                // One trap, one catch: the innocent blocker came first and was let by, the second
                // impostor visitor frames as usual, the innocent investigates.
                Assert.Single(t.Acts<Roles.Blocker.Block>(5, T.Blocker));
                Assert.Single(t.Acts<Roles.Blamer.RoleData>(4, T.Blamer));
                Assert.Single(t.Acts<Roles.Inspector.RoleInfo>(3, T.Invest));
                // A caught kill is nobody else's to see.
                for (int seat = 0; seat < 7; seat++)
                    Assert.Empty(t.Kills(seat));
            }),

        ["lookout sees exactly the visitors, in order"] = new(
            [(T.Blamer, X), (T.LookOut, I), (T.Doctor, I), (T.Tracker, I), (T.Sorcerer, I), (T.Invest, I), (T.SerialKiller, N), (T.Blocker, I), (T.Survivor, N)],
            t =>
            {
                t.Act(3, 5);                          // a visit
                t.Kill(0, 5);                         // a visit
                t.Act(2, 5);                          // a visit
                t.Guess(4, 5, T.Doctor, I);           // a spell: no visit
                t.Act(6, 5);                          // blocked below: no visit
                t.Act(7, 6);
                t.Act(1, 5);                          // the watch itself
                t.Act(5, 1);                          // the target's own visit
                t.Self(8);                            // stays home
            },
            t =>
            {
                var seen = Assert.Single(t.Acts<Roles.LookOut.RoleOut>(1, T.LookOut));
                Assert.True(seen.casteruser == t.M[1] && seen.targetuser == t.M[5]);
                // The choices were entered as 3, 0, 2 but the list must read 0, 2, 3, so it does
                // not follow the order of choosing. The sorcerer (4), the blocked serial killer
                // (6) and the lookout itself (1) are missing from it.
                Assert.Equal(new[] { 0, 2, 3 }, seen.visitedplayers!.Select(t.SeatOf));
                // The tracker followed seat 5, whose own visit went to seat 1, so that is the
                // player it is shown.
                Assert.True(Assert.Single(t.Acts<Roles.Tracer.RoleData>(3, T.Tracker)).visiteduser == t.M[1]);
                // Seat 5 lives through three threats: the kill by seat 0 is healed by seat 2, the
                // serial killer is blocked by seat 7, and the sorcerer guesses Doctor where the
                // role is Invest.
                Assert.True(t.Match.IsAlive(5));
            }),

        ["a tracked player who stayed home visited nobody"] = new(
            [(T.Blamer, X), (T.Tracker, I), (T.Survivor, N), (T.LookOut, I)],
            t => { t.Self(2); t.Act(1, 2); },
            t => Assert.Null(Assert.Single(t.Acts<Roles.Tracer.RoleData>(1, T.Tracker)).visiteduser)),

        ["invest's pair holds the true role and a decoy of the match"] = new(
            [(T.Blamer, X), (T.Invest, I), (T.Doctor, I), (T.Survivor, N), (T.LookOut, I)],
            t => t.Act(1, 2),
            t =>
            {
                var info = Assert.Single(t.Acts<Roles.Inspector.RoleInfo>(1, T.Invest));
                // Both sides go into one array because the true role may stand on the left or on
                // the right; the checks must not depend on the side.
                var pair = new[] { (info.leftRoleType, info.leftRoleClass), (info.rightRoleType, info.rightRoleClass) };
                Assert.Contains((T.Doctor, I), pair);
                // Exactly one entry may differ from the true role, so a pair that shows Doctor
                // twice fails. The decoy has to be a role dealt to another seat, and the invest's
                // own role counts as one.
                var decoy = Assert.Single(pair, r => r != (T.Doctor, I));
                Assert.Contains(decoy, new[] { (T.Blamer, X), (T.Invest, I), (T.Survivor, N), (T.LookOut, I) });
            }),

        ["an insane is told it is an invest and shown roles of the match"] = new(
            [(T.Blamer, X), (T.Insane, I), (T.Doctor, I), (T.Survivor, N)],
            t =>
            {
                // Checked before the night is played: the start data already gives Invest, while
                // the table dealt Insane.
                Assert.Equal(T.Invest, t.Match.StartDataFor(1).role);
                t.Act(1, 2);
            },
            t =>
            {
                // The result also arrives under Invest, because a record marked Insane would give
                // the role away. Neither side has to be the true role; both must only be dealt
                // roles and differ from each other.
                var info = Assert.Single(t.Acts<Roles.Inspector.RoleInfo>(1, T.Invest));
                var dealt = new[] { (T.Blamer, X), (T.Insane, I), (T.Doctor, I), (T.Survivor, N) };
                Assert.Contains((info.leftRoleType, info.leftRoleClass), dealt);
                Assert.Contains((info.rightRoleType, info.rightRoleClass), dealt);
                Assert.NotEqual((info.leftRoleType, info.leftRoleClass), (info.rightRoleType, info.rightRoleClass));
            }),

        ["framed house shows the blamer to invest and snitch"] = new(
            [(T.Blamer, X), (T.Invest, I), (T.Doctor, I), (T.Snitch, I), (T.LookOut, I), (T.Tracker, I)],
            t => { t.Act(0, 2); t.Act(1, 2); t.Act(3, 2); },
            t =>
            {
                var info = Assert.Single(t.Acts<Roles.Inspector.RoleInfo>(1, T.Invest));
                // Seat 2 is really a Doctor, but the frame by seat 0 takes effect before both
                // inspections, so Blamer takes the place of the true role in the pair.
                Assert.Contains((T.Blamer, X), new[] { (info.leftRoleType, info.leftRoleClass), (info.rightRoleType, info.rightRoleClass) });
                var inspect = Assert.Single(t.Acts<Roles.Rat.RoleData>(3, T.Snitch));
                Assert.True(inspect.nightaction);
                Assert.Equal((T.Blamer, X), (inspect.roleType, inspect.roleClass));
                // The morning reveal tells the village the framed role, without the snitch.
                t.Wait();
                Assert.Equal(State.DayAnimation, t.Match.Phase);
                // Seat 4 saw nothing of the inspection by night, so the morning reveal is its only
                // record and Single holds. The snitch has the night record as well, which is why
                // its own check below takes the last one.
                var reveal = Assert.Single(t.Acts<Roles.Rat.RoleData>(4, T.Snitch));
                Assert.False(reveal.nightaction);
                Assert.Null(reveal.casteruser);
                Assert.Equal((T.Blamer, X), (reveal.roleType, reveal.roleClass));
                Assert.True(t.Acts<Roles.Rat.RoleData>(3, T.Snitch).Last().casteruser == t.M[3]);
                // One inspection has been spent and the last count sent to the snitch leaves one
                // more.
                Assert.Equal(1, t.Records<RoleUseCountUpdate>(3, MessageType.UseCountupdate).Last().remained);
            }),

        ["cleaned role is hidden from all but the cleaner"] = new(
            [(T.Cleaner, X), (T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I), (T.Survivor, N), (T.Snitch, I)],
            t => { t.Kill(1, 3); t.Act(0, 3); t.Act(3, 2); },
            t =>
            {
                Assert.False(t.Match.IsAlive(3));
                // The list leaves out only seat 0, the cleaner. The killer in seat 1 and the
                // victim in seat 3 are told no more about the role than the village is.
                foreach (int seat in new[] { 1, 2, 3, 4, 5, 6, 7 })
                {
                    var die = Assert.Single(t.Deaths(seat));
                    Assert.Equal((DeathReason.Kill, T.Unknown, RoleClass.unknown), (die.reason, die.role, die.roleclass));
                }
                Assert.Equal((T.Invest, I), (Assert.Single(t.Deaths(0)).role, t.Deaths(0)[0].roleclass));
                Assert.Single(t.Acts<Roles.Cleaner.RoleData>(0, T.Cleaner));
                // No exposure of the cleaned player reaches anyone later.
                t.Wait();
                // Waiting and then pinging carries the match through the morning showing to the
                // discussion, by which time an exposure would have gone out. The victim had
                // investigated seat 2 that night, so there were findings to leak; the next
                // scenario shows them being told when nobody cleans.
                t.PingAll();
                Assert.Equal(State.DayDiscuss, t.Match.Phase);
                for (int seat = 0; seat < 8; seat++)
                    Assert.Empty(t.Of(seat, MessageType.RoleExpose));
            }),

        ["a death shows its role and the dead invest's findings when roles show on death"] = new(
            [(T.Cleaner, X), (T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I), (T.Survivor, N), (T.Snitch, I)],
            t => { t.Kill(1, 3); t.Act(3, 2); },
            t =>
            {
                // The same roles and kill as in the scenario before, but the cleaner stays idle,
                // so the death carries the true role.
                Assert.Equal((T.Invest, I), (t.Deaths(5)[0].role, t.Deaths(5)[0].roleclass));
                t.Wait();
                t.PingAll();
                var expose = Assert.Single(t.Records<RelevantDataUpdate>(5, MessageType.RoleExpose));
                // The order counts, since the check below reads the findings from index 1. The
                // first entry is marked Unknown, the second Invest, and both are about the dead
                // player.
                Assert.Equal(new[] { T.Unknown, T.Invest }, expose.data!.Select(d => d.data!.interest));
                Assert.All(expose.data!, d => Assert.True(d.user == t.M[3]));
                // The findings sit inside the update as a JSON token, so they have to be parsed
                // into their own type before the investigated player, seat 2, can be compared.
                var findings = Tarn.Protocol.Json.JsonParser.Parser.FromToken<InspectorInvestigatedExpose>(expose.data![1].data!.data)!;
                Assert.True(Assert.Single(findings.userRolePairs!).member == t.M[2]);
            }),

        ["no role shows on death when the lobby hides them"] = new(
            [(T.Cleaner, X), (T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Tracker, I), (T.Survivor, N)],
            t => t.Kill(1, 3),
            t =>
            {
                // Here even the killer's side gets Unknown, though nobody cleaned the body; the
                // setting passed at the end of this scenario is the cause. Scenarios without
                // settings run on the defaults, under which roles are shown.
                for (int seat = 0; seat < 7; seat++)
                    Assert.Equal(T.Unknown, Assert.Single(t.Deaths(seat)).role);
                t.Wait();
                t.PingAll();
                for (int seat = 0; seat < 7; seat++)
                    Assert.Empty(t.Of(seat, MessageType.RoleExpose));
            },
            new MatchSettings { ShowRolesOnDie = false }),

        ["bombs placed on two nights go off together"] = new(
            [(T.Bomber, N), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Blamer, X), (T.Tracker, I), (T.Snitch, I), (T.Trapper, I)],
            t =>
            {
                t.Act(0, 2);
                t.EndNight();
                // Placing a bomb is told to the bomber alone, with exploded false; the house that
                // holds it gets no hint.
                Assert.False(Assert.Single(t.Acts<Roles.Bomber.RoleData>(0, T.Bomber)).exploded);
                Assert.Empty(t.Acts<Roles.Bomber.RoleData>(2, T.Bomber));
                t.NextNight();
                t.Act(0, 3);
                t.EndNight();
                t.NextNight();
                // Drops the records of the first two nights. Without this the Single checks below
                // would also count the two placements.
                t.Clear();
                // On the third night the bomber picks itself, which sets off the bombs in houses 2
                // and 3. The doctor goes to seat 3 on that same night.
                Assert.True(t.Self(0));
                t.Act(1, 3);
            },
            t =>
            {
                Assert.False(t.Match.IsAlive(2));
                Assert.True(t.Match.IsAlive(3));
                var own = Assert.Single(t.Acts<Roles.Bomber.RoleData>(0, T.Bomber));
                Assert.True(own.exploded && own.casteruser == t.M[0]);
                // Seat 3 is listed although the doctor saved it: the list names the houses where a
                // bomb went off, not the players who died.
                Assert.Equal(new[] { 2, 3 }, own.explodedplayers!.Select(t.SeatOf));
                foreach (int seat in new[] { 1, 2, 3, 4, 5, 6, 7 })
                {
                    var seen = Assert.Single(t.Acts<Roles.Bomber.RoleData>(seat, T.Bomber));
                    Assert.Null(seen.casteruser);
                    Assert.Equal(new[] { 2, 3 }, seen.explodedplayers!.Select(t.SeatOf));
                }
                Assert.Equal(DeathReason.Kill, Assert.Single(t.Deaths(5)).reason);
            }),

        ["a steal of an impostor makes the stealer an impostor, told alone"] = new(
            [(T.Stealer, N), (T.Doctor, I), (T.Cleaner, X), (T.Blamer, X), (T.Invest, I), (T.LookOut, I), (T.Tracker, I), (T.Survivor, N), (T.Snitch, I)],
            t => t.Act(0, 2),
            t =>
            {
                // The steal kills its target, and the stealer takes over both the role and the
                // class, so the dead Cleaner is followed by a living one in seat 0.
                Assert.False(t.Match.IsAlive(2));
                Assert.Equal((T.Cleaner, X), (t.Match.RoleOf(0), t.Match.ClassOf(0)));
                var records = t.Acts<Roles.Stealer.RoleData>(0, T.Stealer);
                // The stealer gets two records, first the steal itself without a role and then the
                // role it gained. The loop below makes sure that no other seat ever receives a
                // record with the role filled in.
                Assert.Equal(2, records.Count);
                Assert.Null(records[0].roleType);
                Assert.Equal((T.Cleaner, X), (records[1].roleType!.Value, records[1].roleClass!.Value));
                Assert.Null(Assert.Single(t.Acts<Roles.Stealer.RoleData>(2, T.Stealer)).casteruser);
                for (int seat = 1; seat < 9; seat++)
                    Assert.All(t.Acts<Roles.Stealer.RoleData>(seat, T.Stealer), r => Assert.Null(r.roleType));
                Assert.Equal(T.Cleaner, Assert.Single(t.Deaths(4)).role);
                // The new list of impostors holds seats 0 and 3, without the dead seat 2, and goes
                // to both of them, so the old teammate learns of the new one. Seat 4 stands for
                // the village, which must not be told.
                foreach (int seat in new[] { 0, 3 })
                    Assert.Equal(new[] { 0, 3 }, Assert.Single(t.Records<ImpostorsUpdate>(seat, MessageType.ImpostorUpdate)).impostors!.Select(t.SeatOf));
                Assert.Empty(t.Of(4, MessageType.ImpostorUpdate));
            }),

        ["a steal that fails leaves the stealer as it was"] = new(
            [(T.Stealer, N), (T.Doctor, I), (T.Cleaner, X), (T.Blamer, X), (T.Invest, I), (T.LookOut, I), (T.Tracker, I)],
            t => { t.Act(0, 4); t.Act(1, 4); },
            t =>
            {
                // The doctor in seat 1 protects the target, and a steal that does not kill gives
                // no role. The stealer therefore has a single record, without the second one that
                // names a gain.
                Assert.True(t.Match.IsAlive(4));
                Assert.Equal(T.Stealer, t.Match.RoleOf(0));
                Assert.Null(Assert.Single(t.Acts<Roles.Stealer.RoleData>(0, T.Stealer)).roleType);
                // The stealer still has a use left after the failed steal.
                Assert.Equal(1, t.Match.StartDataFor(0).remained);
            }),

        ["a hanged haunter takes the candle's owner with it"] = new(
            [(T.Haunter, N), (T.Doctor, I), (T.Invest, I), (T.Blamer, X), (T.LookOut, I), (T.Tracker, I), (T.Snitch, I)],
            t =>
            {
                // The candle is placed on the first night and only works when the haunter is
                // hanged the day after, so this scenario plays on past the night inside Choose.
                t.Act(0, 2);
                t.EndNight();
                Assert.False(Assert.Single(t.Acts<Roles.Haunter.RoleData>(0, T.Haunter)).isKill);
                t.ToDiscussion();
                t.ToHangVote();
                t.Clear();
                // Four of the seven vote for the haunter. The phase is Hang when Choose returns,
                // so Night neither ends a night nor pings before the checks.
                foreach (int voter in new[] { 1, 2, 4, 5 })
                    t.Vote(voter, 0);
                t.Wait();
                Assert.Equal(State.Hang, t.Match.Phase);
            },
            t =>
            {
                Assert.False(t.Match.IsAlive(0));
                Assert.False(t.Match.IsAlive(2));
                var deaths = t.Deaths(6);
                // The order is part of the check: the hanging comes first and the death it causes
                // follows with the reason Kill, not Hang.
                Assert.Equal(new[] { (0, DeathReason.Hang), (2, DeathReason.Kill) }, deaths.Select(d => (t.SeatOf(d.user), d.reason)));
                var revenge = Assert.Single(t.Acts<Roles.Haunter.RoleData>(6, T.Haunter));
                Assert.True(revenge.isKill && revenge.targetuser == t.M[2]);
                Assert.Null(revenge.casteruser);
                Assert.False(t.Match.Ended);
            }),

        ["sorcerer's impostor guess kills an impostor"] = new(
            [(T.Sorcerer, I), (T.Blamer, X), (T.Cleaner, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Survivor, N), (T.Tracker, I)],
            t => t.Guess(0, 1, T.Unknown, X),
            t =>
            {
                // The guess names only the class, with Unknown as the role, and that is enough
                // against an impostor; seat 1 is in fact a Blamer.
                Assert.False(t.Match.IsAlive(1));
                Assert.Equal(DeathReason.Sorcerer, Assert.Single(t.Deaths(3)).reason);
                var own = Assert.Single(t.Acts<Roles.Sorcerer.RoleData>(0, T.Sorcerer));
                Assert.True(own.isKilled && own.casteruser == t.M[0]);
                var seen = Assert.Single(t.Acts<Roles.Sorcerer.RoleData>(4, T.Sorcerer));
                Assert.True(seen.isKilled && seen.targetuser == t.M[1]);
                Assert.Null(seen.casteruser);
                // A hit costs one use. The wrong guess in the next scenario ends on the same count
                // of one, so a miss costs just as much.
                Assert.Equal(1, t.Records<RoleUseCountUpdate>(0, MessageType.UseCountupdate).Single().remained);
            }),

        ["sorcerer's wrong guess harms nobody and is seen by no one else"] = new(
            [(T.Sorcerer, I), (T.Blamer, X), (T.Cleaner, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Survivor, N), (T.Tracker, I)],
            t => t.Guess(0, 4, T.Doctor, I),
            t =>
            {
                // Seat 4 is an Invest, not a Doctor, so the guess fails. Only the sorcerer hears
                // of it; a record to anyone else would reveal that a sorcerer is at work.
                Assert.True(t.Match.IsAlive(4));
                Assert.False(Assert.Single(t.Acts<Roles.Sorcerer.RoleData>(0, T.Sorcerer)).isKilled);
                for (int seat = 1; seat < 8; seat++)
                    Assert.Empty(t.Acts<Roles.Sorcerer.RoleData>(seat, T.Sorcerer));
                Assert.Equal(1, t.Records<RoleUseCountUpdate>(0, MessageType.UseCountupdate).Single().remained);
            }),

        ["sorcerer's right guess can be healed"] = new(
            [(T.Sorcerer, I), (T.Blamer, X), (T.Cleaner, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Survivor, N), (T.Tracker, I)],
            t => { t.Guess(0, 3, T.Doctor, I); t.Self(3); },
            t =>
            {
                // The guess is right, since seat 3 is the Doctor, but its self-heal counts against
                // the spell as it would against a visit. The sorcerer only sees isKilled false,
                // just as after a wrong guess.
                Assert.True(t.Match.IsAlive(3));
                Assert.False(Assert.Single(t.Acts<Roles.Sorcerer.RoleData>(0, T.Sorcerer)).isKilled);
                Assert.True(Assert.Single(t.Acts<Roles.Doctor.Heal>(3, T.Doctor)).ishealed);
                // The self-heal is spent: the self-use button goes out, the heals on others stay on.
                var count = t.Records<RoleUseCountUpdate>(3, MessageType.UseCountupdate).Single();
                Assert.False(count.useable);
                Assert.True(count.remained > 0);
            }),

        ["a lured player is away: its action fails and no attack reaches it"] = new(
            [(T.Provoker, I), (T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Survivor, N)],
            t => { t.Kill(1, 3); t.Act(0, 3); t.Act(3, 2); },
            t =>
            {
                // Seat 3 is both the target of a kill and an actor with a choice of its own, so
                // one lure has to cancel two things: it survives without a heal, and its
                // investigation of seat 2 brings no result.
                Assert.True(t.Match.IsAlive(3));
                Assert.Null(Assert.Single(t.Acts<Roles.Provoker.RoleData>(3, T.Provoker)).casteruser);
                Assert.True(Assert.Single(t.Acts<Roles.Provoker.RoleData>(0, T.Provoker)).casteruser == t.M[0]);
                Assert.Empty(t.Acts<Roles.Inspector.RoleInfo>(3, T.Invest));
                // The killer still gets its record of the attempt, but the target does not,
                // because it was not at home to be attacked.
                Assert.Single(t.Kills(1));
                foreach (int seat in new[] { 0, 2, 3, 4, 5 })
                    Assert.Empty(t.Kills(seat));
            }),

        ["a vest saves the survivor, who learns it was attacked"] = new(
            [(T.SerialKiller, N), (T.Survivor, N), (T.Doctor, I), (T.Invest, I), (T.Blamer, X), (T.LookOut, I)],
            t => { t.Act(0, 1); t.Self(1); },
            t =>
            {
                Assert.True(t.Match.IsAlive(1));
                var vest = Assert.Single(t.Acts<Roles.Survivor.RoleData>(1, T.Survivor));
                // The flag iskilled is true although the survivor lives: it says that an attack
                // met the vest. One vest is left afterwards, and the count update below must agree
                // with the record.
                Assert.True(vest.iskilled && vest.casteruser == t.M[1]);
                Assert.Equal(1, vest.remained);
                var count = t.Records<RoleUseCountUpdate>(1, MessageType.UseCountupdate).Single();
                Assert.Equal((1, true), (count.remained, count.useable));
                Assert.Null(Assert.Single(t.Acts<Roles.SerialKiller.RoleData>(1, T.SerialKiller)).casteruser);
            }),

        ["two killers on one house: one death, both attacks staged for everyone"] = new(
            [(T.SerialKiller, N), (T.Blamer, X), (T.Doctor, I), (T.Invest, I), (T.LookOut, I), (T.Survivor, N), (T.Tracker, I)],
            t => { t.Act(0, 3); t.Kill(1, 3); },
            t =>
            {
                Assert.False(t.Match.IsAlive(3));
                // Two attacks hit seat 3, yet the death must be told once; a second Die message
                // would break this check.
                Assert.Single(t.Deaths(2));
                foreach (int seat in new[] { 2, 3, 4 })
                {
                    Assert.Null(Assert.Single(t.Kills(seat)).caster);
                    Assert.Null(Assert.Single(t.Acts<Roles.SerialKiller.RoleData>(seat, T.SerialKiller)).casteruser);
                }
                // The killer sees the team's kill without its killer, the team sees the killer's attack without it.
                Assert.Null(Assert.Single(t.Kills(0)).caster);
                Assert.True(Assert.Single(t.Acts<Roles.SerialKiller.RoleData>(0, T.SerialKiller)).casteruser == t.M[0]);
                Assert.True(Assert.Single(t.Kills(1)).caster == t.M[1]);
                Assert.Null(Assert.Single(t.Acts<Roles.SerialKiller.RoleData>(1, T.SerialKiller)).casteruser);
                // In the order they took effect: the serial killer sits first, so its attack comes first.
                Assert.Equal(new[] { false, true }, t.Actions(2).Select(a => a.iskilldata));
            }),
    };

    /// <summary>
    /// Hands over the names only; Night looks the scenario up again, and a failing case is listed
    /// under its name.
    /// </summary>
    public static TheoryData<string> Names() => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Night(string name)
    {
        var s = Scenarios[name];
        var t = new Table(s.Settings ?? new MatchSettings(), s.Roles).ToNight();
        s.Choose(t);
        // A Choose step may itself have played past the night, as the hanged haunter does. Ending
        // the night again would then push the match beyond the state that Check expects.
        if (t.Match.Phase == State.NightTargetSelect)
        {
            t.EndNight();
            t.PingAll();
        }
        s.Check(t);
        // The Choose steps mostly ignore the results of Kill, Act and Guess. This check makes a
        // scenario fail when the log tells of a refusal, so that a choice which never counted
        // cannot pass as one without effect.
        Assert.DoesNotContain(t.Log, l => l.Contains("refused"));
    }
}
