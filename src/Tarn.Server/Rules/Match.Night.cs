/*
 * Resolves one night of the match. ResolveNight turns the living players' choices into Act objects
 * and runs them through Perform by RoleOrder, while one Night object, made for that call, holds
 * what they do to the houses. Perform may first walk the actor to the target with Visit, and
 * Attack merely notes an attack until DecideDeaths, right after the Healer step, settles who dies.
 * LookOut and Tracker get their answers once the steps have run, and deaths are stored for dawn.
 * Tell must queue its messages before Steals changes roles, and the choices are cleared last.
 */
using MessageStructures.Game;
using Tarn.Protocol.Vocabulary;
using R = MessageStructures.Game.Roles;

namespace Tarn.Server.Rules;

// The night: every choice becomes an action; actions take effect step by step in role order,
// and then each player is sent the records it may know, in the same order.
public sealed partial class Match
{
    /// <summary>
    /// One player's choice for the night. The required fields are set when the act is built; the
    /// rest start empty and are filled by Perform, Visit, DecideDeaths and ResolveNight, then read
    /// by Tell and Steals.
    /// </summary>
    private sealed class Act
    {
        public required Player Actor;
        public required Player Target;
        public required Choice Choice;
        /// <summary>
        /// Copied from the actor when the act is built, because Steals may change the actor's role
        /// while later loops still need the role it acted with.
        /// </summary>
        public required RoleType Role;
        public required RoleOrder Order;
        public required bool Visits;
        /// <summary>The actor was stopped at an earlier step; the action did not happen.</summary>
        public bool Stopped;
        /// <summary>A trap caught the actor at the target's house; the action failed.</summary>
        public bool Caught;
        /// <summary>The action landed: a block or lure stopped the target, an attack reached it.</summary>
        public bool Landed;
        /// <summary>The role's yes-or-no result: a block stopped something, a heal saved, a spell killed.</summary>
        public bool Result;
        /// <summary>
        /// On a Trapper's act, the visitor its trap caught. Null means the trap is still free,
        /// which is what Visit tests.
        /// </summary>
        public Player? Trapped;
        /// <summary>
        /// Filled after the last step for a LookOut that was not stopped or caught: the target's
        /// visitors, or an empty list if nobody came.
        /// </summary>
        public List<Player>? Seen;
        /// <summary>
        /// Whom a Tracker's target visited; null when the target visited nobody.
        /// </summary>
        public Player? Visited;
        /// <summary>
        /// Set when a Bomber sets off its bombs: the living holders at that moment, whether or not
        /// the attack goes on to kill them.
        /// </summary>
        public List<Player>? Exploded;
        /// <summary>
        /// The two readings shown to an Invest or Insane; a Snitch fills Left and leaves Right at
        /// its default.
        /// </summary>
        public (RoleType Type, RoleClass Class) Left, Right;
    }

    /// <summary>
    /// Shared notes of one night, keyed by seat number. Perform and its helpers write them in step
    /// order, so what an action finds here depends on which steps came before it.
    /// </summary>
    private sealed class Night
    {
        /// <summary>
        /// Seats whose actions in later steps fail. ResolveNight adds to it between steps, not
        /// while a step runs.
        /// </summary>
        public readonly HashSet<int> Stopped = new();
        /// <summary>
        /// Seats lured from home. Attack reads this at once, so it also covers attacks later in the
        /// same step.
        /// </summary>
        public readonly HashSet<int> Away = new();
        public readonly HashSet<int> Vested = new();
        public readonly HashSet<int> Healed = new();
        public readonly HashSet<int> Framed = new();
        /// <summary>
        /// Attacks by victim seat, in the order they arrived. A list is created together with its
        /// first attack, so an existing key means at least one entry.
        /// </summary>
        public readonly Dictionary<int, List<Act>> Attacks = new();
        /// <summary>
        /// Victim seats in the order they were first attacked. It fixes the order of deaths, which
        /// a Dictionary's enumeration does not promise.
        /// </summary>
        public readonly List<int> AttackOrder = new();
        public readonly Dictionary<int, List<Act>> Traps = new();
        /// <summary>
        /// Visitors by house. Someone caught by a trap is listed too, since the visit is noted
        /// before the trap is checked.
        /// </summary>
        public readonly Dictionary<int, List<Player>> VisitorsOf = new();
        public readonly Dictionary<int, Player> VisitOf = new();
        /// <summary>
        /// Empty until DecideDeaths has run, so an action that asks who died must have a later step
        /// than Healer.
        /// </summary>
        public readonly List<int> Died = new();
        /// <summary>
        /// Victim seat to the seat of the Cleaner that hid its role.
        /// </summary>
        public readonly Dictionary<int, int> Cleaned = new();
    }

