using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;
using Step = Emberpath.Model.Tour.Step;

namespace Emberpath.Tests.Flow;

public class FirstRunTests
{
    static bool Shown(StageFixture f, string name) => f.runtime.Find(name)?.activeInHierarchy ?? false;

    [Fact]
    public void A_new_game_plays_the_pack_and_the_tour_through_the_pointer_and_then_the_map_takes_taps()
    {
        var storage = new MemoryStorage();
        var f = new StageFixture(storage: storage, firstRun: true);
        f.Stand(0);
        Assert.True(Shown(f, "CardBonusCanvas"));
        Assert.Equal(Step.None, f.game.tour.step); // the tour waits for the pack

        f.host.StepSeconds(0.3f); // the window has grown open: its button stands at the action row's right
        f.TapButton("PackButton");
        f.host.StepSeconds(0.5f);
        Assert.False(Shown(f, "CardBonusCanvas"));
        Assert.False(f.state.isFirst);
        var deck = f.game.deck; // this seed's pack: five kinds, none twice, each at its tier's cost (5, 10 or 20 AP)
        Assert.Equal(new[] { 38, 19, 57, 28, 8 }, deck.haveCardList);
        Assert.Equal(new[] { 10, 5, 20, 5, 10 }, deck.needAps);
        Assert.True(storage.Exists(SaveFile.DataFile)); // the pack is kept even on a fresh game

        f.host.Tap(f.host.ScreenPoint(f.Tile(1).gameObject).X, f.host.ScreenPoint(f.Tile(1).gameObject).Y);
        f.host.StepSeconds(0.5f);
        Assert.Equal(0, f.map.currentPosition); // taps are ignored during the tour

        f.host.StepSeconds(2f);
        Assert.Equal(Step.StatusDrawer, f.game.tour.step);
        Assert.True(Shown(f, "StatusHint"));
        f.TapButton("StatusButton");
        f.host.StepSeconds(2.5f);
        Assert.Equal(Step.CardDrawer, f.game.tour.step);
        Assert.True(Shown(f, "CardHint"));
        f.TapButton("DeckButton");
        f.host.StepSeconds(4f);
        Assert.Equal(Step.MoveHint, f.game.tour.step);
        Assert.False(Shown(f, "TutorialCanvas"));
        Assert.False(f.state.completeTutorial);

        f.TapButton("NextButton");
        f.host.StepSeconds(1f);
        Assert.True(f.state.completeTutorial);
        Assert.Equal(Step.None, f.game.tour.step);
        Assert.True(Shown(f, "ArtifactCanvas")); // the tour ends with an artifact, held for the player until taken
        Assert.True(f.state.giveArtifact);
        f.host.Drag(ScriptTargets.Resolve(f.runtime, "artifact:0")!.Value, ScriptTargets.Resolve(f.runtime, "member:0")!.Value, 0.3f);
        f.host.StepSeconds(1.1f);
        Assert.False(f.state.giveArtifact);
        Assert.False(Shown(f, "ArtifactCanvas"));

        var tile = f.host.ScreenPoint(f.Tile(1).gameObject);
        f.host.Tap(tile.X, tile.Y);
        f.host.StepSeconds(2.5f);
        Assert.Equal(1, f.map.currentPosition);
        Assert.True(f.gm.screen.battleScene!.activeInHierarchy);
    }

    [Theory]
    [InlineData(2, false)] // a later stage: complete at once, nothing shown
    [InlineData(1, true)]  // already complete: nothing
    public void The_tour_shows_nothing_off_the_first_stage_or_once_complete(int stage, bool complete)
    {
        var f = new StageFixture(stage: stage, firstRun: true);
        f.state.isFirst = false;
        f.state.completeTutorial = complete;
        f.game.tour.CheckTutorial();
        f.host.StepSeconds(3f);
        Assert.True(f.state.completeTutorial);
        Assert.Equal(Step.None, f.game.tour.step);
        Assert.False(Shown(f, "TutorialCanvas"));
        Assert.False(f.game.tour.GetFirstCardPack());
    }

    [Fact]
    public void A_status_drawer_already_open_is_seen_at_the_first_look_and_a_second_start_is_ignored()
    {
        var f = new StageFixture(firstRun: true);
        f.host.StepSeconds(0.3f); // the window has grown open: its button stands at the action row's right
        f.TapButton("PackButton");
        f.host.StepSeconds(0.5f);
        Assert.True(f.game.tour.view!.CardDrawerOpen); // the pack's cards are seen arriving
        f.TapButton("DeckButton");
        f.host.StepSeconds(0.3f);
        f.TapButton("StatusButton"); // opened before the hint asks for it
        f.game.tour.CheckTutorial(); // a second start while one runs
        f.host.StepSeconds(1.75f);
        Assert.Equal(Step.StatusDrawer, f.game.tour.step);
        f.host.StepSeconds(1f);
        Assert.Equal(Step.CardDrawer, f.game.tour.step);
        Assert.False(Shown(f, "StatusHint"));
    }

    [Fact]
    public void Quitting_with_the_pack_window_open_keeps_the_pack_and_quitting_after_it_restarts_the_tour()
    {
        var storage = new MemoryStorage();
        var f = new StageFixture(storage: storage, firstRun: true);
        f.runtime.RequestQuit();
        f.host.Step();
        var again = new StageFixture(storage: storage, firstRun: true);
        Assert.True(Shown(again, "CardBonusCanvas")); // the pack is still due

        again.host.StepSeconds(0.3f); // the window has grown open: its button stands at the action row's right
        again.TapButton("PackButton");
        again.host.StepSeconds(3f);
        Assert.Equal(Step.StatusDrawer, again.game.tour.step);
        again.runtime.RequestQuit();
        again.host.Step();

        var third = new StageFixture(storage: storage, firstRun: true);
        Assert.False(Shown(third, "CardBonusCanvas"));
        third.host.StepSeconds(2.5f);
        Assert.Equal(Step.StatusDrawer, third.game.tour.step); // from its first step again
    }

    [Fact]
    public void The_tutorial_flags_survive_a_game_over()
    {
        var f = new StageFixture();
        f.game.GameOver();
        Assert.True(f.state.completeTutorial);
        Assert.False(f.state.isFirst);
    }
}
