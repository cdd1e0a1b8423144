/*
 * Wins a battle on the stage scene by taps and drags, then checks how the reward window's item and
 * card offers answer a drop or a hold. Each test starts from WinABattle, which hands back the
 * fixture once the first offer is fully open. From there Point finds where to press, the host
 * steps its own time forward, and results are read from the model, the window's objects and,
 * through Window, the dumped state.
 */
using System.Numerics;
using Emberpath.Data;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Xunit;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Rewards;

/// <summary>The reward window on the stage scene, through the pointer.</summary>
public class RewardWindowTests
{
    /// <summary>A battle won through the pointer, up to the reward window's first offer.</summary>
    static StageFixture WinABattle(int language = Services.Language.English)
    {
        var f = new StageFixture(seed: 11, language: language);
        f.Stand(0, T.Enemy);
        var tile = f.host.ScreenPoint(f.Tile(1).gameObject);
        f.host.Tap(tile.X, tile.Y);
        f.host.StepSeconds(2.5f);
        var hero = f.game.party[Job.Hero];
        // With both bounds at 60 the hero's power has no spread. The fields are written directly,
        // so RefreshPower has to follow them before the fight goes on.
        hero.minPower = hero.maxPower = 60; hero.accuracyRate = 200; hero.criticalRate = 0; hero.RefreshPower();
        foreach (var m in f.game.party.members) m.evasion = 100;
        // Each round drags the hero onto the first foe still living and waits three seconds. The
        // cap of 12 makes a battle that never ends fail at the window check below instead of
        // hanging.
        for (int round = 0; round < 12 && f.game.battle.AnyLiving(); round++)
        {
            var foe = f.game.battle.OnField(livingOnly: true)[0];
            f.host.Drag(Point(f, "member:0"), f.host.ScreenPoint(((Enemy)foe.view!).gameObject), 0.3f);
            f.host.StepSeconds(3f);
        }
        // Waits for both the offer and the window's full scale, so that points taken from it
        // afterwards no longer move with its growth; it gives up after 600 frames.
        for (int frame = 0; frame < 600 && !(f.game.rewards.offerShown && f.gm.bonusWindow!.GetChild(0).localScale.X >= 1f); frame++) f.host.Step();
        Assert.Equal("reward", Window(f));
        return f;
    }

    /// <summary>
    /// Throws with the target's name instead of passing null on, so a target missing from the
    /// screen is named in the failure.
    /// </summary>
    static Vector2 Point(StageFixture f, string target) =>
        ScriptTargets.Resolve(f.runtime, target) ?? throw new Xunit.Sdk.XunitException($"no {target} on screen");

    /// <summary>The open window as --dump-state names it.</summary>
    static string Window(StageFixture f)
    {
        var json = Emberpath.Tests.Golden.GoldenResult.Json(w => { w.WriteStartObject(); f.gm.Dump(w); w.WriteEndObject(); });
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("gameManager").GetProperty("window").GetString()!;
    }

    /// <summary>
    /// Tuples compare by value, so arrays of them taken before and after show a change in any one
    /// of the four numbers.
    /// </summary>
    static (int fullHP, int hp, int min, int max) Stats(Member m) => (m.fullHP, m.currentHp, m.minPower, m.maxPower);

