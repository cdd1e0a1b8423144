using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>The sponsor's ads a run may still watch, each for a few action points, as a player watches them: when short of AP for a card.</summary>
public sealed class AdBudget
{
    public const int Any = -1;
    int allowed;
    public int ap { get; private set; }
    public int watched { get; private set; }

    public AdBudget(int allowed, int ap = GameState.AdApPoints)
    {
        this.allowed = allowed;
        this.ap = ap;
    }

    /// <summary>As new with that allowance, for the next run (a study's bot keeps its budget from run to run).</summary>
    internal AdBudget Restart(int allowed, int ap)
    {
        this.allowed = allowed;
        this.ap = ap;
        watched = 0;
        return this;
    }

    public bool Left => allowed == Any || watched < allowed;
    /// <summary>How many more may be watched, or <see cref="Any"/>.</summary>
    public int Remaining => allowed == Any ? Any : allowed - watched;

    /// <summary>One ad watched to its end: its action points, as the ad service grants them.</summary>
    public bool Watch(Game game)
    {
        if (!Left) return false;
        watched++;
        game.state.GetApPoint(ap);
        return true;
    }
}

/// <summary>What the bots share: who may attack, what a hit is worth on average, how hurt the party is.</summary>
public abstract class RunPolicyBase(ulong seed) : IRunPolicy
{
    protected readonly SeededRandom hand = new(seed);
    protected readonly Picks<Member> attackers = new(5);
    protected readonly Picks<Foe> targets = new(4);
    /// <summary>The run's ads (none unless the run player allows some).</summary>
    public AdBudget ads = new(0);

    public abstract string Name { get; }

    /// <summary>Plays on as a new bot of <paramref name="seed"/> would; false for a bot that keeps more than its stream and its lists.</summary>
    internal virtual bool StartOver(ulong seed)
    {
        hand.Reseed(seed);
        attackers.Clear();
        targets.Clear();
        ads.Restart(0, GameState.AdApPoints);
        return true;
    }

    public abstract int PickTile(Game game, IReadOnlyList<int> open);
    public virtual void OnMap(Game game, RunRecord run) { }
    public virtual Member? PickReward(Game game) => MostHurt(game);
    public virtual int PickCard(Game game) => 0;
    public virtual (int slot, Member member) PickArtifact(Game game)
    {
        foreach (var m in game.party.members) if (game.party.IsShown(m)) return (0, m);
        return (0, game.party.members[0]);
    }

    public PlayerAction? Choose(Game game)
    {
        if (game.battle.escaped) return null;
        Gather(game);
        if (targets.Count == 0) return null;
        return Act(game);
    }

    protected abstract PlayerAction Act(Game game);

    /// <summary>Every pack the diamonds pay for, counted on the run.</summary>
    protected static void BuyPacks(Game game, RunRecord run)
    {
        while (game.state.Dia >= Deck.PackPrice && game.deck.BuyPack()) run.cardsBought += Deck.PackSize;
    }

    /// <summary>The open tile of the highest worth by its type and how hurt the party is; ties broken by the policy's own stream.</summary>
    protected int BestTile(Game game, IReadOnlyList<int> open, Func<StageType, float, float> worth)
    {
        float hurt = Hurt(game);
        int pick = open[0];
        float top = float.MinValue;
        // By index: the list's enumerator through its interface is an object a tile choice.
        for (int i = 0; i < open.Count; i++)
        {
            int t = open[i];
            float v = worth(TypeOf(game, t), hurt) + hand.Range(0f, 0.01f);
            if (v > top) { top = v; pick = t; }
        }
        return pick;
    }

    /// <summary>The members that may attack now and the enemies that still stand.</summary>
    protected void Gather(Game game)
    {
        attackers.Clear();
        targets.Clear();
        foreach (var m in game.party.members)
            if (game.party.IsShown(m) && m.isAlive && !m.shock && !m.confusion && m.characterJob != Job.Tanker) attackers.Add(m);
        // Lists of references by index: their enumerator is a call a step where the code is compiled ahead of time.
        var enemies = game.battle.enemies;
        for (int i = 0; i < enemies.Count; i++) if (!enemies[i].IsGone) targets.Add(enemies[i]);
    }

    /// <summary>An attack's worth: the damage that counts (no more than the enemy's HP), and a kill weighs its threat more.</summary>
    public static float Worth(Member m, Foe e) => new MemberHit(m).Worth(e);

    /// <summary>The best attack by expected damage, or the end of the turn when nobody can attack.</summary>
    protected PlayerAction BestAttack()
    {
        if (attackers.Count == 0) return new PlayerAction(ActionKind.EndTurn);
        Member? best = null;
        Foe? at = null;
        float top = -1f;
        for (int i = 0; i < attackers.Count; i++)
        {
            Member m = attackers[i];
            var hit = new MemberHit(m);
            for (int j = 0; j < targets.Count; j++)
            {
                Foe e = targets[j];
                float w = hit.Worth(e);
                // A worth can fall below zero (a power or an enemy's health under zero): the best of them is still the move.
                if (best == null || w > top) { top = w; best = m; at = e; }
            }
        }
        return new PlayerAction(ActionKind.Attack, best!.characterJob, at!.slot);
    }

