using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>
/// A bot that thinks ahead as a good player does: at every choice of the run (the tile, each battle move and
/// card, each reward, artifact and card pick) it tries each option on copies of the game, plays every copy on
/// with the value bot, and takes the option whose copies got furthest. The copies roll their own dice, not
/// the game's (a player does not know the next roll), and every option is tried on the same dice, so options
/// are compared on equal luck. Effort is the number of copies an option is tried on.
/// </summary>
public sealed class PlanPolicy : RunPolicyBase
{
    public const int DefaultEffort = 4;
    /// <summary>Battles a choice on the map is looked ahead for; a battle move looks to the battle's end.</summary>
    public const int MapHorizon = 2;
    /// <summary>A boss decides the run: its battle's moves are tried on this many times the copies.</summary>
    public const int BossEffort = 4;

    public readonly int effort;
    /// <summary>Plays the copies on. Without ads: a value bot that watched every ad left made each option look as good
    /// as the ads, and the planner spent its own on nothing in particular.</summary>
    readonly RunPlayer scout = new() { stageLimit = int.MaxValue, adsPerRun = 0 };
    readonly ulong[] dice;
    readonly List<Option> options = new(48);
    int battlesLeft;
    /// <summary>Moves since the turn was last given on (an attack or its end): a gift of HP or a card gives no turn away, and is capped.</summary>
    int freeMoves;
    const int FreeMovesATurn = 4;
    bool bossWonAtStop, stalledAtStop;
    /// <summary>The share of the last lost battle's enemy health the party took away: a loss that nearly won is worth more.</summary>
    double foughtDownAtLoss;

    enum Move { Act, CardToEnemy, CardToMember }

    /// <summary>A battle option: a player action, or a card (watched for with an ad when short of AP) on an enemy slot or a member.</summary>
    readonly record struct Option(Move move, PlayerAction action, int card = -1, int target = -1, bool ad = false);

    public PlanPolicy(ulong seed, int effort = DefaultEffort) : base(seed)
    {
        this.effort = Math.Max(1, effort);
        dice = new ulong[this.effort * BossEffort];
        scout.battleEnded = Stopped;
    }

    public override string Name => "plan";

    /// <summary>A planner keeps its scout and what it learnt of the run: the next run gets a new one.</summary>
    internal override bool StartOver(ulong seed) => false;

    public override void OnMap(Game game, RunRecord run) => BuyPacks(game, run);

    // ---------- the map's choices ----------

    public override int PickTile(Game game, IReadOnlyList<int> open)
    {
        if (open.Count == 1) return open[0];
        RollDice();
        int best = open[0];
        double top = double.MinValue;
        foreach (int tile in open)
        {
            double sum = 0;
            for (int k = 0; k < effort; k++)
            {
                var copy = Copy(game, k);
                sum += Playout(copy, RunResume.Map, MapHorizon, firstTile: tile);
            }
            if (sum > top) { top = sum; best = tile; }
        }
        return best;
    }

    public override Member? PickReward(Game game)
    {
        RollDice();
        Member? best = null;
        double top = double.MinValue;
        // Each living member for the item (by slot), and the card (-1).
        for (int slot = -1; slot < game.party.members.Length; slot++)
        {
            if (slot >= 0 && !(game.party.IsShown(game.party.members[slot]) && game.party.members[slot].isAlive)) continue;
            double sum = 0;
            bool taken = true;
            for (int k = 0; k < effort && taken; k++)
            {
                var copy = Copy(game, k);
                taken = slot >= 0 ? copy.rewards.TakeItem(copy.party.members[slot]) : copy.rewards.TakeCard();
                if (!taken) break;
                copy.clock.RunUntilIdle((FixedStepTime)copy.clock.clock);
                sum += Playout(copy, RunResume.Rewards, MapHorizon);
            }
            if (taken && sum > top) { top = sum; best = slot >= 0 ? game.party.members[slot] : null; }
        }
        return best;
    }

