using System.Numerics;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Platform;

/// <summary>The layout's spare room on a window of another aspect: what keeps to an edge moves out by it, a
/// screen-wide dim covers it (and catches its presses), and at 16:10 nothing moves.</summary>
public class AnchorTests
{
    [Fact]
    public void Edges_move_out_with_the_spare_room_and_a_screen_wide_dim_covers_it()
    {
        GameObject corner = null!, panel = null!, dim = null!, centred = null!;
        var host = TestScenes.Host(rt =>
        {
            var bar = Ui.Canvas(rt, "Bar", 0);
            corner = Ui.Image(bar, "Corner", new Vector2(1220, 756), new Vector2(64, 64), Color.White, raycast: true).gameObject;
            corner.anchor = Anchor.Top | Anchor.Right;
            var drawer = Ui.Element(bar, "Drawer", Vector2.Zero, new Vector2(1280, 240));
            drawer.pivot = Vector2.Zero;
            drawer.anchor = Anchor.Bottom;
            panel = Ui.Image(drawer, "Panel", new Vector2(640, 120), new Vector2(1280, 240), Color.White).gameObject;
            panel.anchor = Anchor.Wide;
            centred = Ui.Image(bar, "Board", new Vector2(640, 400), new Vector2(900, 400), Color.White).gameObject;
            var window = Ui.Canvas(rt, "Window", 10);
            dim = Ui.Image(window, "Dim", new Vector2(640, 400), new Vector2(1280, 800), Color.Black, raycast: true).gameObject;
        });
        host.Step();
        var rt = host.runtime;
        var hits = new List<GameObject>();

        Assert.Equal(new Vector2(1220, 756), corner.position); // 16:10: the layout as made
        Assert.Equal((new Vector2(0, 0), new Vector2(1280, 240)), panel.Rect);
        Assert.Equal(0, HitTests.ScreenElements(rt, new Vector2(-30, 400), hits));

        rt.spare = new Vector2(71, 40);
        Assert.Equal(new Vector2(1291, 796), corner.position);
        Assert.Equal((new Vector2(-71, -40), new Vector2(1422, 240)), panel.Rect); // the drawer's bottom edge, the window's width
        Assert.Equal(new Vector2(640, 400), centred.position);
        Assert.Equal((new Vector2(-71, -40), new Vector2(1422, 880)), dim.Rect);
        HitTests.ScreenElements(rt, new Vector2(-30, 830), hits);
        Assert.Equal(new[] { dim }, hits); // a press in the spare room meets the window's dim, not what lies under it

        corner.position = new Vector2(1250, 790); // moved where it shows: its place in the layout follows
        Assert.Equal(new Vector2(1250, 790), corner.position);
        Assert.Equal(new Vector2(1179, 750), corner.localPosition);
    }
}
