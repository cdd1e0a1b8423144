namespace Emberpath.Model;

/// <summary>
/// The artifact choice: a few kinds drawn for the slots, one of which a member takes for the rest of the run.
/// The run's <see cref="GameState.giveArtifact"/> stays set until one is taken, so an offer left unanswered is
/// made again when the stage scene next opens: with the same kinds, kept in the save, so quitting never
/// buys a better draw.
/// </summary>
public sealed class Artifacts
{
    public const int Kinds = 8;

    readonly Game game;
    readonly List<Member.ArtifactType> offers = new(4);

    public Artifacts(Game game) { this.game = game; }

    internal Artifacts(Game copy, Artifacts from)
    {
        game = copy;
        offers.AddRange(from.offers);
        taken = from.taken;
    }

    internal void Reset()
    {
        offers.Clear();
        taken = 0;
    }

    /// <summary>The kinds in the slots, in slot order; empty once one is taken.</summary>
    public IReadOnlyList<Member.ArtifactType> offered => offers;
    public bool open => offers.Count > 0;
    /// <summary>Artifacts taken by this game, for the run's report.</summary>
    public int taken { get; private set; }

    /// <summary>The open offer's kinds, as saved; empty once one is taken.</summary>
    readonly Persistence.ArtifactOfferRecord kept = new();

    /// <summary>Fills the slots with uniform draws over every kind; the same kind may fill several. An offer
    /// still open (in this game, or saved by an earlier one) comes back as it was, drawing nothing.</summary>
    public void Offer(int slots)
    {
        offers.Clear();
        if (kept.kinds.Count != slots && game.state.giveArtifact) Reload();
        if (kept.kinds.Count == slots)
        {
            foreach (int k in kept.kinds) offers.Add((Member.ArtifactType)k);
            return;
        }
        for (int i = 0; i < slots; i++) offers.Add((Member.ArtifactType)game.rules.Range(0, Kinds - 1));
        kept.kinds.Clear();
        foreach (var k in offers) kept.kinds.Add((int)k);
        game.saves?.Save(Persistence.SaveFile.ArtifactOfferId, kept);
    }

    /// <summary>The saved offer, when every kind in it is one the game knows.</summary>
    void Reload()
    {
        kept.kinds.Clear();
        if (game.saves?.Load<Persistence.ArtifactOfferRecord>(Persistence.SaveFile.ArtifactOfferId) is not { } saved) return;
        foreach (int k in saved.kinds) if (k < 0 || k >= Kinds) return;
        kept.kinds.AddRange(saved.kinds);
    }

    /// <summary>The member takes the artifact in the slot; one per offer, so a second drop is refused.</summary>
    /// <remarks>The flag is cleared before the gain saves the run, so the save holds both or neither.</remarks>
    public bool Take(int slot, Member member)
    {
        if (slot < 0 || slot >= offers.Count) return false;
        var kind = offers[slot];
        offers.Clear();
        taken++;
        game.state.giveArtifact = false;
        member.GetArtifact(kind);
        // After the gain's save: a save with the flag clear ignores the offer, so no moment offers it twice.
        kept.kinds.Clear();
        game.saves?.Save(Persistence.SaveFile.ArtifactOfferId, kept);
        return true;
    }
}
