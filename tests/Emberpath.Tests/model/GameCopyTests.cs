using System.Reflection;
using Emberpath.Data;
using Emberpath.Model;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Model;

public class GameCopyTests
{
    /// <summary>What games may share: the content, read by every game and written by none.</summary>
    static readonly Type[] Content =
    {
        typeof(string), typeof(Emberpath.Data.Localized), typeof(CardTemplate), typeof(FoeTemplate), typeof(StageTables), typeof(MemberStart),
        typeof(CardTemplate[]), typeof(FoeTemplate[]), typeof(List<CardTemplate>), typeof(BonusType[]), typeof(RewardOdds),
    };

    static HashSet<object> Reachable(object root, bool stopAtContent)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var todo = new Stack<object>();
        todo.Push(root);
        while (todo.Count > 0)
        {
            var o = todo.Pop();
            var type = o.GetType();
            // Empty arrays and comparers are the runtime's own singletons, and hold nothing.
            if (type.IsPrimitive || type.IsEnum || o is Delegate || o is Type || o is Array { Length: 0 } || o is System.Collections.IEqualityComparer
                || type.Name.Contains("Comparer", StringComparison.Ordinal)) continue;
            // A new game's record of each member is kept to reset it and never written.
            if (stopAtContent && (Array.IndexOf(Content, type) >= 0 || type == typeof(PlayerCardRecord))) continue;
            if (!type.IsValueType && !seen.Add(o)) continue;
            if (o is System.Collections.IEnumerable items and not string)
                foreach (var item in items) if (item != null) todo.Push(item);
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPrimitive && f.GetValue(o) is { } v) todo.Push(v);
        }
        return seen;
    }

    static Game MidBattle()
    {
        var game = new RunPlayer().NewRun(11);
        game.state.view = game.battle.view = null;
        game.deck.AddCard(3);
        var time = (FixedStepTime)game.clock.clock;
        game.clock.Start(game.battle.SetUp(BattleKind.Strong));
        game.clock.RunUntilIdle(time);
        var bot = new RandomChooser(3);
        for (int i = 0; i < 4 && bot.Choose(game) is { } a; i++) { game.battle.Do(a); game.clock.RunUntilIdle(time); }
        return game;
    }

    [Fact]
    public void A_copy_shares_nothing_but_the_content_with_its_game()
    {
        var game = MidBattle();
        var copy = game.Copy();
        var mine = Reachable(game, stopAtContent: false);
        var shared = Reachable(copy, stopAtContent: true).Where(mine.Contains).Select(o => o.GetType().Name).Distinct().ToList();
        Assert.True(shared.Count == 0, "the copy shares " + string.Join(", ", shared));
    }

    [Fact]
    public void A_copy_is_taken_only_between_steps()
    {
        var game = MidBattle();
        game.clock.Start(game.battle.SetUp(BattleKind.Normal));
        Assert.False(game.clock.Idle);
        Assert.Throws<InvalidOperationException>(() => game.Copy());
    }

    [Fact]
    public void A_copied_run_goes_on_through_its_kept_save_as_the_original_does()
    {
        // Two whole runs from one start: the same policy on the original and on a copy taken before the first
        // step ends on the same record, stage changes (which bring the party back from the save) included.
        var player = new RunPlayer { stageLimit = 3 };
        // A party strong enough to reach the next stages, so the copy goes through stage changes.
        player.content.members = player.content.members.Select(m => new MemberStart
        {
            fullHP = 400, minPower = 30, maxPower = 40, critical = m.critical, accuracy = 100, evasion = m.evasion, defence = m.defence,
            attackEffect = m.attackEffect, criticalEffect = m.criticalEffect,
        }).ToArray();
        var a = player.NewRun(21);
        var b = a.Copy();
        b.state.view = b.battle.view = player;
        var one = player.Play(a, 21, RunPlayer.Policy("value", 21));
        var two = player.Play(b, 21, RunPlayer.Policy("value", 21));
        Assert.Equal(Simulator.Csv.Runs([one], false) + Simulator.Csv.Battles([one], false), Simulator.Csv.Runs([two], false) + Simulator.Csv.Battles([two], false));
        Assert.True(one.stagesCleared >= 2, $"{one.stagesCleared} stages cleared");
    }
}
