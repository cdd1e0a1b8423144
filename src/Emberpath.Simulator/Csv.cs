using System.Globalization;
using System.Text;
using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>The study's tables: one row a run, one row a battle. Shards after the first leave the header out, so their files concatenate.</summary>
public static class Csv
{
    public const string RunsHeader = "seed,policy,stage,pass,stages_cleared,end,battles,turns,ap_earned,ap_spent,dia_earned,dia_spent,cards_bought,cards_played,artifacts,companions,tiles,events,card_rewards,rewards_taken,ads_watched,ap_from_ads,end_tile";
    public const string BattlesHeader = "seed,policy,battle,stage,pass,kind,enemies,result,actions,hp_before,hp_after,hp_full,ap_after,dia_after,cards_played";

    static string I(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Runs(IEnumerable<RunRecord> runs, bool header)
    {
        var sb = new StringBuilder();
        if (header) sb.Append(RunsHeader).Append('\n');
        foreach (var r in runs) Run(sb, r);
        return sb.ToString();
    }

    /// <summary>A run's row of runs.csv.</summary>
    public static void Run(StringBuilder sb, RunRecord r) =>
            sb.Append(I((long)r.seed)).Append(',').Append(r.policy).Append(',').Append(I(r.stage)).Append(',').Append(I(r.pass)).Append(',')
              .Append(I(r.stagesCleared)).Append(',').Append(End(r.end)).Append(',').Append(I(r.battles.Count)).Append(',').Append(I(r.turns)).Append(',')
              .Append(I(r.apEarned)).Append(',').Append(I(r.apSpent)).Append(',').Append(I(r.diaEarned)).Append(',').Append(I(r.diaSpent)).Append(',')
              .Append(I(r.cardsBought)).Append(',').Append(I(r.cardsPlayed)).Append(',').Append(I(r.artifacts)).Append(',').Append(I(r.companions)).Append(',')
              .Append(I(r.tilesWalked)).Append(',').Append(I(r.events)).Append(',').Append(I(r.cardRewards)).Append(',').Append(I(r.rewardsTaken)).Append(',')
              .Append(I(r.adsWatched)).Append(',').Append(I(r.apFromAds)).Append(',').Append(I(r.endTile)).Append('\n');

    public static string Battles(IEnumerable<RunRecord> runs, bool header)
    {
        var sb = new StringBuilder();
        if (header) sb.Append(BattlesHeader).Append('\n');
        foreach (var r in runs) Battles(sb, r);
        return sb.ToString();
    }

    /// <summary>A run's rows of battles.csv, one a battle.</summary>
    public static void Battles(StringBuilder sb, RunRecord r)
    {
            foreach (var b in r.battles)
                sb.Append(I((long)r.seed)).Append(',').Append(r.policy).Append(',').Append(I(b.index)).Append(',').Append(I(b.stage)).Append(',')
                  .Append(I(b.pass)).Append(',').Append(b.kind.ToString().ToLowerInvariant()).Append(',').Append(Quoted(b.enemies)).Append(',')
                  .Append(Result(b)).Append(',').Append(I(b.actions)).Append(',').Append(I(b.hpBefore)).Append(',').Append(I(b.hpAfter)).Append(',')
                  .Append(I(b.hpFull)).Append(',').Append(I(b.apAfter)).Append(',').Append(I(b.diaAfter)).Append(',')
                  .Append(string.Join(' ', b.cardsPlayed.Select(c => I(c)))).Append('\n');
    }

    public static string Result(BattleRecord b) => b.won ? "won" : b.lost ? "lost" : b.escaped ? "escaped" : "unfinished";

    public static string End(RunEnd e) => e switch
    {
        RunEnd.GameOver => "gameover",
        RunEnd.StageLimit => "stagelimit",
        RunEnd.Stalled => "stalled",
        _ => "stopped",
    };

    static string Quoted(string s) => s.IndexOfAny([',', '"', '\n']) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";
}

/// <summary>A study's tables read back from its folder, for comparing two studies.</summary>
public static class CsvReader
{
    /// <summary>The runs of runs.csv with their battles from battles.csv; a missing or foreign table is refused in one sentence.</summary>
    public static List<RunRecord> Study(string folder)
    {
        string runsPath = Path.Combine(folder, "runs.csv"), battlesPath = Path.Combine(folder, "battles.csv");
        if (!File.Exists(runsPath) || !File.Exists(battlesPath)) throw new ChangeRefused($"'{folder}' holds no study (runs.csv and battles.csv)");
        var runs = new List<RunRecord>();
        var bySeed = new Dictionary<ulong, RunRecord>();
        foreach (var row in Rows(runsPath, "seed", "policy", "stages_cleared", "battles"))
        {
            var r = new RunRecord
            {
                seed = ulong.Parse(row["seed"], CultureInfo.InvariantCulture), policy = row["policy"],
                stage = Int(row, "stage"), pass = Int(row, "pass"), stagesCleared = Int(row, "stages_cleared"),
                end = row.GetValueOrDefault("end") switch { "gameover" => RunEnd.GameOver, "stagelimit" => RunEnd.StageLimit, "stalled" => RunEnd.Stalled, _ => RunEnd.Stopped },
                turns = Int(row, "turns"), apEarned = Int(row, "ap_earned"), apSpent = Int(row, "ap_spent"), diaEarned = Int(row, "dia_earned"), diaSpent = Int(row, "dia_spent"),
                cardsBought = Int(row, "cards_bought"), cardsPlayed = Int(row, "cards_played"), artifacts = Int(row, "artifacts"), companions = Int(row, "companions"),
                tilesWalked = Int(row, "tiles"), events = Int(row, "events"), cardRewards = Int(row, "card_rewards"), rewardsTaken = Int(row, "rewards_taken"),
                adsWatched = Int(row, "ads_watched"), apFromAds = Int(row, "ap_from_ads"), endTile = Int(row, "end_tile"),
            };
            runs.Add(r);
            bySeed[r.seed] = r;
        }
        foreach (var row in Rows(battlesPath, "seed", "battle", "stage", "pass", "kind", "enemies", "result"))
        {
            if (!bySeed.TryGetValue(ulong.Parse(row["seed"], CultureInfo.InvariantCulture), out var r)) continue;
            var b = new BattleRecord
            {
                index = Int(row, "battle"), stage = Int(row, "stage"), pass = Int(row, "pass"), enemies = row["enemies"],
                kind = row["kind"] switch { "boss" => BattleKind.Boss, "strong" => BattleKind.Strong, _ => BattleKind.Normal },
                won = row["result"] == "won", lost = row["result"] == "lost", escaped = row["result"] == "escaped",
                actions = Int(row, "actions"), hpBefore = Int(row, "hp_before"), hpAfter = Int(row, "hp_after"), hpFull = Int(row, "hp_full"),
                apAfter = Int(row, "ap_after"), diaAfter = Int(row, "dia_after"),
            };
            foreach (var c in row.GetValueOrDefault("cards_played", "").Split(' ', StringSplitOptions.RemoveEmptyEntries)) b.cardsPlayed.Add(int.Parse(c, CultureInfo.InvariantCulture));
            r.battles.Add(b);
        }
        return runs;
    }

    static int Int(Dictionary<string, string> row, string name) =>
        row.TryGetValue(name, out var v) && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : 0;

    static IEnumerable<Dictionary<string, string>> Rows(string path, params string[] needed)
    {
        using var reader = new StreamReader(path);
        var header = reader.ReadLine()?.Split(',') ?? Array.Empty<string>();
        foreach (var n in needed)
            if (Array.IndexOf(header, n) < 0) throw new ChangeRefused($"{path} has no column '{n}': it is not a study's table (or its header was left out)");
        string? line;
        int at = 1;
        while ((line = reader.ReadLine()) != null)
        {
            at++;
            if (line.Length == 0) continue;
            var cells = Split(line);
            if (cells.Count != header.Length) throw new ChangeRefused($"{path} line {at} has {cells.Count} cells where the header has {header.Length}");
            var row = new Dictionary<string, string>(header.Length, StringComparer.Ordinal);
            for (int i = 0; i < header.Length; i++) row[header[i]] = cells[i];
            yield return row;
        }
    }

    static List<string> Split(string line)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        cells.Add(cell.ToString());
        return cells;
    }
}
