using System.Numerics;
using Emberpath.Model;
using Xunit;

namespace Emberpath.Tests.Combat;

public class RevivalTests
{
    [Fact]
    public void A_member_felled_by_a_confusing_blow_can_still_be_pushed_up_and_comes_back_clear()
    {
        var c = new CombatFixture();
        var e = c.Enemy(min: 50, max: 50, with: x => x.confusionAttack = true);
        var hero = c.Hero;
        hero.evasion = 0;
        c.Script(99, 0, 0, 0); // no evasion, no status defence, the confusion lands as the Knight falls, not warded off
        hero.GetDamage(e);
        Assert.False(hero.isAlive);
        Assert.True(hero.confusion); // caught as it fell
        c.runtime.rules = new Emberpath.Platform.SeededRandom(2);
        c.f.state.ChangeDia(10);

        var from = c.f.host.ScreenPoint(c.Card(Job.Hero).gameObject);
        c.f.host.Drag(from, from + new Vector2(0, 160), 0.2f);

        Assert.True(hero.isAlive);
        Assert.Equal(30, hero.currentHp); // the Knight's full HP
        Assert.False(hero.confusion);
        Assert.Empty(hero.statuses);
        Assert.Equal(0, c.f.state.Dia);
    }
}
