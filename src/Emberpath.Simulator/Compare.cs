/*
 * Turns two lists of run records into a comparison, either as plain sentences or as one HTML page.
 * Findings and Html both reduce each list to Measures over the same number of steps, pair the two
 * studies' rates and means key by key, and take the first study from the second, so a positive
 * difference means more in b. Html calls Findings for its list of sentences, then draws the rates
 * as bars, including those that earn no sentence. Nothing is kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>
/// Two studies side by side (a what-if against the game as it ships, one bot against another): survival by stage,
/// win rate by stage, enemy and card, and run length, each difference with its 95 % interval, and a plain sentence
/// for every difference that the interval says is real (it leaves out zero).
/// </summary>
public static class Compare
{
    /// <summary>
    /// Numbers are written with a decimal point whatever the machine's locale, so the same studies
    /// give the same text everywhere.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;


    /// <summary>The differences the intervals say are real, largest first within each measure, as sentences.</summary>
    public static List<string> Findings(string a, IReadOnlyList<RunRecord> ra, string b, IReadOnlyList<RunRecord> rb, Names names)
    {
        // One step count for both studies, so that reached can be read at the same k in each.
        int steps = Steps(ra, rb);
        var ma = new Measures(ra, steps);
        var mb = new Measures(rb, steps);
        var f = new List<string>();
        Means(f, a, b, "stages cleared a run", ma.cleared, mb.cleared);
        Means(f, a, b, "battles a run", ma.length, mb.length);
        // Starts at 1: the first step gets no sentence, though Html draws a bar for it.
        for (int k = 1; k < steps; k++)
            Rates(f, a, b, $"runs that reach stage {Measures.StepLabel(k)}", ma.reached[k], mb.reached[k]);
        // The union keeps a stage that only one study fought; Get then gives the other side an
        // empty rate.
        foreach (var k in ma.byStage.Keys.Union(mb.byStage.Keys).Order())
            Rates(f, a, b, $"battles won on stage {Measures.StepLabel(k)}", Get(ma.byStage, k), Get(mb.byStage, k));
        foreach (var e in ma.byEnemy.Keys.Union(mb.byEnemy.Keys, StringComparer.Ordinal).Order(StringComparer.Ordinal))
            Rates(f, a, b, $"battles won against {names.Enemy(e)}", Get(ma.byEnemy, e), Get(mb.byEnemy, e));
        foreach (var c in ma.byCard.Keys.Union(mb.byCard.Keys).Order())
            Rates(f, a, b, $"battles won where {names.Card(c)} is played", Get(ma.byCard, c), Get(mb.byCard, c));
        return f;
    }

    /// <summary>
    /// One more than the most stages a run of either study cleared, held between 1 and 20: a best
    /// run of 3 gives 4 steps, one of 25 gives 20. Two empty studies give 1, because DefaultIfEmpty
    /// keeps Max from throwing.
    /// </summary>
    static int Steps(IReadOnlyList<RunRecord> ra, IReadOnlyList<RunRecord> rb) =>
        Math.Max(1, Math.Min(20, ra.Concat(rb).Select(r => r.stagesCleared + 1).DefaultIfEmpty(1).Max()));

    /// <summary>
    /// A key the study lacks counts as no wins in no cases instead of throwing.
    /// </summary>
    static Rate Get<K>(SortedDictionary<K, Rate> d, K k) where K : notnull => d.TryGetValue(k, out var r) ? r : new Rate(0, 0);

    static void Means(List<string> f, string a, string b, string what, Mean ma, Mean mb)
    {
        // A single case has no spread to make an interval from.
        if (ma.cases < 2 || mb.cases < 2) return;
        var (d, lo, hi) = mb.Minus(ma);
        // An interval that only touches zero counts as no difference too.
        if (lo <= 0 && hi >= 0) return;
        // The sign is told by the word, so the bounds are printed as sizes, smaller first: a
        // difference of -0.50 with interval -0.80 to -0.20 reads "0.50 fewer (95 % interval
        // 0.20–0.80)".
        f.Add(string.Create(Inv, $"{Cap(what)}: {mb.value:0.00} in {b} against {ma.value:0.00} in {a}, {Math.Abs(d):0.00} {(d > 0 ? "more" : "fewer")} (95 % interval {Math.Min(Math.Abs(lo), Math.Abs(hi)):0.00}–{Math.Max(Math.Abs(lo), Math.Abs(hi)):0.00})."));
    }

    static void Rates(List<string> f, string a, string b, string what, Rate ra, Rate rb)
    {
        if (ra.IsFew || rb.IsFew) return; // a rate on a handful of cases says too little for a sentence
        var (d, lo, hi) = rb.Minus(ra);
        if (lo <= 0 && hi >= 0) return;
        // Past the test above both bounds have the same sign, so their sizes order them: -0.12 to
        // -0.04 prints as 4–12. The far one stops at 1, as two rates cannot differ by more than
        // 100 points.
        double near = Math.Min(Math.Abs(lo), Math.Abs(hi)), far = Math.Min(1, Math.Max(Math.Abs(lo), Math.Abs(hi)));
        string points = Math.Round(Math.Abs(d) * 100) == 1 ? "point" : "points";
        f.Add(string.Create(Inv, $"{Cap(what)}: {Report.Pct(rb)} of {rb.cases} in {b} against {Report.Pct(ra)} of {ra.cases} in {a}, {Math.Abs(d) * 100:0} {points} {(d > 0 ? "more" : "fewer")} (95 % interval {near * 100:0}–{far * 100:0})."));
    }

    /// <summary>
    /// The empty string is returned early because s[0] would throw on it.
    /// </summary>
    static string Cap(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    public static string Html(string a, IReadOnlyList<RunRecord> ra, string b, IReadOnlyList<RunRecord> rb, Names names)
    {
        int steps = Steps(ra, rb);
        var ma = new Measures(ra, steps);
        var mb = new Measures(rb, steps);
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Emberpath: two studies compared</title>\n<style>").Append(Report.Style)
          .Append(".row.two{grid-template-columns:260px 1fr 360px}</style>\n</head><body>\n<h1>Two studies compared</h1>\n");
        sb.Append(Inv, $"<p><b>{Enc(a)}</b>: {ra.Count} runs of the {Enc(Policies(ra))} bot. <b>{Enc(b)}</b>: {rb.Count} runs of the {Enc(Policies(rb))} bot. ")
          .Append(Inv, $"Each bar is {Enc(b)} less {Enc(a)}, in points, with its 95 % interval; green or red when the interval leaves out zero.</p>\n");
        // The sentences hold names as given, so they are encoded below, when they are appended,
        // and must not be encoded earlier as well.
        var found = Findings(a, ra, b, rb, names);
        sb.Append("<section><h2>Findings</h2><ul class=\"findings\">");
        if (found.Count == 0) sb.Append("<li>No difference between the two studies is larger than chance would make it (95 %).</li>");
        foreach (var s in found) sb.Append("<li>").Append(Enc(s)).Append("</li>");
        sb.Append("</ul></section>\n");

        Section(sb, "Survival by stage", Enumerable.Range(0, steps).Select(k => Row("stage " + Measures.StepLabel(k), ma.reached[k], mb.reached[k])));
        Section(sb, "Win rate by stage", ma.byStage.Keys.Union(mb.byStage.Keys).Order().Select(k => Row("stage " + Measures.StepLabel(k), Get(ma.byStage, k), Get(mb.byStage, k))));
        // The enemies with the most battles in both studies together come first; ties go by key,
        // so the order is stable from one page to the next.
        Section(sb, "Win rate by enemy", ma.byEnemy.Keys.Union(mb.byEnemy.Keys, StringComparer.Ordinal)
            .OrderByDescending(e => Get(ma.byEnemy, e).cases + Get(mb.byEnemy, e).cases).ThenBy(e => e, StringComparer.Ordinal)
            .Select(e => Row(names.Enemy(e), Get(ma.byEnemy, e), Get(mb.byEnemy, e))));
        Section(sb, "Win rate by card (battles where played)", ma.byCard.Keys.Union(mb.byCard.Keys)
            .OrderByDescending(c => Get(ma.byCard, c).cases + Get(mb.byCard, c).cases).ThenBy(c => c)
            .Select(c => Row(names.Card(c), Get(ma.byCard, c), Get(mb.byCard, c))));
        sb.Append("<section><h2>Run length</h2><table><tr><th></th><th>runs</th><th>battles a run</th><th>95 % interval</th><th>stages cleared</th><th>95 % interval</th></tr>\n");
        foreach (var (name, m) in new[] { (a, ma), (b, mb) })
        {
            var (l1, h1) = m.length.Interval;
            var (l2, h2) = m.cleared.Interval;
            // Stages cleared cannot be negative, so a lower bound of -0.12 is shown as 0.00.
            sb.Append(Inv, $"<tr><td>{Enc(name)}</td><td>{m.runs.Count}</td><td>{m.length.value:0.00}</td><td>{l1:0.00}–{h1:0.00}</td><td>{m.cleared.value:0.00}</td><td>{Math.Max(0, l2):0.00}–{h2:0.00}</td></tr>\n");
        }
        sb.Append("</table></section>\n</body></html>\n");
        return sb.ToString();
    }

    static string Policies(IReadOnlyList<RunRecord> runs) => string.Join(", ", runs.Select(r => r.policy).Distinct().Order(StringComparer.Ordinal));

    /// <summary>
    /// A bar is drawn even when a side has few cases; DiffBar is told so by a flag. The class is
    /// widened by text replacement, which depends on DiffBar writing class="row at the start of the
    /// attribute: if that markup changes, the three-column style added in Html no longer applies.
    /// </summary>
    static string Row(string label, Rate a, Rate b)
    {
        var (d, lo, hi) = b.Minus(a);
        string text = string.Create(Inv, $"{Report.Pct(a)} of {a.cases} → {Report.Pct(b)} of {b.cases}");
        return Report.DiffBar(label, d, lo, hi, a.IsFew || b.IsFew, text).Replace("class=\"row", "class=\"row two", StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows arrive as lazy queries, so they are computed here, while the section is being
    /// written.
    /// </summary>
    static void Section(StringBuilder sb, string title, IEnumerable<string> rows)
    {
        sb.Append("<section><h2>").Append(Enc(title)).Append("</h2>\n");
        foreach (var r in rows) sb.Append(r);
        sb.Append("</section>\n");
    }

    static string Enc(string s) => WebUtility.HtmlEncode(s);
}
