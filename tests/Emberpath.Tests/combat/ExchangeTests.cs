/*
 * Runs a member's attack on bare game rules, with a hit counter in place of each enemy's view.
 * Field builds a game with identical foes, Fight starts the exchange against the first of them,
 * and Run drives the clock until nothing is left to wait for. The table of cases arms flags on the
 * member or the game state, then compares hits per enemy slot and what became of the flags. A
 * separate test makes a view throw midway.
 */
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Combat;

/// <summary>A member's exchange with an enemy on the rules alone: no scene, no window.</summary>
public class ExchangeTests
{
    /// <summary>An enemy's look that only counts the member hits that landed on it.</summary>
    sealed class HitCounter : IFoeView
    {
        public int hits;
        public int throwOnHit; // 0: never
        /// <summary>
        /// Cues other than the two hits are ignored, so misses and deaths do not count. The hit
        /// that throws has already been counted.
        /// </summary>
        public void Play(FoeCue cue, int value = 0)
        {
            if (cue is not (FoeCue.Hit or FoeCue.CriticalHit)) return;
            hits++;
            if (hits == throwOnHit) throw new InvalidOperationException("the enemy's look failed");
        }
    }

    sealed class Field
    {
        public readonly FixedStepTime time = new();
        public readonly Game game;
        public readonly List<Foe> foes = new();
        public readonly List<HitCounter> looks = new();

        public Field(int foeCount = 3)
        {
            game = new Game(new SeededRandom(17), time, Emberpath.Data.Content.Members);
            game.state.endingX = 1;
            game.party.availablePlayer = new[] { true, true, true, true, false };
            // With 1000 HP against blows of 10, no enemy dies, so deaths cannot change who is hit
            // or end the battle.
            var template = new FoeTemplate { engName = "E", fullHp = 1000, minPower = 1, maxPower = 1, maxAttackCount = 1, levelPoint = 2 };
            for (int slot = 0; slot < foeCount; slot++)
            {
                var foe = game.battle.PlaceEnemy(template, slot);
                var look = new HitCounter();
                foe.view = look;
                foes.Add(foe);
                looks.Add(look);
            }
            game.battle.PlayerTurn(true);
        }

        /// <summary>A member that always lands plain hits, stronger than every enemy, and whose
        /// artifact takes the enemy phase away, so only the exchange itself is counted.</summary>
        public Member Attacker(Job job)
        {
            // The power of 10 beats the foes' 1, accuracy 200 lands the hits, and a critical rate
            // of 0 keeps them plain.
            var m = game.party[job];
            m.power = 10; m.accuracyRate = 200; m.criticalRate = 0;
            m.artiMyTurn = 100;
            return m;
        }

        /// <summary>
        /// The first part of the exchange runs at once, which is why attackRunning is already true
        /// before Run is called.
        /// </summary>
        public void Fight(Member m) => game.clock.Start(game.battle.Fight(m, foes[0]));
        public void Run() => game.clock.RunUntilIdle(time);
    }

    /// <summary>
    /// The hits array is indexed by enemy slot, arm runs before the fight and after checks what is
    /// left. ToString gives the bare name so that a test run lists the cases readably.
    /// </summary>
    public sealed record Case(string name, Job job, Action<Member, GameState> arm, int[] hits, Action<Member, GameState> after)
    {
        public override string ToString() => name;
    }

    /// <summary>
    /// The fight is aimed at slot 0, so the Hero's double attack adds a hit there only, giving 2,
    /// 1, 1 with an attack on all, while the Archer's double arrows repeat on each enemy. Farming
    /// counts down by one per fight; on reaching 0 it switches off and giftCount goes from 4 to 2.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new Case[]
    {
        new("hero's double attack", Job.Hero, (m, _) => m.doubleAttack = true, new[] { 2, 0, 0 },
            (m, _) => Assert.False(m.doubleAttack)),
        new("hero's attack on all", Job.Hero, (m, _) => m.attackAll = true, new[] { 1, 1, 1 },
            (m, _) => Assert.False(m.attackAll)),
        new("hero's attack on all, doubled on the first", Job.Hero, (m, _) => { m.attackAll = true; m.doubleAttack = true; }, new[] { 2, 1, 1 },
            (m, _) => Assert.False(m.attackAll || m.doubleAttack)),
        new("archer's double arrows on all", Job.Archer, (m, _) => { m.multiArrow = true; m.doubleArrow = true; }, new[] { 2, 2, 2 },
            (_, _) => { }),
        new("last farming fight", Job.Hero, (_, s) => { s.farming = true; s.farmingCount = 1; s.giftCount = 4; }, new[] { 1, 0, 0 },
            (_, s) => Assert.Equal((false, 0, 2), (s.farming, s.farmingCount, s.giftCount))),
        new("farming goes on", Job.Hero, (_, s) => { s.farming = true; s.farmingCount = 2; s.giftCount = 4; }, new[] { 1, 0, 0 },
            (_, s) => Assert.Equal((true, 1, 4), (s.farming, s.farmingCount, s.giftCount))),
    }.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_members_exchange_hits_as_its_flags_say_and_uses_them_up(Case c)
    {
        var field = new Field();
        var m = field.Attacker(c.job);
        m.criticalAttack = 30; // the Hero's bonus from a card lasts one attack
        c.arm(m, field.game.state);
        field.Fight(m);
        field.Run();
        Assert.Equal(c.hits, field.looks.Select(l => l.hits));
        c.after(m, field.game.state);
        if (c.job == Job.Hero) Assert.Equal(0, m.criticalAttack);
        Assert.False(field.game.battle.attackRunning);
        Assert.True(field.game.battle.playerTurn);
    }

    [Fact]
    public void An_exchange_that_fails_midway_still_lets_the_next_attack_start()
    {
        var field = new Field();
        var hero = field.Attacker(Job.Hero);
        hero.doubleAttack = true;
        field.looks[0].throwOnHit = 2; // the second hit comes after a wait, from the clock's step
        field.Fight(hero);
        Assert.True(field.game.battle.attackRunning);
        // The exception has to come out through the clock's run rather than be swallowed, and
        // attackRunning must be cleared all the same.
        Assert.Throws<InvalidOperationException>(field.Run);
        Assert.False(field.game.battle.attackRunning);
        // A second attack is started for real, on another foe, because the flag alone would not
        // show that Do accepts one.
        Assert.True(field.game.battle.Do(new PlayerAction(ActionKind.Attack, hero.characterJob, field.foes[1].slot)));
    }
}