    /// <summary>
    /// Gives the step of a choice and whether the actor walks to the target's house. Choices that
    /// do not visit cannot be trapped or seen by a LookOut. For example, a Bomber planting a bomb
    /// visits at PostKill, while setting the bombs off is a LateKiller action without a visit.
    /// </summary>
    private static (RoleOrder Order, bool Visits) Timing(RoleType role, ChoiceKind kind)
    {
        // Checked before the role, so a team kill has the same step whatever role the killer
        // holds.
        if (kind == ChoiceKind.Kill)
            return (RoleOrder.RegularKiller, true);
        if (kind == ChoiceKind.Self)
        {
            return role switch
            {
                RoleType.Survivor => (RoleOrder.Immune, false),
                RoleType.Bomber => (RoleOrder.LateKiller, false),
                _ => (RoleOrder.Healer, false),
            };
        }
        // These cases depart from the role table; other roles take their step from it and visit.
        return role switch
        {
            RoleType.Bomber => (RoleOrder.PostKill, true),
            RoleType.LookOut => (RoleOrder.LateInformative, false),
            RoleType.Sorcerer => (RoleOrder.LateKiller, false),
            _ => (RoleTable.Of(role).Order, true),
        };
    }

    private void ResolveNight()
    {
        var acts = new List<Act>();
        foreach (var p in _players)
        {
            // The target is used as an index even for a self choice, so a choice must hold a valid
            // seat. A choice aimed at a dead player is dropped without a message.
            if (!p.Alive || p.Choice is not { } c || !_players[c.Target].Alive)
                continue;
            var (order, visits) = Timing(p.Role, c.Kind);
            acts.Add(new Act { Actor = p, Target = _players[c.Target], Choice = c, Role = p.Role, Order = order, Visits = visits });
        }
        // List.Sort is not stable, but each player has at most one act, so step and then seat
        // number gives a full order and the same result on every run.
        acts.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Actor.Seat.CompareTo(b.Actor.Seat));
        // Copied to an array before anyone dies, so impostors killed tonight are still told about
        // their team's kill.
        var aliveAtDusk = _players.Where(p => p.Alive).ToArray();
        var night = new Night();

        for (var step = RoleOrder.Immune; step <= RoleOrder.Last; step++)
        {
            // Held back until the step is over, so seat order within a step does not decide who
            // gets stopped. Two Blockers who pick each other both land their block.
            var stops = new List<int>();
            foreach (var act in acts)
            {
                if (act.Order != step)
                    continue;
                // Perform is skipped altogether, so a stopped act makes no visit and spends no
                // use.
                if (night.Stopped.Contains(act.Actor.Seat))
                {
                    act.Stopped = true;
                    continue;
                }
                Perform(act, night, stops, acts);
            }
            // Actions of one step happen together: a stop takes effect from the next step on.
            night.Stopped.UnionWith(stops);
            // Attacks must be noted by the end of this step to be able to kill, and vests and
            // heals must be in place by then to save.
            if (step == RoleOrder.Healer)
                DecideDeaths(acts, night);
        }
        // Runs after the last step because visits can happen in any step; asking earlier would
        // miss the later visitors.
        foreach (var act in acts)
        {
            if (act.Stopped || act.Caught)
                continue;
            if (act.Role == RoleType.LookOut && act.Choice.Kind == ChoiceKind.Role)
                act.Seen = night.VisitorsOf.GetValueOrDefault(act.Target.Seat)?.Where(v => v != act.Actor).ToList() ?? new List<Player>();
            else if (act.Role == RoleType.Tracker)
                act.Visited = night.VisitOf.GetValueOrDefault(act.Target.Seat);
        }

