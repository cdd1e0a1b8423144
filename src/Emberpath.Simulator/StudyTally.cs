using System.Runtime.InteropServices;
using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>
/// The counts the report makes of a study's battles, added run by run as the runs finish, so the report needs no pass
/// over a million battles once the last run is in. Every figure is a count, the same whatever order the runs come
/// in, except a card's strata, which are kept in the order its battles meet them (the order its expected rate is
/// summed in). Each worker keeps its own and the study's is merged from them once at the end: a stratum remembers
/// where in seed order it was first met, so the merge puts them back in that order.
/// </summary>
public sealed class StudyTally
{
    public readonly record struct Count(int won, int n)
    {
        public Count Plus(bool w) => new(won + (w ? 1 : 0), n + 1);
        public Rate Rate => new(won, n);
    }

    /// <summary>A card's battles: all of them, and by stratum (stage and kind) in the order first met.</summary>
    public sealed class CardCount
    {
        public Count all;
        public readonly List<(int step, BattleKind kind)> order = new();
        public Dictionary<(int step, BattleKind kind), Count> strata
        {
            get { Fold(pending, (i, c) => Sum(kept, StratumOf(i), c)); return kept; }
        }
        readonly Dictionary<(int step, BattleKind kind), Count> kept = new();
        /// <summary>Where each of <see cref="order"/> was first met: its run's place in seed order, then its battle's in the run.</summary>
        internal readonly List<long> firstMet = new();
        // Counted battle by battle by the stratum's place, and which places were ever met (a stratum is met once).
        internal readonly Count[] pending = new Count[Strata];
        internal readonly bool[] met = new bool[Strata];
        internal Dictionary<(int step, BattleKind kind), Count> Kept => kept;
    }

    public Dictionary<int, Count> byStage
    {
        get { Fold(stageAt, (i, c) => Sum(stages, i, c)); return stages; }
    }
    readonly Dictionary<int, Count> stages = new();
    /// <summary>Battles by each kind of enemy on their field.</summary>
    public Dictionary<string, Count> byEnemy
    {
        get { FoldFields(); FoldKnownFields(); return enemies; }
    }
    readonly Dictionary<string, Count> enemies = new(StringComparer.Ordinal);
    public Dictionary<(int step, BattleKind kind), Count> strata
    {
        get { Fold(strataAt, (i, c) => Sum(allStrata, StratumOf(i), c)); return allStrata; }
    }
    readonly Dictionary<(int step, BattleKind kind), Count> allStrata = new();
    public Dictionary<int, CardCount> byCard { get; } = new();
    public Dictionary<int, Count> bossByStage
    {
        get { Fold(bossAt, (i, c) => Sum(bosses, i, c)); return bosses; }
    }
    readonly Dictionary<int, Count> bosses = new();
    /// <summary>Won battles with a party to count, by tenths of health left.</summary>
    public readonly int[] hpLeft = new int[10];
    public int wonWithHp, battles, longest;
    int added;
    /// <summary>Battles by the player actions they took.</summary>
    public Dictionary<int, int> byActions
    {
        get
        {
            for (int i = 0; i < actionsAt.Length; i++)
                if (actionsAt[i] > 0) { CollectionsMarshal.GetValueRefOrAddDefault(actions, i, out _) += actionsAt[i]; actionsAt[i] = 0; }
            return actions;
        }
    }
    readonly Dictionary<int, int> actions = new();

    // Battle by battle the counts go into arrays by their small keys (a stage, a stage and kind, a card, a number of
    // actions): no key is hashed a battle. They go into the dictionaries when those are read; keys out of the
    // arrays' range go there at once.
    const int Steps = 64, Strata = 3 * Steps, MostActions = 1 << 12, MostCards = 1 << 10;
    readonly Count[] stageAt = new Count[Steps], bossAt = new Count[Steps], strataAt = new Count[Strata];
    readonly int[] actionsAt = new int[MostActions];
    CardCount?[] cardAt = new CardCount?[64];

    /// <summary>The stratum's place in the arrays, or -1 outside them.</summary>
    static int StratumAt(int step, BattleKind kind) => (uint)step < Steps && (uint)kind < 3 ? 3 * step + (int)kind : -1;
    static (int step, BattleKind kind) StratumOf(int at) => (at / 3, (BattleKind)(at % 3));

    static void Fold(Count[] pending, Action<int, Count> add)
    {
        for (int i = 0; i < pending.Length; i++)
            if (pending[i].n > 0) { add(i, pending[i]); pending[i] = default; }
    }