    public override (int slot, Member member) PickArtifact(Game game)
    {
        RollDice();
        var pick = (0, game.party.members[0]);
        double top = double.MinValue;
        for (int slot = 0; slot < game.artifacts.offered.Count; slot++)
            foreach (var m in game.party.members)
            {
                if (!game.party.IsShown(m)) continue;
                double sum = 0;
                for (int k = 0; k < effort; k++)
                {
                    var copy = Copy(game, k);
                    copy.artifacts.Take(slot, copy.party[m.characterJob]);
                    sum += Playout(copy, RunResume.Map, MapHorizon);
                }
                if (sum > top) { top = sum; pick = (slot, m); }
            }
        return pick;
    }

    public override int PickCard(Game game)
    {
        RollDice();
        int best = 0;
        double top = double.MinValue;
        for (int slot = 0; slot < game.cardReward.offers.Count; slot++)
        {
            double sum = 0;
            for (int k = 0; k < effort; k++)
            {
                var copy = Copy(game, k);
                copy.cardReward.Pick(slot);
                sum += Playout(copy, RunResume.Map, MapHorizon);
            }
            if (sum > top) { top = sum; best = slot; }
        }
        return best;
    }

    // ---------- the battle's choices ----------

    /// <summary>Cards are played at once and the choice made again; the move returned is an action that gives the turn on.</summary>
    protected override PlayerAction Act(Game game)
    {
        for (int played = 0; played < 8; played++)
        {
            var best = BestOption(game);
            bool free = best.move != Move.Act || best.action.kind is ActionKind.Cover or ActionKind.GiveHP or ActionKind.Revive;
            freeMoves = free ? freeMoves + 1 : 0;
            if (best.move == Move.Act) return best.action;
            if (best.ad) ads.Watch(game);
            if (!Apply(game, best)) return new PlayerAction(ActionKind.EndTurn);
            game.clock.RunUntilIdle((FixedStepTime)game.clock.clock);
            Gather(game);
            if (targets.Count == 0 || game.battle.gameOver) return new PlayerAction(ActionKind.EndTurn);
        }
        return BestAttack();
    }

    Option BestOption(Game game)
    {
        Options(game);
        if (options.Count == 1) return options[0];
        RollDice();
        var best = options[0];
        double top = double.MinValue;
        int copies = game.battle.kind == BattleKind.Boss ? effort * BossEffort : effort;
        foreach (var o in options)
        {
            double sum = 0;
            bool taken = true;
            for (int k = 0; k < copies; k++)
            {
                var copy = Copy(game, k);
                if (o.ad) copy.state.apPoint += ads.ap;
                if (!(taken = Apply(copy, o))) break;
                copy.clock.RunUntilIdle((FixedStepTime)copy.clock.clock);
                sum += Playout(copy, RunResume.Battle, 1);
            }
            if (taken && sum > top) { top = sum; best = o; }
        }
        return best;
    }

