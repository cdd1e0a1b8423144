using System.Reflection;
using Emberpath.Model;
using Xunit;

namespace Emberpath.Tests.Model;

public class GameResetTests
{
    /// <summary>Every field of two games, side by side: values alike, lists alike item for item, content shared as it is.
    /// The first difference found, by its path, or null.</summary>
    static string? Difference(object? a, object? b, string path, HashSet<(object, object)> seen)
    {
        if (a == null || b == null) return a == b ? null : $"{path}: {a ?? "null"} against {b ?? "null"}";
        var type = a.GetType();
        if (type != b.GetType()) return $"{path}: {type.Name} against {b.GetType().Name}";
        if (type.IsPrimitive || type.IsEnum || a is string || a is decimal) return Equals(a, b) ? null : $"{path}: {a} against {b}";
        if (a is Delegate || a is Type) return null;
        if (!type.IsValueType)
        {
            if (ReferenceEquals(a, b)) return null; // the content both read
            if (!seen.Add((a, b))) return null;
        }
        if (a is System.Collections.IList la)
        {
            var lb = (System.Collections.IList)b;
            if (la.Count != lb.Count) return $"{path}: {la.Count} items against {lb.Count}";
            for (int i = 0; i < la.Count; i++) if (Difference(la[i], lb[i], $"{path}[{i}]", seen) is { } d) return d;
            return null;
        }
        // The clock's and the pools' spare rules and steps, and the like: kept for reuse, never read as state.
        if (type.Namespace == "System.Collections.Generic" || type.Name == "Spares`1") return null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The views are the scenes'; the battle's lent lists are a pool, all back with the next battle.
                if (f.Name.Contains("view", StringComparison.Ordinal) || f.Name == "fieldLists") continue;
                if (Difference(f.GetValue(a), f.GetValue(b), path + "." + f.Name, seen) is { } d) return d;
            }
        return null;
    }

    static void Play(Game game, BattleKind kind, ulong bot)
    {
        FastRunner.PlayBattle(game, kind, new RandomChooser(bot));
        game.state.CountSecond();
        game.deck.AddCard(3);
    }

    [Fact]
    public void A_reset_game_is_a_new_game_field_for_field_and_plays_as_one()
    {
        // A game worn by a strong battle on another stage (statuses, deaths, enemies on the field, the clock run on).
        var worn = FastRunner.NewGame(3, stage: 2);
        Play(worn, BattleKind.Strong, 5);
        Play(worn, BattleKind.Normal, 6);
        FastRunner.Reset(worn, 9, stage: 1);
        var fresh = FastRunner.NewGame(9, stage: 1);
        Assert.Null(Difference(fresh, worn, "game", new()));

        var a = FastRunner.PlayBattle(fresh, BattleKind.Normal, new RandomChooser(7));
        var b = FastRunner.PlayBattle(worn, BattleKind.Normal, new RandomChooser(7));
        Assert.Equal(a, b);
        Assert.Null(Difference(fresh, worn, "game", new()));
    }

    [Theory]
    [InlineData("value")]
    [InlineData("random")]
    public void Runs_on_one_reset_game_are_the_runs_of_new_games(string policy)
    {
        // A worker's game carries run after run: each must end as it does on a game of its own.
        var player = new RunPlayer { stageLimit = 3 };
        Game? kept = null;
        for (ulong seed = 40; seed < 46; seed++)
        {
            kept = player.NewRun(seed, kept);
            var reused = player.Play(kept, seed, RunPlayer.Policy(policy, seed));
            var alone = new RunPlayer { stageLimit = 3 }.Play(seed, RunPlayer.Policy(policy, seed));
            Assert.Equal(Simulator.Csv.Runs([alone], false) + Simulator.Csv.Battles([alone], false),
                Simulator.Csv.Runs([reused], false) + Simulator.Csv.Battles([reused], false));
        }
    }

    [Fact]
    public void A_foe_kept_from_an_earlier_battle_is_placed_as_a_new_one()
    {
        var worn = FastRunner.NewGame(3, stage: 2);
        Play(worn, BattleKind.Strong, 5);
        var old = worn.battle.enemies.ToList();
        foreach (var e in old)
        {
            // Worn as a long exchange leaves a foe: hurt, poisoned, sealed, aimed at a member.
            e.currentHP = 1; e.poison = true; e.poisonCount = 2; e.sealedMagicAttack = true; e.statuses.Add(Status.Poison);
            e.target = worn.party.members[0]; e.hitEffect = "arrow"; e.removed = true;
        }
        FastRunner.Reset(worn, 9, stage: 1);
        var fresh = FastRunner.NewGame(9, stage: 1);
        var template = Emberpath.Data.Content.Stage(1).tables.allEnemies[1];
        var kept = worn.battle.PlaceEnemy(template, 2);
        var made = fresh.battle.PlaceEnemy(template, 2);
        Assert.Contains(kept, old);
        Assert.Equal(made.Name.In(Emberpath.Data.Language.America), kept.Name.In(Emberpath.Data.Language.America));
        Assert.Null(Difference(made, kept, "foe", new()));
    }

    [Fact]
    public void Battles_on_a_kept_game_and_bot_allocate_nothing()
    {
        // A study's worker plays battle after battle on one game: its rules' steps, foes and lists all come back.
        Game? game = null;
        var bot = new RandomChooser(1);
        void One(ulong seed)
        {
            int stage = 1 + (int)(seed % 3);
            if (game == null) game = FastRunner.NewGame(seed, stage);
            else FastRunner.Reset(game, seed, stage);
            bot.Reseed(seed * 31 + 7);
            FastRunner.PlayBattle(game, (BattleKind)(seed % 3), bot);
        }
        for (ulong s = 1; s <= 150; s++) One(s); // every pool filled
        const int battles = 300;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (ulong s = 151; s < 151 + battles; s++) One(s);
        long perBattle = (GC.GetAllocatedBytesForCurrentThread() - before) / battles;
        Assert.True(perBattle <= 64, $"{perBattle} bytes allocated a battle");
    }
}
