/*
 * Writes simulated runs as two comma-separated tables, one for runs and one for their battles, and
 * reads a folder holding both back into run records. Writing appends each row to a shared row
 * buffer, so the methods that take a buffer add rows without a header, while those that return a
 * string can put the header first. Reading loads the runs first, then hangs each battle on its run
 * by seed. The two directions agree through the column names and the words for kinds, results and
 * ends, so a change to any of these must be made on both sides.
 */
using System.Globalization;
using System.Text;
using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>The study's tables: one row a run, one row a battle. Shards after the first leave the header out, so their files concatenate.</summary>
public static class Csv
{
    /// <summary>
    /// The names stand in the order in which Run appends its values, 23 of each. Nothing checks
    /// this when writing, so a column added here needs its value at the same place there.
    /// </summary>
    public const string RunsHeader = "seed,policy,stage,pass,stages_cleared,end,battles,turns,ap_earned,ap_spent,dia_earned,dia_spent,cards_bought,cards_played,artifacts,companions,tiles,events,card_rewards,rewards_taken,ads_watched,ap_from_ads,end_tile";
    public const string BattlesHeader = "seed,policy,battle,stage,pass,kind,enemies,result,actions,hp_before,hp_after,hp_full,ap_after,dia_after,cards_played";


    public static string Runs(IEnumerable<RunRecord> runs, bool header)
    {
        var rows = new RowBytes();
        if (header) rows.Append(RunsHeader).Append('\n');
        foreach (var r in runs) Run(rows, r);
        return rows.ToString();
    }

    /// <summary>A run's row of runs.csv.</summary>
    public static void Run(RowBytes sb, RunRecord r)
    {
        sb.N((long)r.seed).Append(',').Append(r.policy).Append(',').N(r.stage).Append(',').N(r.pass).Append(',')
          .N(r.stagesCleared).Append(',').Append(End(r.end)).Append(',').N(r.battles.Count).Append(',').N(r.turns).Append(',')
          .N(r.apEarned).Append(',').N(r.apSpent).Append(',').N(r.diaEarned).Append(',').N(r.diaSpent).Append(',')
          .N(r.cardsBought).Append(',').N(r.cardsPlayed).Append(',').N(r.artifacts).Append(',').N(r.companions).Append(',')
          .N(r.tilesWalked).Append(',').N(r.events).Append(',').N(r.cardRewards).Append(',').N(r.rewardsTaken).Append(',')
          .N(r.adsWatched).Append(',').N(r.apFromAds).Append(',').N(r.endTile).Append('\n');
    }

    public static string Battles(IEnumerable<RunRecord> runs, bool header)
    {
        var rows = new RowBytes();
        if (header) rows.Append(BattlesHeader).Append('\n');
        foreach (var r in runs) Battles(rows, r);
        return rows.ToString();
    }

    /// <summary>A run's rows of battles.csv, one a battle.</summary>
    public static void Battles(RowBytes sb, RunRecord r)
    {
        // Every row of the run begins with its seed and policy: put down once, copied after.
        int head = -1, headLength = 0;
        for (int k = 0; k < r.battles.Count; k++)
        {
            var b = r.battles[k];
            // The start is taken from the buffer's length, not 0, because rows of other runs may
            // already stand before it. A run without battles never gets here and adds nothing.
            if (head < 0)
            {
                head = sb.Length;
                sb.N((long)r.seed).Append(',').Append(r.policy).Append(',');
                headLength = sb.Length - head;
            }
            else sb.Again(head, headLength);
            sb.N(b.index).Append(',').N(b.stage).Append(',').N(b.pass).Append(',').Append(Kind(b.kind)).Append(',');
            Quoted(sb, b.enemies);
            sb.Append(',').Append(Result(b)).Append(',').N(b.actions).Append(',').N(b.hpBefore).Append(',').N(b.hpAfter).Append(',')
              .N(b.hpFull).Append(',').N(b.apAfter).Append(',').N(b.diaAfter).Append(',');
            // Spaces keep the cards in one cell with no need of quotes: cards 7, 1 and 35 become
            // "7 1 35", and a battle without cards ends its row in an empty cell.
            for (int i = 0; i < b.cardsPlayed.Count; i++)
            {
                if (i > 0) sb.Append(' ');
                sb.N(b.cardsPlayed[i]);
            }
            sb.Append('\n');
        }
    }

