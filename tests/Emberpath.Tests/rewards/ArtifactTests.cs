/*
 * Drives the artifact choice on the stage scene and checks that a drop on a member takes one
 * artifact, saves the gain and shuts the window. The tests go through Offer, which queues the
 * draws, raises giveArtifact, opens the window and steps half a second, and then aim at things by
 * name through At. Results are read from the live objects, the state dump and the save records.
 * The restart tests build several StageFixtures over one MemoryStorage, so a later fixture learns
 * of the earlier one through what was stored.
 */
using System.Numerics;
using System.Text.Json;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Rewards;
using Xunit;
using Kind = Emberpath.Model.Member.ArtifactType;

namespace Emberpath.Tests.Rewards;

/// <summary>
/// The numbers given to Offer are kinds in slot order: 1 is SelfCure, 2 PoisonAttack, 3 Confusion,
/// 5 Kill and 6 Powerful. Offer(f, 5, 5, 2) therefore fills the first two slots with Kill and the
/// third with PoisonAttack.
/// </summary>
public class ArtifactTests
{
    /// <summary>The offer's draws as queued; every other rules draw (the members' attack rolls as they step into the window) takes its lowest value.</summary>
    sealed class OfferDraws(params int[] kinds) : IRandom
    {
        readonly Queue<int> queued = new(kinds);
        /// <summary>
        /// An offer's draw is recognised by its bounds alone, so another integer roll from 0 to
        /// Artifacts.Kinds - 1 would also use up a queued kind. Dequeue throws on an empty queue,
        /// which makes a draw beyond the queued ones fail the test.
        /// </summary>
        public int Range(int min, int max) => (min, max) == (0, Artifacts.Kinds - 1) ? queued.Dequeue() : Math.Min(min, max);
        public float Range(float min, float max) => Math.Min(min, max);
    }

    static ArtifactParent Window(StageFixture f) => f.gm.artifactLink!.GetComponent<ArtifactParent>()!;

    /// <summary>Sets the offer's draws, opens the window as the way back to the map does, and lets it grow in.</summary>
    static ArtifactParent Offer(StageFixture f, params int[] kinds)
    {
        // The rules are swapped before ShowArtifacts so that its draws come from the queue, and
        // they stay in place for the rest of the fixture's life.
        f.runtime.rules = new OfferDraws(kinds);
        f.state.giveArtifact = true;
        f.gm.ShowArtifacts();
        f.host.StepSeconds(0.5f);
        return Window(f);
    }

    static Vector2 At(StageFixture f, string target)
    {
        var at = ScriptTargets.Resolve(f.runtime, target);
        Assert.True(at != null, $"{target} is not on screen");
        return at!.Value;
    }

    /// <summary>
    /// The document is not disposed here because the returned element still reads from it.
    /// </summary>
    static JsonElement Dumped(StageFixture f) => JsonDocument.Parse(StateDump.Write(f.runtime)).RootElement.GetProperty("gameManager");

    [Fact]
    public void An_artifact_dragged_onto_a_member_is_taken_and_saved_and_the_window_gives_the_party_back()
    {
        var f = new StageFixture();
        var window = Offer(f, 5, 5, 2);
        var formation = f.gm.screen.cardParent!.gameObject;
        Assert.Same(f.gm.artifactLink, formation.parent);
        Assert.Equal(1, formation.GetSiblingIndex()); // beside the panel, inside the window
        Assert.False(f.gm.screen.touchCatcher!.gameObject.ActiveSelf);
        var dump = Dumped(f);
        Assert.Equal("artifact", dump.GetProperty("window").GetString());
        Assert.Equal(new[] { "Kill", "Kill", "PoisonAttack" }, dump.GetProperty("offers").EnumerateArray().Select(o => o.GetString()));

        // A release over nothing: the artifact is whole in its slot again and the offer stands.
        var poison = window.offered[2]!;
        f.host.Drag(At(f, "artifact:2"), new Vector2(640, 740), 0.3f);
        // A press enlarges the artifact to 1.3 and fades its picture to 0.25, so scale and alpha
        // back at one show that the release undid both.
        Assert.Equal((Vector2.Zero, Vector2.One, 1f), (poison.gameObject.localPosition, poison.gameObject.localScale, poison.picture.alpha));
        Assert.Equal("", window.descText.text);
        Assert.True(f.state.giveArtifact);
        Assert.Equal(3, f.game.artifacts.offered.Count);
        Assert.Equal(0, f.game.party[Job.Hero].artiPosionAttack);

        f.host.Drag(At(f, "artifact:0"), At(f, "member:0"), 0.3f);
        var hero = f.game.party[Job.Hero];
        Assert.Equal(1, hero.artiKill);
        Assert.False(f.state.giveArtifact);
        // Read before the closing time is stepped, so the gain and the lowered flag must reach the
        // save with the drop, not with the window's closing.
        Assert.Equal(1, f.Saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(0))!.artiKill);
        Assert.False(f.Saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.giveArtifact);
        Assert.All(window.offered, Assert.Null); // the others went with it

        f.host.StepSeconds(1.1f);
        Assert.False(f.gm.artifactLink!.ActiveSelf);
        Assert.Equal("FieldCanvas", formation.parent!.name);
        Assert.True(f.gm.screen.touchCatcher.gameObject.ActiveSelf);

