using System.Numerics;
using Emberpath.Cards;
using Emberpath.Enemies;
using Emberpath.Map;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Rewards;
using Xunit;
using J = Emberpath.Model.Job;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Flow;

/// <summary>The game by keys alone: the focus moves with Tab and the arrows, Enter presses or picks and drops.</summary>
public class KeyboardPlayTests
{
    static void Key(StageFixture f, GameKey k, float thenSeconds = 0f)
    {
        f.runtime.keyboard.Press(k);
        f.host.Step();
        f.host.StepSeconds(thenSeconds);
    }

    static void Number(StageFixture f, int n)
    {
        f.runtime.keyboard.PressNumber(n);
        f.host.Step();
    }

    /// <summary>Tab until the focus is on a thing of the kind asked for; false when a whole round of the screen has none.</summary>
    static bool TabTo<TComponent>(StageFixture f, Func<TComponent, bool>? which = null) where TComponent : Component
    {
        for (int i = 0; i < 80; i++)
        {
            if (f.runtime.keyboard.focused?.GetComponent<TComponent>() is { } c && (which == null || which(c))) return true;
            Key(f, GameKey.Next);
        }
        return false;
    }

    [Fact]
    public void A_battle_is_played_to_its_end_a_reward_taken_and_the_next_tile_walked_to_by_keys_alone()
    {
        var f = new StageFixture(seed: 11);
        f.Stand(0, T.Enemy);
        Assert.True(TabTo<StageIcon>(f, t => t.stageNum == 1));
        Key(f, GameKey.Confirm, 2.5f);
        Assert.True(f.gm.screen.battleScene!.activeInHierarchy);
        var hero = f.game.party[J.Hero];
        hero.minPower = hero.maxPower = 60; hero.accuracyRate = 200; hero.criticalRate = 0; hero.RefreshPower();
        foreach (var m in f.game.party.members) m.evasion = 100;

        for (int round = 0; round < 12 && f.game.battle.OnField(livingOnly: true).Any(); round++)
        {
            Number(f, 1); // the knight, picked up
            Assert.Equal(f.gm.screen.cardParent!.playerCards[(int)J.Hero].gameObject, f.runtime.keyboard.picked);
            Assert.True(TabTo<Enemy>(f));
            Key(f, GameKey.Confirm, 3f);
            if (round % 3 == 2) Key(f, GameKey.EndTurn, 3f); // now and then the rest of the party sits the turn out
        }
        Assert.Empty(f.game.battle.OnField(livingOnly: true));

        // The reward window: the item onto the first member, the card taken where it is offered.
        string Worth() => $"{f.game.deck.haveCardList.Count} {f.state.Dia} {string.Join(",", f.game.party.members.Select(m => $"{m.fullHP}/{m.minPower}/{m.maxPower}/{m.currentHp}"))}";
        var before = Worth();
        int gifts = 0;
        for (int frame = 0; frame < 60 * 30 && !(gifts > 0 && !(f.gm.bonusWindow?.activeInHierarchy ?? false)); frame++)
        {
            if (f.gm.bonusWindow?.activeInHierarchy == true && f.game.rewards.offerShown && f.gm.bonusWindow.GetChild(0).localScale.X >= 1f)
            {
                if (TabTo<WinGift>(f)) { Key(f, GameKey.Confirm); Number(f, 1); Key(f, GameKey.Confirm, 0.5f); gifts++; continue; }
                if (TabTo<RewardCard>(f)) { Key(f, GameKey.Confirm, 0.5f); gifts++; continue; }
            }
            f.host.Step();
        }
        Assert.True(gifts > 0);
        Assert.NotEqual(before, Worth()); // a card joined the deck, or an item went to a member
        f.host.StepSeconds(4f);
        Assert.True(f.gm.map!.activeInHierarchy);

        int at = f.map.currentPosition;
        Assert.True(TabTo<StageIcon>(f, t => t.stageNum != at));
        Key(f, GameKey.Confirm, 2.5f);
        Assert.NotEqual(at, f.map.currentPosition);
    }

    [Fact]
    public void A_picked_thing_is_put_down_by_back_and_the_options_stay_shut()
    {
        var f = new StageFixture(seed: 11);
        f.Stand(0, T.Enemy);
        Assert.True(TabTo<StageIcon>(f, t => t.stageNum == 1));
        Key(f, GameKey.Confirm, 2.5f);
        Number(f, 2);
        Assert.NotNull(f.runtime.keyboard.picked);
        f.runtime.pointer.Back();
        f.host.Step();
        Assert.Null(f.runtime.keyboard.picked);
        Assert.False(f.gm.optionPopup!.Body.activeInHierarchy);
        f.runtime.pointer.Back(); // nothing picked: back opens the options
        f.host.Step();
        Assert.True(f.gm.optionPopup!.Body.activeInHierarchy);
    }
}