    /// <summary>A battle's kind as the table names it: its name in lower case.</summary>
    public static string Kind(BattleKind k) => k switch
    {
        BattleKind.Normal => "normal",
        BattleKind.Strong => "strong",
        BattleKind.Boss => "boss",
        _ => k.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// The first flag that holds wins, in the order won, lost, escaped. The reader sets just the
    /// flag its word names, so "unfinished" comes back with all three false.
    /// </summary>
    public static string Result(BattleRecord b) => b.won ? "won" : b.lost ? "lost" : b.escaped ? "escaped" : "unfinished";

    /// <summary>
    /// Any end without a word of its own is written "stopped", and the reader in turn takes any
    /// word it does not know as Stopped.
    /// </summary>
    public static string End(RunEnd e) => e switch
    {
        RunEnd.GameOver => "gameover",
        RunEnd.StageLimit => "stagelimit",
        RunEnd.Stalled => "stalled",
        _ => "stopped",
    };

    /// <summary>
    /// Text with a comma, quote or newline is wrapped in quotes and its inner quotes doubled, so
    /// that Split can undo it: a "b", c becomes "a ""b"", c". Other text goes out bare.
    /// </summary>
    static void Quoted(RowBytes sb, string s)
    {
        if (s.AsSpan().IndexOfAny(',', '"', '\n') < 0) sb.Append(s);
        else sb.Append('"').Append(s.Replace("\"", "\"\"")).Append('"');
    }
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
        // The required names include stages_cleared, which a battles table lacks, so the wrong
        // table is refused. The battles count itself is not read: the list is rebuilt from the
        // second table. Columns not required fall back to 0, or to Stopped for the end.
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
            // A battle whose seed has no run in the first table is passed over silently, but a
            // seed that is not a number throws.
            if (!bySeed.TryGetValue(ulong.Parse(row["seed"], CultureInfo.InvariantCulture), out var r)) continue;
            var b = new BattleRecord
            {
                index = Int(row, "battle"), stage = Int(row, "stage"), pass = Int(row, "pass"), enemies = row["enemies"],
                kind = row["kind"] switch { "boss" => BattleKind.Boss, "strong" => BattleKind.Strong, _ => BattleKind.Normal },
                won = row["result"] == "won", lost = row["result"] == "lost", escaped = row["result"] == "escaped",
                actions = Int(row, "actions"), hpBefore = Int(row, "hp_before"), hpAfter = Int(row, "hp_after"), hpFull = Int(row, "hp_full"),
                apAfter = Int(row, "ap_after"), diaAfter = Int(row, "dia_after"),
            };
            // Dropping empty entries makes an empty cell an empty list. Unlike Int, a card that is
            // not a number throws here.
            foreach (var c in row.GetValueOrDefault("cards_played", "").Split(' ', StringSplitOptions.RemoveEmptyEntries)) b.cardsPlayed.Add(int.Parse(c, CultureInfo.InvariantCulture));
            r.battles.Add(b);
        }
        return runs;
    }

    /// <summary>
    /// Gives 0 for a missing column, an empty cell, a number too large for an int or any other
    /// text. A leading minus is accepted, spaces and thousands separators are not.
    /// </summary>
    static int Int(Dictionary<string, string> row, string name) =>
        row.TryGetValue(name, out var v) && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : 0;

    /// <summary>
    /// Being an iterator, it opens the file and checks the header only once the caller starts to
    /// enumerate, so its refusals surface inside the caller's foreach. The file is closed when that
    /// loop ends, early or not.
    /// </summary>
    static IEnumerable<Dictionary<string, string>> Rows(string path, params string[] needed)
    {
        using var reader = new StreamReader(path);
        // An empty file gives no columns, so the first required name is refused below.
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

    /// <summary>
    /// Cuts one line into cells, with commas inside quotes kept as text: 1,"a, ""b""", gives three
    /// cells, 1 then a, "b" then an empty one.
    /// </summary>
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
                // A doubled quote stands for one quote, and the extra step skips its second half,
                // which would otherwise close the cell.
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        // The last cell has no comma after it, so it is added here, even when empty. Without this
        // a battle with no cards played would come out one cell short and be refused.
        cells.Add(cell.ToString());
        return cells;
    }
}
