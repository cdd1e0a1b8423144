using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>
/// Where a study's runs ended, counted in one pass over their lines: the report's findings and its sections on the
/// runs' ends read these instead of grouping a million runs into lists of copies. Ties go as grouping would leave
/// them: to the one met first in seed order, or to the field that sorts first.
/// </summary>
public sealed class RunEnds
{
    /// <summary>The runs that ended on one stage and how each ended, kinds in the order first met.</summary>
    public sealed class OnStage
    {
        public int n;
        public readonly List<(RunEnd end, int n)> ends = new();

        /// <summary>How most of them ended (the first met of the most), with "…" when not all ended so.</summary>
        public string Text
        {
            get
            {
                var most = ends[0];
                foreach (var e in ends) if (e.n > most.n) most = e;
                return ends.Count == 1 ? Csv.End(most.end) : Csv.End(most.end) + "…";
            }
        }
    }

    /// <summary>By the stage a run ended on (pass and stage as one step).</summary>
    public readonly SortedDictionary<int, OnStage> byStep = new();
    /// <summary>By the map column the party stood on at the end (12 the boss tile).</summary>
    public readonly SortedDictionary<int, int> byColumn = new();
    /// <summary>Runs lost in a battle.</summary>
    public int lost;
    /// <summary>Lost runs by the field of their last battle: how many, and the first one's kind.</summary>
    public readonly Dictionary<string, (int n, BattleKind kind)> lostByField = new(StringComparer.Ordinal);
    /// <summary>Lost runs by the kind of their last battle, in the order first met.</summary>
    public readonly List<(BattleKind kind, int n)> lostByKind = new();

    public RunEnds(IReadOnlyList<RunLine> list)
    {
        var runs = list as RunLine[] ?? list.ToArray(); // an array's lines are read without a call each
        for (int i = 0; i < runs.Length; i++)
        {
            ref readonly var r = ref runs[i];
            int step = (r.pass - 1) * 5 + r.stage - 1;
            if (!byStep.TryGetValue(step, out var on)) byStep[step] = on = new OnStage();
            on.n++;
            Bump(on.ends, r.end);
            int column = Math.Min(12, r.endTile / 5);
            byColumn[column] = byColumn.GetValueOrDefault(column) + 1;
            if (r.end != RunEnd.GameOver || r.battleCount == 0) continue;
            lost++;
            lostByField[r.lastEnemies] = lostByField.TryGetValue(r.lastEnemies, out var f) ? (f.n + 1, f.kind) : (1, r.lastKind);
            Bump(lostByKind, r.lastKind);
        }
    }

    /// <summary>The fields that ended most lost runs, most first (ties by name).</summary>
    public IEnumerable<(string field, int n, BattleKind kind)> Killers() =>
        lostByField.OrderByDescending(kv => kv.Value.n).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value.n, kv.Value.kind));

    /// <summary>The kind of battle that ended most lost runs (the first met of the most).</summary>
    public (BattleKind kind, int n) KillerKind()
    {
        var most = lostByKind[0];
        foreach (var k in lostByKind) if (k.n > most.n) most = k;
        return most;
    }

    static void Bump<K>(List<(K key, int n)> counts, K key) where K : struct, Enum
    {
        for (int i = 0; i < counts.Count; i++)
            if (EqualityComparer<K>.Default.Equals(counts[i].key, key)) { counts[i] = (key, counts[i].n + 1); return; }
        counts.Add((key, 1));
    }
}
