/*
 * Checks the deck's prices, draws and packs, the effects of cards on members and foes, and the
 * moments when a battle refuses a card. Each game comes from a Fixture with a made-up catalogue,
 * while the card-face tests read the real texts from Content. A card is played either through
 * battle.Do, which checks ownership, target, AP and the state of the battle and then charges, or
 * through UseCard on a member, which applies the effect with no deck or AP involved. Delayed
 * effects wait on the game clock, so tests call Run or step frames by hand before reading them.
 */
using Emberpath.Model;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Model;

/// <summary>The deck and the cards on the rules alone: a small game with no scene and a catalogue of all sixty kinds.</summary>
public class CardTests
{
    /// <summary>
    /// Kinds played on a foe; Catalogue makes the rest member cards, and battle.Do refuses a card
    /// aimed at the wrong side.
    /// </summary>
    static readonly int[] EnemySide = { 1, 8, 10, 14, 16, 17, 20, 24, 25, 35, 39, 40, 43, 44, 49, 50, 51, 52, 53, 58 };
    /// <summary>
    /// Kinds that may be played with no battle running. Kind 7 is listed and 57 is not, which the
    /// escape-card test relies on.
    /// </summary>
    static readonly int[] OnMap = { 3, 7, 12, 28, 29, 31, 42, 45, 46, 55 };

    /// <summary>Sixty kinds: tier 3 for 31, 35, 57; tier 2 for every fifth; the rest tier 1.</summary>
    static CardTemplate[] Catalogue() => Enumerable.Range(0, 60).Select(i => new CardTemplate
    {
        index = i,
        tier = i is 31 or 35 or 57 ? 3 : i % 5 == 0 ? 2 : 1,
        cardType = EnemySide.Contains(i) ? CardType.ToEnemy : CardType.ToPlayer,
        onMap = OnMap.Contains(i),
    }).ToArray();

    /// <summary>
    /// A game with three of the five members in the run: the tests count on Hero, Tanker and Mage
    /// being present and Archer being absent. The rolls given are the whole script, so a Fixture
    /// without arguments fails on the first draw.
    /// </summary>
    sealed class Fixture
    {
        public readonly FixedStepTime time = new();
        public readonly Game game;
        public Fixture(params float[] rolls)
        {
            game = new Game(new ScriptedRandom(rolls), time, Emberpath.Data.Content.Members, Catalogue());
            game.party.availablePlayer = new[] { true, true, true, false, false };
            game.state.NewGame(0, 0, firstBattle: false);
        }
        /// <summary>
        /// The cast throws once a test has put a SeededRandom in place of the script.
        /// </summary>
        public ScriptedRandom Rules => (ScriptedRandom)game.rules;
        public Member this[Job j] => game.party[j];
        public Deck deck => game.deck;
        public void Run() => game.clock.RunUntilIdle(time);

        /// <summary>A live battle: the field up and one enemy standing.</summary>
        public Foe Battle()
        {
            game.battle.fieldShown = true;
            // Replaces the script the Fixture was given, so rolls meant for the battle itself have
            // to be set after this call.
            game.rules = new ScriptedRandom(3);
            var foe = game.battle.PlaceEnemy(new FoeTemplate { engName = "Imp", fullHp = 100, minPower = 3, maxPower = 3, levelPoint = 1 }, 0);
            game.battle.PlayerTurn(true);
            return foe;
        }
    }

    /// <summary>
    /// The two lists run in parallel, the price sitting at the same index as the kind. Tier 1
    /// starts at 5 AP and tier 3 at 20; six more copies of 7 take it 5, 4, 3, 2, 1 and then leave
    /// it at 1.
    /// </summary>
    [Fact]
    public void An_owned_kind_gets_one_AP_cheaper_but_never_below_one()
    {
        var f = new Fixture();
        f.deck.AddCard(7);
        Assert.Equal(new[] { 7 }, f.deck.haveCardList);
        Assert.Equal(new[] { 5 }, f.deck.needAps);
        for (int i = 0; i < 6; i++) f.deck.AddCard(7);
        Assert.Equal(new[] { 1 }, f.deck.needAps);
        f.deck.AddCard(31);
        Assert.Equal(new[] { 7, 31 }, f.deck.haveCardList);
        Assert.Equal(new[] { 1, 20 }, f.deck.needAps);
    }