    /// <summary>Every move open now: revivals, each attacker on each enemy, the Tanker's cover and the Fist's gift
    /// to each colleague, each card worth playing on each target, and the end of the turn.</summary>
    void Options(Game game)
    {
        options.Clear();
        var party = game.party;
        if (freeMoves >= FreeMovesATurn)
        {
            foreach (var m in attackers)
                foreach (var e in targets) options.Add(new Option(Move.Act, new PlayerAction(ActionKind.Attack, m.characterJob, e.slot)));
            options.Add(new Option(Move.Act, new PlayerAction(ActionKind.EndTurn)));
            return;
        }
        foreach (var m in party.members)
            if (party.IsShown(m) && !m.isAlive && game.state.Dia >= Battle.RevivalDia) options.Add(new Option(Move.Act, new PlayerAction(ActionKind.Revive, m.characterJob)));
        foreach (var m in attackers)
            foreach (var e in targets) options.Add(new Option(Move.Act, new PlayerAction(ActionKind.Attack, m.characterJob, e.slot)));
        var tanker = party[Job.Tanker];
        var fist = party[Job.Fist];
        foreach (var m in party.members)
        {
            if (!party.IsShown(m) || !m.isAlive) continue;
            // A cover moves the Tanker's guard and gives no turn away: once per colleague, or it is tried for ever.
            if (m != tanker && party.IsShown(tanker) && tanker.isAlive && !tanker.shock && !tanker.confusion && !m.statuses.Contains(Status.Defence))
                options.Add(new Option(Move.Act, new PlayerAction(ActionKind.Cover, Job.Tanker, (int)m.characterJob)));
            if (m != fist && party.IsShown(fist) && fist.isAlive && fist.currentHp > 1 && m.currentHp < m.fullHP && !fist.shock && !fist.confusion)
                options.Add(new Option(Move.Act, new PlayerAction(ActionKind.GiveHP, Job.Fist, (int)m.characterJob)));
        }
        var deck = game.deck;
        foreach (int index in deck.haveCardList)
        {
            if (index is 22 or 57 or 23) continue; // the escapes: fleeing wins nothing
            int need = deck.NeedAp(index);
            bool ad = need > game.state.apPoint;
            if (ad && !(ads.Left && need <= game.state.apPoint + ads.ap)) continue;
            var card = deck.totalCard[index];
            if (card.cardType == CardType.ToEnemy)
                foreach (var e in targets) options.Add(new Option(Move.CardToEnemy, PlayerAction.CardOnEnemy(index, e.slot), index, e.slot, ad));
            else
                foreach (var m in party.members)
                    if (party.IsShown(m) && m.isAlive) options.Add(new Option(Move.CardToMember, PlayerAction.CardOnMember(index, (int)m.characterJob), index, (int)m.characterJob, ad));
        }
        options.Add(new Option(Move.Act, new PlayerAction(ActionKind.EndTurn)));
    }

    static bool Apply(Game game, Option o) => game.battle.Do(o.action);

    // ---------- trying a line of play ----------

    /// <summary>This decision's dice: one stream per copy, the same for every option.</summary>
    void RollDice()
    {
        for (int k = 0; k < dice.Length; k++) dice[k] = (ulong)(uint)hand.Range(int.MinValue, int.MaxValue) << 32 | (uint)hand.Range(int.MinValue, int.MaxValue);
    }

    Game Copy(Game game, int k) => game.Copy(new SeededRandom(dice[k]));

    /// <summary>The copy played on by the value bot until <paramref name="battles"/> more battles have ended (or the run);
    /// its worth: the stages cleared above all, then being alive, with health, AP and diamonds to go on with.</summary>
    double Playout(Game copy, RunResume from, int battles, int firstTile = -1)
    {
        battlesLeft = battles;
        bossWonAtStop = stalledAtStop = false;
        foughtDownAtLoss = 0;
        var fast = new ValuePolicy(dice[0] ^ (ulong)battles) { forcedTile = firstTile };
        var r = scout.Play(copy, 0, fast, from);
        double worth = 1000.0 * (r.stagesCleared + (bossWonAtStop ? 1 : 0));
        if (r.end == RunEnd.GameOver || copy.battle.gameOver) return worth + 300 * foughtDownAtLoss;
        if (r.end == RunEnd.Stalled || stalledAtStop) return worth; // a battle put off for ever ends the run as surely as a lost one
        int alive = 0;
        foreach (var m in copy.party.members) if (copy.party.IsShown(m) && m.isAlive) alive++;
        return worth + 400 + 300 * (1 - Hurt(copy)) + 40 * alive + 2 * copy.state.apPoint + copy.state.Dia + 3 * copy.deck.haveCardList.Count;
    }

    bool Stopped(Game game, BattleRecord b)
    {
        if (b.lost)
        {
            float left = 0, full = 0;
            foreach (var e in game.battle.enemies) { full += e.fullHp; left += e.removed || !e.isAlive ? 0 : Math.Max(0, e.currentHP); }
            foughtDownAtLoss = full > 0 ? 1 - left / full : 0;
            return false;
        }
        if (!b.won && !b.escaped) { stalledAtStop = true; return false; }
        if (--battlesLeft > 0) return true;
        bossWonAtStop = b.won && b.kind == BattleKind.Boss;
        return false;
    }
}
