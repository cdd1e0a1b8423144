/*
 * Plays 14400 frames, four minutes at 60 a second, from the title for each seed and policy. Each
 * frame the bot feeds its input, the host steps, and then HP, AP, Dia and the length of the wait
 * for the player's turn are checked.
 */
using Emberpath.Flow;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Flow;

/// <summary>The autoplay bot through the pointer on the headless host, with the game's invariants checked every frame.</summary>
public class AutoplayTests
{
    [Theory]
    [InlineData(5UL, "greedy")]
    [InlineData(6UL, "random")]
    public void The_bot_walks_and_fights_through_the_pointer_and_the_game_keeps_its_invariants(ulong seed, string policy)
    {
        var host = new HeadlessHost(new Scenes(), seed).Start(Scenes.Title);
        var bot = new Autoplay(seed, policy);
        int battles = 0, busy = 0;
        bool wasInBattle = false;
        for (int frame = 0; frame < 60 * 60 * 4; frame++)
        {
            bot.Feed(host.runtime);
            host.Step();
            var gm = host.runtime.Single<GameManager>();
            // Without a GameManager there is no game to check, so such frames only let the bot go
            // on.
            if (gm == null) continue;
            var g = gm.game;
            foreach (var m in g.party.members)
                if (g.party.IsShown(m)) Assert.InRange(m.currentHp, 0, m.fullHP);
            Assert.True(g.state.apPoint >= 0 && g.state.Dia >= 0, $"frame {frame}: AP {g.state.apPoint}, Dia {g.state.Dia}");
            bool inBattle = gm.screen.battleScene!.activeInHierarchy;
            if (inBattle && !wasInBattle) battles++;
            wasInBattle = inBattle;
            // Counts frames in a row: the player's turn or the end of the battle sets it back to
            // 0, and 1800 in one run fails.
            busy = g.battle.Live && !g.battle.playerTurn ? busy + 1 : 0;
            Assert.True(busy < 60 * 30, $"frame {frame}: the player's turn did not come back within 30 s");
        }
        Assert.True(battles >= 2, $"only {battles} battles");
        Assert.True(bot.actions >= 5, $"only {bot.actions} actions");
    }
}
