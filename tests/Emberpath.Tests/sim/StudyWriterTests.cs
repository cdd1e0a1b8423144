using Emberpath.Simulator;
using Xunit;

namespace Emberpath.Tests.Sim;

public class StudyWriterTests
{
    [Theory]
    [InlineData(1)] // the first shard, with the headers
    [InlineData(2)] // a later one, which concatenates onto it
    public void The_tables_written_while_the_runs_are_played_are_the_tables_of_the_whole_study(int shard)
    {
        var o = new StudyOptions(24, seed: 70, policy: "value", shard: shard, shards: 2, startDia: 60);
        var folder = Directory.CreateTempSubdirectory("emberpath-writer").FullName;
        try
        {
            var alone = Simulation.Play(o with { threads = 1 });
            // Workers on every core: runs come in out of seed order.
            using (var live = new StudyWriter(Path.Combine(folder, "live"), alone.Length, header: shard == 1))
            {
                Simulation.Play(o, (i, r) => live.Finished(i, r));
                live.Complete();
            }
            // And backwards, the worst order: nothing can be written until the first run is in.
            var tally = new StudyTally();
            using (var backwards = new StudyWriter(Path.Combine(folder, "backwards"), alone.Length, header: shard == 1, tally))
            {
                for (int i = alone.Length - 1; i >= 0; i--) backwards.Finished(i, alone[i]);
                backwards.Complete();
            }
            foreach (var how in new[] { "live", "backwards" })
            {
                Assert.Equal(Csv.Runs(alone, shard == 1), File.ReadAllText(Path.Combine(folder, how, "runs.csv")));
                Assert.Equal(Csv.Battles(alone, shard == 1), File.ReadAllText(Path.Combine(folder, how, "battles.csv")));
            }
            // The report from the counts kept while writing is the report of the whole study.
            var counted = new Measures(alone, o.stages, tally);
            Assert.NotEmpty(counted.cardEffect);
            Assert.Equal(Report.Html(alone, o), Report.Html(counted, o));
            // The counts against the battles themselves, the card's expected rate summed in its battles' order.
            var battles = alone.SelectMany(r => r.battles).ToList();
            foreach (var e in counted.byEnemy.Keys)
                Assert.Equal(battles.Count(b => b.enemies.Split('+').Contains(e)), counted.byEnemy[e].cases);
            foreach (var (card, (played, expected)) in counted.cardEffect)
            {
                var with = battles.Where(b => b.cardsPlayed.Contains(card)).ToList();
                double sum = 0;
                int n = 0;
                foreach (var g in with.GroupBy(b => (Measures.Step(b), b.kind)))
                {
                    var others = battles.Where(b => (Measures.Step(b), b.kind) == g.Key && !b.cardsPlayed.Contains(card)).ToList();
                    if (others.Count == 0) continue;
                    sum += g.Count() * (others.Count(b => b.won) / (double)others.Count);
                    n += g.Count();
                }
                Assert.Equal(with.Count, played.cases);
                Assert.Equal(sum / n, expected);
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}