    static void Sum<K>(Dictionary<K, Count> into, K key, Count c) where K : notnull
    {
        ref var had = ref CollectionsMarshal.GetValueRefOrAddDefault(into, key, out _);
        had = new Count(had.won + c.won, had.n + c.n);
    }

    static void Bump(Count[] at, int i, bool won) => at[i] = at[i].Plus(won);

    public static StudyTally Of(IEnumerable<RunRecord> runs)
    {
        var t = new StudyTally();
        foreach (var r in runs) t.Add(r);
        return t;
    }

    /// <summary>Adds the next run in seed order.</summary>
    public void Add(RunRecord run) => Add(run, added);

    /// <param name="place">The run's place in the study's seed order.</param>
    public void Add(RunRecord run, int place)
    {
        added = Math.Max(added, place + 1);
        for (int k = 0; k < run.battles.Count; k++)
        {
            var b = run.battles[k];
            int step = Measures.Step(b);
            bool inSteps = (uint)step < Steps;
            if (inSteps) Bump(stageAt, step, b.won);
            else Bump(stages, step, b.won);
            if (b.field is { id: >= 0 } known && ReferenceEquals(known.names, b.enemies)) CountKnown(known, new Count(b.won ? 1 : 0, 1));
            else
            {
                var field = FieldOf(b);
                field.n++;
                if (b.won) field.won++;
            }
            int stratum = StratumAt(step, b.kind);
            if (stratum >= 0) Bump(strataAt, stratum, b.won);
            else Bump(allStrata, (step, b.kind), b.won);
            for (int i = 0; i < b.cardsPlayed.Count; i++)
            {
                int c = b.cardsPlayed[i];
                if (b.cardsPlayed.IndexOf(c) < i) continue; // a card played twice in a battle counts once
                var card = CardOf(c);
                card.all = card.all.Plus(b.won);
                bool met;
                if (stratum >= 0)
                {
                    met = card.met[stratum];
                    card.met[stratum] = true;
                    Bump(card.pending, stratum, b.won);
                }
                else
                {
                    ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(card.Kept, (step, b.kind), out met);
                    s = s.Plus(b.won);
                }
                if (!met) { card.order.Add((step, b.kind)); card.firstMet.Add(((long)place << 32) | (uint)k); }
            }
            if (b.kind == BattleKind.Boss)
            {
                if (inSteps) Bump(bossAt, step, b.won);
                else Bump(bosses, step, b.won);
            }
            if (b.won && b.hpFull > 0)
            {
                int tenth = Math.Min(9, b.hpAfter * 10 / b.hpFull);
                if (tenth >= 0) hpLeft[tenth]++;
                wonWithHp++;
            }
            if ((uint)b.actions < MostActions) actionsAt[b.actions]++;
            else CollectionsMarshal.GetValueRefOrAddDefault(actions, b.actions, out _)++;
            longest = battles == 0 ? b.actions : Math.Max(longest, b.actions);
            battles++;
        }
    }

    /// <summary>The card's counts, made when it is first played (and put in <see cref="byCard"/> then, in the order met).</summary>
    CardCount CardOf(int c)
    {
        if ((uint)c < (uint)cardAt.Length && cardAt[c] is { } known) return known;
        ref var card = ref CollectionsMarshal.GetValueRefOrAddDefault(byCard, c, out _);
        card ??= new CardCount();
        if ((uint)c < MostCards)
        {
            if (c >= cardAt.Length) Array.Resize(ref cardAt, Math.Max(2 * cardAt.Length, c + 1));
            cardAt[c] = card;
        }
        return card;
    }

