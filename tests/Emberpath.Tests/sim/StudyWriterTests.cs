using Emberpath.Model;
using Emberpath.Simulator;
using Xunit;

namespace Emberpath.Tests.Sim;

public class StudyWriterTests
{
    [Fact]
    public void Counts_merged_from_parts_keep_a_cards_strata_in_the_order_the_study_met_them()
    {
        static RunRecord Run(params (int stage, BattleKind kind, bool won)[] fights)
        {
            var r = new RunRecord();
            foreach (var (stage, kind, won) in fights)
            {
                var b = new BattleRecord { stage = stage, pass = 1, kind = kind, won = won, enemies = "a+b+a", actions = stage };
                b.cardsPlayed.AddRange([4, 4, 9]);
                r.battles.Add(b);
            }
            return r;
        }
        // Run 0 meets stage 2 first, run 1 stage 1, run 2 stage 3 then stage 2 strong: seed order is 2, 1, 3, 2-strong.
        var runs = new[] { Run((2, BattleKind.Normal, true)), Run((1, BattleKind.Normal, false), (2, BattleKind.Normal, true)), Run((3, BattleKind.Normal, true), (2, BattleKind.Strong, false)) };
        var whole = StudyTally.Of(runs);
        var late = new StudyTally();
        late.Add(runs[2], 2);
        late.Add(runs[1], 1);
        var early = new StudyTally();
        early.Add(runs[0], 0);
        var merged = StudyTally.Merge([late, early]);
        foreach (var card in new[] { 4, 9 })
        {
            Assert.Equal(whole.byCard[card].order, merged.byCard[card].order);
            Assert.Equal(whole.byCard[card].strata, merged.byCard[card].strata);
            Assert.Equal(whole.byCard[card].all, merged.byCard[card].all);
        }
        Assert.Equal(new StudyTally.Count(3, 5), merged.byEnemy["a"]);
        Assert.Equal((whole.battles, whole.longest, whole.wonWithHp), (merged.battles, merged.longest, merged.wonWithHp));
        Assert.Equal(whole.hpLeft, merged.hpLeft);
        Assert.Equal(whole.byStage, merged.byStage);
        Assert.Equal(whole.strata, merged.strata);
        Assert.Equal(whole.byActions, merged.byActions);
    }

    [Fact]
    public void Counts_by_stage_kind_card_and_length_are_the_battles_own_whatever_their_size_and_however_often_read()
    {
        // Small keys and keys far past any shipped study's (stages of a long study, battles run to thousands of
        // actions, cards of a large what-if catalogue), counted, read, added to and read again.
        var dice = new Random(3);
        var all = new List<BattleRecord>();
        RunRecord Run(int battles)
        {
            var r = new RunRecord();
            for (int k = 0; k < battles; k++)
            {
                var b = new BattleRecord
                {
                    stage = dice.Next(1, 6), pass = dice.Next(3) == 0 ? dice.Next(10, 30) : dice.Next(1, 3), kind = (BattleKind)dice.Next(3),
                    won = dice.Next(2) == 0, actions = dice.Next(4) == 0 ? dice.Next(4000, 9000) : dice.Next(1, 60), enemies = "a",
                };
                for (int c = dice.Next(4); c > 0; c--) b.cardsPlayed.Add(dice.Next(3) == 0 ? dice.Next(1000, 3000) : dice.Next(0, 6));
                r.battles.Add(b);
                all.Add(b);
            }
            return r;
        }
        var tally = new StudyTally();
        for (int read = 0; read < 2; read++)
        {
            for (int run = 0; run < 40; run++) tally.Add(Run(25));
            StudyTally.Count Of(IEnumerable<BattleRecord> bs) => new(bs.Count(b => b.won), bs.Count());
            Assert.Equal(all.GroupBy(Measures.Step).ToDictionary(g => g.Key, Of), tally.byStage);
            Assert.Equal(all.Where(b => b.kind == BattleKind.Boss).GroupBy(Measures.Step).ToDictionary(g => g.Key, Of), tally.bossByStage);
            Assert.Equal(all.GroupBy(b => (Measures.Step(b), b.kind)).ToDictionary(g => g.Key, Of), tally.strata);
            Assert.Equal(all.GroupBy(b => b.actions).ToDictionary(g => g.Key, g => g.Count()), tally.byActions);
            foreach (var card in all.SelectMany(b => b.cardsPlayed).Distinct())
            {
                var with = all.Where(b => b.cardsPlayed.Contains(card)).ToList();
                Assert.Equal(Of(with), tally.byCard[card].all);
                Assert.Equal(with.Select(b => (Measures.Step(b), b.kind)).Distinct(), tally.byCard[card].order);
                Assert.Equal(with.GroupBy(b => (Measures.Step(b), b.kind)).ToDictionary(g => g.Key, Of), tally.byCard[card].strata);
            }
        }
    }