    /// <summary>
    /// The first roll picks the tier: 0-89 gives tier 1, 90-98 tier 2 and 99 tier 3. The second
    /// picks a kind within that tier, so exactly two draws are spent.
    /// </summary>
    [Theory]
    [InlineData(89, 1)]
    [InlineData(90, 2)]
    [InlineData(98, 2)]
    [InlineData(99, 3)]
    public void The_tier_draw_splits_ninety_nine_and_one(int roll, int tier)
    {
        var f = new Fixture(roll, 0);
        f.deck.AddRandomCard();
        Assert.Equal(tier, f.deck.totalCard[f.deck.haveCardList[0]].tier);
        Assert.Equal(0, f.Rules.Remaining);
    }

    [Fact]
    public void A_pack_costs_thirty_diamonds_brings_five_cards_a_beat_apart_and_is_saved_only_once_a_save_exists()
    {
        // A pack spends one roll per card and takes it as the kind itself, unlike AddRandomCard
        // with its tier roll. The refused purchase at 29 diamonds must draw nothing, or the five
        // rolls would not last.
        var f = new Fixture(4, 4, 9, 4, 12);
        var storage = new MemoryStorage();
        f.game.saves = new SaveFile(storage, new ListLog());
        f.game.state.Dia = 29;
        Assert.False(f.deck.BuyPack());
        f.game.state.Dia = 30;
        Assert.True(f.deck.BuyPack());
        Assert.Equal(0, f.game.state.Dia);
        Assert.Single(f.deck.haveCardList); // the first at once, the rest 0.05 s apart
        f.Run();
        Assert.Equal(new[] { 4, 9, 12 }, f.deck.haveCardList);
        Assert.Equal(new[] { 3, 5, 5 }, f.deck.needAps); // the kind drawn three times got cheaper twice
        Assert.False(storage.Exists(SaveFile.DataFile)); // no save before the first file

        f.game.CallSave();
        // Five copies of kind 1 bring its price from 5 down to 1. CallSave ran before this pack,
        // so finding kind 1 in the loaded record shows that the pack saved itself.
        f.game.rules = new ScriptedRandom(1, 1, 1, 1, 1);
        f.game.state.Dia = 30;
        f.deck.BuyPack();
        f.Run();
        var kept = f.game.saves.Load<SkillCardsRecord>(SaveFile.SkillCardId)!;
        Assert.Equal(new[] { 4, 9, 12, 1 }, kept.haveCardList);
        Assert.Equal(new[] { 3, 5, 5, 1 }, kept.needAps);
    }

    [Fact]
    public void A_card_needs_its_AP_at_least_costs_nothing_when_refused_and_is_paid_once()
    {
        var f = new Fixture();
        var foe = f.Battle();
        f.deck.AddCard(7); // a small heal, 5 AP
        var mage = f[Job.Mage];
        mage.currentHp = 5;
        var heal = f.deck.totalCard[7];
        f.game.state.apPoint = 4;
        Assert.False(f.game.battle.Do(PlayerAction.CardOnMember(heal.index, (int)mage.characterJob)));
        Assert.Equal((4, 5), (f.game.state.apPoint, mage.currentHp));
        f.game.state.apPoint = 5;
        Assert.True(f.game.battle.Do(PlayerAction.CardOnMember(heal.index, (int)mage.characterJob)));
        Assert.Equal(0, f.game.state.apPoint);
        Assert.Equal(20, mage.currentHp); // 5 + 30, held to the Mage's full 20

        // With 50 AP in hand, price cannot be the reason for the refusals that follow, and the
        // unchanged 50 at the end shows that none of them charged anything.
        f.game.state.apPoint = 50;
        Assert.False(f.game.battle.Do(PlayerAction.CardOnMember(f.deck.totalCard[0].index, (int)mage.characterJob)));  // the Knight's card on the Mage
        Assert.False(f.game.battle.Do(PlayerAction.CardOnMember(f.deck.totalCard[1].index, (int)mage.characterJob)));  // an enemy-side card on a member
        Assert.False(f.game.battle.Do(PlayerAction.CardOnEnemy(heal.index, foe.slot)));                   // a member's card on an enemy
        mage.isAlive = false;
        Assert.False(f.game.battle.Do(PlayerAction.CardOnMember(heal.index, (int)mage.characterJob)));
        Assert.Equal(50, f.game.state.apPoint);

        // The same play is refused and then accepted with only AddCard in between, so ownership
        // makes the difference. It costs 5 AP: 50 becomes 45, and the foe drops from 100 to 70.
        Assert.False(f.game.battle.Do(PlayerAction.CardOnEnemy(f.deck.totalCard[1].index, foe.slot))); // not in the deck
        f.deck.AddCard(1);
        Assert.True(f.game.battle.Do(PlayerAction.CardOnEnemy(f.deck.totalCard[1].index, foe.slot))); // 30 damage
        Assert.Equal((70f, 45), (foe.currentHP, f.game.state.apPoint));
    }

