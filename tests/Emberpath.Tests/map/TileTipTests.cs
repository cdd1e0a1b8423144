/*
 * Checks the tip that names a map tile's kind, using boxes in canvas coordinates. TipBox and
 * TileBox measure the panel and the tile, and Overlap compares them. Pointer input is followed by
 * stepped time, because the tip appears only after a short rest or hold.
 */
using System.Numerics;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Map;

/// <summary>A map tile tells its kind when the mouse rests on it or a finger holds it: beside the tile, inside the screen.</summary>
public class TileTipTests
{
    static (Vector2 min, Vector2 max) TipBox(Runtime rt)
    {
        // The panel must already exist here; its position is its centre, so half the size goes to
        // either side.
        var at = rt.Single<TipPanel>()!.Body.localPosition;
        return (at - TipPanel.Size / 2, at + TipPanel.Size / 2);
    }

    static (Vector2 min, Vector2 max) TileBox(StageFixture f, int n)
    {
        var o = f.Tile(n).gameObject;
        var at = f.host.ScreenPoint(o);
        // Half the tile's drawn width in pixels serves for both axes, which treats the tile as a
        // square.
        float r = f.runtime.mainCamera!.UnitsToPixels(o.GetComponent<Sprite>()!.size.X * o.lossyScale.X) / 2;
        return (at - new Vector2(r), at + new Vector2(r));
    }

    /// <summary>
    /// Strict comparisons let boxes touch: spans 0-10 and 10-20 do not overlap.
    /// </summary>
    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Theory]
    [InlineData(1)]   // top-left, beside the party
    [InlineData(30)]  // mid-board, out of reach
    [InlineData(-2)]  // the last ordinary tile, by the right edge
    [InlineData(-1)]  // the boss
    public void A_rested_mouse_shows_the_tiles_kind_beside_it_inside_the_screen(int tile)
    {
        var f = new StageFixture(seed: 3);
        f.Stand(0, T.Heal);
        // Negative numbers count back from the end: with 61 tiles, -1 is 60 and -2 is 59.
        int n = tile < 0 ? f.map.stageicons.Count + tile : tile;
        f.runtime.pointer.Hover(f.host.ScreenPoint(f.Tile(n).gameObject));
        f.host.StepSeconds(0.7f);
        Assert.Equal("tile", f.runtime.Single<TipPanel>()?.ShownKey);
        var tip = TipBox(f.runtime);
        Assert.False(Overlap(tip, TileBox(f, n)), $"the tip {tip} covers tile {n} {TileBox(f, n)}");
        Assert.True(tip.min.X >= 0 && tip.min.Y >= 0 && tip.max.X <= Runtime.CanvasWidth && tip.max.Y <= Runtime.CanvasHeight);
        // Y grows upwards on the canvas, so the band kept free for the title comes off the upper
        // limit.
        Assert.True(tip.max.Y <= Runtime.CanvasHeight - TipPanel.TopBand, $"the tip {tip} of tile {n} covers the stage title and the top bar");
    }

    [Fact]
    public void Holding_a_tile_reads_it_without_walking_there_and_a_tap_still_walks()
    {
        var f = new StageFixture(seed: 3);
        f.Stand(0, T.Heal);
        var at = f.host.ScreenPoint(f.Tile(1).gameObject);
        f.host.Press(at.X, at.Y);
        f.host.StepSeconds(0.8f);
        Assert.Equal("tile", f.runtime.Single<TipPanel>()?.ShownKey);
        f.host.Release(at.X, at.Y);
        // Waits long enough for a walk to finish, so a release that wrongly started one would
        // show. The tap below then proves that tile 1 was open all along.
        f.host.StepSeconds(1.5f);
        Assert.Equal(0, f.map.currentPosition);

        f.host.Tap(f.Tile(1).gameObject);
        f.host.StepSeconds(1.5f);
        Assert.Equal(1, f.map.currentPosition);
    }
}