    /// <summary>An attacker's part of <see cref="Worth"/>, the same against every enemy, made once a member: the damage its
    /// attack does on average, from its chance to land, its power and its critical share.</summary>
    readonly struct MemberHit
    {
        readonly bool mage, spread;
        /// <summary>The expected hit on an enemy that does not evade, and on one that does (a mage's before the enemy's weakness).</summary>
        readonly float plain, evaded;

        public MemberHit(Member m)
        {
            mage = m.characterJob == Job.Mage;
            spread = m.attackAll || m.multiArrow;
            if (mage)
            {
                float accuracy = Math.Clamp(m.accuracyRate / 100f, 0f, 1f);
                plain = evaded = accuracy * (m.power + m.tempMagePower);
                return;
            }
            float critical = Math.Clamp((m.criticalRate + (m.characterJob == Job.Hero ? m.criticalAttack : 0)) / 100f, 0f, 1f);
            float hits = m.doubleAttack || m.doubleArrow ? 2f : 1f;
            float onPlain = Math.Clamp(m.accuracyRate / 100f, 0f, 1f), onEvading = Math.Clamp(m.accuracyRate * 0.5f / 100f, 0f, 1f);
            plain = onPlain * m.power * (1f + 0.75f * critical) * hits;
            evaded = onEvading * m.power * (1f + 0.75f * critical) * hits;
        }

        public float Worth(Foe e)
        {
            float d = (mage ? e.magicToleance : e.physicsToleance) ? 0f
                : mage ? plain * (e.weakMagic ? 3f : 1.75f)
                : e.evasion ? evaded : plain;
            float worth = Math.Min(d, e.currentHP);
            if (d >= e.currentHP) worth += 100f + e.currentPower;
            if (spread) worth *= 1.5f;
            return worth;
        }
    }

    /// <summary>The share of the party's health that is missing, 0..1.</summary>
    public static float Hurt(Game game)
    {
        int hp = 0, full = 0;
        foreach (var m in game.party.members) if (game.party.IsShown(m)) { hp += m.currentHp; full += m.fullHP; }
        return full == 0 ? 0f : 1f - hp / (float)full;
    }

    protected static StageType TypeOf(Game game, int tile) => game.map.stageicons[tile].stageType;

    /// <summary>The living member in the party with the smallest share of its health left; none when nobody lives.</summary>
    public static Member? MostHurt(Game game)
    {
        Member? pick = null;
        foreach (var m in game.party.members)
            if (game.party.IsShown(m) && m.isAlive && (pick == null || m.currentHp * pick.fullHP < pick.currentHp * m.fullHP)) pick = m;
        return pick;
    }
}

/// <summary>Random tiles, random attacks of a free member on a living enemy; no cards, no purchases.</summary>
public sealed class RandomPolicy(ulong seed) : RunPolicyBase(seed)
{
    public override string Name => "random";
    public override int PickTile(Game game, IReadOnlyList<int> open) => open[hand.Range(0, open.Count - 1)];

    protected override PlayerAction Act(Game game)
    {
        if (attackers.Count == 0) return new PlayerAction(ActionKind.EndTurn);
        var m = attackers[hand.Range(0, attackers.Count - 1)];
        return new PlayerAction(ActionKind.Attack, m.characterJob, targets[hand.Range(0, targets.Count - 1)].slot);
    }
}

/// <summary>The attack with the most expected damage; on the map it steers clear of strong fights and heals when hurt.</summary>
public sealed class GreedyPolicy(ulong seed) : RunPolicyBase(seed)
{
    public override string Name => "greedy";

    public override int PickTile(Game game, IReadOnlyList<int> open) => BestTile(game, open, (type, hurt) => type switch
    {
        StageType.Heal => 4f * hurt,
        StageType.StrongEnemy => -2f,
        StageType.Enemy => -1f,
        StageType.Random => -0.5f,
        _ => 0f,
    });

    protected override PlayerAction Act(Game game) => BestAttack();
}

/// <summary>
/// Plays cards and takes what there is by a simple value rule: packs bought whenever the diamonds allow,
/// the fights worth their AP sought while healthy, heals when hurt, a fallen member revived when it can be paid,
/// and each turn the best affordable card before the best attack.
/// </summary>
public sealed class ValuePolicy(ulong seed) : RunPolicyBase(seed)
{
    public override string Name => "value";
    /// <summary>The tile a planner tries: taken at the next tile choice instead of the bot's own.</summary>
    internal int forcedTile = -1;

