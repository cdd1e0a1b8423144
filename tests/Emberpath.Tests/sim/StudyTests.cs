/*
 * Plays small seeded studies through Simulation.Play and checks the run records that come back, by
 * their totals or by the CSV text written from them. Two tests instead set up a battle by hand and
 * ask the greedy bot for a single choice. Others parse a JSON content change, which is either
 * refused with a ChangeRefused or carried into a study by its options. The last ones read a study
 * back from its tables and compare two sets of hand-made runs. Fixed seeds make the expected
 * margins repeatable.
 */
using System.Text.Json;
using Emberpath.Data;
using Emberpath.Model;
using Emberpath.Simulator;
using Xunit;

namespace Emberpath.Tests.Sim;

/// <summary>The planning bot, the ads, what-if changes and the comparison of two studies.</summary>
public class StudyTests
{
    [Fact]
    public void The_planning_bot_gets_further_than_the_value_bot_on_the_same_seeds()
    {
        var value = Simulation.Play(new StudyOptions(24, seed: 40, policy: "value", stages: 2));
        var plan = Simulation.Play(new StudyOptions(24, seed: 40, policy: "plan", stages: 2, effort: 2));
        // The margin is a total over 24 runs: six more stages means a quarter of a stage more per
        // run on average.
        Assert.True(plan.Sum(r => r.stagesCleared) >= value.Sum(r => r.stagesCleared) + 6,
            $"plan cleared {plan.Sum(r => r.stagesCleared)} stages, value {value.Sum(r => r.stagesCleared)}");
        Assert.True(plan.Average(r => r.battles.Count) > value.Average(r => r.battles.Count));
        // Its dice are its own and seeded from the run: one core or all, the same runs.
        var o = new StudyOptions(3, seed: 40, policy: "plan", stages: 2, effort: 2);
        // The first three of the 24 records must belong to the seeds a three-run study plays, so
        // this also relies on records coming back in seed order. Comparing the CSV text covers
        // each battle's written columns at once.
        Assert.Equal(Csv.Battles(Simulation.Play(o with { threads = 1 }), true), Csv.Battles(plan.Take(3).ToArray(), true));
    }

    [Fact]
    public void A_bot_attacks_even_when_every_attack_is_worth_less_than_nothing()
    {
        var game = FastRunner.NewGame(3, stage: 1);
        game.clock.Start(game.battle.SetUp(BattleKind.Normal));
        // Start only begins the set-up; the clock has to run until idle before the party and
        // enemies are ready to be changed and judged.
        game.clock.RunUntilIdle((FixedStepTime)game.clock.clock);
        foreach (var m in game.party.members) m.power = -5; // weakened below nothing
        // A search that started its best worth at zero would find no attack above it here and give
        // up the turn.
        Assert.Equal(ActionKind.Attack, new GreedyPolicy(1).Choose(game)!.Value.kind);
    }

