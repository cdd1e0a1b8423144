/*
 * Plays the game by simulated taps and drags picked at random from a seed, to show that long play
 * neither throws nor gets stuck. Each pass of the loop looks at what the game shows now (title,
 * dialogue, lost run, battle, artifact choice or map), makes one fitting move and looks again.
 * Only the random hand, the battle count, the last battle flag and the still-frame count carry
 * over between passes. The loop stops at six battles or 30000 passes, and at least three battles
 * must have begun.
 */
using System.Numerics;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Combat;

/// <summary>A player who taps and drags at random for a long while: the game never throws and never stalls.</summary>
public class MonkeyTests
{
    static List<Emberpath.Party.PlayerCard> Members(GameManager gm) => gm.screen.cardParent!.playerCards.Where(m => m.gameObject.activeInHierarchy).ToList();

    [Theory]
    [InlineData(21UL)]
    [InlineData(22UL)]
    [InlineData(23UL)]
    public void Random_play_never_throws_or_stalls(ulong seed)
    {
        var f = new StageFixture(seed: seed);
        // The hand has its own generator, so choosing a move draws nothing from the game's own
        // rolls, and a failing seed can be replayed.
        var hand = new SeededRandom(seed * 7);
        int battles = 0, stillFrames = 0;
        bool wasInBattle = false;
        // A pass is not a frame: one drag or timed wait runs many frames, so 30000 bounds the
        // moves, not the game time.
        for (int step = 0; step < 30000 && battles < 6; step++)
        {
            var gm = f.runtime.Single<GameManager>();
            if (gm == null || f.runtime.sceneNumber == Scenes.Title) { f.host.Step(); continue; }
            if (gm.meetDialog is { IsShown: true }) { f.host.Tap(640, 400); f.host.StepSeconds(0.3f); continue; } // a companion talks: tap on
            if (f.runtime.Find("NewRunButton") is { activeInHierarchy: true } again) { f.host.Tap(again); continue; } // a lost run: on into a new one
            bool inBattle = gm.screen.battleScene!.activeInHierarchy;
            // Counts only the change from map to battle; without the remembered flag, one long
            // battle would count once per pass.
            if (inBattle && !wasInBattle) battles++;
            wasInBattle = inBattle;
            if (inBattle)
            {
                var battle = gm.game.battle;
                // A target that does not resolve fails this test, and the pass goes on to the
                // ordinary turn handling below.
                if (gm.game.rewards.offerShown && ScriptTargets.Resolve(f.runtime, hand.Range(0, 1) == 0 ? "reward:item" : "reward:card") is { } offer)
                {
                    // The item dropped on a random member or on nothing, or the card held where it lies.
                    var to = hand.Range(0, 2) == 0 ? offer + new Vector2(hand.Range(-300, 300), hand.Range(-200, 200)) : f.host.ScreenPoint(Members(gm)[hand.Range(0, Members(gm).Count - 1)].gameObject);
                    f.host.Drag(offer, to, 0.3f);
                    continue;
                }
                // Waiting passes add up until the player may act again; 60 * 30 allows 1800 of
                // them before the run counts as stalled.
                if (!battle.playerTurn || battle.attackRunning) { f.host.Step(); stillFrames++; Assert.True(stillFrames < 60 * 30, "the player's turn never came back"); continue; }
                stillFrames = 0;
                var end = f.runtime.Find("EndTurnButton");
                if (end != null && end.activeInHierarchy) { f.host.Tap(end); continue; }
                var enemies = battle.OnField(livingOnly: true).Select(e => e.view).OfType<Enemy>().ToList();
                var members = gm.screen.cardParent!.playerCards.Where(m => m.gameObject.activeInHierarchy).ToList();
                if (enemies.Count == 0 || members.Count == 0) { f.host.Step(); continue; }
                var m = members[hand.Range(0, members.Count - 1)];
                // Range includes both ends, so 0 comes up once in four: a quarter of the drags go
                // to a party card, perhaps the dragged one itself, and the rest to a living enemy.
                var target = hand.Range(0, 3) == 0
                    ? f.host.ScreenPoint(members[hand.Range(0, members.Count - 1)].gameObject)
                    : f.host.ScreenPoint(enemies[hand.Range(0, enemies.Count - 1)].gameObject);
                f.host.Drag(f.host.ScreenPoint(m.gameObject), target, 0.15f);
            }
            else if (gm.artifactLink!.GetComponent<Emberpath.Rewards.ArtifactParent>() is { IsOpen: true } offer)
            {
                // The choice holds the map until an artifact is taken; a drop may miss the party too.
                var slots = offer.offered.Where(a => a != null).ToList();
                var members = gm.screen.cardParent!.playerCards.Where(m => m.gameObject.activeInHierarchy).ToList();
                if (slots.Count == 0 || members.Count == 0) { f.host.Step(); continue; }
                var from = f.host.ScreenPoint(slots[hand.Range(0, slots.Count - 1)]!.gameObject);
                var to = hand.Range(0, 3) == 0 ? new Vector2(hand.Range(0, 1279), hand.Range(0, 799)) : f.host.ScreenPoint(members[hand.Range(0, members.Count - 1)].gameObject);
                f.host.Drag(from, to, 0.15f);
            }
            else
            {
                var map = gm.screen.stageManager!;
                if (map.TileWindowShown) // the event window and the card reward screen take a tap anywhere on them
                {
                    // An open event window is tapped as such; otherwise one of the picks 0 to 2 is
                    // tried, and one that does not resolve just costs a frame.
                    var at = ScriptTargets.Resolve(f.runtime, map.eventWindow!.IsShown ? "event" : "pick:" + hand.Range(0, 2));
                    if (at is { } p0) f.host.Tap(p0.X, p0.Y); else f.host.Step();
                    continue;
                }
                var open = map.stageicons.Where(t => t.canMove).ToList();
                // From position 3 the candidates are 4 and 8; indices past the end of the list are
                // dropped, which may leave none.
                if (open.Count == 0) // boxed in: a blocked neighbour can still be stepped onto
                    open = new[] { map.currentPosition + 1, map.currentPosition + 5 }.Where(n => n < map.stageicons.Count).Select(n => map.stageicons[n]).ToList();
                if (map.state != StageManager.MapState.Idle || open.Count == 0) { f.host.Step(); continue; }
                var tile = open[hand.Range(0, open.Count - 1)];
                var p = f.host.ScreenPoint(tile.gameObject);
                f.host.Tap(p.X, p.Y);
                f.host.StepSeconds(0.5f);
            }
        }
        var g = f.runtime.Single<GameManager>()!;
        Assert.True(battles >= 3, $"only {battles} battles; scene {f.runtime.sceneNumber}, map {g.screen.stageManager!.state} at {g.screen.stageManager.currentPosition}, open {g.screen.stageManager.stageicons.Count(t => t.canMove)}, battle {g.screen.battleScene!.activeInHierarchy}, turn {g.game.battle.playerTurn}, running {g.game.battle.attackRunning}");
    }
}
