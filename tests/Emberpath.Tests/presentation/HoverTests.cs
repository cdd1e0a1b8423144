/*
 * Drives the runtime's pointer without a window and checks three things: what it counts as
 * hovered, which tip shows, and which events reach a pressed object. The first tests run on the
 * tiny canvas that Card builds, where a recording handler keeps the order of events; the others
 * run on a full StageFixture, where the outcome is read from the enemy's HP, the options popup and
 * the tiles. Hover only sets where the mouse is, so each test steps the host before it reads the
 * result.
 */
using System.Numerics;
using Emberpath.Enemies;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;
using J = Emberpath.Model.Job;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Presentation;

/// <summary>A desktop mouse resting on things: what it lights, the tip after a short rest, and backing out of a drag.</summary>
public class HoverTests
{
    sealed class Handler : Component, IPointerHandler
    {
        public readonly List<string> got = new();
        public void OnPointerDown(in PointerEvent e) => got.Add("down");
        /// <summary>
        /// A run of moves is recorded as one "drag", so the expected list does not depend on how
        /// many moves arrive. Reading the last entry needs an earlier "down"; on an empty list it
        /// would throw.
        /// </summary>
        public void OnDrag(in PointerEvent e) { if (got[^1] != "drag") got.Add("drag"); }
        public void OnPointerUp(in PointerEvent e) => got.Add("up");
        /// <summary>
        /// Kept apart from "up" so that a test can tell a drag that was backed out of from a drop.
        /// </summary>
        public void OnPointerCancel() => got.Add("cancel");
    }

    /// <summary>
    /// Null both when there is no panel and when the panel shows no tip.
    /// </summary>
    static string? Shown(Runtime rt) => rt.Single<TipPanel>()?.ShownKey;

    static (HeadlessHost host, Handler card) Card()
    {
        Handler card = null!;
        var host = TestScenes.Host(rt =>
        {
            var c = Ui.Canvas(rt, "c", 0);
            var o = Ui.Image(c, "Card", new Vector2(300, 300), new Vector2(100, 140), Color.White, raycast: true).gameObject;
            card = o.AddComponent<Handler>();
            Ui.Image(o, "Icon", new Vector2(0, 40), new Vector2(30, 30), Color.White).gameObject.AddComponent(new HoldTip { key = "status.Poison" });
            Ui.Button(c, "Off", new Vector2(700, 300), new Vector2(100, 60), Color.White, () => { }).interactable = false;
        });
        host.Step();
        return (host, card);
    }

    /// <summary>
    /// The seconds count from the first Hover, 0.3 of them before any wander. The icon is 30 wide
    /// around x = 300, so a wander of 30 leaves it (330 is past 315) but stays on the card, which
    /// reaches 350. That is why the card is expected as hovered in all three rows.
    /// </summary>
    [Theory]
    [InlineData(0.65f, 0f, true)]  // rested on the icon: its tip
    [InlineData(0.5f, 0f, false)]  // not yet
    [InlineData(0.8f, 30f, false)] // moved on before it came: the rest starts again
    public void A_short_rest_on_a_thing_with_a_tip_shows_it_and_a_press_or_leaving_hides_it(float seconds, float wander, bool tip)
    {
        var (host, card) = Card();
        var p = host.runtime.pointer;
        p.Hover(new Vector2(300, 340));
        host.StepSeconds(0.3f);
        if (wander > 0) p.Hover(new Vector2(300 + wander, 340));
        host.StepSeconds(seconds - 0.3f);
        Assert.Equal(tip ? "status.Poison" : null, Shown(host.runtime));
        Assert.Equal(card.gameObject, p.hovered); // the card the icon sits on is what a press reaches
        Assert.True(p.hoveredPressable);

        // Brings the 0.5 s row to 0.8 s of rest, longer than the first row needed, so leaving has
        // a tip to hide there too.
        host.StepSeconds(0.3f);
        p.Hover(null); // the mouse goes away (or a button goes down)
        host.Step();
        Assert.Null(Shown(host.runtime));
        Assert.Null(p.hovered);
        Assert.Empty(card.got); // resting is no press
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_and_bare_canvas_light_nothing()
    {
        var (host, _) = Card();
        var p = host.runtime.pointer;
        foreach (var at in new[] { new Vector2(700, 300), new Vector2(1000, 600) })
        {
            p.Hover(at);
            host.Step();
            Assert.Null(p.hovered);
            Assert.False(p.hoveredPressable);
        }
    }

    [Fact]
    public void Back_during_a_drag_lets_the_thing_go_back_without_acting_and_opens_nothing()
    {
        var (host, card) = Card();
        host.Press(300, 300);
        host.Move(500, 500);
        host.runtime.pointer.Back();
        host.Step();
        // The list must still end in "cancel": a release after Back adds no "up".
        host.Release(500, 500);
        Assert.Equal(new[] { "down", "drag", "cancel" }, card.got);
        Assert.False(host.runtime.pointer.backPressed);
    }

    [Fact]
    public void Backing_out_of_a_member_drag_onto_an_enemy_strikes_nothing_and_keeps_the_options_shut()
    {
        var f = new StageFixture(seed: 11);
        f.Stand(0, T.Enemy);
        f.host.Tap(f.Tile(1).gameObject);
        f.host.StepSeconds(2.5f);
        var enemy = f.game.battle.OnField(livingOnly: true).First();
        float hp = enemy.currentHP;
        var hero = f.gm.screen.cardParent!.playerCards[(int)J.Hero];
        var from = f.host.ScreenPoint(hero.gameObject);
        var to = f.host.ScreenPoint(((Enemy)enemy.view!).gameObject);
        f.host.Press(from.X, from.Y);
        // Ten even moves, the last exactly on the enemy, so Back comes where letting go would have
        // been an attack.
        for (int i = 1; i <= 10; i++) f.host.Move(from.X + (to.X - from.X) * i / 10, from.Y + (to.Y - from.Y) * i / 10);
        f.runtime.pointer.Back();
        f.host.Step();
        f.host.Release(to.X, to.Y);
        // Time for a wrongly started attack to land and for the card to return before both are
        // checked.
        f.host.StepSeconds(2f);
        Assert.Equal(hp, enemy.currentHP);
        Assert.False(f.gm.optionPopup!.Body.activeInHierarchy);
        Assert.Equal(from, f.host.ScreenPoint(hero.gameObject)); // back in its slot
    }

    [Fact]
    public void A_tile_the_party_can_walk_to_lights_under_the_mouse_and_one_it_cannot_does_not()
    {
        var f = new StageFixture(seed: 3);
        f.Stand(0, T.Enemy);
        var p = f.runtime.pointer;
        p.Hover(f.host.ScreenPoint(f.Tile(1).gameObject));
        f.host.Step();
        Assert.Equal(f.Tile(1).gameObject, p.hovered);
        // Hovered straight after the lit tile, so null also shows that the earlier light was
        // dropped.
        p.Hover(f.host.ScreenPoint(f.Tile(30).gameObject));
        f.host.Step();
        Assert.Null(p.hovered);
    }
}