    [Fact]
    public void The_greedy_bot_picks_the_attack_of_the_highest_worth_whatever_the_members_and_enemies_can_do()
    {
        // Every combination of what the worth looks at, drawn over and over: evasion, tolerances, a mage's weakness,
        // double hits, spread attacks, the hero's critical bonus, powers and health below nothing, fractional health.
        var game = FastRunner.NewGame(5, stage: 3);
        game.clock.Start(game.battle.SetUp(BattleKind.Normal));
        game.clock.RunUntilIdle((FixedStepTime)game.clock.clock);
        var dice = new Random(7);
        var bot = new GreedyPolicy(1);
        // One game serves all the rounds: Choose is only asked and its action is not played, so
        // just the redrawn fields differ between rounds.
        for (int round = 0; round < 400; round++)
        {
            foreach (var m in game.party.members)
            {
                // The upper bound of Next is exclusive, so this gives -20 to 259, on purpose
                // beyond both ends of a percentage.
                m.accuracyRate = dice.Next(-20, 260);
                m.power = dice.Next(-6, 40);
                m.tempMagePower = dice.Next(0, 3) == 0 ? dice.Next(0, 12) : 0;
                m.criticalRate = dice.Next(-10, 130);
                m.criticalAttack = dice.Next(0, 40);
                (m.doubleAttack, m.doubleArrow, m.attackAll, m.multiArrow) = (dice.Next(4) == 0, dice.Next(4) == 0, dice.Next(4) == 0, dice.Next(4) == 0);
                m.shock = dice.Next(6) == 0;
            }
            foreach (var e in game.battle.enemies)
            {
                (e.evasion, e.magicToleance, e.physicsToleance, e.weakMagic) = (dice.Next(2) == 0, dice.Next(5) == 0, dice.Next(5) == 0, dice.Next(3) == 0);
                // Half points matter because health is a float: a bot that rounded it could rank
                // two targets differently from Worth.
                e.currentHP = dice.Next(-3, 90) + (dice.Next(2) == 0 ? 0.5f : 0f);
                e.currentPower = dice.Next(-2, 30);
            }
            // A plain search over the attacker and enemy pairs, kept simple so that it can serve
            // as the reference for the bot's own choice.
            Member? best = null;
            Foe? at = null;
            float top = -1f;
            foreach (var m in game.party.members)
            {
                if (!game.party.IsShown(m) || !m.isAlive || m.shock || m.confusion || m.characterJob == Job.Tanker) continue;
                foreach (var e in game.battle.enemies)
                {
                    if (e.IsGone) continue;
                    float w = RunPolicyBase.Worth(m, e);
                    // The null check lets the first pair in even when its worth is below the
                    // starting -1. After that only a strictly higher worth wins, so ties stay with
                    // the earlier pair: worths of -5, -7, -5 keep the first. The bot must break
                    // ties the same way.
                    if (best == null || w > top) { top = w; best = m; at = e; }
                }
            }
            // With no member able to attack, or no enemy left standing, best stays null and the
            // bot is expected to end the turn.
            var expected = best == null ? new PlayerAction(ActionKind.EndTurn) : new PlayerAction(ActionKind.Attack, best.characterJob, at!.slot);
            Assert.Equal(expected, bot.Choose(game));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(AdBudget.Any)]
    public void A_run_watches_no_more_ads_than_allowed_and_counts_what_they_gave(int ads)
    {
        var runs = Simulation.Play(new StudyOptions(30, seed: 9, policy: "value", startDia: 60, ads: ads));
        Assert.All(runs, r => Assert.Equal(GameState.AdApPoints * r.adsWatched, r.apFromAds));
        Assert.All(runs, r => Assert.InRange(r.adsWatched, 0, ads == AdBudget.Any ? int.MaxValue : ads));
        if (ads == 0) Assert.All(runs, r => Assert.Equal(0, r.adsWatched));
        else Assert.Contains(runs, r => r.adsWatched > 0);
        // Two is the largest finite budget tested, so a third ad shows that Any really lifts the
        // limit.
        if (ads == AdBudget.Any) Assert.Contains(runs, r => r.adsWatched > 2);
    }

    /// <summary>
    /// The rows cover unknown names, unknown fields, values out of range, wrong types and a wrong
    /// root. Two depend on values taken together: minPower 12 is refused over the maxPower it was
    /// not given with, and odds of 90 and 20 make 110, past 100.
    /// </summary>
    [Theory]
    [InlineData("""{ "enemies": { "Red Dragn": { "fullHp": 40 } } }""", "Red Dragn")]
    [InlineData("""{ "enemies": { "Red Dragon": { "hp": 40 } } }""", "'hp'")]
    [InlineData("""{ "enemies": { "Red Dragon": { "fullHp": -4 } } }""", "fullHp")]
    [InlineData("""{ "enemies": { "Red Dragon": { "minPower": 12 } } }""", "maxPower")]
    [InlineData("""{ "cards": { "Healing Herbs": { "tier": 2 } } }""", "Healing Herbs")]
    [InlineData("""{ "cards": { "7": { "tier": 4 } } }""", "tier")]
    [InlineData("""{ "stages": { "6": { "normalLevel": 3 } } }""", "'6'")]
    [InlineData("""{ "stages": { "1": { "members": [true, true] } } }""", "five")]
    [InlineData("""{ "members": { "Wizard": { "fullHP": 40 } } }""", "Wizard")]
    [InlineData("""{ "newGame": { "Dia": "many" } }""", "\"many\"")]
    [InlineData("""{ "shop": { "price": 3 } }""", "'shop'")]
    [InlineData("""{ "odds": { "RewardTier1": 90, "RewardTier2": 20 } }""", "100")]
    [InlineData("""[1, 2]""", "one object")]
    public void A_change_that_names_nothing_in_the_data_is_refused_in_a_sentence(string json, string named)
    {
        // The root element reads from the document's memory, so the document must stay undisposed
        // until Parse has finished.
        using var doc = JsonDocument.Parse(json);
        var refused = Assert.Throws<ChangeRefused>(() => ContentChange.Parse(doc.RootElement));
        Assert.Contains(named, refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public void A_change_plays_on_copies_and_leaves_the_shipped_content_as_it_is()
    {
        // The enemy is keyed by its Korean name here, while the refused changes use English ones.
        using var doc = JsonDocument.Parse("""
            { "enemies": { "붉은 용": { "fullHp": 1 } }, "stages": { "1": { "normalLevel": 3, "members": [true, true, true, true, false] } },
              "members": { "Hero": { "fullHP": 80 } }, "cards": { "Healing Herb": { "tier": 3 } }, "newGame": { "Dia": 90 }, "ad": { "apPoint": 9 },
              "odds": { "RareOneIn": 2 } }
            """);
        var change = ContentChange.Parse(doc.RootElement);
        var stage = change.Content.stage(1);
        Assert.Equal(1f, stage.tables.boss!.fullHp);
        // The shipped value is read after the change was parsed. Had Parse written into the shared
        // tables, this would show 1, and other tests in the process would play altered content.
        Assert.Equal(90f, Content.Stage(1).tables.boss!.fullHp);
        Assert.Equal(3, stage.tables.normalLevel);
        Assert.True(stage.members[3]);
        Assert.Equal(80, change.Content.members[0].fullHP);
        Assert.NotEqual(80, Content.Members[0].fullHP);
        Assert.Equal(3, change.Content.cards[7].tier);
        Assert.Equal(1, Content.Cards[7].tier);
        Assert.Contains(change.lines, l => l.Contains("fullHp 90 → 1", StringComparison.Ordinal));
        Assert.Equal(2, change.Content.odds.RareOneIn);

        var o = new StudyOptions(8, seed: 5, policy: "greedy", ads: 1) { change = change };
        var runs = Simulation.Play(o);
        Assert.All(runs, r => Assert.True(r.battles[0].hpFull >= 80, "the changed Hero and the Archer are in the party"));
        // The points per ad come from the change's apPoint of 9 and not from the shipped constant.
        Assert.All(runs, r => Assert.Equal(9 * r.adsWatched, r.apFromAds));
        // The same seeds without the change must give other battles, which shows that the change
        // reaches play and not just the parsed tables.
        Assert.NotEqual(Csv.Battles(Simulation.Play(o with { change = null }), true), Csv.Battles(runs, true));
    }

    [Fact]
    public void A_study_read_back_from_its_tables_writes_the_same_tables()
    {
        var runs = Simulation.Play(new StudyOptions(12, seed: 3, policy: "value", startDia: 30));
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-study-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "runs.csv"), Csv.Runs(runs, true));
            File.WriteAllText(Path.Combine(folder, "battles.csv"), Csv.Battles(runs, true));
            var back = CsvReader.Study(folder);
            // Equality is judged on the rewritten text, so a column lost or rounded in reading
            // shows up, while record data outside the tables is not compared.
            Assert.Equal(Csv.Runs(runs, true), Csv.Runs(back, true));
            Assert.Equal(Csv.Battles(runs, true), Csv.Battles(back, true));
            // Only runs.csv is replaced and battles.csv stays good, so the refusal must come from
            // the header that lacks the policy column.
            File.WriteAllText(Path.Combine(folder, "runs.csv"), "seed,stage\n1,1\n");
            Assert.Contains("no column 'policy'", Assert.Throws<ChangeRefused>(() => CsvReader.Study(folder)).Message);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Makes a run with a single battle, won or lost but never both, so that a group's rates follow
    /// directly from the two arguments.
    /// </summary>
    static RunRecord Run(ulong seed, int cleared, bool wonFirst)
    {
        var r = new RunRecord { seed = seed, policy = "value", stagesCleared = cleared, stage = 1, pass = 1 };
        r.battles.Add(new BattleRecord { stage = 1, pass = 1, enemies = "Orc Warrior", won = wonFirst, lost = !wonFirst });
        return r;
    }

    [Fact]
    public void A_comparison_says_in_a_sentence_only_what_its_intervals_call_real()
    {
        var names = new Names(1);
        // One run in ten clears a stage, 20 of 200, and every second run wins its battle, 100 of
        // 200.
        var a = Enumerable.Range(0, 200).Select(i => Run((ulong)i, i % 10 == 0 ? 1 : 0, i % 2 == 0)).ToList();
        // Other seeds succeed but the counts stay at 20 and 100, so the rates are equal and
        // nothing may be reported.
        var same = Enumerable.Range(0, 200).Select(i => Run((ulong)i, i % 10 == 1 ? 1 : 0, i % 2 == 1)).ToList();
        // Remainders 0 to 5 clear a stage, 120 of 200 or 60 %, and 0 to 8 win, 180 of 200 or 90 %.
        var better = Enumerable.Range(0, 200).Select(i => Run((ulong)i, i % 10 < 6 ? 1 : 0, i % 10 < 9)).ToList();
        Assert.Empty(Compare.Findings("ships", a, "again", same, names));
        var found = Compare.Findings("ships", a, "weaker orcs", better, names);
        // The difference is given in percentage points, 60 - 10 = 50, and not as a ratio. Only the
        // start of the sentence is fixed, so what follows it may change freely.
        Assert.Contains(found, s => s.StartsWith("Runs that reach stage 1-2: 60 % of 200 in weaker orcs against 10 % of 200 in ships, 50 points more", StringComparison.Ordinal));
        Assert.Contains(found, s => s.StartsWith("Battles won against Orc Warrior: 90 %", StringComparison.Ordinal));
        Assert.Contains("No difference", Compare.Html("ships", a, "again", same, names));
    }
}