    internal override bool StartOver(ulong seed)
    {
        forcedTile = -1;
        return base.StartOver(seed);
    }

    public override void OnMap(Game game, RunRecord run) => BuyPacks(game, run);

    /// <summary>A card above the first tier is worth more than any item; otherwise the item goes to the most hurt member.</summary>
    public override Member? PickReward(Game game) => game.rewards.card is { tier: > 1 } ? null : MostHurt(game);

    public override int PickTile(Game game, IReadOnlyList<int> open)
    {
        if (forcedTile >= 0) { int t = forcedTile; forcedTile = -1; return t; }
        return BestTile(game, open, Worth);
    }

    static float Worth(StageType type, float hurt) => type switch
    {
        StageType.Heal => 6f * hurt,
        StageType.Enemy => 2f * (1f - 2f * hurt),
        StageType.StrongEnemy => 3f * (1f - 3f * hurt),
        StageType.Random => 1f - hurt,
        _ => 0.5f,
    };

    protected override PlayerAction Act(Game game)
    {
        foreach (var m in game.party.members)
            if (!m.isAlive && game.party.IsShown(m) && game.state.Dia >= Battle.RevivalDia) return new PlayerAction(ActionKind.Revive, m.characterJob);
        // A card played may change who can attack and who still stands; with none played the turn's lists hold.
        if (PlayBestCard(game)) Gather(game);
        if (targets.Count == 0) return new PlayerAction(ActionKind.EndTurn);
        return BestAttack();
    }

    /// <summary>The escape cards are kept back: fleeing wins nothing. The rest are worth their tier, when the moment fits.
    /// False when no card was worth playing (nothing was done).</summary>
    bool PlayBestCard(Game game)
    {
        var deck = game.deck;
        var battle = game.battle;
        CardTemplate? best = null;
        int bestValue = 0;
        float hurt = float.NaN; // how hurt the party is, looked at once a turn's choice and only for a heal
        var have = deck.haveCardList;
        for (int k = 0; k < have.Count; k++)
        {
            int index = have[k];
            var card = deck.totalCard[index];
            if (index is 22 or 57 or 23) continue;
            int need = deck.NeedApAt(k);
            if (need > game.state.apPoint && !(ads.Left && need <= game.state.apPoint + ads.ap)) continue;
            int v = Value(game, card, ref hurt);
            if (v > bestValue) { bestValue = v; best = card; }
        }
        if (best == null) return false;
        if (deck.NeedAp(best.index) > game.state.apPoint) ads.Watch(game);
        if (best.cardType == CardType.ToEnemy)
        {
            Foe? at = null;
            for (int i = 0; i < targets.Count; i++)
                if (targets[i] is var e && !(e.isBoss && best.index is 16 or 17) && (at == null || e.currentHP > at.currentHP)) at = e;
            if (at != null) battle.Do(PlayerAction.CardOnEnemy(best.index, at.slot));
            return true;
        }
        // Party cards: the most hurt member for a heal, else the strongest attacker; a card for another job is refused free.
        Member? weakest = null;
        foreach (var m in game.party.members)
            if (game.party.IsShown(m) && m.isAlive && (weakest == null || m.currentHp * weakest.fullHP < weakest.currentHp * m.fullHP)) weakest = m;
        if (IsHeal(best.index) && weakest != null && battle.Do(PlayerAction.CardOnMember(best.index, (int)weakest.characterJob))) return true;
        foreach (var m in attackers) if (battle.Do(PlayerAction.CardOnMember(best.index, (int)m.characterJob))) return true;
        battle.Do(PlayerAction.CardOnMember(best.index, (int)Job.Tanker));
        return true;
    }

    static bool IsHeal(int index) => index is 3 or 7 or 28 or 29 or 31 or 45 or 55 or 12 or 46;

    static int Value(Game game, CardTemplate card, ref float hurt)
    {
        if (IsHeal(card.index))
        {
            if (float.IsNaN(hurt)) hurt = Hurt(game);
            return hurt >= 0.35f ? 10 * card.tier + 5 : 0;
        }
        if (card.index is 42 or 6) return 0; // they cost a member's health
        return 10 * card.tier;
    }
}

/// <summary>A bot's few picks of a turn (who may attack, who still stands), gathered again before each action: emptied
/// by their count alone, the places left holding the game's own members and enemies.</summary>
public sealed class Picks<T>(int capacity) where T : class
{
    T[] items = new T[capacity];

    public int Count { get; private set; }
    public T this[int i] => (uint)i < (uint)Count ? items[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void Clear() => Count = 0;

    public void Add(T item)
    {
        if (Count == items.Length) Array.Resize(ref items, 2 * items.Length);
        items[Count++] = item;
    }

    public ReadOnlySpan<T>.Enumerator GetEnumerator() => new ReadOnlySpan<T>(items, 0, Count).GetEnumerator();
}
