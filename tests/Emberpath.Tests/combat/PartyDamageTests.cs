/*
 * Checks how damage, cover, shared HP, statuses and game over change party members, mostly by
 * calling the rules directly instead of playing through the pointer. Each test builds its own
 * CombatFixture, sets the members' and enemies' numbers by hand and compares the result with a
 * worked value. Where a rule rolls dice, Script queues the rolls in the order the rule draws them,
 * and a Remaining of zero then shows that the queue was used up. A change in the number or order
 * of draws therefore breaks these tests even if the damage stays the same.
 */
using Emberpath.Platform;
using Xunit;
using J = Emberpath.Model.Job;
using S = Emberpath.Model.Status;

namespace Emberpath.Tests.Combat;

public class PartyDamageTests
{
    /// <summary>
    /// Power 5 and defence 2 take 7 off the blow: 10 leaves 3, while 6 would leave -1 and is raised
    /// to the minimum loss of 1.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]
    [InlineData(10, 3)]
    public void The_tanker_takes_its_guard_and_defence_off_every_blow_but_always_loses_one(int deal, int lost)
    {
        var c = new CombatFixture();
        var k = c.Member(J.Tanker);
        k.power = 5; k.defence = 2;
        int hp = k.currentHp;
        k.RefreshDamageHP(deal);
        Assert.Equal(hp - lost, k.currentHp);
    }

    [Fact]
    public void A_covered_member_sends_the_blow_to_the_tanker_after_the_tankers_own_evasion()
    {
        var c = new CombatFixture();
        var hero = c.Hero; var k = c.Member(J.Tanker);
        hero.AddStatus(S.Defence);
        var e = c.Enemy(min: 9, max: 9);
        // With no evasion, guard or defence on either member, the full 9 must reach the tanker, so
        // its HP shows exactly where the blow went.
        k.power = 0; k.defence = 0; k.evasion = 0; hero.evasion = 0;
        int heroHp = hero.currentHp, kHp = k.currentHp;
        // The cover shows a guard picture as well, so the pool is cleared first; a picture active
        // at the end can then only come from the blow.
        var guards = c.f.gm.screen.canvasPooler!.poolDictionary["DefeceImg"];
        foreach (var o in guards) o.SetActive(false); // the guard picture of the cover itself
        c.Script(99, 99, 99);   // hero's evasion, tanker's evasion, the tanker's status defence
        hero.GetDamage(e);
        Assert.Equal(0, c.Remaining);
        Assert.Equal(heroHp, hero.currentHp);
        Assert.Equal(kHp - 9, k.currentHp);
        Assert.Contains(guards, o => o.ActiveSelf);
    }

    [Fact]
    public void A_dead_enemy_deals_nothing_and_a_vampire_drains_two_fifths_of_its_attack_truncated()
    {
        var c = new CombatFixture();
        var hero = c.Hero; hero.evasion = 0;
        var ghost = c.Enemy(min: 5, max: 5);
        // HP is fractional for enemies: 0.5 is above zero, yet this enemy already counts as dead
        // and its blow takes nothing.
        ghost.currentHP = 0.5f;
        int hp = hero.currentHp;
        c.Script(99);
        hero.GetDamage(ghost);
        Assert.Equal(hp, hero.currentHp);
        // Two fifths of 7 is 2.8, truncated to 2, so the vampire goes from 20 to 22; its maximum
        // of 30 leaves room for the gain.
        var vampire = c.Enemy(1, hp: 30, min: 7, max: 7, with: x => x.vampire = true);
        vampire.currentHP = 20;
        c.Script(99, 2, 99);
        hero.GetDamage(vampire);
        Assert.Equal(22f, vampire.currentHP);
    }

    /// <summary>
    /// 10 - 10 and 4 - 10 both end at the floor of 1, and 30 - 10 leaves 20 untouched by it.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 1)]
    [InlineData(4, 10, 1)]
    [InlineData(30, 10, 20)]
    public void Event_damage_never_kills(int hp, int deal, int left)
    {
        var c = new CombatFixture();
        var hero = c.Hero;
        hero.currentHp = hp;
        hero.EventDamage(deal);
        Assert.Equal(left, hero.currentHp);
        Assert.True(hero.isAlive);
    }

    [Fact]
    public void The_fist_gives_half_a_colleagues_maximum_but_keeps_one_hp()
    {
        var c = new CombatFixture();
        // Joining takes both the party flag and the card slot at index 4.
        c.f.game.party.availablePlayer[4] = true;
        c.f.gm.screen.cardParent!.cardPosition[4].SetActive(true);
        var fist = c.Member(J.Fist);
        var hero = c.Hero;
        // Half of 30 is 15, but a fist with 7 HP can spare only 6, so the hero gets 16 and the
        // fist keeps 1.
        hero.fullHP = 30; hero.currentHp = 10; fist.currentHp = 7;
        fist.ShareHP(hero);
        Assert.Equal((16, 1), (hero.currentHp, fist.currentHp));
        fist.ShareHP(hero);
        Assert.Equal((16, 1), (hero.currentHp, fist.currentHp)); // 1 HP: nothing moves
    }