    [Fact]
    public void Enemies_are_counted_alike_whether_each_battle_names_its_field_with_a_shared_string_or_a_new_one()
    {
        // More battles than the tally keeps fields apart, each naming its field with a string of its own, read twice
        // (the counts by enemy are made up when read) and added to after the first read.
        string[] fields = ["a+b", "b", "a+a+c"];
        RunRecord Run(int battles, bool fresh, int from)
        {
            var r = new RunRecord();
            for (int k = from; k < from + battles; k++)
            {
                var f = fields[k % fields.Length];
                r.battles.Add(new BattleRecord { stage = 1, pass = 1, won = k % 4 == 0, enemies = fresh ? new string(f.AsSpan()) : f });
            }
            return r;
        }
        var shared = new StudyTally();
        var fresh = new StudyTally();
        shared.Add(Run(20_000, false, 0));
        fresh.Add(Run(20_000, true, 0));
        Assert.Equal(shared.byEnemy, fresh.byEnemy);
        shared.Add(Run(7, false, 20_000));
        fresh.Add(Run(7, true, 20_000));
        Assert.Equal(shared.byEnemy, fresh.byEnemy);
        int Met(string name, int n) => Enumerable.Range(0, n).Count(k => fields[k % 3].Split('+').Contains(name));
        int Won(string name, int n) => Enumerable.Range(0, n).Count(k => k % 4 == 0 && fields[k % 3].Split('+').Contains(name));
        foreach (var name in new[] { "a", "b", "c" })
            Assert.Equal(new StudyTally.Count(Won(name, 20_007), Met(name, 20_007)), fresh.byEnemy[name]);
    }

    [Fact]
    public void Each_workers_records_come_back_to_it_and_the_tables_are_the_whole_studys()
    {
        // Two workers' hands taking turns, each run waiting until the one before it is written: from the third run on
        // each fills again the record its own hand played last.
        var o = new StudyOptions(12, seed: 30, policy: "value", startDia: 60);
        var alone = Simulation.Play(o with { threads = 1 });
        var seeds = o.Seeds().ToArray();
        var folder = Directory.CreateTempSubdirectory("emberpath-hands").FullName;
        try
        {
            int written = 0;
            var played = new[] { new HashSet<RunRecord>(ReferenceEqualityComparer.Instance), new HashSet<RunRecord>(ReferenceEqualityComparer.Instance) };
            using (var tables = new StudyWriter(folder, alone.Length, header: true, written: _ => Interlocked.Increment(ref written)))
            {
                var hands = new[] { tables.NewHand(recycled: true), tables.NewHand(recycled: true) };
                var players = new[] { new RunPlayer { startDia = 60 }, new RunPlayer { startDia = 60 } };
                for (int i = 0; i < seeds.Length; i++)
                {
                    int w = i % 2;
                    Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref written) >= i - 1, 10_000));
                    if (hands[w].records!.TryDequeue(out var back))
                    {
                        Assert.Contains(back, played[w]);
                        players[w].recycled = back;
                    }
                    else Assert.True(i < 2, $"run {i} had no record back");
                    var r = players[w].Play(seeds[i], RunPlayer.Policy("value", seeds[i]));
                    played[w].Add(r);
                    hands[w].Finished(i, r);
                }
                tables.Complete();
            }
            Assert.Equal(Csv.Runs(alone, true), File.ReadAllText(Path.Combine(folder, "runs.csv")));
            Assert.Equal(Csv.Battles(alone, true), File.ReadAllText(Path.Combine(folder, "battles.csv")));
            Assert.Equal((1, 1), (played[0].Count, played[1].Count));
        }
        finally { Directory.Delete(folder, true); }
    }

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
            // Counted in parts, as the workers count their own runs, and merged: the same report. The parts are
            // added backwards and each holds every other run, so a card's strata are met out of seed order.
            var odd = new StudyTally();
            var even = new StudyTally();
            for (int i = alone.Length - 1; i >= 0; i--) (i % 2 == 0 ? even : odd).Add(alone[i], i);
            var merged = StudyTally.Merge([odd, even]);
            Assert.Equal(Report.Html(alone, o), Report.Html(new Measures(alone, o.stages, merged), o));
            foreach (var (card, count) in tally.byCard) Assert.Equal(count.order, merged.byCard[card].order);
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
