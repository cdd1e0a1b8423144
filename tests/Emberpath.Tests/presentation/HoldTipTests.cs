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

public class HoldTipTests
{
    sealed class Handler : Component, IPointerHandler
    {
        public readonly List<string> got = new();
        public void OnPointerDown(in PointerEvent e) => got.Add("down");
        public void OnDrag(in PointerEvent e) { if (got[^1] != "drag") got.Add("drag"); }
        public void OnPointerUp(in PointerEvent e) => got.Add("up");
    }

    static string? Shown(Runtime rt) => rt.Single<TipPanel>()?.ShownKey;
    static bool PanelUp(Runtime rt) => rt.Single<TipPanel>() is { } p && p.Body.activeInHierarchy;

    [Theory]
    [InlineData(0.5f, 0f, true)]    // held still: the tip, and the press goes on
    [InlineData(0.45f, 0f, false)]  // let go a little early: a plain press
    [InlineData(0.8f, 40f, false)]  // wandered off: a drag, however long
    [InlineData(0.8f, 10f, true)]   // a finger's tremble is still a hold
    public void A_press_held_still_for_half_a_second_shows_the_tip_and_its_release_still_lands(float seconds, float wander, bool tip)
    {
        Handler card = null!;
        var host = TestScenes.Host(rt =>
        {
            var c = Ui.Canvas(rt, "c", 0);
            var o = Ui.Image(c, "Card", new Vector2(300, 300), new Vector2(100, 140), Color.White, raycast: true).gameObject;
            card = o.AddComponent<Handler>();
            var icon = Ui.Image(o, "Icon", new Vector2(0, 40), new Vector2(30, 30), Color.White).gameObject; // not a pointer target of its own
            icon.AddComponent(new HoldTip { key = "status.Poison" });
        });
        host.Step();
        host.Press(300, 340);
        if (wander > 0) host.Move(300 + wander, 340);
        host.StepSeconds(seconds - (wander > 0 ? 1 / 60f : 0));
        Assert.Equal(tip ? "status.Poison" : null, Shown(host.runtime));
        Assert.Equal(tip, PanelUp(host.runtime));
        host.Release(300 + wander, 340);
        Assert.Null(Shown(host.runtime));
        host.StepSeconds(0.2f);
        Assert.False(PanelUp(host.runtime)); // faded out and hidden
        Assert.Equal("up", card.got[^1]); // a tip never eats the release
    }

    /// <summary>Whole inside the window, the spare room of a wider (1920 × 1080) or taller (1024 × 768) one included, and
    /// in a corner it uses that room: it stands as near its subject as it did on the canvas.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(142.22f, 0f)]
    [InlineData(0f, 80f)]
    public void The_tip_stays_whole_inside_the_window_and_clear_of_the_finger(float spareX, float spareY)
    {
        var spare = new Vector2(spareX, spareY);
        var half = TipPanel.Size / 2;
        var corners = new[] { new Vector2(5, 5) - spare, new Vector2(1275, 795) + spare, new Vector2(0 - spareX, 790 + spareY) };
        foreach (var at in corners.Append(new Vector2(640, 400)))
        {
            var p = TipPanel.Place(at, spare);
            Assert.InRange(p.X - half.X, -spareX, 1280 + spareX); Assert.InRange(p.X + half.X, -spareX, 1280 + spareX);
            Assert.InRange(p.Y - half.Y, -spareY, 800 + spareY); Assert.InRange(p.Y + half.Y, -spareY, 800 + spareY);
            Assert.False(MathF.Abs(p.Y - at.Y) < half.Y && MathF.Abs(p.X - at.X) < half.X, $"the tip covers the finger at {at}");
        }
        foreach (var at in corners)
        {
            // Beside a subject in the window's corner, as close as on the canvas: the canvas's edge is not the limit.
            var p = TipPanel.Place(at, (at - new Vector2(4), at + new Vector2(4)), spare);
            var onCanvas = TipPanel.Place(at + spare * Sign(at), (at + spare * Sign(at) - new Vector2(4), at + spare * Sign(at) + new Vector2(4)));
            Assert.Equal(onCanvas - spare * Sign(at), p);
        }
    }