    /// <summary>
    /// The roll is the number of tenths of HP kept: 3 keeps 17.1 of 57, rounded to 17, and the 40
    /// lost come back as 80 power. At 1 HP the card still counts as played but takes nothing.
    /// </summary>
    [Fact]
    public void The_gamble_turns_hp_into_attack_and_never_kills()
    {
        var f = new Fixture(3);
        var hero = f[Job.Hero];
        hero.fullHP = hero.currentHp = 57;
        int power = hero.power;
        Assert.True(hero.UseCard(6));
        Assert.Equal((17, power + 80, 3), (hero.currentHp, hero.power, hero.tempAttackPercent)); // keeps 17 of 57 (17.1)

        f.game.rules = new ScriptedRandom(1);
        hero.currentHp = 1;
        Assert.True(hero.UseCard(6));
        Assert.True(hero.isAlive);
        Assert.Equal(1, hero.currentHp);
    }

    /// <summary>
    /// The gain follows the HP that really went, after rounding, the floor of 1 HP and any guard.
    /// For the Tanker 39 are lost, so 46 falls to 7 and the rise is 78.
    /// </summary>
    [Theory]
    [InlineData(Job.Hero, 57, 3, 17, 80)] // keeps 17.1 rounded: 40 lost, 80 gained
    [InlineData(Job.Hero, 1, 1, 1, 0)]    // nothing can be lost, so nothing is gained
    [InlineData(Job.Hero, 3, 1, 1, 4)]    // the keep rounds to 0, the last HP stays: 2 lost
    [InlineData(Job.Tanker, 46, 1, 7, 78)] // its guard softens the cut to 39; the rise is its defence
    public void The_gamble_raises_by_twice_what_was_truly_lost(Job job, int hp, int roll, int left, int rise)
    {
        var f = new Fixture(roll);
        var m = f[job];
        m.fullHP = m.currentHp = hp;
        int before = m.power;
        Assert.True(m.UseCard(6));
        Assert.Equal((left, before + rise), (m.currentHp, m.power));
    }

    /// <summary>
    /// Stands in for the member's view and keeps the cues in the order they came, so a test can see
    /// what the player would be told; the value is dropped.
    /// </summary>
    sealed class Cues : IMemberView
    {
        public readonly List<MemberCue> got = new();
        public void Play(MemberCue cue, int value = 0) => got.Add(cue);
    }

    [Fact]
    public void An_escape_card_on_a_boss_is_refused_at_no_cost_with_a_word_to_the_member()
    {
        var f = new Fixture();
        f.deck.AddCard(22); f.deck.AddCard(57);
        f.game.state.apPoint = 100;
        f.Battle();
        // Set after Battle(), which puts up an ordinary foe; the kind alone is what bars the
        // escape. Both cards are owned and 100 AP covers them, so nothing else can refuse them.
        f.game.battle.kind = BattleKind.Boss;
        var hero = f[Job.Hero];
        var cues = new Cues();
        hero.view = cues;
        Assert.False(f.game.battle.Do(PlayerAction.CardOnMember(f.deck.totalCard[22].index, (int)hero.characterJob)));
        Assert.False(f.game.battle.Do(PlayerAction.CardOnMember(f.deck.totalCard[57].index, (int)hero.characterJob)));
        Assert.Equal((100, false), (f.game.state.apPoint, f.game.battle.escaped));
        Assert.Equal(new[] { MemberCue.EscapeBarred, MemberCue.EscapeBarred }, cues.got);
    }

