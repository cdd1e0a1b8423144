/*
 * Checks where status tips appear in a running battle, for enemies hovered with the pointer and
 * for a party member's card held down. MarkedBattle brings a stage into battle and hands out the
 * statuses. The tests then point at an icon, wait for the tip and pass it to AssertBeside, which
 * compares its box with the screen, the top bar, the subject and the name plates.
 */
using System.Numerics;
using Emberpath.Enemies;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;
using J = Emberpath.Model.Job;
using S = Emberpath.Model.Status;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Presentation;

/// <summary>A status read in a real battle: the tip sits beside what it tells about, whole on the screen, clear of
/// its subject, of every name plate and of the top bar, and nothing shows through it.</summary>
public class BattleTipTests
{
    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge do not overlap: a tip ending
    /// at X 300 clears a plate starting at 300.
    /// </summary>
    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>A fifth-stage battle of several enemies, each poisoned and cursed, the Hero cloaked.</summary>
    static (StageFixture f, List<Enemy> enemies) MarkedBattle()
    {
        // The fixed seed keeps the enemies the same from run to run. The tests need at least two
        // of them, which is asserted below so that a change in the battle shows up as such.
        var f = new StageFixture(stage: 5, seed: 3);
        f.Stand(0, T.Enemy);
        f.host.Tap(f.Tile(1).gameObject);
        f.host.StepSeconds(2.5f);
        Assert.True(f.game.battle.Live);
        var enemies = f.game.battle.OnField(livingOnly: true).Select(e => (Enemy)e.view!).ToList();
        Assert.True(enemies.Count >= 2, "this battle no longer has several enemies");
        foreach (var e in f.game.battle.OnField(livingOnly: true)) { e.AddStatus(S.Poison); e.AddStatus(S.Curse); }
        f.game.party[J.Hero].AddStatus(S.Cloaking);
        f.host.StepSeconds(1.5f); // the status floats die away
        return (f, enemies);
    }

    /// <summary>
    /// Expects the pointer to have been on the icon long enough for the tip to show; it only waits
    /// out the fade.
    /// </summary>
    static void AssertBeside(StageFixture f, GameObject subject, GameObject icon, string what)
    {
        var panel = f.runtime.Single<TipPanel>()!;
        Assert.True(panel.ShownKey?.StartsWith("status.", StringComparison.Ordinal), $"no status tip for {what}");
        f.host.StepSeconds(0.3f); // faded in
        var at = panel.Body.localPosition;
        // The body's position is its centre, so half the size to either side gives the corners.
        var tip = (at - TipPanel.Size / 2, at + TipPanel.Size / 2);
        Assert.True(tip.Item1.X >= 0 && tip.Item1.Y >= 0 && tip.Item2.X <= Runtime.CanvasWidth && tip.Item2.Y <= Runtime.CanvasHeight, $"the tip {tip} of {what} leaves the screen");
        Assert.True(tip.Item2.Y <= Runtime.CanvasHeight - TipPanel.TopBand, $"the tip {tip} of {what} covers the top bar");
        // The subject's box is joined with the icon's, so the tip may cover neither.
        var own = CanvasBox.Union(CanvasBox.Deep(f.runtime, subject), CanvasBox.Of(f.runtime, icon));
        Assert.False(Overlap(tip, own), $"the tip {tip} covers {what} {own}");
        // Only plates now showing count; enemies without one, or with it hidden, are skipped.
        foreach (var plate in f.gm.screen.enemiesRoot!.Children.SelectMany(slot => slot.Children)
                     .Select(e => e.FindChild("EnemyCanvas/Back")).Where(p => p is { activeInHierarchy: true }))
            Assert.False(Overlap(tip, CanvasBox.Of(f.runtime, plate!)), $"the tip of {what} covers the name plate of {plate!.parent!.parent!.name}");
        var face = panel.Body.GetComponent<Image>()!;
        Assert.Equal(1f, face.color.a);
        Assert.Equal(1f, panel.Body.GetComponent<FadeGroup>()!.alpha);
    }

    [Fact]
    public void A_hovered_status_of_each_enemy_shows_its_tip_beside_the_enemy()
    {
        var (f, enemies) = MarkedBattle();
        foreach (var enemy in enemies)
        {
            var row = enemy.enemyCanvas!.status!;
            Assert.True(row.childCount >= 2, $"{enemy.gameObject.name} shows no status icons");
            foreach (var icon in row.Children)
            {
                f.runtime.pointer.Hover(f.host.ScreenPoint(icon));
                f.host.StepSeconds(0.7f);
                AssertBeside(f, enemy.gameObject, icon, enemy.gameObject.name);
                // Moving away must clear the tip before the next icon is tried, or the old tip
                // could pass for the new one.
                f.runtime.pointer.Hover(new Vector2(5, 5));
                f.host.StepSeconds(0.3f);
                Assert.Null(f.runtime.Single<TipPanel>()!.ShownKey);
            }
        }
    }

    [Fact]
    public void A_held_status_of_a_member_shows_its_tip_beside_the_members_card()
    {
        var (f, _) = MarkedBattle();
        var hero = f.gm.screen.cardParent!.playerCards[(int)J.Hero];
        var icon = hero.statusTransform!.GetChild(0);
        var at = f.host.ScreenPoint(icon);
        // The press stays down during the checks and is released only afterwards, because the tip
        // is wanted while the icon is held.
        f.host.Press(at.X, at.Y);
        f.host.StepSeconds(0.5f);
        AssertBeside(f, hero.gameObject, icon, "the Hero");
        f.host.Release(at.X, at.Y);
    }
}