    /// <summary>Which way a corner point lies from the canvas's centre, to move it back onto the canvas.</summary>
    static Vector2 Sign(Vector2 at) => new(at.X < 640 ? 1 : -1, at.Y < 400 ? 1 : -1);

    [Fact]
    public void Every_status_and_enemy_ability_has_a_name_and_a_line_in_each_language()
    {
        var keys = Enum.GetNames<S>().Select(n => "status." + n)
            .Concat(EnemyCatalog.Abilities(new FoeTemplate()).Select(a => "ability." + a.ability)).ToList();
        foreach (var key in keys)
            foreach (var lang in new[] { Emberpath.Data.Language.Korea, Emberpath.Data.Language.America, Emberpath.Data.Language.Japan })
            {
                var (name, line) = TipTexts.Of(key, lang);
                Assert.False(string.IsNullOrWhiteSpace(name) || string.IsNullOrWhiteSpace(line), $"{key} in {lang}");
            }
        foreach (var a in EnemyCatalog.Abilities(new FoeTemplate())) Assert.NotEqual("", TipTexts.AbilityIcon(a.ability));
        Assert.Equal(keys.Count, TipTexts.Keys.Count()); // nothing in the table that no element uses
    }

    static StageFixture IntoBattle(ulong seed = 11)
    {
        var f = new StageFixture(seed: seed);
        f.Stand(0, T.Enemy);
        f.host.Tap(f.Tile(1).gameObject);
        f.host.StepSeconds(2.5f);
        Assert.True(f.game.battle.Live);
        return f;
    }

    /// <summary>A battle with the deck drawer open and a row of three cards, the heal (7) third: in front of the Tanker.</summary>
    static StageFixture WithRow()
    {
        var f = IntoBattle();
        var deck = f.game.deck;
        deck.Empty();
        foreach (var i in new[] { 0, 1, 7 }) deck.AddCard(i);
        f.TapButton("DeckButton");
        f.host.StepSeconds(0.4f);
        f.state.apPoint = 20;
        return f;
    }

    [Fact]
    public void A_card_held_in_the_row_shows_its_tip_and_is_still_played_where_it_is_let_go()
    {
        var f = WithRow();
        var heal = f.gm.screen.deckRow!.cards.Single(c => c.card.index == 7);
        var mage = f.game.party[J.Mage];
        mage.currentHp = 1;
        var rest = heal.gameObject.localPosition;
        var at = f.host.ScreenPoint(heal.gameObject);
        var onMage = f.host.ScreenPoint(f.gm.screen.cardParent!.playerCards[(int)J.Mage].gameObject);

        // Held and let go in place: the tip, then the card back in the row, unplayed.
        f.host.Press(at.X, at.Y);
        f.host.StepSeconds(0.5f);
        Assert.Equal("card.7", Shown(f.runtime));
        f.host.Release(at.X, at.Y);
        f.host.StepSeconds(0.3f);
        Assert.Equal((1, 20), (mage.currentHp, f.state.apPoint));
        Assert.Equal(rest, heal.gameObject.localPosition);

        // Held, read, then carried onto the Mage: the tip goes with the first move and the drop heals.
        f.host.Press(at.X, at.Y);
        f.host.StepSeconds(0.5f);
        Assert.Equal("card.7", Shown(f.runtime));
        for (int k = 1; k <= 10; k++)
        {
            var p = Vector2.Lerp(at, onMage, k / 10f);
            f.host.Move(p.X, p.Y);
            if (k == 2) Assert.Null(Shown(f.runtime));
        }
        f.host.Release(onMage.X, onMage.Y);
        f.host.StepSeconds(0.3f);
        Assert.Equal(20 - f.game.deck.NeedAp(7), f.state.apPoint);
        Assert.True(mage.currentHp > 1);
        Assert.Null(Shown(f.runtime));
    }

