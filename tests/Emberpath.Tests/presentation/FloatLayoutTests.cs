using System.Numerics;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;
using Emberpath.Tests.Combat;
using Xunit;

namespace Emberpath.Tests.Presentation;

public class FloatLayoutTests
{
    static List<(string text, FloatLayout.Box box)> Showing(ObjectPooler pool)
    {
        var shown = new List<(string, FloatLayout.Box)>();
        foreach (var queue in pool.poolDictionary.Values)
            foreach (var o in queue)
                if (o.activeInHierarchy && o.GetComponent<Text>() is { } t && pool.layout.BoxOf(o) is { } box) shown.Add((t.text, box));
        return shown;
    }

    [Fact]
    public void The_texts_of_a_killing_blow_stand_apart_and_inside_the_screen()
    {
        var c = new CombatFixture();
        var pool = c.f.gm.screen.canvasPooler!;
        var foe = c.Enemy(hp: 5);
        c.Script(99, 99, 99, 0, 99, 99, 99, 1, 1, 1, 1, 1, 1, 1, 1); // a plain hit of 10 on 5 HP, then the death's rolls
        Assert.True(foe.GetDamage(100, 10, 0, "slash", "criticalHit", 0));
        c.runtime.rules = new SeededRandom(4);
        c.Card(Job.Hero).Play(MemberCue.Evaded, 0);            // a word over a member in the same moment
        c.Card(Job.Hero).Play(MemberCue.Hit, 7);
        c.Card(Job.Hero).Play(MemberCue.Hit, 3);
        pool.SpawnFromPoolText("KoreaTextScaleUp", new Vector2(2, 796), "Evasion");   // asked for at the corner
        pool.SpawnFromPoolText("StatusDamageText", new Vector2(640, 799), "12", PlayerCard.StatusPurple);
        for (int frame = 0; frame < 30 && !Showing(pool).Exists(s => s.text.StartsWith("AP", StringComparison.Ordinal)); frame++) c.f.host.Step();

        var shown = Showing(pool);
        Assert.Contains(shown, s => s.text == "10");
        Assert.Contains(shown, s => s.text.StartsWith("AP + ", StringComparison.Ordinal));
        Assert.True(shown.Count >= 7, string.Join(", ", shown.Select(s => s.text)));
        for (int i = 0; i < shown.Count; i++)
        {
            Assert.True(shown[i].box.Inside(Runtime.CanvasWidth, Runtime.CanvasHeight), $"\"{shown[i].text}\" leaves the screen: {shown[i].box}");
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(shown[i].box.Overlaps(shown[j].box), $"\"{shown[i].text}\" covers \"{shown[j].text}\"");
        }
    }

    /// <summary>Each shown thing a float must leave readable: the enemies' name plates, the member cards, the open drawer.</summary>
    static List<(string what, FloatLayout.Box box)> KeptClear(StageFixture f, bool drawerOpen = true)
    {
        var kept = new List<(string, FloatLayout.Box)>();
        void Add(string what, GameObject o) { var (min, max) = CanvasBox.Of(f.runtime, o); kept.Add((what, new FloatLayout.Box(min, max))); }
        foreach (var e in f.gm.screen.enemiesRoot!.Children.SelectMany(s => s.Children))
            if (e.FindChild("EnemyCanvas/Back") is { activeInHierarchy: true } plate) Add("the name plate of " + e.name, plate);
        foreach (var card in f.gm.screen.cardParent!.playerCards)
            if (card is { gameObject.activeInHierarchy: true }) Add("the card of " + card.gameObject.name, card.gameObject.FindChild("Frame")!);
        kept.Add(("the top bar and the turn banner", new FloatLayout.Box(new Vector2(0, Runtime.CanvasHeight - TipPanel.TopBand), new Vector2(Runtime.CanvasWidth, Runtime.CanvasHeight))));
        if (!drawerOpen) return kept;
        // The drawer where it rests open (it may still be sliding back after a card's drop).
        var drawer = f.gm.screen.cardDrawer!;
        var (pmin, pmax) = CanvasBox.Of(f.runtime, f.gm.screen.skillCardCanvas!.FindChild("DeckDrawer/Panel")!);
        var lift = drawer.openPosition - drawer.gameObject.localPosition;
        kept.Add(("the open deck drawer", new FloatLayout.Box(pmin + lift, pmax + lift)));
        return kept;
    }