        // The same kind again adds up: two Kill artifacts are a 2 % chance.
        Offer(f, 5, 0, 0);
        f.host.Drag(At(f, "artifact:0"), At(f, "member:0"), 0.3f);
        Assert.Equal(2, hero.artiKill);
    }

    [Fact]
    public void Pressing_an_artifact_shows_what_it_does_in_the_game_s_language_with_its_chance()
    {
        var f = new StageFixture(language: Services.Language.Japanese);
        var window = Offer(f, 0, 6, 7);
        f.host.Press(At(f, "artifact:1").X, At(f, "artifact:1").Y);
        f.host.StepSeconds(0.2f);
        var pressed = window.offered[1]!;
        Assert.Equal(1.3f, pressed.gameObject.localScale.X, 3);
        Assert.Equal(0.25f, pressed.picture.alpha);
        Assert.True(pressed.outline.ActiveSelf);
        Assert.Equal(pressed.japDesc, window.descText.text);
        Assert.Contains("4%", pressed.japDesc); // Powerful adds 4
        Assert.Equal(FontFace.Japanese, window.descText.font);
    }

    [Fact]
    public void A_dragged_artifact_draws_over_the_party_and_goes_back_into_its_slot_on_release()
    {
        var f = new StageFixture();
        var window = Offer(f, 0, 6, 7);
        var dragged = window.offered[1]!.gameObject;
        var from = At(f, "artifact:1");
        var over = At(f, "member:0");
        // Press and two moves stand in for Drag, which would also release: the draw order has to
        // be read while the artifact is still held over the member.
        f.host.Press(from.X, from.Y);
        f.host.Move((from.X + over.X) / 2, (from.Y + over.Y) / 2);
        f.host.Move(over.X, over.Y);

        var drawn = new List<GameObject>();
        DrawOrder.Screen(f.runtime, drawn, includeWorldCanvases: true);
        // A later index is drawn on top. IndexOf gives -1 for an object that is not drawn, and no
        // index is below that, so a missing artifact fails the party check.
        int artifactAt = drawn.IndexOf(dragged);
        var party = f.gm.screen.cardParent!.playerCards.Where(m => m != null && m.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(party);
        Assert.All(party, m => Assert.True(drawn.IndexOf(m.gameObject) < artifactAt, $"{m.gameObject.name} draws over the dragged artifact"));

        // Hovering a member does not take: only the release does.
        f.host.Release(f.host.ScreenPoint(window.positions[2]).X, f.host.ScreenPoint(window.positions[2]).Y);
        Assert.Same(window.positions[1], dragged.parent);
        Assert.Equal((Vector2.Zero, Vector2.One), (dragged.localPosition, dragged.localScale));
        Assert.True(f.state.giveArtifact);
    }

    [Fact]
    public void An_offer_left_open_comes_back_with_the_same_kinds_on_the_next_start_and_a_taken_one_does_not()
    {
        var storage = new MemoryStorage();
        var f = new StageFixture(storage: storage);
        Offer(f, 6, 3, 2);
        f.game.CallSave(); // the flag is kept, as the tour's end and a won battle keep it
        Kind[] first = [Kind.Powerful, Kind.Confusion, Kind.PoisonAttack];
        Assert.Equal(first, f.game.artifacts.offered);

        var again = new StageFixture(storage: storage); // quit and start again: the window opens by itself
        again.host.StepSeconds(0.5f);
        // This fixture was given no OfferDraws; the kinds match because they come from the shared
        // storage.
        Assert.Equal(first, again.game.artifacts.offered);
        var at = At(again, "artifact:0");
        again.host.Drag(at, At(again, "member:0"), 0.3f);
        Assert.Equal(Member.ArtifactGain(Kind.Powerful), again.game.party[Job.Hero].artiPowerful);

        var later = new StageFixture(storage: storage);
        // If the taken offer were still stored as open, its kinds 6, 3 and 2 could come back here
        // in place of the three queued 1s.
        Offer(later, 1, 1, 1); // a new offer is a new draw
        Assert.Equal([Kind.SelfCure, Kind.SelfCure, Kind.SelfCure], later.game.artifacts.offered);
    }

    [Fact]
    public void Two_artifacts_dropped_in_one_frame_give_one()
    {
        var f = new StageFixture();
        var window = Offer(f, 1, 2, 3);
        var drop = new PointerEvent { position = At(f, "member:0") };
        var first = window.offered[0]!;
        var second = window.offered[1]!;
        // The handlers are called directly with no host step between them, so both artifacts are
        // held and released over the hero before a frame passes.
        first.OnPointerDown(drop);
        second.OnPointerDown(drop);
        first.OnPointerUp(drop);
        second.OnPointerUp(drop);
        f.host.Step();
        var hero = f.game.party[Job.Hero];
        // The first release wins: SelfCure's gain of 4 arrives, and PoisonAttack from the second
        // slot adds nothing.
        Assert.Equal((4, 0), (hero.artiSelfCure, hero.artiPosionAttack));
        f.host.StepSeconds(1.1f);
        Assert.False(f.gm.artifactLink!.ActiveSelf);
    }

    [Fact]
    public void An_offer_left_by_quitting_is_made_again_when_the_stage_opens_and_the_map_waits_for_it()
    {
        var storage = new MemoryStorage();
        var f = new StageFixture(storage: storage);
        Offer(f, 4, 4, 4);
        // There is no CallSave in this test: the quit request and the step after it must write the
        // open offer themselves.
        f.runtime.RequestQuit();
        f.host.Step();
        Assert.True(f.Saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.giveArtifact);

        var again = new StageFixture(storage: storage);
        again.host.StepSeconds(0.5f);
        Assert.True(again.gm.artifactLink!.ActiveSelf);
        Assert.Equal(3, again.game.artifacts.offered.Count);
        var tile = again.host.ScreenPoint(again.Tile(5).gameObject);
        again.Stand(0);
        again.host.Tap(tile.X, tile.Y);
        again.host.StepSeconds(0.5f);
        Assert.Equal(0, again.map.currentPosition); // no walking off before the choice
    }
}
