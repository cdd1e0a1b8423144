using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;

namespace Emberpath.Tests.Presentation;

/// <summary>Every window's action row follows one rule: one button size, one row along the page's foot inside its
/// padding, right-aligned, and a Close (where there is one) rightmost.</summary>
public class WindowFrameTests
{
    [Theory]
    [InlineData("OptionCanvas", "Body", "QuitButton CloseButton")]
    [InlineData("GameOverCanvas", "Panel", "NewRunButton TitleButton")]
    [InlineData("CardBonusCanvas", "Panel", "PackButton")]
    [InlineData("TravelMoneyWindow", "Panel", "TakeButton")]
    [InlineData("AdCanvas", "SponsorCard/Face", "AdCloseButton")]
    public void A_windows_buttons_stand_in_one_row_at_its_foot_right_aligned_in_order(string canvas, string page, string buttons)
    {
        var f = new StageFixture();
        var root = f.runtime.Find(canvas)!;
        var window = root.FindChild(page) ?? root.FindChild("OptionPopup/" + page)!;
        var names = buttons.Split(' ');
        var rects = names.Select(n => window.FindChild("Actions/" + n)!).Select(b => (b.localPosition, b.size)).ToArray();
        Assert.All(rects, r => Assert.Equal(WindowFrame.ButtonSize, r.size));
        Assert.All(rects, r => Assert.Equal(rects[0].localPosition.Y, r.localPosition.Y));
        var row = window.FindChild("Actions")!;
        float rowBottom = row.localPosition.Y - WindowFrame.ButtonSize.Y / 2, pageBottom = -window.size.Y / 2;
        Assert.Equal(pageBottom + WindowFrame.Padding, rowBottom, 0.01f);
        float right = row.localPosition.X + rects[^1].localPosition.X + WindowFrame.ButtonSize.X / 2;
        Assert.Equal(window.size.X / 2 - WindowFrame.Padding, right, 0.01f); // the last named stands at the right edge
        for (int i = 1; i < rects.Length; i++) Assert.True(rects[i - 1].localPosition.X < rects[i].localPosition.X);
    }

    /// <summary>The drawers are titled as the windows are: the band's height and title size, and the word of the tab that opens them.</summary>
    [Theory]
    [InlineData(Services.Language.Korean)]
    [InlineData(Services.Language.English)]
    [InlineData(Services.Language.Japanese)]
    public void A_drawers_title_band_is_a_windows_band_named_by_its_tab(int language)
    {
        var f = new StageFixture(language: language);
        var options = f.runtime.Find("OptionCanvas")!.FindChild("OptionPopup/Body/TitleBand")!;
        foreach (var (drawer, tab) in new[] { ("StatusCanvas", "StatusDrawer/StatusButton"), ("SkillCardCanvas", "DeckButton") })
        {
            var root = f.runtime.Find(drawer)!;
            var band = root.FindChild(drawer == "StatusCanvas" ? "StatusDrawer/TitleBand" : "DeckDrawer/TitleBand")!;
            Assert.Equal(options.size.Y, band.size.Y);
            var title = band.FindChild("Title")!.GetComponent<Text>()!;
            var optionsTitle = options.FindChild("Title")!.GetComponent<Text>()!;
            Assert.Equal((optionsTitle.fontSize, optionsTitle.gameObject.size.Y), (title.fontSize, title.gameObject.size.Y));
            Assert.Equal(root.FindChild(tab + "/Text")!.GetComponent<Text>()!.text, title.text);
        }
    }
}
