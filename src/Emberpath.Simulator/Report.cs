using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Emberpath.Model;
using ScottPlot;

namespace Emberpath.Simulator;

/// <summary>One self-contained page of the study: a summary and every plot drawn inline as SVG.</summary>
public static partial class Report
{
    public const int Width = 880, Height = 360;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The plots, by title, in page order.</summary>
    public static List<(string title, Plot plot)> Plots(IReadOnlyList<RunRecord> runs, StudyOptions o)
    {
        var list = new List<(string, Plot)>();
        var battles = runs.SelectMany(r => r.battles).ToList();

        // Survival: the share of runs that reached each stage of each pass (step k = the k-th stage opened).
        int steps = o.stages;
        var reached = new double[steps];
        foreach (var r in runs) for (int k = 0; k < steps && k <= r.stagesCleared; k++) reached[k]++;
        list.Add(("Survival by stage and pass", BarPlot(reached.Select(v => 100 * v / Math.Max(1, runs.Count)).ToArray(),
            Enumerable.Range(0, steps).Select(StepLabel).ToArray(), "stage reached (pass-stage)", "% of runs")));

        // Win rate by stage (pass-stage), over every battle fought there.
        var byStage = battles.GroupBy(b => (b.pass - 1) * 5 + b.stage - 1).OrderBy(g => g.Key).ToList();
        list.Add(("Win rate by stage", BarPlot(byStage.Select(g => 100.0 * g.Count(b => b.won) / g.Count()).ToArray(),
            byStage.Select(g => StepLabel(g.Key)).ToArray(), "stage (pass-stage)", "% of battles won")));

        // Win rate by enemy: a battle counts for every enemy kind on its field.
        var byEnemy = battles.SelectMany(b => b.enemies.Split('+').Distinct().Select(e => (e, b.won)))
            .GroupBy(x => x.e).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).Take(24)
            .OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        list.Add(("Win rate by enemy (the 24 met most)", BarPlot(byEnemy.Select(g => 100.0 * g.Count(x => x.won) / g.Count()).ToArray(),
            byEnemy.Select(g => g.Key).ToArray(), "enemy on the field", "% of battles won", rotate: true)));

        // HP left after each won battle, as a share of the party's full HP.
        var hp = new double[10];
        foreach (var b in battles) if (b.won && b.hpFull > 0) hp[Math.Min(9, b.hpAfter * 10 / b.hpFull)]++;
        list.Add(("HP left after a won battle", BarPlot(hp, Enumerable.Range(0, 10).Select(i => $"{i * 10}-{i * 10 + 9}%").ToArray(),
            "party HP left", "battles")));

        // AP and Dia over a run: the mean after the k-th battle, over the runs that fought it.
        int longest = runs.Count == 0 ? 0 : runs.Max(r => r.battles.Count);
        var xs = Enumerable.Range(1, longest).Select(k => (double)k).ToArray();
        var ap = Enumerable.Range(0, longest).Select(k => Mean(runs, r => k < r.battles.Count ? r.battles[k].apAfter : null)).ToArray();
        var dia = Enumerable.Range(0, longest).Select(k => Mean(runs, r => k < r.battles.Count ? r.battles[k].diaAfter : null)).ToArray();
        var economy = new Plot();
        if (longest > 0)
        {
            var a = economy.Add.Scatter(xs, ap); a.LegendText = "AP"; a.MarkerSize = 0;
            var d = economy.Add.Scatter(xs, dia); d.LegendText = "Dia"; d.MarkerSize = 0;
            economy.ShowLegend();
        }
        economy.XLabel("battle of the run");
        economy.YLabel("mean held");
        list.Add(("AP and Dia over a run", economy));

        // Card plays: how often each kind is played, and the share of battles won where it was.
        var plays = new double[Emberpath.Data.Content.Cards.Length];
        var wins = new double[plays.Length];
        foreach (var b in battles)
            foreach (int c in b.cardsPlayed.Distinct()) { plays[c]++; if (b.won) wins[c]++; }
        var played = Enumerable.Range(0, plays.Length).Where(i => plays[i] > 0).ToList();
        var cardLabels = played.Select(i => i.ToString(Inv)).ToArray();
        list.Add(("Card play frequency (battles where played)", BarPlot(played.Select(i => plays[i]).ToArray(), cardLabels, "card", "battles")));
        list.Add(("Win rate when played", BarPlot(played.Select(i => 100 * wins[i] / plays[i]).ToArray(), cardLabels, "card", "% of battles won")));