    [Fact]
    public void An_item_dropped_between_members_comes_back_and_one_dropped_on_a_member_is_taken_on_the_way_to_the_map()
    {
        var f = WinABattle();
        f.state.giftCount = 1;
        var members = f.game.party.members.Where(f.game.party.IsShown).ToArray();
        // Keeps the order of members: index 0 is later compared with the hero, and the mage's
        // entry is found by her place in that array.
        var before = members.Select(Stats).ToArray();
        var item = f.gm.bonusWindow!.GetComponent<Emberpath.Rewards.WinGifts>()!.itemShown!;
        var home = item.gameObject.localPosition;

        // Between the Hero's card and the Tanker's: over no member's frame.
        var gap = (Point(f, "member:0") + Point(f, "member:1")) / 2 + new Vector2(0, 400);
        f.host.Drag(Point(f, "reward:item"), gap, 0.3f);
        f.host.StepSeconds(0.5f);
        Assert.Equal(before, members.Select(Stats).ToArray());
        Assert.Equal(home, item.gameObject.localPosition);
        Assert.True(f.game.rewards.offerShown);

        // Type, Dia and the drop point are read while the item is still on offer, because the
        // checks after the drop compare against them.
        var type = f.game.rewards.item!.Value;
        var hero = f.game.party[Job.Hero];
        int dia = f.state.Dia;
        var at = Point(f, "member:0");
        f.host.Drag(Point(f, "reward:item"), at, 0.3f);
        var gave = item.description;
        f.host.Drag(at, Point(f, "member:2"), 0.05f); // a second drop while the first shrinks away
        Assert.False(f.game.rewards.offerShown);
        // The window says what was given while the offer clears; no empty bed or lone "or" is left.
        var gifts = f.gm.bonusWindow.GetComponent<Emberpath.Rewards.WinGifts>()!;
        Assert.Equal("Given: " + gave, gifts.desc.text);
        Assert.False(gifts.positions[0].parent!.FindChild("Or")!.activeSelf);
        Assert.False(gifts.positions[0].FindChild("Bed")!.activeSelf);
        var mage = f.game.party[Job.Mage];
        // The second drag ended on the mage, so her unchanged numbers show that one offer is given
        // to one member only.
        Assert.Equal(before[Array.IndexOf(members, mage)], Stats(mage));
        // Dia must rise by exactly 5, say from 30 to 35. Other types must change one of the hero's
        // four numbers, except a potion, which passes even if they stay the same.
        Assert.True(type == BonusType.Dia ? f.state.Dia == dia + 5 : !Stats(hero).Equals(before[0]) || type == BonusType.Potion);
        f.host.StepSeconds(4f);
        Assert.False(f.gm.screen.battleScene!.activeInHierarchy);
        Assert.True(f.gm.map!.activeInHierarchy);
        Assert.False(f.gm.bonusWindow.activeInHierarchy);
        Assert.Equal("map", Window(f));
    }

    [Fact]
    public void An_item_on_a_fallen_member_returns_to_its_slot()
    {
        var f = WinABattle();
        var rewards = f.game.rewards;
        var gifts = f.gm.bonusWindow!.GetComponent<Emberpath.Rewards.WinGifts>()!;
        var offered = rewards.item;
        var mage = f.game.party[Job.Mage];
        mage.isAlive = false; mage.currentHp = 0;
        // The slot's position is noted before the drag, as the item moves with the pointer and
        // must end up exactly here again.
        var home = gifts.itemShown!.gameObject.localPosition;
        f.host.Drag(Point(f, "reward:item"), Point(f, "member:2"), 0.3f);
        f.host.StepSeconds(0.5f);
        Assert.Equal(0, mage.currentHp);
        Assert.Equal(home, gifts.itemShown!.gameObject.localPosition);
        Assert.Equal(offered, rewards.item); // still on offer, whatever it is (a potion is not wasted)
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.6f)] // long enough to show the card's tip: the release still takes it
    public void The_card_offer_names_the_card_in_the_game_language_with_its_offered_cost_and_is_taken_by_a_hold(float hold)
    {
        var f = WinABattle(Services.Language.Japanese);
        var rewards = f.game.rewards;
        var card = rewards.card!;
        var gifts = f.gm.bonusWindow!.GetComponent<Emberpath.Rewards.WinGifts>()!;
        var name = gifts.cardShown!.gameObject.FindChild("Name")!.GetComponent<Text>()!.text;
        // The label joins the Japanese name with the cost held by the offer, so a cardCost of 2
        // must end it with " (AP:2)".
        Assert.Equal(Content.CardFace(card.index).name.In(Emberpath.Data.Language.Japan) + " (AP:" + rewards.cardCost + ")", name);
        f.state.giftCount = 1;
        var at = Point(f, "reward:card");
        // A drag from a point to itself is a press held in place for the given seconds and then
        // released.
        f.host.Drag(at, at, hold);
        Assert.Contains(card.index, f.game.deck.haveCardList);
        f.host.StepSeconds(4f);
        Assert.True(f.gm.map!.activeInHierarchy);
    }
}
