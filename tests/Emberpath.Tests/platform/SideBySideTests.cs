using Emberpath.Flow;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Platform;

public class SideBySideTests
{
    /// <summary>A stage walked into a battle and fought for a while by the same hand: the picture it ends on.</summary>
    static ulong Play(ulong seed)
    {
        var host = new HeadlessHost(new Scenes(), seed).Start(Scenes.FirstStage);
        host.Step();
        var gm = host.runtime.Single<GameManager>()!;
        gm.screen.stageManager!.gameObject.StartRoutine(gm.screen.stageManager.StartNormalBattle());
        host.StepSeconds(2.5f);
        var hand = new SeededRandom(seed);
        for (int i = 0; i < 6 && gm.game.battle.AnyLiving(); i++)
        {
            var foe = gm.game.battle.OnField(livingOnly: true)[0];
            var card = gm.screen.cardParent!.playerCards[hand.Range(0, 1) * 2]; // the Knight or the Mage
            host.Drag(host.ScreenPoint(card.gameObject), host.ScreenPoint(((Emberpath.Enemies.Enemy)foe.view!).gameObject), 0.2f);
            host.StepSeconds(3f);
        }
        return host.Fingerprint();
    }

    [Fact]
    public void Games_on_separate_threads_play_exactly_as_one_alone()
    {
        var alone = new[] { 4UL, 5UL, 6UL }.Select(Play).ToArray();
        var together = new ulong[6];
        var threads = Enumerable.Range(0, 6).Select(i => new Thread(() => together[i] = Play(4UL + (ulong)(i % 3)))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(3, alone.Distinct().Count()); // the seeds do play differently
        Assert.Equal(alone.Concat(alone).ToArray(), together);
    }
}
