using Xunit;
using Step = Emberpath.Model.Tour.Step;

namespace Emberpath.Tests.Flow;

/// <summary>Back (Escape or a right click) shuts an open drawer before it opens the options.</summary>
public class BackDrawerTests
{
    static void Back(StageFixture f, float thenSeconds = 0.4f)
    {
        f.runtime.pointer.Back();
        f.host.Step();
        f.host.StepSeconds(thenSeconds);
    }

    [Fact]
    public void Back_shuts_the_deck_drawer_then_the_party_drawer_and_only_then_opens_the_options()
    {
        var f = new StageFixture();
        f.TapButton("StatusButton");
        f.TapButton("DeckButton");
        f.host.StepSeconds(0.4f);
        Assert.True(f.gm.screen.cardDrawer!.isOpen && f.gm.screen.statusDrawer!.isOpen);

        Back(f);
        Assert.False(f.gm.screen.cardDrawer.isOpen);
        Assert.True(f.gm.screen.statusDrawer.isOpen);
        Back(f);
        Assert.False(f.gm.screen.statusDrawer.isOpen);
        Assert.False(f.gm.optionPopup!.Body.activeInHierarchy);
        Back(f);
        Assert.True(f.gm.optionPopup.Body.activeInHierarchy);
        Back(f); // the options are a window: back shuts them, the drawers stay shut
        Assert.False(f.gm.optionPopup.Body.activeInHierarchy);
        Assert.False(f.gm.screen.cardDrawer.isOpen || f.gm.screen.statusDrawer.isOpen);
    }

    [Fact]
    public void The_drawer_the_tour_asks_for_stays_open_to_back_so_the_tour_goes_on()
    {
        var f = new StageFixture(firstRun: true);
        f.host.StepSeconds(0.3f); // the window has grown open: its button stands at the action row's right
        f.TapButton("PackButton");
        f.host.StepSeconds(0.5f);
        Back(f, 0.1f); // the pack's cards arriving: the tour waits on nothing yet, the deck drawer shuts
        Assert.False(f.gm.screen.cardDrawer!.isOpen);
        f.host.StepSeconds(2.5f);
        Assert.Equal(Step.StatusDrawer, f.game.tour.step);

        f.TapButton("StatusButton");
        Back(f, 0f); // at once, before the tour has looked
        Assert.True(f.gm.screen.statusDrawer!.isOpen);
        Assert.False(f.gm.optionPopup!.Body.activeInHierarchy);
        f.host.StepSeconds(2.5f);
        Assert.Equal(Step.CardDrawer, f.game.tour.step);
        Assert.False(f.gm.screen.statusDrawer.isOpen); // the tour shut it itself

        f.TapButton("DeckButton");
        Back(f, 0f);
        Assert.True(f.gm.screen.cardDrawer.isOpen);
        f.host.StepSeconds(4f);
        Assert.Equal(Step.MoveHint, f.game.tour.step);
    }
}