        // Players are marked dead only here, so during the steps a victim still acts and still
        // counts as a living target.
        foreach (int seat in night.Died)
        {
            var p = _players[seat];
            // The first attack to arrive names the cause. If a killer's attack was noted before a
            // Sorcerer's spell on the same seat, the reason is Kill.
            var first = night.Attacks[seat][0];
            var reason = first.Role == RoleType.Sorcerer && first.Choice.Kind == ChoiceKind.Role ? DeathReason.Sorcerer : DeathReason.Kill;
            p.Alive = false;
            p.Speaking = false;
            // MakeDeath copies role and class now, before Steals can move the victim's state. Dawn
            // announces the stored death; -1 means no Cleaner hid it.
            _pendingDeaths.Add(MakeDeath(p, reason, night.Cleaned.GetValueOrDefault(seat, -1)));
        }

        foreach (var act in acts)
            Tell(act, aliveAtDusk, night);
        // Must follow both the deaths, which it checks, and Tell, whose records read the actor's
        // uses as they were before the theft.
        Steals(acts, night);
        foreach (var act in acts)
        {
            // Picks the choices for which the player's use count is sent again: the Survivor's
            // vest, the Doctor's self-heal and the Sorcerer's spell. A stopped act changed
            // nothing, so it is left out.
            bool counted = act.Choice.Kind == ChoiceKind.Self ? act.Role is RoleType.Survivor or RoleType.Doctor
                : act.Choice.Kind == ChoiceKind.Role && act.Role == RoleType.Sorcerer;
            if (counted && !act.Stopped && !act.Caught)
                SendUseCount(act.Actor);
        }
        foreach (var p in _players)
            p.Choice = null;
    }

    // A walk to the target's house: the visit is seen, and a trap there may catch the visitor.
    private static bool Visit(Act act, Night night)
    {
        // Returns false when the actor was caught, and Perform then ends the action. Visitor and
        // house are noted first, so LookOut and Tracker learn of a failed visit as well.
        int house = act.Target.Seat;
        if (!night.VisitorsOf.TryGetValue(house, out var visitors))
            night.VisitorsOf[house] = visitors = new List<Player>();
        visitors.Add(act.Actor);
        night.VisitOf[act.Actor.Seat] = act.Target;
        // Innocent visitors pass freely. A trap works only on visits made after it was laid, and a
        // Trapper's own visit comes before its trap is added.
        if (act.Actor.Class != RoleClass.innocent && night.Traps.TryGetValue(house, out var traps))
        {
            // One trap holds one visitor. With two traps at a house and three visitors who can be
            // caught, the first two are stopped and the third gets through.
            var trap = traps.FirstOrDefault(t => t.Trapped is null);
            if (trap is not null)
            {
                trap.Trapped = act.Actor;
                trap.Result = true;
                act.Caught = true;
                return false;
            }
        }
        return true;
    }

    private static void Attack(Act act, Player target, Night night)
    {
        // Nobody is home, so nothing is noted: Landed stays false and the seat cannot die from
        // this attack.
        if (night.Away.Contains(target.Seat))
            return;
        if (!night.Attacks.TryGetValue(target.Seat, out var list))
        {
            night.Attacks[target.Seat] = list = new List<Act>();
            night.AttackOrder.Add(target.Seat);
        }
        list.Add(act);
        // A Bomber's single act attacks several holders, so Landed speaks only for the act's own
        // target.
        if (target == act.Target)
            act.Landed = true;
    }

    /// <summary>
    /// Carries out one act that was not stopped. Effects go into the night's notes or the actor's
    /// own state; stops go into the separate list that ResolveNight applies after the step.
    /// </summary>
    private void Perform(Act act, Night night, List<int> stops, List<Act> acts)
    {
        var actor = act.Actor;
        var target = act.Target;
        // A caught actor returns before any use is spent or effect noted.
        if (act.Visits && !Visit(act, night))
            return;
        if (act.Choice.Kind == ChoiceKind.Kill)
        {
            Attack(act, target, night);
            return;
        }
        if (act.Choice.Kind == ChoiceKind.Self)
        {
            switch (act.Role)
            {
                case RoleType.Survivor:
                    actor.State.UsesLeft--;
                    night.Vested.Add(actor.Seat);
                    break;
                case RoleType.Doctor:
                    actor.State.SelfHealUsed = true;
                    night.Healed.Add(actor.Seat);
                    break;
                case RoleType.Bomber:
                    // Bombs holds seat numbers. The list is made in full before Bombs is cleared
                    // below, because Tell still needs the names.
                    act.Exploded = actor.State.Bombs.Select(b => _players[b]).Where(b => b.Alive).ToList();
                    foreach (var holder in act.Exploded)
                        Attack(act, holder, night);
                    actor.State.Bombs.Clear();
                    break;
            }
            return;
        }
        switch (act.Role)
        {
            case RoleType.Trapper:
                if (!night.Traps.TryGetValue(target.Seat, out var traps))
                    night.Traps[target.Seat] = traps = new List<Act>();
                traps.Add(act);
                break;
            case RoleType.Provoker:
                // The lure does two things: attacks on the target miss from now on, and the
                // target's own actions fail from the next step.
                night.Away.Add(target.Seat);
                stops.Add(target.Seat);
                act.Landed = true;
                break;
            case RoleType.Blocker:
                // The result below reads night.Stopped, which lacks this step's stops. A target
                // already stopped in an earlier step therefore gives false, since this block
                // stopped nothing more.
                stops.Add(target.Seat);
                act.Landed = true;
                // The block stops something when the target has an action still to come.
                act.Result = acts.Any(a => a.Actor == target && a.Order > RoleOrder.Block && !night.Stopped.Contains(target.Seat));
                break;
            case RoleType.SerialKiller:
            case RoleType.Stealer:
                Attack(act, target, night);
                break;
            case RoleType.Sorcerer:
                // The use is spent before the guess is checked, so a wrong guess costs one too.
                actor.State.UsesLeft--;
                if (GuessIsRight(act.Choice, target))
                    Attack(act, target, night);
                break;
            case RoleType.Doctor:
                night.Healed.Add(target.Seat);
                break;
            case RoleType.Cleaner:
                // Needs Died, so it has an effect only after DecideDeaths. The first Cleaner to
                // reach a body keeps it; a second one changes nothing.
                if (night.Died.Contains(target.Seat) && !night.Cleaned.ContainsKey(target.Seat))
                    night.Cleaned[target.Seat] = actor.Seat;
                break;
            case RoleType.Blamer:
                night.Framed.Add(target.Seat);
                break;
            case RoleType.Bomber:
                // Keeps a seat from being listed twice when the Bomber picks the same house on
                // another night.
                if (!actor.State.Bombs.Contains(target.Seat))
                    actor.State.Bombs.Add(target.Seat);
                break;
            case RoleType.Haunter:
                // There is one candle: a new choice replaces the previous seat. HangVote reads it
                // if the Haunter is hanged.
                actor.State.Candle = target.Seat;
                break;
            // The reading depends on the frames noted so far, so a Blamer must act before this to
            // mislead it.
            case RoleType.Invest:
                (act.Left, act.Right) = Investigate(Apparent(target, night));
                Remember(actor, target, act);
                break;
            case RoleType.Insane:
                (act.Left, act.Right) = Hallucinate();
                Remember(actor, target, act);
                break;
            case RoleType.Snitch:
                // What the house looks like tonight is stored, frame included, and MorningReveals
                // shows that reading the next morning.
                act.Left = Apparent(target, night);
                _reveals.Add(new SnitchReveal(actor.Seat, target.Seat, act.Left.Type, act.Left.Class));
                break;
        }
    }

    /// <summary>
    /// Settles deaths first and results second, because a Sorcerer's result depends on Died. An
    /// attacked seat dies unless it is vested or healed.
    /// </summary>
    private static void DecideDeaths(List<Act> acts, Night night)
    {
        foreach (int seat in night.AttackOrder)
        {
            if (!night.Vested.Contains(seat) && !night.Healed.Contains(seat))
                night.Died.Add(seat);
        }
        foreach (var act in acts)
        {
            if (act.Stopped || act.Caught)
                continue;
            // A heal counts as a success when the patient was attacked at all, even if a vest
            // would have saved the patient anyway. With no attack the result stays false.
            if (act.Role == RoleType.Doctor && act.Choice.Kind != ChoiceKind.Kill)
            {
                int healed = act.Choice.Kind == ChoiceKind.Self ? act.Actor.Seat : act.Target.Seat;
                act.Result = night.Attacks.ContainsKey(healed);
            }
            else if (act.Role == RoleType.Survivor && act.Choice.Kind == ChoiceKind.Self)
                act.Result = night.Attacks.ContainsKey(act.Actor.Seat);
            else if (act.Role == RoleType.Sorcerer && act.Choice.Kind == ChoiceKind.Role)
                act.Result = act.Landed && night.Died.Contains(act.Target.Seat);
        }
    }

    /// <summary>
    /// Any impostor fits an impostor guess, whatever its role. Otherwise class and role must both
    /// match, except that guessing Invest also hits an Insane, who is sent Invest records.
    /// </summary>
    private static bool GuessIsRight(Choice guess, Player target)
    {
        if (guess.GuessClass == RoleClass.impostor)
            return target.IsImpostor;
        return guess.GuessClass == target.Class
            && (guess.GuessType == target.Role || (guess.GuessType == RoleType.Invest && target.Role == RoleType.Insane));
    }

    // How a house reads to an investigation: a framed house reads as the Blamer.
    private static (RoleType Type, RoleClass Class) Apparent(Player target, Night night) =>
        night.Framed.Contains(target.Seat) ? (RoleType.Blamer, RoleClass.impostor) : (target.Role, target.Class);

    /// <summary>
    /// Gives the dealt roles, or adds all dealable ones when too few differ. If every player holds
    /// the same role and class there is one entry, so a request for two widens the pool. The dealt
    /// array itself may be returned, so callers must only read it.
    /// </summary>
    private (RoleType, RoleClass)[] DecoyPool(int atLeast)
    {
        if (_dealtRoles.Length >= atLeast)
            return _dealtRoles;
        return _dealtRoles.Concat(RoleTable.Dealable.Select(r => (r.Type, r.Class))).Distinct().ToArray();
    }

    /// <summary>
    /// Pairs the true reading with one random decoy and flips a coin for the sides. Role and class
    /// are compared together, so the same role under another class can be a decoy.
    /// </summary>
    private ((RoleType, RoleClass) Left, (RoleType, RoleClass) Right) Investigate((RoleType, RoleClass) truth)
    {
        var decoys = DecoyPool(2).Where(r => r != truth).ToArray();
        if (decoys.Length == 0)
            decoys = RoleTable.Dealable.Select(r => (r.Type, r.Class)).Where(r => r != truth).ToArray();
        var decoy = decoys[_random.Next(decoys.Length)];
        return _random.Next(2) == 0 ? (truth, decoy) : (decoy, truth);
    }

    /// <summary>
    /// Draws two different entries without regard to the target, so the truth can appear only by
    /// chance. The pool must hold at least two entries.
    /// </summary>
    private ((RoleType, RoleClass) Left, (RoleType, RoleClass) Right) Hallucinate()
    {
        var pool = DecoyPool(2);
        int first = _random.Next(pool.Length);
        // Draws from one place fewer and steps over the first pick, which keeps the others equally
        // likely. With a pool of 5 and first = 2, a draw of 1 stays 1, and a draw of 2 becomes 3.
        int second = _random.Next(pool.Length - 1);
        if (second >= first)
            second++;
        return (pool[first], pool[second]);
    }

    /// <summary>
    /// Keeps the pair in the actor's state, from which MakeDeath exposes it if the actor dies. A
    /// Stealer who takes that state takes the findings too.
    /// </summary>
    private static void Remember(Player actor, Player target, Act act) =>
        actor.State.Findings.Add(new RelevantDataUpdate.RoleInfo
        {
            member = target.Member,
            data = new List<RelevantDataUpdate.RoleData>
            {
                new() { type = act.Left.Type, roleclass = act.Left.Class },
                new() { type = act.Right.Type, roleclass = act.Right.Class },
            },
        });

    // Stealers whose target died take its role, class and what went with it.
    private void Steals(List<Act> acts, Night night)
    {
        // Victims already robbed tonight. Acts are in seat order within a step, so of two Stealers
        // on one victim the lower seat gets the role.
        var taken = new HashSet<int>();
        foreach (var act in acts)
        {
            if (act.Role != RoleType.Stealer || act.Stopped || act.Caught || !act.Landed)
                continue;
            var stealer = act.Actor;
            var victim = act.Target;
            // The Add comes last on purpose: a Stealer who died tonight is turned away before it
            // can claim the victim, leaving the role to another.
            if (!stealer.Alive || !night.Died.Contains(victim.Seat) || !taken.Add(victim.Seat))
                continue;
            stealer.Role = victim.Role;
            stealer.Class = victim.Class;
            stealer.State = victim.State;
            // The Stealer now holds the victim's state, so the dead player gets a new one. A
            // stolen Bomber role comes without bombs, as MakeDeath has already cleared them.
            victim.State = RoleState.For(victim.Role);
            RoleApply(stealer.Seat, RoleType.Stealer, new R.Stealer.RoleData
            {
                casteruser = stealer.Member, targetuser = victim.Member, selfuseable = stealer.SelfUseable,
                remained = stealer.Remained, roleType = stealer.ShownRole, roleClass = stealer.Class,
            });
            SendUseCount(stealer);
        }
    }

    // The records of one action, to the actor, the target and the village, as each may know it.
    private void Tell(Act act, Player[] aliveAtDusk, Night night)
    {
        // A stopped actor gets no record of its own action here; the Blocker's or Provoker's act
        // tells it, as the target, what happened.
        if (act.Stopped)
            return;
        var actor = act.Actor;
        var target = act.Target;
        // The caught visitor learns of the trap but not who laid it. After a team kill the other
        // impostors are told as well, since the kill was theirs too.
        if (act.Caught)
        {
            var caught = new R.Trapper.TrapOut { istrapped = true, casteruser = null, targetuser = target.Member, trappeduser = actor.Member };
            RoleApply(actor.Seat, RoleType.Trapper, caught);
            if (act.Choice.Kind == ChoiceKind.Kill)
            {
                foreach (var mate in aliveAtDusk)
                {
                    if (mate.IsImpostor && mate != actor)
                        RoleApply(mate.Seat, RoleType.Trapper, caught);
                }
            }
            return;
        }
        if (act.Choice.Kind == ChoiceKind.Kill)
        {
            // Everyone here gets the record that names the killer, whether or not the kill worked,
            // and TellAttack then leaves them out of the hidden one.
            var team = aliveAtDusk.Where(p => p.IsImpostor).ToArray();
            var named = new R.Impostor.Kill { caster = actor.Member, target = target.Member };
            foreach (var mate in team)
                RoleApply(mate.Seat, act.Role, named, kill: true);
            // The hidden kill carries no role type: the killer's role would narrow down who it was.
            TellAttack(act, night, RoleType.Unknown, new R.Impostor.Kill { caster = null, target = target.Member }, kill: true, knows: team.Contains);
            return;
        }
        switch (act.Role)
        {
            // The Trapper learns who was caught, if anyone; the owner of the house learns only
            // whether the trap worked.
            case RoleType.Trapper:
                RoleApply(actor.Seat, RoleType.Trapper, new R.Trapper.TrapOut
                {
                    istrapped = act.Result, casteruser = actor.Member, targetuser = target.Member, trappeduser = act.Trapped?.Member,
                });
                RoleApply(target.Seat, RoleType.Trapper, new R.Trapper.TrapOut
                {
                    istrapped = act.Result, casteruser = null, targetuser = target.Member, trappeduser = null,
                });
                break;
            case RoleType.Survivor:
                RoleApply(actor.Seat, RoleType.Survivor, new R.Survivor.RoleData { casteruser = actor.Member, iskilled = act.Result, remained = actor.Remained });
                break;
            case RoleType.Provoker:
                RoleApply(actor.Seat, RoleType.Provoker, new R.Provoker.RoleData { casteruser = actor.Member, targetuser = target.Member });
                RoleApply(target.Seat, RoleType.Provoker, new R.Provoker.RoleData { casteruser = null, targetuser = target.Member });
                break;
            case RoleType.Blocker:
                RoleApply(actor.Seat, RoleType.Blocker, new R.Blocker.Block { casteruser = actor.Member, targetuser = target.Member, isblocked = act.Result });
                RoleApply(target.Seat, RoleType.Blocker, new R.Blocker.Block { casteruser = null, targetuser = target.Member, isblocked = act.Result });
                break;
            case RoleType.SerialKiller:
                RoleApply(actor.Seat, RoleType.SerialKiller, new R.SerialKiller.RoleData { casteruser = actor.Member, targetuser = target.Member });
                TellAttack(act, night, RoleType.SerialKiller, new R.SerialKiller.RoleData { casteruser = null, targetuser = target.Member },
                    kill: false, knows: p => p == actor);
                break;
            case RoleType.Stealer:
                RoleApply(actor.Seat, RoleType.Stealer, new R.Stealer.RoleData
                {
                    casteruser = actor.Member, targetuser = target.Member, selfuseable = actor.SelfUseable, remained = actor.Remained,
                });
                TellAttack(act, night, RoleType.Stealer, new R.Stealer.RoleData { casteruser = null, targetuser = target.Member },
                    kill: false, knows: p => p == actor);
                break;
            // The guarded case must stand before the plain Bomber case, which would otherwise take
            // it. Everyone else hears of the explosion without the Bomber's name.
            case RoleType.Bomber when act.Choice.Kind == ChoiceKind.Self:
                var exploded = act.Exploded!.Select(p => p.Member).ToList();
                RoleApply(actor.Seat, RoleType.Bomber, new R.Bomber.RoleData { casteruser = actor.Member, exploded = true, explodedplayers = exploded });
                RoleApplyToAll(RoleType.Bomber, new R.Bomber.RoleData { casteruser = null, exploded = true, explodedplayers = exploded }, except: actor.Seat);
                break;
            case RoleType.Bomber:
                RoleApply(actor.Seat, RoleType.Bomber, new R.Bomber.RoleData
                {
                    casteruser = actor.Member, targetuser = target.Member, exploded = false, explodedplayers = new List<Member>(),
                });
                break;
            case RoleType.Sorcerer:
                // The caster sees failures too; the village hears of a spell only when it killed.
                RoleApply(actor.Seat, RoleType.Sorcerer, new R.Sorcerer.RoleData { casteruser = actor.Member, targetuser = target.Member, isKilled = act.Result });
                if (act.Result)
                    RoleApplyToAll(RoleType.Sorcerer, new R.Sorcerer.RoleData { casteruser = null, targetuser = target.Member, isKilled = true }, except: actor.Seat);
                break;
            case RoleType.Doctor:
                // The Doctor learns the result either way, while the others, the patient included,
                // hear only of a heal that met an attack.
                RoleApply(actor.Seat, RoleType.Doctor, new R.Doctor.Heal { casteruser = actor.Member, targetuser = target.Member, ishealed = act.Result });
                if (act.Result)
                    RoleApplyToAll(RoleType.Doctor, new R.Doctor.Heal { casteruser = null, targetuser = target.Member, ishealed = true }, except: actor.Seat);
                break;
            case RoleType.Cleaner:
                RoleApply(actor.Seat, RoleType.Cleaner, new R.Cleaner.RoleData { casteruser = actor.Member, targetuser = target.Member });
                break;
            case RoleType.Blamer:
                RoleApply(actor.Seat, RoleType.Blamer, new R.Blamer.RoleData { casteruser = actor.Member, targetuser = target.Member });
                break;
            case RoleType.Haunter:
                RoleApply(actor.Seat, RoleType.Haunter, new R.Haunter.RoleData { casteruser = actor.Member, targetuser = target.Member, isKill = false });
                break;
            case RoleType.Invest:
            case RoleType.Insane:
                // Both roles are answered with the same Invest record, so its form does not tell
                // an Insane that its findings are random.
                RoleApply(actor.Seat, RoleType.Invest, new R.Inspector.RoleInfo
                {
                    casteruser = actor.Member, targetuser = target.Member,
                    leftRoleType = act.Left.Type, leftRoleClass = act.Left.Class, rightRoleType = act.Right.Type, rightRoleClass = act.Right.Class,
                });
                break;
            case RoleType.Snitch:
                RoleApply(actor.Seat, RoleType.Snitch, new R.Rat.RoleData
                {
                    nightaction = true, casteruser = actor.Member, targetuser = target.Member, roleType = act.Left.Type, roleClass = act.Left.Class,
                });
                break;
            case RoleType.LookOut:
                RoleApply(actor.Seat, RoleType.LookOut, new R.LookOut.RoleOut
                {
                    casteruser = actor.Member, targetuser = target.Member, visitedplayers = act.Seen!.Select(v => v.Member).ToList(),
                });
                break;
            case RoleType.Tracker:
                RoleApply(actor.Seat, RoleType.Tracker, new R.Tracer.RoleData { casteruser = actor.Member, targetuser = target.Member, visiteduser = act.Visited?.Member });
                break;
        }
    }

    // An attack that kills is staged for the whole village, the dead included, with the attacker
    // hidden from all who may not know it. One that failed (healed, vested) reaches only its
    // victim, who was at home for it; the village sees at most the heal.
    private void TellAttack(Act act, Night night, RoleType type, object hidden, bool kill, Func<Player, bool> knows)
    {
        // An attack that found nobody home is not shown to the target or the village.
        if (!act.Landed)
            return;
        if (night.Died.Contains(act.Target.Seat))
            RoleApplyWhere(type, hidden, p => !knows(p), kill);
        else if (!knows(act.Target))
            RoleApply(act.Target.Seat, type, hidden, kill);
    }
}