    [Fact]
    public void An_unspent_drain_ends_when_the_battle_is_left()
    {
        var f = new Fixture();
        f.Battle();
        var mage = f[Job.Mage];
        Assert.True(mage.UseCard(19));
        // Nobody strikes between the card and this call, so the drain is still unspent and leaving
        // has to clear it.
        f.game.battle.Leave();
        Assert.False(mage.drainHp);
    }

    /// <summary>What each card's face promises, in every language: the words that name the rule's edge.</summary>
    [Theory]
    [InlineData(22, "보스", "boss", "ボス")]
    [InlineData(57, "보스", "boss", "ボス")]
    [InlineData(6, "탱커는 방어력", "Tanker: defence", "タンカーは防御")]
    [InlineData(19, "전투가 끝나면", "battle ends", "戦闘終了")]
    public void A_card_face_tells_the_edge_of_its_rule(int card, string ko, string en, string ja)
    {
        // Language numbers follow the order of the parameters: 0 Korean, 1 English, 2 Japanese.
        // The first three checks are case-sensitive, so "boss" has to appear in lower case, while
        // the ban on "this turn" ignores case.
        var face = Emberpath.Data.Content.CardFace(card);
        Assert.Contains(ko, face.desc.In((Emberpath.Data.Language)(0)));
        Assert.Contains(en, face.desc.In((Emberpath.Data.Language)(1)));
        Assert.Contains(ja, face.desc.In((Emberpath.Data.Language)(2)));
        Assert.DoesNotContain("this turn", face.desc.In((Emberpath.Data.Language)(1)), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The text of card 18 must quote the name of card 0 exactly as that language spells it, so
    /// renaming card 0 means editing the description of 18 as well.
    /// </summary>
    [Fact]
    public void Twin_strike_names_the_sweep_it_does_not_double_in_every_language()
    {
        var twin = Emberpath.Data.Content.CardFace(18);
        var sweep = Emberpath.Data.Content.CardFace(0);
        for (int l = 0; l < 3; l++) Assert.Contains(sweep.name.In((Emberpath.Data.Language)(l)), twin.desc.In((Emberpath.Data.Language)(l)));
        Assert.DoesNotContain("each foe", twin.desc.In((Emberpath.Data.Language)(1)));
    }

    /// <summary>
    /// The Hero gives half of its HP, rounded down: 15 of 31, which leaves 16 and lifts the Mage
    /// from 10 to 25.
    /// </summary>
    [Fact]
    public void Sharing_reaches_the_weakest_living_member_in_the_run_or_the_member_itself()
    {
        var f = new Fixture();
        var hero = f[Job.Hero]; var mage = f[Job.Mage]; var tanker = f[Job.Tanker];
        hero.currentHp = 31;
        mage.fullHP = 50; mage.currentHp = 10;
        f.game.party[Job.Archer].currentHp = 1; // not in the run: never picked
        Assert.True(hero.UseCard(45));
        Assert.Equal((25, 16), (mage.currentHp, hero.currentHp));

        // With the other two dead the Hero is its own target. The order shows in the numbers:
        // healing first and paying afterwards gives 20, whereas paying first would end at 30.
        mage.isAlive = tanker.isAlive = false;
        hero.fullHP = 40; hero.currentHp = 30;
        Assert.True(hero.UseCard(45));
        Assert.Equal(20, hero.currentHp); // 30 + 15 capped at 40, then half of 40 given up
    }

    [Fact]
    public void Sacrifice_and_healing_the_party_use_the_right_amounts()
    {
        var f = new Fixture();
        var hero = f[Job.Hero]; var mage = f[Job.Mage]; var tanker = f[Job.Tanker];
        // The dead Tanker is there to show that the sacrifice neither heals nor revives the
        // fallen.
        hero.currentHp = hero.fullHP; mage.currentHp = 1; tanker.isAlive = false; tanker.currentHp = 0;
        Assert.True(hero.UseCard(42));
        Assert.Equal((1, 20, 0, false), (hero.currentHp, mage.currentHp, tanker.currentHp, tanker.isAlive)); // the Mage full at 20

        // The Hero still has the 1 HP the sacrifice left. Played on it, card 3 heals by its
        // maximum of 25: the Mage goes from 1 to 26, and the Hero would reach 26 but is held to
        // 25. Healing by its own maximum would have filled the Mage to 200.
        mage.currentHp = 1; mage.fullHP = 200; hero.fullHP = 25;
        Assert.True(hero.UseCard(3)); // each healed by the target's maximum, not its own
        Assert.Equal((26, 25), (mage.currentHp, hero.currentHp));
    }

    [Fact]
    public void Farming_doubles_each_time_and_the_mage_cards_stack_or_set()
    {
        var f = new Fixture();
        f.game.state.giftCount = 1;
        var hero = f[Job.Hero];
        hero.UseCard(23); hero.UseCard(23);
        // Two plays double the single gift to 2 and then 4, while farmingCount goes up by one per
        // play.
        Assert.Equal((4, true, 2), (f.game.state.giftCount, f.game.state.farming, f.game.state.farmingCount));

        var mage = f[Job.Mage];
        Assert.True(mage.UseCard(21));
        Assert.True(mage.UseCard(30));
        Assert.Equal((30, 3), (mage.tempMagePower, mage.tempMagePowerCount));
        // Card 48 sets the bonus instead of adding to it: on top of 30 it leaves 30, and the count
        // stays at 3.
        Assert.True(mage.UseCard(48));
        Assert.Equal((30, 3), (mage.tempMagePower, mage.tempMagePowerCount));
        Assert.False(hero.UseCard(21));
    }

    [Fact]
    public void Drawn_cards_arrive_a_second_after_the_play_through_add_card()
    {
        // Two draws of two rolls each: 10 then 0 takes the first kind of tier 1, and 95 then 0 the
        // first of tier 2. Kind 0 is a multiple of five and so tier 2, which makes 1 the first of
        // tier 1.
        var f = new Fixture(10, 0, 95, 0);
        f.deck.AddCard(1); // owned: the second draw of it makes it cheaper
        var hero = f[Job.Hero];
        Assert.True(hero.UseCard(32));
        Assert.Equal(new[] { 1 }, f.deck.haveCardList);
        // One frame is an Advance followed by both clock steps; 59 of them stop just short of the
        // second, so the deck must still hold only its first card.
        for (int i = 0; i < 59; i++) { f.time.Advance(); f.game.clock.Step(false); f.game.clock.Step(true); }
        Assert.Single(f.deck.haveCardList);
        f.Run();
        Assert.Equal(new[] { 1, 0 }, f.deck.haveCardList); // tier 1's first is 1, tier 2's first is 0
        // Kind 1 was owned and falls from 5 to 4; kind 0 is new and enters at the tier 2 price of
        // 10.
        Assert.Equal(new[] { 4, 10 }, f.deck.needAps);
    }

    [Fact]
    public void Guard_cards_cover_each_living_member_once_and_sure_aim_is_undone_whole()
    {
        var f = new Fixture(2, 2);
        var tanker = f[Job.Tanker]; var hero = f[Job.Hero]; var mage = f[Job.Mage];
        mage.isAlive = false;
        Assert.True(tanker.UseCard(2));
        Assert.True(tanker.UseCard(56));
        // Both guard cards were played, yet the Hero carries Defence once; a second copy would
        // show in this exact list.
        Assert.Equal(new[] { Status.Defence }, hero.statuses);
        Assert.Empty(mage.statuses);
        Assert.False(hero.UseCard(2));

        // Read before the two plays, because one removal has to take back both raises and land
        // exactly here.
        int accuracy = hero.accuracyRate;
        hero.UseCard(26); hero.UseCard(26);
        hero.RemoveAllStatus();
        Assert.Equal(accuracy, hero.accuracyRate);
    }

    /// <summary>
    /// Follows card 57 through its refusals: no battle, an escape already under way, and a boss.
    /// The one accepted play costs the tier 3 price, 100 down to 80, and the refusals on the map
    /// and against the boss leave the AP at 100.
    /// </summary>
    [Fact]
    public void Escape_cards_act_only_in_a_live_battle_and_never_against_a_boss()
    {
        var f = new Fixture();
        var hero = f[Job.Hero];
        var run = f.deck.totalCard[57];
        f.deck.AddCard(57);
        f.game.state.apPoint = 100;
        Assert.False(f.game.battle.Do(PlayerAction.CardOnMember(run.index, (int)hero.characterJob))); // on the map
        Assert.Equal(100, f.game.state.apPoint);
        f.Battle();
        Assert.True(f.game.battle.Do(PlayerAction.CardOnMember(run.index, (int)hero.characterJob)));
        Assert.True(f.game.battle.escaped);
        Assert.Equal(80, f.game.state.apPoint);
        Assert.False(f.game.battle.Do(PlayerAction.CardOnMember(run.index, (int)hero.characterJob))); // the return has begun

        var b = new Fixture();
        b.deck.AddCard(57);
        b.game.state.apPoint = 100;
        b.Battle();
        b.game.battle.kind = BattleKind.Boss;
        Assert.False(b.game.battle.Do(PlayerAction.CardOnMember(b.deck.totalCard[57].index, (int)b[Job.Hero].characterJob)));
        Assert.Equal(100, b.game.state.apPoint);

        // Only the index of this card is used, so taking it from another fixture's catalogue does
        // no harm. The fresh game has no battle and exactly the 5 AP the heal costs.
        var heal = f.deck.totalCard[7];
        var map = new Fixture();
        map.deck.AddCard(7);
        map.game.state.apPoint = 5;
        Assert.True(map.game.battle.Do(PlayerAction.CardOnMember(heal.index, (int)map[Job.Mage].characterJob))); // a heal needs no battle
    }

    [Fact]
    public void Cards_are_refused_at_no_cost_while_an_exchange_runs_and_taken_again_in_the_next_turn()
    {
        var f = new Fixture();
        var foe = f.Battle();
        // Comes after Battle(), which installs a one-roll script; an exchange draws as often as it
        // needs, so it gets a seeded source.
        f.game.rules = new SeededRandom(4);
        f.deck.AddCard(57); f.deck.AddCard(7); f.deck.AddCard(1);
        f.game.state.apPoint = 100;
        var hero = f[Job.Hero];
        Assert.True(f.game.battle.Do(new PlayerAction(ActionKind.Attack, hero.characterJob, foe.slot)));
        // Ten frames put the game in the middle of the exchange, which the next check confirms
        // before the cards are tried.
        for (int i = 0; i < 10; i++) { f.time.Advance(); f.game.clock.Step(false); f.game.clock.Step(true); }
        Assert.True(f.game.battle.attackRunning);
        Assert.False(f.game.battle.Do(PlayerAction.CardOnMember(f.deck.totalCard[57].index, (int)hero.characterJob))); // an escape halfway through the blows
        Assert.False(f.game.battle.Do(PlayerAction.CardOnMember(f.deck.totalCard[7].index, (int)hero.characterJob)));
        Assert.False(f.game.battle.Do(PlayerAction.CardOnEnemy(f.deck.totalCard[1].index, foe.slot)));
        Assert.Equal((100, false), (f.game.state.apPoint, f.game.battle.escaped));

        // Lets the exchange play out until the turn is back with the player; the same escape card
        // is then taken, so only the timing barred it.
        f.Run();
        Assert.True(f.game.battle.playerTurn);
        Assert.True(f.game.battle.Do(PlayerAction.CardOnMember(f.deck.totalCard[57].index, (int)hero.characterJob)));
        Assert.True(f.game.battle.escaped);
    }

    [Fact]
    public void A_harvest_left_over_from_a_battle_won_early_ends_with_it()
    {
        var f = new Fixture();
        f[Job.Hero].UseCard(23);
        Assert.True(f.game.state.farming);
        // Setting up a battle needs dice, and the Fixture's script is empty.
        f.game.rules = new SeededRandom(4);
        f.game.battle.tables = Emberpath.Data.Content.Stage(1).tables;
        f.game.clock.Start(f.game.battle.SetUp(BattleKind.Normal));
        // No player action is given: running the set-up until the clock is idle has to be enough
        // to clear both the flag and the count.
        f.Run();
        Assert.False(f.game.state.farming);
        Assert.Equal(0, f.game.state.farmingCount);
    }

    /// <summary>
    /// Both lists must be emptied together, or a later card would be paired with an old price.
    /// </summary>
    [Fact]
    public void A_lost_run_empties_the_deck()
    {
        var f = new Fixture();
        f.deck.AddCard(3); f.deck.AddCard(4);
        f.game.GameOver();
        Assert.Empty(f.deck.haveCardList);
        Assert.Empty(f.deck.needAps);
    }
}
