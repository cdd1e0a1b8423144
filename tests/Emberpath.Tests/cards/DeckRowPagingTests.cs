using Emberpath.Cards;
using Xunit;

namespace Emberpath.Tests.Cards;

public class DeckRowPagingTests
{
    [Fact]
    public void A_bought_pack_is_revealed_on_its_page_and_the_page_controls_turn_the_row()
    {
        var f = new StageFixture();
        var row = f.gm.screen.deckRow!;
        f.state.ChangeDia(60);
        f.TapButton("DeckButton");
        f.host.StepSeconds(0.6f);
        f.TapButton("Shop");          // five cards
        f.host.StepSeconds(0.5f);
        f.TapButton("Shop");          // and five more: two pages at least
        f.host.StepSeconds(0.5f);
        int n = row.cards.Count;
        Assert.True(n > DeckRow.PerPage, $"{n} cards");
        Assert.Equal(row.Pages - 1, row.Page);                              // the newest card's page is shown
        Assert.True(row.cards[^1].gameObject.activeInHierarchy);
        Assert.False(row.cards[0].gameObject.activeInHierarchy);
        Assert.Equal($"{row.Pages} / {row.Pages}", row.pageText!.text);

        f.TapButton("PreviousPage");
        Assert.Equal(row.Pages - 2, row.Page);
        Assert.All(row.cards, c => Assert.Equal(row.cards.IndexOf(c) / DeckRow.PerPage == row.Page, c.gameObject.activeInHierarchy));
        // No card of a page stands past the page controls, nor under the Buy button.
        foreach (var c in row.cards.Where(c => c.gameObject.activeInHierarchy))
            Assert.True(c.gameObject.Rect.min.X + c.gameObject.Rect.size.X < row.previous!.Rect.min.X);
    }
}