    [Fact]
    public void A_volley_that_runs_out_of_members_stops_without_the_tanker_reroll()
    {
        var c = new CombatFixture();
        var e = c.Enemy(min: 2, max: 2, with: x => x.maxAttackCount = 3);
        c.Member(J.Mage).isAlive = false; // two shown living members remain: Hero and Tanker
        foreach (var m in c.f.game.party.members) m.evasion = 0;
        // The 3 is a marker: a reroll of the tanker's power at the end of the volley would show as
        // a changed value or an extra draw.
        c.Member(J.Tanker).power = 3;
        // n = 3; pick, evasion, status defence; pick, evasion, status defence; then the list is empty.
        c.Script(3, 0, 99, 99, 0, 99, 99);
        c.battle.PlayerDamage(e);
        Assert.Equal(0, c.Remaining);
        Assert.Equal(3, c.Member(J.Tanker).power);
    }

    [Fact]
    public void Only_the_tanker_alive_is_game_over_and_members_who_have_not_joined_do_not_count()
    {
        var c = new CombatFixture();
        var party = c.f.gm.screen.cardParent!;
        c.Hero.isAlive = false;
        c.Member(J.Archer).isAlive = true; // not joined: does not keep the game going
        // The mage is the last joined attacker; its fall from 1 HP ends the game although the
        // tanker still lives.
        var mage = c.Member(J.Mage);
        mage.currentHp = 1;
        mage.RefreshDamageHP(5);
        Assert.False(mage.isAlive);
        Assert.True(party.gameoverObj!.ActiveSelf);
        c.f.host.StepSeconds(3.5f);
        c.f.host.Tap(c.runtime.Find("TitleButton")!);
        c.f.host.Step(2);
        Assert.Equal(Emberpath.Flow.Scenes.Title, c.runtime.sceneNumber);
    }

    [Fact]
    public void Status_defence_wards_off_harmful_statuses()
    {
        var c = new CombatFixture();
        var hero = c.Hero;
        // At 100 each roll of 5 falls within the ward, one roll for each harmful status, so
        // neither flag, list entry nor icon appears.
        hero.artiDefenseStatus = 100;
        c.Script(5, 5, 5);
        hero.AddStatus(S.Poison); hero.AddStatus(S.Shock); hero.AddStatus(S.Confusion);
        Assert.False(hero.poison || hero.shock || hero.confusion);
        Assert.Empty(hero.statuses);
        Assert.Equal(0, c.Card(J.Hero).statusTransform!.childCount);
    }

    [Fact]
    public void A_tankers_two_guards_end_after_two_status_turns_with_every_cover()
    {
        var c = new CombatFixture();
        var k = c.Member(J.Tanker);
        k.battleFront = k.wall = true; k.targettingCount = 3;
        c.Hero.AddStatus(S.Defence);
        // The seeded generator supplies whatever the status turns roll, so no script is needed
        // here.
        c.runtime.rules = new SeededRandom(2);
        c.f.game.clock.Start(k.CheckStatus());
        c.f.host.StepSeconds(0.5f);
        // With both guards up one status turn takes the count from 3 to 1; the second uses it up
        // and ends the guards and the hero's cover together.
        Assert.Equal(1, k.targettingCount);
        c.f.game.clock.Start(k.CheckStatus());
        c.f.host.StepSeconds(0.5f);
        Assert.False(k.battleFront || k.wall);
        Assert.False(c.Hero.tankerDefence);
        Assert.DoesNotContain(S.Defence, c.Hero.statuses);
    }

    [Fact]
    public void The_information_text_lists_artifacts_behind_their_colour_tags()
    {
        var c = new CombatFixture();
        var hero = c.Hero;
        hero.artiKill = 1; hero.artiSelfCure = 4;
        var text = c.Card(J.Hero).InformationText();
        // Cuts the text from the first grey tag on; if the tag were missing, the index of -1 would
        // make the slice throw. Colour tags stay in the expected text even where the hero has no
        // artifact of that colour.
        var tail = text[text.IndexOf("<color=#808080ff>", StringComparison.Ordinal)..];
        Assert.Equal("<color=#808080ff><color=#800000ff><color=#00ffffff><color=#ffa500ff> \n Enemy Die : 1%<color=#ffff00ff><color=#800080ff><color=#ff0000ff><color=#00ff00ff>, HP recovery every turn : 4%</color>", tail);
        Assert.StartsWith("Hero\nWhen the attack power is higher than the enemy, attack first.\nHP : 30 / 30\nCritical : 10 % ", text);
    }
}
