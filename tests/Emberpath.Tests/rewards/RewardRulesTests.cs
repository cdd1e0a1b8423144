/*
 * Checks how reward offers are drawn, taken and counted down, along with the member and battle
 * rules around them, without building a scene. Fixture starts a game on a ScriptedRandom, so the
 * order of the rolls in a test is the order in which the model must ask for them. MakeBonus begins
 * an offer, Run lets the timed steps finish, and TakeItem or TakeCard answers whether the take
 * counted. Offering bundles the rolls for a chosen common item, and the last test lets bots play
 * whole runs instead.
 */
using Emberpath.Data;
using Emberpath.Model;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Rewards;

/// <summary>The reward window's rules on the model alone, with scripted rolls.</summary>
public class RewardRulesTests
{
    sealed class Fixture
    {
        public readonly FixedStepTime time = new();
        public readonly Game game;
        public readonly List<(Job, MemberCue)> cues = new();
        public Fixture(params float[] rolls)
        {
            // The script may run on past these rolls: Rules hands back the same ScriptedRandom,
            // and Then appends to it.
            game = new Game(new ScriptedRandom(rolls), time, Emberpath.Data.Content.Members, Content.Cards);
            game.party.availablePlayer = new[] { true, true, true, false, false };
            game.state.NewGame(0, 0, firstBattle: false);
            foreach (var m in game.party.members) m.view = new Noted(m.characterJob, cues);
        }
        public ScriptedRandom Rules => (ScriptedRandom)game.rules;
        public Emberpath.Model.Rewards rewards => game.rewards;
        public void Run() => game.clock.RunUntilIdle(time);
        public Member this[Job j] => game.party[j];
    }

    sealed class Noted(Job job, List<(Job, MemberCue)> into) : IMemberView
    {
        /// <summary>
        /// Only the member and the cue are kept, in the order played; the value is dropped.
        /// </summary>
        public void Play(MemberCue cue, int value = 0) => into.Add((job, cue));
    }

    /// <summary>The first offer's rolls: the extra-offer chance (and its size), the rare or common item, the tier, the card.</summary>
    [Theory]
    [InlineData(5, new float[] { 4, 1 }, 2)]   // 5 %: a roll of 4 adds 0..1
    [InlineData(5, new float[] { 5 }, 1)]      // a roll of 5 misses
    [InlineData(12, new float[] { 11, 2 }, 3)] // 12 %: adds 0..2
    [InlineData(0, new float[] { 0 }, 1)]      // level 0 never adds
    [InlineData(100, new float[] { 99, 2 }, 3)] // level 100 always tries
    [InlineData(100, new float[] { 0, 0 }, 1)] //  and may add nothing
    public void The_enemy_level_is_the_chance_of_extra_offers(int level, float[] extra, int gifts)
    {
        var f = new Fixture(extra);
        f.Rules.Then(3, 2, 10, 0); // a common item, template 2; the first tier, its first card
        f.game.state.giftCount = 1;
        f.rewards.MakeBonus(level);
        f.Run();
        Assert.Equal(gifts, f.game.state.giftCount);
        // No roll may be left over. At level 5 a roll of 4 hits and the next roll adds 1, making 1
        // gift into 2; a roll of 5 misses and no size is rolled.
        Assert.Equal(0, f.Rules.Remaining);
    }

    /// <summary>
    /// The tier rolls sit on the borders: 79 still gives tier 1, 80 to 98 give tier 2, and 99 gives
    /// tier 3. A first item roll of 0 settles the rare item at once, while the other rolls shown
    /// need a second one to pick the template.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0 }, BonusType.Dia, 0f, 1)]       // one in twenty: the rare last template
    [InlineData(new float[] { 1, 5 }, BonusType.Potion, 79f, 1)] // otherwise any but the last
    [InlineData(new float[] { 7, 0 }, BonusType.HP, 80f, 2)]
    [InlineData(new float[] { 7, 0 }, BonusType.HP, 98f, 2)]
    [InlineData(new float[] { 7, 0 }, BonusType.HP, 99f, 3)]
    public void The_first_offer_draws_its_item_and_its_card_tier(float[] itemRolls, BonusType item, float tierRoll, int tier)
    {
        var f = new Fixture(50);
        f.Rules.Then(itemRolls).Then(tierRoll, 0);
        f.rewards.MakeBonus(0);
        f.Run();
        Assert.Equal(item, f.rewards.item);
        Assert.Equal(tier, f.rewards.card!.tier);
    }

