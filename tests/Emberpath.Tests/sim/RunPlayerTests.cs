/*
 * Checks the simulator's studies from the outside: whole runs are played by seed and policy, and
 * their records, tables and report are compared. Most tests play the same seeds in two ways, such
 * as on one thread and on several, in shards and whole, or with reused and new objects, and demand
 * equal results. The comparison mostly goes through the text of Csv.Runs and Csv.Battles, so a
 * difference counts once it reaches a column. Later tests also bound the memory a battle allocates
 * and compare the save files left behind.
 */
using Emberpath.Model;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Simulator;
using Xunit;

namespace Emberpath.Tests.Sim;

public class RunPlayerTests
{
    [Theory]
    [InlineData("random")]
    [InlineData("greedy")]
    [InlineData("value")]
    public void Every_policy_plays_whole_runs_that_add_up(string policy)
    {
        var runs = Simulation.Play(new StudyOptions(40, seed: 100, policy: policy, startDia: 60));
        foreach (var r in runs)
        {
            Assert.Equal(policy, r.policy);
            Assert.True(r.battles.Count > 0, $"seed {r.seed}: no battle");
            Assert.Equal(r.turns, r.battles.Sum(b => b.actions));
            // A run is over by GameOver exactly when its last battle was lost, which is why each
            // earlier battle must have been won or fled.
            Assert.Equal(r.end == RunEnd.GameOver, r.battles[^1].lost);
            Assert.All(r.battles.SkipLast(1), b => Assert.True(b.won || b.escaped, $"seed {r.seed}: battle {b.index} neither won nor fled"));
            Assert.All(r.battles, b => Assert.InRange(b.hpAfter, 0, b.hpFull));
            Assert.True(r.apSpent <= r.apEarned, $"seed {r.seed}: spent {r.apSpent} AP of {r.apEarned}");
        }
        // A boss fight is asked only of the greedy runs, and one among the 40 is enough.
        if (policy == "greedy") Assert.Contains(runs, r => r.battles.Any(b => b.kind == BattleKind.Boss));
        if (policy == "value")
        {
            Assert.All(runs, r => Assert.Equal(10, r.cardsBought)); // 60 Dia buy two packs at once
            Assert.Contains(runs, r => r.cardsPlayed > 0);
        }
        else Assert.All(runs, r => Assert.Equal(0, r.cardsPlayed));
    }

    [Fact]
    public void The_run_table_counts_the_events_rewards_artifacts_and_companions_the_runs_play()
    {
        var o = new StudyOptions(60, seed: 1, policy: "greedy");
        var runs = Simulation.Play(o);
        // Dropping empty entries removes the piece after the last line break. Row 0 is the header,
        // so run k stands in row k + 1 below.
        var rows = Csv.Runs(runs, header: true).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')).ToList();
        // Columns are found by name, so moving one in the table does not break the test.
        var at = rows[0].Select((name, i) => (name, i)).ToDictionary(c => c.name, c => c.i);
        foreach (var column in new[] { "events", "card_rewards", "rewards_taken", "artifacts", "companions" })
            Assert.True(rows.Skip(1).Sum(r => int.Parse(r[at[column]])) > 0, $"the column {column} stays 0 over {runs.Length} runs");
        for (int k = 0; k < runs.Length; k++)
            Assert.Equal((runs[k].events, runs[k].cardRewards, runs[k].rewardsTaken, runs[k].companions),
                (int.Parse(rows[k + 1][at["events"]]), int.Parse(rows[k + 1][at["card_rewards"]]), int.Parse(rows[k + 1][at["rewards_taken"]]), int.Parse(rows[k + 1][at["companions"]])));
        Assert.DoesNotContain("not in the game yet", Report.Html(runs, o));
    }

    [Theory]
    [InlineData("random")]
    [InlineData("greedy")]
    [InlineData("value")]
    public void A_worker_that_keeps_its_game_and_bot_plays_each_run_as_a_fresh_one_would(string policy)
    {
        // One thread: its worker resets the same game and starts the same bot over for every run.
        var o = new StudyOptions(30, seed: 40, policy: policy, startDia: 60, threads: 1, ads: AdBudget.Any);
        var kept = Simulation.Play(o);
        // Seeds() gives the order in which the kept runs must also come, since the tables are
        // compared as whole texts. Anything carried over from one run to the next would show from
        // the second run on.
        var fresh = o.Seeds().Select(seed => Simulation.PlayOne(o, seed)).ToArray();
        Assert.Equal(Csv.Runs(fresh, true), Csv.Runs(kept, true));
        Assert.Equal(Csv.Battles(fresh, true), Csv.Battles(kept, true));
    }

