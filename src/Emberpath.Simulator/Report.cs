/*
 * Turns a study's runs and battle counts into numbers, and those into one HTML page and a survival
 * chart. Measures does the arithmetic once in its constructor: how many runs opened each stage,
 * the means, and the win rates by stage, enemy and card. Report.Html only reads a finished
 * Measures and appends the sections in page order to one StringBuilder, with Names putting enemies
 * and cards in the study's language. The sections share the drawing helpers Section, Bar and
 * DiffBar. Stages are handled throughout as steps counted from zero across passes, and StepLabel
 * turns a step into what the reader sees.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Emberpath.Data;
using Emberpath.Model;
using ScottPlot;

namespace Emberpath.Simulator;

/// <summary>The names a report shows, in the study's language: enemies by their data names, cards by their faces.</summary>
public sealed class Names(int language)
{
    readonly int lang = language;
    readonly Dictionary<string, FoeTemplate> foes = AllFoes();

    /// <summary>
    /// Gathers the normal, strong and boss foes of stages 1 to 5. TryAdd keeps the first template
    /// for a name met on several stages, so a later duplicate is ignored and does not throw.
    /// </summary>
    static Dictionary<string, FoeTemplate> AllFoes()
    {
        var all = new Dictionary<string, FoeTemplate>(StringComparer.Ordinal);
        for (int s = 1; s <= 5; s++)
        {
            var t = Content.Stage(s).tables;
            foreach (var e in t.allEnemies.Concat(t.allstrongEnemies).Append(t.boss!)) all.TryAdd(e.engName, e);
        }
        return all;
    }

    /// <summary>
    /// A name that none of the stages' tables hold comes back as it is, so it still gets a label on
    /// the page.
    /// </summary>
    public string Enemy(string engName) => !foes.TryGetValue(engName, out var t) ? engName : new Localized(t.enemyName, t.engName, t.JapName).In((Language)lang);
    /// <summary>
    /// Takes names joined by a plus and translates each by itself, so A+B becomes the two shown
    /// names with a spaced plus between them.
    /// </summary>
    public string Field(string enemies) => string.Join(" + ", enemies.Split('+').Select(Enemy));
    /// <summary>
    /// An index outside the content's cards is shown by its number and does not throw: -1 becomes
    /// #-1.
    /// </summary>
    public string Card(int index) => index >= 0 && index < Content.Cards.Length ? Content.CardFace(index).name.In((Language)lang) : "#" + index.ToString(CultureInfo.InvariantCulture);
    public string Boss(int stage) => Content.Stage(stage).tables.boss is { } b ? Enemy(b.engName) : "";
}

/// <summary>What a study measured, computed once for the page and for comparing two studies.</summary>
public sealed class Measures
{
    public readonly IReadOnlyList<RunLine> runs;
    /// <summary>The counts of the study's battles.</summary>
    public readonly StudyTally tally;
    public readonly int steps;
    /// <summary>Runs that opened the k-th stage (k = 0 the first), of all runs.</summary>
    public readonly Rate[] reached;
    public readonly Mean cleared, length;
    /// <summary>Where the runs ended.</summary>
    public readonly RunEnds ends;
    /// <summary>
    /// Keyed by the step that Step counts, from zero across passes.
    /// </summary>
    public readonly SortedDictionary<int, Rate> byStage = new();
    public readonly SortedDictionary<string, Rate> byEnemy = new(StringComparer.Ordinal);
    public readonly SortedDictionary<int, Rate> byCard = new();
    /// <summary>Each card's win rate where played less the rate expected of those same battles from the other battles of their stage and kind.</summary>
    public readonly SortedDictionary<int, (Rate played, double expected)> cardEffect = new();

    public Measures(IReadOnlyList<RunRecord> runs, int steps) : this(runs, steps, StudyTally.Of(runs)) { }

    /// <param name="tally">The counts of these runs' battles, made as they were written.</param>
    public Measures(IReadOnlyList<RunRecord> runs, int steps, StudyTally tally) : this(RunLine.Of(runs), steps, tally) { }

    /// <param name="runs">What the report keeps of each run, in seed order.</param>
    /// <param name="tally">The counts of these runs' battles, made as they were written.</param>
    public Measures(IReadOnlyList<RunLine> runs, int steps, StudyTally tally)
    {
        this.runs = runs;
        this.steps = steps;
        this.tally = tally;
        reached = Reached(runs, steps);
        ends = new RunEnds(runs);
        var lines = runs as RunLine[] ?? runs.ToArray();
        // One buffer serves both means, so cleared has to be computed before the second loop
        // overwrites it.
        var values = new double[lines.Length];
        for (int i = 0; i < lines.Length; i++) values[i] = lines[i].stagesCleared;
        cleared = Mean.Of(values);
        for (int i = 0; i < lines.Length; i++) values[i] = lines[i].battleCount;
        length = Mean.Of(values);
        foreach (var (k, c) in tally.byStage) byStage[k] = c.Rate;
        foreach (var (e, c) in tally.byEnemy) byEnemy[e] = c.Rate;
        // The same stage and kind of battle stand in for "the battles it was not played in".
        foreach (var (card, played) in tally.byCard)
        {
            byCard[card] = played.all.Rate;
            double expected = 0;
            int counted = 0;
            // Works out the win rate to expect of the card's battles without the card. Each key is
            // one stage and kind of battle, and it weighs as much as the number of the card's
            // battles in it.
            foreach (var key in played.order)
            {
                var all = tally.strata[key];
                var s = played.strata[key];
                // The battles without the card: of 100 battles with 60 won, a card played in 20
                // with 15 won leaves 80 with 45 won. That is a rate of 0.5625, which adds 20 *
                // 0.5625 = 11.25 to expected.
                int otherN = all.n - s.n, otherWon = all.won - s.won;
                // When the card was played in all battles of this stage and kind there is nothing
                // to compare with, and the key adds to neither sum.
                if (otherN <= 0) continue;
                expected += s.n * (otherWon / (double)otherN);
                counted += s.n;
            }
            // Dividing by the battles counted gives the weighted mean: 11.25 from 20 battles and 9
            // from 10 more make 20.25 / 30 = 0.675. A card with no battles to compare with gets no
            // entry.
            if (counted > 0) cardEffect[card] = (played.all.Rate, expected / counted);
        }
    }

    /// <summary>Runs that opened each of the first <paramref name="steps"/> stages, of all runs.</summary>
    public static Rate[] Reached(IReadOnlyList<RunLine> runs, int steps)
    {
        var opened = new int[Math.Max(steps, 0)];
        // The bound is k <= stagesCleared because a run that cleared 2 stages has also opened the
        // third: it counts at 0, 1 and 2. The length of opened stops a run that cleared the last
        // step from counting past the end.
        foreach (var r in runs as RunLine[] ?? runs.ToArray()) for (int k = 0; k < opened.Length && k <= r.stagesCleared; k++) opened[k]++;
        return opened.Select(n => new Rate(n, runs.Count)).ToArray();
    }

    /// <summary>
    /// Numbers the stages across passes from zero, five a pass: pass 1 stage 1 is 0 and pass 2
    /// stage 3 is 7.
    /// </summary>
    public static int Step(BattleRecord b) => (b.pass - 1) * 5 + b.stage - 1;
    static Rate Won(IEnumerable<BattleRecord> bs) { int n = 0, w = 0; foreach (var b in bs) { n++; if (b.won) w++; } return new Rate(w, n); }
    /// <summary>
    /// The way back from Step to a label: 7 gives 7 / 5 + 1 = 2 and 7 % 5 + 1 = 3, so 2-3.
    /// </summary>
    public static string StepLabel(int k) => string.Create(CultureInfo.InvariantCulture, $"{k / 5 + 1}-{k % 5 + 1}");
}

/// <summary>One self-contained page of the study: plain findings first, then every measure as labelled horizontal bars with counts and intervals.</summary>
public static class Report
{
    public const int Width = 880, Height = 360;
    /// <summary>
    /// Numbers go into CSS widths as well as into text, and a culture that writes 12,5 would break
    /// those widths. So the page is formatted with this culture and not with the machine's.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The class names here are the ones Bar, DiffBar and Section write, so a rename has to be made
    /// in both places. The three columns of a row are the label, the bar and the figures.
    /// </summary>
    public const string Style =
        "body{font-family:'Noto Sans',sans-serif;background:#1d1f2b;color:#efe3c8;margin:2em;line-height:1.4}" +
        "h1{margin:.2em 0}section{background:#efe3c8;color:#1d1f2b;border-radius:8px;padding:.8em 1.2em;margin:1em 0;max-width:1100px}" +
        "h2{margin:.2em 0 .5em;font-size:1.25em}p.note{color:#5b5346;font-size:.9em;margin:.3em 0}" +
        "ul.findings li{margin:.3em 0}" +
        ".row{display:grid;grid-template-columns:260px 1fr 260px;gap:10px;align-items:center;padding:2px 0;border-bottom:1px solid #e2d5b5}" +
        ".label{text-align:right;overflow-wrap:anywhere}.track{position:relative;height:16px;background:#e2d5b5;border-radius:3px}" +
        ".fill{position:absolute;left:0;top:0;bottom:0;background:#b07d2b;border-radius:3px}.fill.bad{background:#b5473a}.fill.good{background:#4f8a55}" +
        ".ci{position:absolute;top:6px;height:4px;background:#1d1f2b}.zero{position:absolute;top:-2px;bottom:-2px;width:2px;background:#1d1f2b}" +
        ".num{font-variant-numeric:tabular-nums;font-size:.92em}.few{opacity:.38}" +
        "table{border-collapse:collapse}td,th{padding:2px 12px;text-align:right;font-variant-numeric:tabular-nums}th{border-bottom:1px solid #b8a880}";

    public static string Html(IReadOnlyList<RunRecord> runs, StudyOptions o) => Html(new Measures(runs, o.stages), o);

    public static string Html(Measures m, StudyOptions o)
    {
        var runs = m.runs;
        var names = new Names(o.language);
        var sb = new StringBuilder();
        // The language number picks from this array, so it must be 0, 1 or 2, in the order
        // TryLanguage gives.
        sb.Append("<!DOCTYPE html>\n<html lang=\"").Append(new[] { "ko", "en", "ja" }[o.language]).Append("\"><head><meta charset=\"utf-8\"><title>Emberpath balance study</title>\n<style>")
          .Append(Style).Append("</style>\n</head><body>\n<h1>Emberpath balance study</h1>\n");
        sb.Append(Inv, $"<p>{runs.Count} runs of the <b>{Enc(o.policy)}</b> bot")
          .Append(o.policy == "plan" ? string.Create(Inv, $" (effort {o.effort})") : "")
          .Append(Inv, $" from seed {o.seed}, shard {o.shard}/{o.shards}, up to {o.stages} stages, {o.startDia} extra Dia at the start, ads: {o.AdsText}.</p>\n");
        if (o.change != null)
            sb.Append("<section><h2>What-if changes</h2><ul>").Append(string.Concat(o.change.lines.Select(l => "<li>" + Enc(l) + "</li>"))).Append("</ul></section>\n");

        Findings(sb, m, names, o);
        Survival(sb, m);
        Ends(sb, m, names);
        Section(sb, "Win rate by stage", "Every battle fought on the stage (pass-stage), won or not.",
            m.byStage.Select(kv => Bar("stage " + Measures.StepLabel(kv.Key), kv.Value)));
        Section(sb, "Win rate by enemy", "A battle counts for each kind of enemy on its field; sorted by how often it was met.",
            m.byEnemy.OrderByDescending(kv => kv.Value.cases).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => Bar(names.Enemy(kv.Key), kv.Value)));
        CardEffects(sb, m, names);
        Economy(sb, runs);
        Histograms(sb, m);
        sb.Append("</body></html>\n");
        return sb.ToString();
    }

    // ---------- findings ----------

    static void Findings(StringBuilder sb, Measures m, Names names, StudyOptions o)
    {
        var runs = m.runs;
        var f = new List<string>();
        // Has to come first, as the averages below divide by the number of runs.
        if (runs.Count == 0) { sb.Append("<section><h2>Findings</h2><p>No runs.</p></section>\n"); return; }
        var (cl, ch) = m.cleared.Interval;
        var first = m.reached.Length > 1 ? m.reached[1] : new Rate(0, runs.Count);
        // The findings go into the page without further encoding, so enemy, field and card names
        // pass through Enc as each sentence is made. The lower bound is held at 0, since a run
        // cannot clear fewer stages than none.
        f.Add(string.Create(Inv, $"A run of the {o.policy} bot clears {m.cleared.value:0.00} stages on average (95 % interval {Math.Max(0, cl):0.00}–{ch:0.00}); {Pct(first)} of {runs.Count} runs beat the first boss."));
        foreach (var step in m.byStage.Keys.Where(k => k < o.stages))
        {
            if (!m.tally.bossByStage.TryGetValue(step, out var bossFights) || bossFights.n == 0) continue;
            var r = bossFights.Rate;
            if (r.cases < 5) continue; // one or two fights say nothing of a boss
            // A step past the first pass meets the same bosses: step 7 is 7 % 5 + 1, the boss of
            // stage 3.
            f.Add(string.Create(Inv, $"The stage {Measures.StepLabel(step)} boss ({Enc(names.Boss(step % 5 + 1))}) is beaten in {Pct(r)} of {r.cases} battles ({Interval(r)}){(r.IsFew ? ", too few to be sure" : "")}."));
        }
        var ends = m.ends;
        // Without a lost run there is no killer to name, and First would throw on an empty list.
        if (ends.lost > 0)
        {
            var killer = ends.Killers().First();
            var kind = ends.KillerKind();
            f.Add(string.Create(Inv, $"{ends.lost} of {runs.Count} runs are lost; {KindName(kind.kind)} battles end {kind.n} of them, and the field that ends most is {Enc(names.Field(killer.field))} ({killer.n} runs)."));
        }
        // The lowest share comes first and ties go by name, so the same data gives the same
        // sentence. When no enemy has enough cases the result is the default pair, whose null Key
        // is what the next line tests.
        var hardest = m.byEnemy.Where(kv => !kv.Value.IsFew).OrderBy(kv => kv.Value.Share).ThenBy(kv => kv.Key, StringComparer.Ordinal).FirstOrDefault();
        if (hardest.Key != null)
            f.Add(string.Create(Inv, $"Of the enemies met in 30 battles or more, {Enc(names.Enemy(hardest.Key))} is the hardest: its battles are won {Pct(hardest.Value)} of {hardest.Value.cases} times ({Interval(hardest.Value)})."));
        foreach (var (card, (played, expected)) in m.cardEffect.Where(kv => !kv.Value.played.IsFew)
                     .OrderByDescending(kv => Math.Abs(kv.Value.played.Share - kv.Value.expected)).Take(3))
        {
            // Half the width of the 95 % interval around the card's rate. At a share of 0 or 1 the
            // product is zero, and the added 1e-9 keeps the width just above it.
            double half = Rate.Z * Math.Sqrt(played.Share * (1 - played.Share) / played.cases + 1e-9);
            double d = played.Share - expected;
            // A difference within that width could be chance and is dropped. No other card takes
            // its place, so fewer than three such sentences may come out.
            if (Math.Abs(d) <= half) continue;
            f.Add(string.Create(Inv, $"Battles where {Enc(names.Card(card))} is played are won {Pct(played)} of {played.cases} times, {Math.Abs(d) * 100:0} points {(d > 0 ? "more" : "less")} than the same stages' other battles."));
        }
        var lines = runs as RunLine[] ?? runs.ToArray();
        double packs = Average(lines, CardsBought) / Deck.PackSize;
        f.Add(packs == 0 ? "No run buys a card pack." : string.Create(Inv, $"A run buys {packs:0.0} card packs and plays {Average(lines, CardsPlayed):0.0} cards."));
        int joined = 0;
        for (int i = 0; i < lines.Length; i++) if (lines[i].companions > 0) joined++;
        var met = new Rate(joined, runs.Count);
        f.Add(met.hits == 0 ? "No run meets a companion." : string.Create(Inv, $"A companion joins in {Pct(met)} of runs ({Interval(met)})."));
        // With no ads allowed, which TryAds reads as 0, the sentence is left out.
        if (o.ads != 0)
            f.Add(string.Create(Inv, $"A run watches {Average(lines, AdsWatched):0.0} ads for {Average(lines, ApFromAds):0} AP (ads allowed: {o.AdsText})."));
        sb.Append("<section><h2>Findings</h2><ul class=\"findings\">").Append(string.Concat(f.Select(s => "<li>" + s + "</li>")))
          .Append("</ul><p class=\"note\">Each rate shows its count and its 95 % interval; rates on fewer than 30 cases are greyed.</p></section>\n");
    }

    static string KindName(BattleKind k) => k switch { BattleKind.Boss => "boss", BattleKind.Strong => "strong", _ => "normal" };

    // ---------- sections ----------

    static void Survival(StringBuilder sb, Measures m) =>
        Section(sb, "How far runs get", "The share of runs that opened each stage (pass-stage): 1-1 is every run, 1-2 the runs that beat the first boss; the stages after the first that no run opened are left out.",
            m.reached.Take(Math.Min(m.reached.Length, Array.FindLastIndex(m.reached, r => r.hits > 0) + 2)).Select((r, k) => Bar("stage " + Measures.StepLabel(k), r)));

    static void Ends(StringBuilder sb, Measures m, Names names)
    {
        int n = m.runs.Count;
        var ends = m.ends;
        Section(sb, "Where runs end: stage", "The stage each run was on when it ended (the run lost, the stage limit reached, or a battle nobody could finish).",
            ends.byStep.Select(kv => Bar("stage " + Measures.StepLabel(kv.Key) + " · " + kv.Value.Text, new Rate(kv.Value.n, n))));
        // Columns are counted from zero, so 0 to 11 show as 1 to 12, and 12 itself is the boss's
        // tile.
        Section(sb, "Where runs end: tile", "The map column (12 columns of five tiles, then the boss) the party stood on at the end.",
            ends.byColumn.Select(kv => Bar(kv.Key == 12 ? "boss tile" : string.Create(Inv, $"column {kv.Key + 1}"), new Rate(kv.Value, n))));
        Section(sb, "Where runs end: the field that beat the party", "Of the lost runs, the enemies of the last battle (the 15 most often).",
            ends.Killers().Take(15).Select(k => Bar(names.Field(k.field) + " (" + KindName(k.kind) + ")", new Rate(k.n, ends.lost))));
    }

    static void CardEffects(StringBuilder sb, Measures m, Names names)
    {
        var rows = m.cardEffect.OrderByDescending(kv => kv.Value.played.cases).ThenBy(kv => kv.Key).Select(kv =>
        {
            var (played, expected) = kv.Value;
            double d = played.Share - expected;
            double half = Rate.Z * Math.Sqrt(played.Share * (1 - played.Share) / Math.Max(1, played.cases) + 1e-9);
            return DiffBar(names.Card(kv.Key), d, d - half, d + half, played.IsFew,
                string.Create(Inv, $"{Pct(played)} won of {played.cases} vs {expected * 100:0} %"));
        });
        Section(sb, "Each card's effect on winning", "The battles a card was played in, won, against the win rate of the same stages' and kinds' other battles; the bar is the difference in points, with its 95 % interval. A card played when a fight goes badly shows as harmful: read it with that in mind.", rows);
    }

    static void Economy(StringBuilder sb, IReadOnlyList<RunLine> runs)
    {
        // The order matters: an item's place is the number Figure is asked for, and the constants
        // below name four of these places. A new item needs its case in Figure, and one put in the
        // middle shifts the constants too.
        string[] items =
        [
            "battles", "player actions", "tiles walked", "AP earned", "AP spent", "Dia earned", "Dia spent", "cards bought", "cards played",
            "events", "card rewards", "rewards taken", "artifacts", "companions met", "ads watched", "AP from ads",
        ];
        sb.Append("<section><h2>A run's economy</h2><p class=\"note\">The mean a run, with its 95 % interval, the most in one run, and the share of runs with any.</p><table><tr><th style=\"text-align:left\">per run</th><th>mean</th><th>95 % interval</th><th>most</th><th>runs with any</th></tr>\n");
        // Each figure read out of the runs once, into one array its mean, count and most are taken from: a study of
        // a million runs is passed over once a figure, not three times.
        var values = new double[runs.Count];
        // Read as the array the study keeps them in: through the list's interface each line is a call and a copy.
        var lines = runs as RunLine[] ?? runs.ToArray();
        for (int k = 0; k < items.Length; k++)
        {
            string name = items[k];
            int with = 0;
            double most = 0;
            for (int i = 0; i < values.Length; i++)
            {
                double x = values[i] = Figure(in lines[i], k);
                if (x > 0) with++;
                if (i == 0 || x > most) most = x;
            }
            var mean = Mean.Of(values);
            var (lo, hi) = mean.Interval;
            var any = new Rate(with, runs.Count);
            sb.Append(Inv, $"<tr><td style=\"text-align:left\">{name}</td><td>{mean.value:0.00}</td><td>{Math.Max(0, lo):0.00}–{hi:0.00}</td><td>{most:0}</td><td>{Pct(any)}</td></tr>\n");
        }
        sb.Append("</table></section>\n");
    }

    // The economy's figures the findings read too, by their place in its table.
    const int CardsBought = 7, CardsPlayed = 8, AdsWatched = 14, ApFromAds = 15;

    /// <summary>A run's <paramref name="k"/>-th figure of the economy's table, read in place (a million runs are read once a figure).</summary>
    static int Figure(in RunLine r, int k) => k switch
    {
        0 => r.battleCount, 1 => r.turns, 2 => r.tilesWalked, 3 => r.apEarned, 4 => r.apSpent, 5 => r.diaEarned, 6 => r.diaSpent,
        7 => r.cardsBought, 8 => r.cardsPlayed, 9 => r.events, 10 => r.cardRewards, 11 => r.rewardsTaken, 12 => r.artifacts,
        13 => r.companions, 14 => r.adsWatched, _ => r.apFromAds,
    };

    /// <summary>The runs' mean of a figure of <see cref="Figure"/>, summed as whole numbers as an average of them is.</summary>
    static double Average(RunLine[] lines, int k)
    {
        // A long, because the sum over many runs may pass an int's range: 3,000 AP a run over a
        // million runs is 3,000,000,000.
        long sum = 0;
        for (int i = 0; i < lines.Length; i++) sum += Figure(in lines[i], k);
        return (double)sum / lines.Length;
    }

    static void Histograms(StringBuilder sb, Measures m)
    {
        var t = m.tally;
        // Ten bins of a tenth each: i = 3 is 30–39 %. The shares are of wonWithHp, not of all
        // battles.
        Section(sb, "HP left after a won battle", "The party's health at the end of each won battle, as a share of its full health.",
            Enumerable.Range(0, 10).Select(i => Bar(string.Create(Inv, $"{i * 10}–{i * 10 + 9} %"), new Rate(t.hpLeft[i], t.wonWithHp))));
        int longest = t.battles == 0 ? 0 : t.longest;
        // Rounds longest / 12 up, so the chart has at most 13 rows: a longest battle of 30 actions
        // gives 41 / 12 = 3, and rows from 0–2 to 30–32. The floor of 1 keeps a study without
        // battles from dividing by zero.
        int bin = Math.Max(1, (longest + 11) / 12);
        var binned = new int[longest / bin + 1];
        foreach (var (actions, n) in t.byActions) binned[actions / bin] += n;
        Section(sb, "Battle length", "Player actions a battle took.",
            Enumerable.Range(0, longest / bin + 1).Select(i => Bar(string.Create(Inv, $"{i * bin}–{i * bin + bin - 1} actions"), new Rate(binned[i], t.battles))));
    }

    // ---------- drawing ----------

    static void Section(StringBuilder sb, string title, string note, IEnumerable<string> rows)
    {
        // Title and note are encoded here, but the rows are appended as they come, so whoever
        // makes them has to encode the text inside.
        sb.Append("<section><h2>").Append(Enc(title)).Append("</h2><p class=\"note\">").Append(Enc(note)).Append("</p>\n");
        foreach (var r in rows) sb.Append(r);
        sb.Append("</section>\n");
    }

    /// <summary>A share as a bar from 0 to 100 %, its interval a line across it, its count beside it; greyed when it rests on few cases.</summary>
    public static string Bar(string label, Rate r)
    {
        var (lo, hi) = r.Interval;
        return string.Create(Inv, $"<div class=\"row{(r.IsFew ? " few" : "")}\"><div class=\"label\">{Enc(label)}</div><div class=\"track\"><div class=\"fill\" style=\"width:{r.Share * 100:0.0}%\"></div>")
            + string.Create(Inv, $"<div class=\"ci\" style=\"left:{lo * 100:0.0}%;width:{(hi - lo) * 100:0.0}%\"></div></div><div class=\"num\">{Pct(r)} · {r.hits} of {r.cases} · {Interval(r)}</div></div>\n");
    }

    /// <summary>A difference in points on a −100..+100 axis, zero in the middle.</summary>
    public static string DiffBar(string label, double d, double lo, double hi, bool few, string text)
    {
        // Maps a difference to a percentage of the track: 0 is 50, +0.2 is 60 and -1 is 0. The
        // clamp keeps an interval that runs past either end inside the track.
        double Pos(double x) => 50 + Math.Clamp(x, -1, 1) * 50;
        // A bar needs a left edge and a positive width whichever way it points: for -0.2 it starts
        // at 40 and is 10 wide.
        double from = Math.Min(Pos(0), Pos(d)), width = Math.Abs(Pos(d) - Pos(0));
        string tone = lo > 0 ? " good" : hi < 0 ? " bad" : "";
        // The sign is chosen from the rounded points, so a difference of -0.4 points shows as +0
        // and not as −0.
        return string.Create(Inv, $"<div class=\"row{(few ? " few" : "")}\"><div class=\"label\">{Enc(label)}</div><div class=\"track\"><div class=\"zero\" style=\"left:50%\"></div>")
            + string.Create(Inv, $"<div class=\"fill{tone}\" style=\"left:{from:0.0}%;width:{width:0.0}%\"></div><div class=\"ci\" style=\"left:{Pos(lo):0.0}%;width:{Pos(hi) - Pos(lo):0.0}%\"></div></div>")
            + string.Create(Inv, $"<div class=\"num\">{(Math.Round(d * 100) >= 0 ? "+" : "−")}{Math.Abs(d) * 100:0} pts · {Enc(text)}</div></div>\n");
    }

    public static string Pct(Rate r) => string.Create(Inv, $"{r.Share * 100:0} %");
    public static string Interval(Rate r) { var (lo, hi) = r.Interval; return string.Create(Inv, $"{lo * 100:0}–{hi * 100:0} %"); }

    /// <summary>The survival chart as a picture, to look at without a browser.</summary>
    public static Plot SurvivalPlot(IReadOnlyList<RunRecord> runs, StudyOptions o) => SurvivalPlot(Measures.Reached(RunLine.Of(runs), o.stages));

    public static Plot SurvivalPlot(Rate[] reached)
    {
        var plot = new Plot();
        var values = reached.Select(r => r.Share * 100).ToArray();
        if (values.Length > 0)
        {
            var bars = plot.Add.Bars(values);
            bars.Horizontal = true;
            // The bars stand at 0, 1, 2 and so on, so the ticks are put at the same places, each
            // with its stage's label in place of the number.
            plot.Axes.Left.SetTicks(Enumerable.Range(0, values.Length).Select(i => (double)i).ToArray(), Enumerable.Range(0, values.Length).Select(Measures.StepLabel).ToArray());
            plot.Axes.Left.Label.Text = "stage reached (pass-stage)";
            plot.Axes.Bottom.Label.Text = "% of runs";
            plot.Axes.SetLimitsX(0, 100);
            // Turns the axis over so that stage 1-1 is at the top, as on the page.
            plot.Axes.InvertY();
        }
        return plot;
    }

    static string Enc(string s) => WebUtility.HtmlEncode(s);
}