    /// <summary>The study's counts from its parts' (each a share of its runs, none counted twice): the same as one
    /// tally that added every run in seed order.</summary>
    public static StudyTally Merge(IEnumerable<StudyTally> parts)
    {
        var t = new StudyTally();
        var met = new Dictionary<int, Dictionary<(int step, BattleKind kind), long>>();
        foreach (var p in parts)
        {
            Sum(t.byStage, p.byStage);
            // The fields the run players' table knows are summed by their number and split into enemies once.
            p.FoldFields();
            Sum(t.enemies, p.enemies);
            for (int f = 0; f < p.knownCount; f++)
                if (p.known[f] is { } field && p.knownCounts[f].n > 0) t.CountKnown(field, p.knownCounts[f]);
            Sum(t.strata, p.strata);
            Sum(t.bossByStage, p.bossByStage);
            foreach (var (c, card) in p.byCard)
            {
                if (!t.byCard.TryGetValue(c, out var into)) { t.byCard[c] = into = new CardCount(); met[c] = new(); }
                into.all = new Count(into.all.won + card.all.won, into.all.n + card.all.n);
                Sum(into.strata, card.strata);
                var first = met[c];
                for (int i = 0; i < card.order.Count; i++)
                    if (!first.TryGetValue(card.order[i], out long at) || card.firstMet[i] < at) first[card.order[i]] = card.firstMet[i];
            }
            for (int i = 0; i < t.hpLeft.Length; i++) t.hpLeft[i] += p.hpLeft[i];
            t.wonWithHp += p.wonWithHp;
            if (p.battles > 0) t.longest = t.battles == 0 ? p.longest : Math.Max(t.longest, p.longest);
            t.battles += p.battles;
            foreach (var (a, n) in p.byActions) t.byActions[a] = t.byActions.GetValueOrDefault(a) + n;
            t.added = Math.Max(t.added, p.added);
        }
        foreach (var (c, first) in met)
        {
            var card = t.byCard[c];
            foreach (var (key, at) in first.OrderBy(kv => kv.Value)) { card.order.Add(key); card.firstMet.Add(at); }
        }
        return t;
    }

    static void Sum<K>(Dictionary<K, Count> into, Dictionary<K, Count> from) where K : notnull
    {
        foreach (var (k, c) in from)
        {
            var had = into.GetValueOrDefault(k);
            into[k] = new Count(had.won + c.won, had.n + c.n);
        }
    }

    // A field the run players' table does not number (a battle read back from a table): its battles found by the
    // field's own text object, as such runs name the same few fields with the same strings battle after battle.
    // They go into the counts by enemy when those are read.
    sealed class FieldCount(string[] names)
    {
        public readonly string[] names = names;
        public int won, n;
    }

    FieldCount FieldOf(BattleRecord b)
    {
        if (byField.Count >= FieldsKept) FoldFields(clear: true);
        ref var field = ref CollectionsMarshal.GetValueRefOrAddDefault(byField, b.enemies, out _);
        return field ??= new FieldCount(Distinct(b.enemies));
    }

    readonly Dictionary<string, FieldCount> byField = new(ReferenceEqualityComparer.Instance);
    /// <summary>Fields kept apart before they are put into the counts by enemy (runs that name their fields with new strings).</summary>
    const int FieldsKept = 1 << 14;

    void FoldFields(bool clear = false)
    {
        foreach (var f in byField.Values)
        {
            if (f.n == 0) continue;
            foreach (var name in f.names) Sum(enemies, name, new Count(f.won, f.n));
            f.won = f.n = 0;
        }
        if (clear) byField.Clear();
    }

    // Each field the run players' table knows, counted at its number: an array a worker alone writes, no hash a battle.
    BattleField?[] known = new BattleField?[256];
    Count[] knownCounts = new Count[256];
    int knownCount;

    void CountKnown(BattleField field, Count c)
    {
        int id = field.id;
        if (id >= known.Length)
        {
            int size = Math.Max(2 * known.Length, id + 1);
            Array.Resize(ref known, size);
            Array.Resize(ref knownCounts, size);
        }
        if (known[id] is { } met && !ReferenceEquals(met.names, field.names))
        {
            // Another table's field of that number (a tally merged from studies apart): counted by its names.
            foreach (var name in Distinct(field.names)) Sum(enemies, name, c);
            return;
        }
        known[id] = field;
        ref var had = ref knownCounts[id];
        had = new Count(had.won + c.won, had.n + c.n);
        knownCount = Math.Max(knownCount, id + 1);
    }

    void FoldKnownFields()
    {
        for (int f = 0; f < knownCount; f++)
        {
            var c = knownCounts[f];
            if (c.n == 0) continue;
            foreach (var name in Distinct(known[f]!.Value.names)) Sum(enemies, name, c);
            knownCounts[f] = default;
        }
    }

    // Each field's kinds of enemy, split once: a study meets the same few fields battle after battle.
    readonly Dictionary<string, string[]> fields = new(StringComparer.Ordinal);

    /// <summary>Each kind of enemy on the field ('+' between names) once, as <c>Split('+').Distinct()</c> gives them.</summary>
    string[] Distinct(string field)
    {
        ref var names = ref CollectionsMarshal.GetValueRefOrAddDefault(fields, field, out bool known);
        if (!known) names = field.Split('+').Distinct().ToArray();
        return names!;
    }

    static void Bump<K>(Dictionary<K, Count> counts, K key, bool won) where K : notnull
    {
        ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(counts, key, out _);
        c = c.Plus(won);
    }
}