    [Fact]
    public void The_same_options_give_the_same_tables_on_one_core_and_on_all()
    {
        var o = new StudyOptions(60, seed: 7, policy: "value", startDia: 30);
        var alone = Simulation.Play(o with { threads = 1 });
        var together = Simulation.Play(o);
        Assert.Equal(Csv.Runs(alone, true), Csv.Runs(together, true));
        Assert.Equal(Csv.Battles(alone, true), Csv.Battles(together, true));
        // Results come back in seed order, here 7 to 66, and not in the order in which threads
        // finish.
        Assert.Equal(alone.Select(r => r.seed), Enumerable.Range(7, 60).Select(s => (ulong)s));
    }

    [Fact]
    public void Shards_split_the_seeds_and_their_tables_concatenate_into_the_whole()
    {
        var whole = new StudyOptions(10, seed: 50, policy: "greedy");
        var shards = Enumerable.Range(1, 3).Select(i => whole with { shard = i, shards = 3 }).ToList();
        Assert.Equal(whole.Seeds().Order(), shards.SelectMany(s => s.Seeds()).Order());
        // Shard 2 of 3 starts one past the first seed and steps by three: 50 + 1 = 51, then 54 and
        // 57, while 60 lies beyond the ten seeds 50 to 59.
        Assert.Equal(new ulong[] { 51, 54, 57 }, shards[1].Seeds());
        // Only the first shard writes the header, so the joined text has it once, on top.
        string joined = string.Concat(shards.Select(s => Csv.Runs(Simulation.Play(s), header: s.shard == 1)));
        var rows = joined.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Csv.RunsHeader, rows[0]);
        // Shards put the seeds in another order than the whole study does, so both sides are
        // sorted; ordinal comparison keeps the culture out of it.
        Assert.Equal(Csv.Runs(Simulation.Play(whole), true).Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal),
            rows.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(0, 1, 1, 10, "value", "runs")]
    [InlineData(5, 3, 2, 10, "value", "--shard")]
    [InlineData(5, 0, 2, 10, "value", "--shard")]
    [InlineData(5, 1, 1, 0, "value", "--stages")]
    [InlineData(5, 1, 1, 10, "cautious", "unknown policy")]
    public void Options_that_make_no_study_are_refused_in_a_sentence(int runs, int shard, int shards, int stages, string policy, string word)
    {
        // Problem returns its sentence instead of throwing, and the word checked is the option at
        // fault. Shards count from 1 up to their number, so both 3 of 2 and 0 of 2 are refused.
        var why = new StudyOptions(runs, policy: policy, stages: stages, shard: shard, shards: shards).Problem();
        Assert.NotNull(why);
        Assert.Contains(word, why);
        // RunPlayer.Policy throws on an unknown name, unlike Problem. This does not depend on the
        // row's values.
        Assert.Throws<ArgumentException>(() => RunPlayer.Policy("cautious", 1));
    }

    [Fact]
    public void The_report_is_the_same_page_for_the_same_options()
    {
        var o = new StudyOptions(20, seed: 3, policy: "value", startDia: 30);
        // The runs are played twice as well, so equal pages cover both the play and the writing of
        // the report.
        string a = Report.Html(Simulation.Play(o), o), b = Report.Html(Simulation.Play(o), o);
        Assert.Equal(a, b);
        Assert.DoesNotContain("<script", a);
        // Names, not indices, and the first section in plain sentences.
        Assert.True(a.IndexOf("<h2>Findings</h2>", StringComparison.Ordinal) < a.IndexOf("<h2>How far runs get</h2>", StringComparison.Ordinal));
        Assert.Contains("Orc Warrior", a);
        var korean = Report.Html(Simulation.Play(o), o with { language = 0 });
        Assert.Contains("오크 전사", korean);
    }

    [Fact]
    public void Runs_on_a_kept_game_allocate_little_more_than_their_records()
    {
        // A worker's game, its save file and its bytes serve run after run; what is left is the runs' own records.
        var player = new RunPlayer();
        Game? game = null;
        int battles = 0;
        void Run(ulong seed)
        {
            // The first call gets null and so a new game; later calls hand the last game back in
            // to be used again.
            game = player.NewRun(seed, game);
            battles += player.Play(game, seed, RunPlayer.Policy("value", seed)).battles.Count;
        }
        // Thirty runs go first so that buffers and other one-time allocations are not measured.
        // Run adds to battles, which is therefore set back to 0 before the counted sixty.
        for (ulong s = 1; s <= 30; s++) Run(s);
        battles = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (ulong s = 31; s <= 90; s++) Run(s);
        // Counts this thread's allocations only, which works because Run plays on the calling
        // thread. 150,000 bytes over 200 battles would give 750; the division drops the remainder.
        long perBattle = (GC.GetAllocatedBytesForCurrentThread() - before) / battles;
        Assert.True(perBattle <= 1024, $"{perBattle} bytes allocated a battle");
    }

    [Fact]
    public void A_run_filled_into_a_written_runs_record_is_the_run_played_on_a_new_one()
    {
        // A study hands each written record back to a worker: nothing of the last run, its battles or their cards may stay.
        var o = new StudyOptions(12, seed: 40, policy: "value", startDia: 60);
        var fresh = Simulation.Play(o with { threads = 1 });
        var spare = new System.Collections.Concurrent.ConcurrentQueue<RunRecord>();
        var reused = new RunRecord[fresh.Length];
        Simulation.Play(o with { threads = 1 }, (i, r) =>
        {
            reused[i] = r;
            // The comparison has to come before Enqueue: once queued, the record may be filled
            // with a later run. For the same reason the reused array serves only to tell the
            // objects apart, not to read their contents afterwards.
            Assert.Equal(Csv.Runs([fresh[i]], false) + Csv.Battles([fresh[i]], false), Csv.Runs([r], false) + Csv.Battles([r], false));
            spare.Enqueue(r);
        }, spare);
        // Fewer distinct records than the 12 runs shows that the queue was really drawn from;
        // without this the test could pass on new records alone.
        Assert.True(reused.Distinct().Count() < reused.Length, "no record was filled again");
    }
    [Fact]
    public void Runs_whose_saves_fold_in_memory_play_and_leave_the_files_of_saves_made_one_by_one()
    {
        // Whole runs with artifact offers, companions and (the last three seeds) stages cleared, whose next stage
        // reloads the run: the folded saves are read back where they wait, and the files written at last are those
        // the saves one by one leave.
        var runs = Enumerable.Range(1, 40).Select(s => ((ulong)s, RunPlayer.PolicyNames[s % 3], 60)).Concat([(128UL, "value", 0), (406UL, "value", 0), (793UL, "value", 0)]);
        int stages = 0, artifacts = 0, companions = 0, writes = 0;
        // Each seed is played twice with the same policy and Dia, once saving one by one and once
        // folding, each into its own memory storage, so the two sets of files can be compared.
        foreach (var (seed, policy, dia) in runs)
        {
            var player = new RunPlayer { startDia = dia };
            var plainFiles = new MemoryStorage { lendReads = true };
            var foldedFiles = new MemoryStorage { lendReads = true };
            var plain = player.NewRun(seed);
            var byOne = plain.saves = new SaveFile(plainFiles, new ListLog()) { keepsBackups = false };
            var one = player.Play(plain, seed, RunPlayer.Policy(policy, seed));
            string played = Csv.Runs([one], false) + Csv.Battles([one], false);
            var folding = player.NewRun(seed);
            var saves = folding.saves = new SaveFile(foldedFiles, new ListLog()) { keepsBackups = false, foldsWholeSaves = true };
            var folded = player.Play(folding, seed, RunPlayer.Policy(policy, seed));
            Assert.Equal(played, Csv.Runs([folded], false) + Csv.Battles([folded], false));
            // Folding may save writes but never add any. This is checked before Inspect, which
            // itself causes a write.
            Assert.True(foldedFiles.writes <= plainFiles.writes);
            writes += plainFiles.writes;
            Assert.Equal(byOne.Inspect(SaveFile.DataFile, out _), saves.Inspect(SaveFile.DataFile, out _)); // a look at the file writes it
            // The names are compared first, so the lookup by name below finds each file; then the
            // contents must match byte for byte.
            Assert.Equal(plainFiles.files.Keys.Order(), foldedFiles.files.Keys.Order());
            foreach (var (name, bytes) in plainFiles.files) Assert.Equal(bytes, foldedFiles.files[name]);
            stages += folded.stagesCleared;
            artifacts += folded.artifacts;
            companions += folded.companions;
        }
        // The totals show that the runs did meet the cases under test; with none of them, equal
        // files would say little.
        Assert.True(stages > 0 && artifacts > 0 && companions > 0 && writes > 0, $"{stages} stages cleared, {artifacts} artifacts, {companions} companions, {writes} writes");
    }
}