    [Theory]
    [InlineData(5, 4)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    public void An_owned_card_is_offered_one_AP_cheaper_but_never_below_one(int owned, int offered)
    {
        var f = new Fixture();
        var deck = f.game.deck;
        // The two lists run in parallel: the cost at an index belongs to the card at that index,
        // so both must grow together.
        deck.haveCardList.Add(0); deck.needAps.Add(owned);
        Assert.Equal(offered, Emberpath.Model.Rewards.OfferedCost(deck, 0));
        Assert.Equal(5, Emberpath.Model.Rewards.OfferedCost(deck, 1)); // a new kind at its tier's cost (Heavy Blow, tier 1)
    }

    /// <summary>
    /// The rolls in order: 50 misses the extra offers, 1 chooses a common item, the index picks it,
    /// and two zeros give the first tier's first card. The rare last template cannot be reached
    /// this way, and the assertion catches a wrong type.
    /// </summary>
    static Fixture Offering(BonusType type, int gifts = 1)
    {
        var f = new Fixture(50, 1, Array.IndexOf(RewardItems.Kinds, type), 0, 0);
        f.game.state.giftCount = gifts;
        f.rewards.MakeBonus(0);
        f.Run();
        Assert.Equal(type, f.rewards.item);
        return f;
    }

    [Fact]
    public void AttackUpHpDown_lowers_the_maximum_before_it_raises_the_attack()
    {
        var f = Offering(BonusType.AttackUpHpDown);
        var hero = f[Job.Hero];
        int full = hero.fullHP, hp = hero.currentHp, max = hero.maxPower;
        // Cues from setting up are cleared, so the list below shows the order of the two changes
        // made by TakeItem alone.
        f.cues.Clear();
        Assert.True(f.rewards.TakeItem(hero));
        Assert.Equal((full - 2, hp - 2, max + 1), (hero.fullHP, hero.currentHp, hero.maxPower));
        Assert.Equal(new[] { MemberCue.MaximumLost, MemberCue.RangeChanged }, f.cues.Select(c => c.Item2));
    }

    [Fact]
    public void Each_offer_is_taken_once_and_the_last_one_closes_the_window()
    {
        var f = Offering(BonusType.Potion, gifts: 2);
        var mage = f[Job.Mage];
        // Leaves room for the whole potion: 1 + 30 = 31, well under 50.
        mage.fullHP = 50; mage.currentHp = 1;
        Assert.True(f.rewards.TakeItem(mage));
        Assert.False(f.rewards.TakeItem(mage)); // a second drop while the offer shrinks away
        Assert.False(f.rewards.TakeCard());
        Assert.Equal(31, mage.currentHp);
        // Three rolls are enough: the extra-offer chance is not rolled again, and an item roll of
        // 0 takes the rare template without a second roll.
        f.Rules.Then(0, 0, 0); // the next offer: its item, its tier, its card
        f.Run();
        Assert.True(f.rewards.open && f.rewards.offerShown);
        Assert.True(f.rewards.TakeCard());
        f.Run();
        Assert.False(f.rewards.open);
        Assert.Equal(0, f.game.state.giftCount);
        Assert.Single(f.game.deck.haveCardList);
    }

    [Fact]
    public void Rewards_reach_only_living_members_of_the_party()
    {
        var f = Offering(BonusType.Potion);
        var hero = f[Job.Hero];
        hero.isAlive = false; hero.currentHp = 0;
        Assert.False(f.rewards.TakeItem(hero));
        Assert.False(f.rewards.TakeItem(f[Job.Archer])); // not in the party
        Assert.Equal(0, hero.currentHp);
        // A refused take does not use up the offer.
        Assert.True(f.rewards.offerShown);
    }

    [Fact]
    public void A_lost_maximum_keeps_a_fallen_member_at_zero_and_never_takes_the_maximum_below_one()
    {
        var f = new Fixture();
        var hero = f[Job.Hero];
        hero.isAlive = false; hero.currentHp = 0;
        hero.FullHPMinus(2);
        Assert.Equal(0, hero.currentHp);
        var mage = f[Job.Mage];
        mage.fullHP = 3; mage.currentHp = 3;
        // 3 - 5 would be -2; the maximum stops at 1 and the living member's HP follows it there,
        // whereas the fallen hero above stays at 0.
        mage.FullHPMinus(5);
        Assert.Equal((1, 1), (mage.fullHP, mage.currentHp));
    }

    [Fact]
    public void A_minimum_above_the_maximum_rolls_between_them_and_keeps_both()
    {
        var f = new Fixture(6);
        var hero = f[Job.Hero];
        hero.minPower = 9; hero.maxPower = 4;
        // The roll of 6 lies between 4 and 9. The bounds are ordered for the roll only, and the
        // stored minimum and maximum stay as they were.
        hero.RefreshPower();
        Assert.Equal((6, 9, 4), (hero.power, hero.minPower, hero.maxPower));
    }

    [Fact]
    public void Leaving_a_battle_ends_its_harvest()
    {
        var f = new Fixture();
        f.game.state.farming = true; f.game.state.farmingCount = 2;
        f.game.battle.Leave();
        Assert.Equal((false, 0), (f.game.state.farming, f.game.state.farmingCount));
    }

    [Fact]
    public void The_bots_take_rewards_on_whole_runs()
    {
        int taken = 0;
        // The rewards are summed over four seeds, so a single run may end without one.
        for (ulong seed = 1; seed <= 4; seed++) taken += new RunPlayer { stageLimit = 1 }.Play(seed, RunPlayer.Policy("value", seed)).rewardsTaken;
        Assert.True(taken > 0);
    }
}
