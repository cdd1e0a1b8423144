namespace Emberpath.Model;

/// <summary>What the guided tour shows and asks of the screens.</summary>
public interface ITourView
{
    bool StatusDrawerOpen { get; }
    bool CardDrawerOpen { get; }
    bool MoveHintShown { get; }
    void Play(TourCue cue);
}

public enum TourCue { CloseCardDrawer, ShowStatusHint, CloseStatusDrawer, ShowCardHint, HideCardPointer, Good, FadeOutCardHint, ShowMoveHint, ShowArtifactWindow }

/// <summary>
/// A new game's free card pack and guided tour on the first stage: open the party drawer, then the card
/// drawer, then the movement hint; the artifact choice at the end. Until it is complete the map ignores taps.
/// </summary>
public sealed class Tour
{
    public enum Step { None = -1, Opening, StatusDrawer, CardDrawer, MoveHint, Complete }

    readonly Game game;
    public ITourView? view;
    public Step step { get; private set; } = Step.None;
    public bool running => step != Step.None;
    /// <summary>The step asks for this drawer (the deck's, else the party's) and shuts it itself: only the
    /// step's own poll may see it open, so nothing else closes it meanwhile.</summary>
    public bool WaitsOnDrawer(bool deck) => step == (deck ? Step.CardDrawer : Step.StatusDrawer);

    public Tour(Game game) { this.game = game; }

    internal Tour(Game copy, Tour from)
    {
        game = copy;
        step = from.step;
    }

    internal void Reset() => step = Step.None;

    GameState state => game.state;

    /// <summary>The free pack is due: its window should open (the pack stays due until it is taken).</summary>
    public bool GetFirstCardPack() => state.isFirst;

    /// <summary>The pack's button: five cards one by one, then the run is saved so the pack is never lost or given twice.</summary>
    public bool TakeFirstCardPack()
    {
        if (!state.isFirst) return false;
        state.isFirst = false;
        game.deck.BuyCard(Deck.PackSize, alwaysSave: true);
        return true;
    }

    /// <summary>Starts the tour unless it is complete or already running (one tour per stage scene).</summary>
    public void CheckTutorial()
    {
        if (state.completeTutorial || running) return;
        step = Step.Opening;
        game.clock.Start(Tutorial());
    }

    IEnumerator<Delay> Tutorial()
    {
        if (state.stageLevel != 1) { Finish(); step = Step.None; yield break; }
        yield return Delay.Seconds(2f);
        Cue(TourCue.CloseCardDrawer);
        Cue(TourCue.ShowStatusHint);
        step = Step.StatusDrawer;
        while (!(view?.StatusDrawerOpen ?? false)) yield return Delay.Seconds(1f);
        yield return Delay.Seconds(1f);
        Cue(TourCue.Good);
        Cue(TourCue.CloseStatusDrawer);
        Cue(TourCue.ShowCardHint);
        step = Step.CardDrawer;
        while (!(view?.CardDrawerOpen ?? false)) yield return Delay.Seconds(1f);
        Cue(TourCue.HideCardPointer);
        yield return Delay.Seconds(1f);
        Cue(TourCue.Good);
        Cue(TourCue.CloseCardDrawer);
        yield return Delay.Seconds(1f);
        Cue(TourCue.FadeOutCardHint); // the overlay hides when its fade ends
        yield return Delay.Seconds(0.5f);
        yield return Delay.Seconds(0.5f);
        Cue(TourCue.ShowMoveHint);
        step = Step.MoveHint;
        do yield return Delay.Seconds(0.1f); while (view?.MoveHintShown ?? false);
        state.giveArtifact = true; // saved with the tour's end: the choice waits until an artifact is taken
        Finish();
        yield return Delay.Seconds(0.5f);
        Cue(TourCue.ShowArtifactWindow);
        step = Step.None;
    }

    void Finish()
    {
        state.completeTutorial = true;
        step = Step.Complete;
        game.SaveState(); // the tour is done for good, even if the player leaves before the next save
    }

    void Cue(TourCue cue) => view?.Play(cue);
}
