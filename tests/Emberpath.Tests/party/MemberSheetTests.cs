using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Party;

/// <summary>The party view's member sheet: a press shows the member's numbers beside the row, and the member stays
/// in the drawer rather than rising over the map.</summary>
public class MemberSheetTests
{
    [Theory]
    [InlineData(0, "Hero")]
    [InlineData(2, "Mage")]
    public void A_member_pressed_in_the_party_view_stays_in_the_drawer_and_its_sheet_shows_beside_it(int slot, string job)
    {
        var f = new StageFixture();
        var member = f.game.party.members[slot];
        member.currentHp = member.fullHP - 3;
        f.TapButton("StatusButton");
        f.host.StepSeconds(0.8f);
        var sheet = f.gm.screen.memberSheet!.gameObject;
        Assert.False(sheet.activeInHierarchy); // nothing pressed yet

        var at = ScriptTargets.Resolve(f.runtime, "member:" + slot)!.Value;
        f.host.Tap(at.X, at.Y);
        f.host.StepSeconds(0.6f);

        Assert.True(sheet.activeInHierarchy);
        Assert.Equal(job, sheet.FindChild("TitleBand/Title")!.GetComponent<Text>()!.text);
        Assert.Equal($"{member.fullHP - 3} / {member.fullHP}", sheet.FindChild("Value0")!.GetComponent<Text>()!.text);

        // Canvas space points up: the open drawer covers the screen's foot, from 0 to its height.
        float drawerTop = f.gm.screen.stageManager!.statusDrawer!.size.Y;
        var card = f.gm.screen.cardParent!.playerCards[slot].gameObject.Rect;
        var page = sheet.Rect;
        Assert.True(card.min.Y + card.size.Y <= drawerTop, $"the member's card rises to {card.min.Y + card.size.Y}, above the drawer's top {drawerTop}");
        Assert.True(page.min.Y >= 0 && page.min.Y + page.size.Y <= drawerTop && page.min.X + page.size.X <= Runtime.CanvasWidth);
        Assert.True(card.min.X + card.size.X < page.min.X, "the sheet stands beside the row, not over a member");
    }
}