    [Fact]
    public void A_tap_on_a_card_in_front_of_a_member_does_not_play_it_on_that_member()
    {
        var f = WithRow();
        var tanker = f.game.party[J.Tanker];
        tanker.currentHp = 1;
        var heal = f.gm.screen.deckRow!.cards.Single(c => c.card.index == 7).gameObject;
        var tankerFrame = f.gm.screen.cardParent!.playerCards[(int)J.Tanker].gameObject.FindChild("Frame")!;
        // A point on the card that also lies over the Tanker's frame behind the drawer.
        var (min, size) = heal.Rect;
        var (tMin, tSize) = tankerFrame.Rect;
        var lo = Vector2.Max(min, tMin);
        var hi = Vector2.Min(min + size, tMin + tSize);
        Assert.True(lo.X < hi.X && lo.Y < hi.Y, "the row no longer puts the heal in front of the Tanker");
        var at = (lo + hi) / 2;
        f.host.Tap(at.X, at.Y);
        f.host.StepSeconds(0.3f);
        Assert.Equal((1, 20), (tanker.currentHp, f.state.apPoint));
    }

    [Fact]
    public void A_held_status_icon_shows_the_status_and_its_member_still_attacks_where_it_is_dropped()
    {
        var f = IntoBattle();
        var hero = f.game.party[J.Hero];
        hero.AddStatus(S.Cloaking);
        f.host.StepSeconds(0.3f);
        var heroCard = f.gm.screen.cardParent!.playerCards[(int)J.Hero];
        var icon = heroCard.statusTransform!.GetChild(0);
        var at = f.host.ScreenPoint(icon);
        var enemy = (Enemy)f.game.battle.OnField(livingOnly: true).First().view!;

        f.host.Press(at.X, at.Y);
        f.host.StepSeconds(0.5f);
        Assert.Equal("status.Cloaking", Shown(f.runtime));
        var on = f.host.ScreenPoint(enemy.gameObject);
        f.host.Move(on.X, on.Y);
        f.host.Release(on.X, on.Y);
        Assert.True(f.game.battle.attackRunning); // the drop was an attack: the exchange runs
        f.host.StepSeconds(4f);
        Assert.Equal(Vector2.Zero, heroCard.gameObject.localPosition);
    }

    [Fact]
    public void A_script_holds_an_enemy_mark_and_the_state_dump_names_the_tip()
    {
        var f = IntoBattle();
        var enemy = f.game.battle.OnField(livingOnly: true).Select(e => (Enemy)e.view!)
            .FirstOrDefault(e => e.enemyCanvas!.gameObject.FindChild("Marks")!.childCount > 0);
        Assert.True(enemy != null, "no enemy of this battle has an ability");
        var mark = enemy!.enemyCanvas!.gameObject.FindChild("Marks")!.GetChild(0);
        var at = f.host.ScreenPoint(mark);
        var script = Script.Parse($"press {at.X:0} {800 - at.Y:0}\nwait 0.5\nrelease {at.X:0} {800 - at.Y:0}\n");
        f.host.Run(script, extraFrames: 0);
        // The release ran on the last frame; before it the dump named the tip.
        Assert.Null(Shown(f.runtime));
        f.host.Run(Script.Parse($"press {at.X:0} {800 - at.Y:0}\nwait 0.5\n"));
        Assert.Equal("ability." + mark.name, Shown(f.runtime));
        Assert.Contains($"\"tooltip\": \"ability.{mark.name}\"", StateDump.Write(f.runtime));
        f.host.Run(Script.Parse("wait 0.2\nrelease 10 10\n"));
        Assert.DoesNotContain("tooltip", StateDump.Write(f.runtime));
    }
}