        // Battle length in player actions.
        int longestBattle = battles.Count == 0 ? 0 : battles.Max(b => b.actions);
        int bin = Math.Max(1, (longestBattle + 19) / 20);
        var len = new double[(longestBattle / bin) + 1];
        foreach (var b in battles) len[b.actions / bin]++;
        list.Add(("Battle length", BarPlot(len, Enumerable.Range(0, len.Length).Select(i => (i * bin).ToString(Inv)).ToArray(), "player actions", "battles")));
        return list;
    }

    static string StepLabel(int k) => $"{k / 5 + 1}-{k % 5 + 1}";

    static double Mean(IReadOnlyList<RunRecord> runs, Func<RunRecord, int?> value)
    {
        double sum = 0; int n = 0;
        foreach (var r in runs) if (value(r) is { } v) { sum += v; n++; }
        return n == 0 ? 0 : sum / n;
    }

    static Plot BarPlot(double[] values, string[] labels, string x, string y, bool rotate = false)
    {
        var plot = new Plot();
        if (values.Length > 0)
        {
            plot.Add.Bars(values);
            plot.Axes.Bottom.SetTicks(Enumerable.Range(0, labels.Length).Select(i => (double)i).ToArray(), labels);
            if (rotate) { plot.Axes.Bottom.TickLabelStyle.Rotation = 45; plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft; }
            plot.Axes.Margins(bottom: 0);
        }
        plot.XLabel(x);
        plot.YLabel(y);
        return plot;
    }

    public static string Html(IReadOnlyList<RunRecord> runs, StudyOptions o)
    {
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Emberpath balance study</title>\n")
          .Append("<style>body{font-family:sans-serif;background:#1d1f2b;color:#efe3c8;margin:2em}section{background:#efe3c8;color:#1d1f2b;")
          .Append("border-radius:8px;padding:1em;margin:1em 0;max-width:920px}table{border-collapse:collapse}td,th{padding:2px 10px;text-align:right}</style>\n")
          .Append("</head><body>\n<h1>Emberpath balance study</h1>\n");
        sb.Append(CultureInfo.InvariantCulture, $"<p>{runs.Count} runs of the <b>{Enc(o.policy)}</b> bot from seed {o.seed}, shard {o.shard}/{o.shards}, ")
          .Append(CultureInfo.InvariantCulture, $"up to {o.stages} stages, {o.startDia} extra Dia at the start.</p>\n");
        sb.Append("<section><table><tr><th>end</th><th>runs</th><th>share</th></tr>\n");
        foreach (var g in runs.GroupBy(r => Csv.End(r.end)).OrderBy(g => g.Key, StringComparer.Ordinal))
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{g.Key}</td><td>{g.Count()}</td><td>{100.0 * g.Count() / runs.Count:0.0}%</td></tr>\n");
        int battles = runs.Sum(r => r.battles.Count);
        sb.Append(CultureInfo.InvariantCulture, $"</table><p>{battles} battles, {Avg(runs, r => r.stagesCleared):0.00} stages cleared and ")
          .Append(CultureInfo.InvariantCulture, $"{Avg(runs, r => r.battles.Count):0.0} battles a run on average; {Avg(runs, r => r.apEarned):0.0} AP earned, ")
          .Append(CultureInfo.InvariantCulture, $"{Avg(runs, r => r.cardsPlayed):0.0} cards played a run.</p>")
          .Append(CultureInfo.InvariantCulture, $"<p>{Avg(runs, r => r.artifacts):0.00} artifacts taken a run (the bots take the first of each offer).</p></section>\n");
        int n = 0;
        foreach (var (title, plot) in Plots(runs, o))
            sb.Append("<section><h2>").Append(Enc(title)).Append("</h2>\n").Append(Svg(plot, n++)).Append("\n</section>\n");
        sb.Append("</body></html>\n");
        return sb.ToString();
    }

    /// <summary>A plot's SVG with its clip ids numbered within the page: the drawing library counts them per process, which would make two equal studies differ.</summary>
    public static string Svg(Plot plot, int number)
    {
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        return ClipId().Replace(plot.GetSvgXml(Width, Height), m =>
        {
            if (!ids.TryGetValue(m.Value, out var id)) ids[m.Value] = id = string.Create(Inv, $"p{number}c{ids.Count}");
            return id;
        });
    }

    [GeneratedRegex(@"\bcl_[0-9a-f]+\b")]
    private static partial Regex ClipId();

    static double Avg(IReadOnlyList<RunRecord> runs, Func<RunRecord, int> f) => runs.Count == 0 ? 0 : runs.Average(f);
    static string Enc(string s) => WebUtility.HtmlEncode(s);
}