    /// <summary>Also while a card is in play: the drawer dips for it, the words come, and it comes back on the drop.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Floats_on_a_struck_enemy_keep_off_the_name_plates_the_member_cards_and_the_open_drawer(bool cardInPlay)
    {
        var f = new StageFixture(stage: 5, seed: 3);
        f.Stand(0, Emberpath.Model.StageType.Enemy);
        f.host.Tap(f.Tile(1).gameObject);
        f.host.StepSeconds(2.5f);
        f.TapButton("DeckButton");
        f.host.StepSeconds(0.6f);
        var pool = f.gm.screen.canvasPooler!;
        var foes = f.game.battle.OnField(livingOnly: true).ToList();
        Assert.True(foes.Count >= 2, "this battle no longer has several enemies");
        // Four words at once on the first enemy, and the second struck down beside it (its damage and "AP + n").
        var row = f.gm.screen.deckRow!;
        if (cardInPlay) row.Lifted(null!);
        foreach (var s in new[] { Status.Poison, Status.Curse, Status.SealAttack, Status.Fear }) foes[0].AddStatus(s);
        foes[1].view!.Play(FoeCue.Hit, 50);
        f.gm.Play(BattleCue.ApGained, 2, foes[1], null);
        if (cardInPlay) row.Dropped(null!);
        f.host.StepSeconds(0.2f); // past the struck enemy's jolt, whose plate swells for a moment over what sits by it

        var shown = Showing(pool);
        Assert.True(shown.Count >= 6, string.Join(", ", shown.Select(s => s.text)));
        var kept = KeptClear(f);
        foreach (var (text, box) in shown)
        {
            Assert.True(box.Inside(Runtime.CanvasWidth, Runtime.CanvasHeight), $"\"{text}\" leaves the screen: {box}");
            foreach (var (what, k) in kept) Assert.False(box.Overlaps(k), $"\"{text}\" {box} covers {what} {k}");
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(shown[i].box.Overlaps(shown[j].box), $"\"{shown[i].text}\" covers \"{shown[j].text}\"");
    }

    /// <summary>An enemy turn that strikes the whole party of five, then three of them again in the same moment: each
    /// number stands nearer its own member than any other (not down beside the member under it), clear of the other
    /// cards, the banner and the other numbers, and placing them allocates nothing.</summary>
    [Fact]
    public void On_a_crowded_enemy_turn_each_members_numbers_stand_nearest_their_own_card()
    {
        var f = new StageFixture(stage: 5, seed: 3);
        f.Stand(0, Emberpath.Model.StageType.Enemy);
        f.host.Tap(f.Tile(1).gameObject);
        f.host.StepSeconds(2.5f);
        var pool = f.gm.screen.canvasPooler!;
        var cards = f.gm.screen.cardParent!.playerCards.Where(c => c is { gameObject.activeInHierarchy: true }).ToList();
        Assert.Equal(5, cards.Count);
        Job[] struck = { Job.Hero, Job.Tanker, Job.Mage, Job.Archer, Job.Fist, Job.Hero, Job.Tanker, Job.Mage };
        var placed = new List<(Job job, GameObject number)>();
        foreach (var job in struck)
        {
            f.gm.screen.cardParent!.playerCards[(int)job].Play(MemberCue.Hit, 10 + placed.Count);
            placed.Add((job, pool.poolDictionary["PlayerDamageText"].Last()));
        }

        var kept = KeptClear(f, drawerOpen: false);
        foreach (var (job, number) in placed)
        {
            var box = pool.layout.BoxOf(number);
            Assert.True(box != null, $"{job}'s number is not showing");
            var at = number.position;
            var nearest = cards.MinBy(c => Vector2.Distance(c.gameObject.position, at))!;
            Assert.True(nearest.member.characterJob == job, $"{job}'s number at {at} stands nearer the {nearest.member.characterJob}");
            Assert.True(box!.Value.Inside(Runtime.CanvasWidth, Runtime.CanvasHeight), $"{job}'s number leaves the screen: {box}");
            // Where no room is left beside its card, a number may lie on its own portrait; never on anything else.
            var own = "the card of " + f.gm.screen.cardParent!.playerCards[(int)job].gameObject.name;
            foreach (var (what, k) in kept)
                if (what != own) Assert.False(box.Value.Overlaps(k), $"{job}'s number {box} covers {what} {k}");
            foreach (var (other, o) in placed)
                if (o != number) Assert.False(box.Value.Overlaps(pool.layout.BoxOf(o)!.Value), $"{job}'s number covers {other}'s");
        }

        // Placing a number again in that crowd, as the battle does, allocates nothing.
        var hero = f.gm.screen.cardParent!.playerCards[(int)Job.Hero];
        var last = placed[^1].number;
        var extent = FloatLayout.Extent(last.GetComponent<Text>()!, FloatLayout.SwellPeak);
        pool.layout.Place(last, hero.FloatPoint, extent, 0, hero.gameObject.position);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) pool.layout.Place(last, hero.FloatPoint, extent, 0, hero.gameObject.position);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_text_asked_for_where_one_still_shows_moves_off_it_and_a_free_spot_is_kept()
    {
        var f = new StageFixture();
        var pool = f.gm.screen.canvasPooler!;
        var first = pool.SpawnFromPoolText("EnemyDamageText", new Vector2(640, 400), "6")!;
        var second = pool.SpawnFromPoolText("KoreaTextScaleUp", new Vector2(640, 400), "AP + 1")!;
        Assert.Equal(new Vector2(640, 400), first.position);
        Assert.NotEqual(first.position, second.position);
        Assert.Equal(640, second.position.X);
        f.host.StepSeconds(1.2f);                             // both gone: the spot is free again
        var third = pool.SpawnFromPoolText("KoreaTextScaleUp", new Vector2(640, 400), "AP + 1")!;
        Assert.Equal(new Vector2(640, 400), third.position);
    }
}

public class ResultFloatTests
{
    [Fact]
    public void A_heal_floats_its_amount_over_the_member_who_got_it()
    {
        var f = new Emberpath.Tests.StageFixture();
        var mage = f.game.party[Emberpath.Model.Job.Mage];
        mage.currentHp = 1;
        mage.HealHP(12);
        f.host.Step();
        var texts = new List<Emberpath.Platform.Text>();
        f.gm.screen.canvasPooler!.gameObject.GetComponentsInChildren(texts);
        var shown = texts.Where(t => t.gameObject.activeInHierarchy && t.text == "+12 HP").ToList();
        var card = Assert.Single(shown).gameObject;
        var member = ((Emberpath.Party.PlayerCard)mage.view!).gameObject;
        Assert.True(System.Numerics.Vector2.Distance(card.position, member.position) < 150, "the float stands by its member");
    }
}
