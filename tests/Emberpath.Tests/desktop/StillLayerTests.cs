using Emberpath.Desktop;
using Emberpath.Platform;
using Rectangle = Raylib_cs.Rectangle;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>
/// When the kept things change, the layer is mended only where a changed, new or gone thing reaches: everywhere
/// else its pixels must have seen the same draws in the same order.
/// </summary>
public class StillLayerTests
{
    /// <summary>Ten resting things in a row across the canvas, 100 pixels apart, each 80 wide.</summary>
    static Renderer.Item[] Row()
    {
        var items = new Renderer.Item[10];
        for (int i = 0; i < items.Length; i++)
            items[i] = new Renderer.Item { what = new Image(), hash = (ulong)i + 1, bounds = new Rectangle(100 * i, 300, 80, 80) };
        return items;
    }

    /// <summary>Plans frames until the layer is in use and shown, as the renderer does after drawing it.</summary>
    static StillLayer Settled(Renderer.Item[] items, int frames = StillLayer.SteadyFrames + 1)
    {
        var layer = new StillLayer();
        for (int f = 0; f < frames; f++)
        {
            layer.Plan(items, items.Length, 7, cache: true);
            if (layer.used) layer.Shown(items, new bool[items.Length]);
        }
        Assert.True(layer.used);
        return layer;
    }

    public static TheoryData<string, Func<Renderer.Item[], Renderer.Item[]>, float[]> Changes => new()
    {
        // Each case: what changes, and the left edges of the places drawn again until the layer holds the change.
        // A changed thing is drawn live for a few frames (its place is mended as it leaves), then kept again
        // (mended as it comes back); things after a removed one move up a place and do the same.
        { "nothing", items => items, new float[0] },
        { "one thing's look", items => { items[2].hash = 99; return items; }, new[] { 200f } },
        { "one thing moved", items => { items[3].hash = 99; items[3].bounds.X += 10; return items; }, new[] { 300f, 310f } },
        { "two far apart", items => { items[1].hash = 98; items[6].hash = 99; return items; }, new[] { 100f, 600f } },
        { "one gone", items => items.Where((_, i) => i != 8).ToArray(), new[] { 800f, 900f } },
        { "two swapped in order", items => { (items[3], items[4]) = (items[4], items[3]); return items; }, new[] { 300f, 400f } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_what_a_change_reaches_is_drawn_again(string change, Func<Renderer.Item[], Renderer.Item[]> edit, float[] lefts)
    {
        var items = Row();
        var layer = Settled(items);
        var next = edit((Renderer.Item[])items.Clone());
        var places = new List<Rectangle>();
        for (int f = 0; f <= StillLayer.SteadyFrames + 1; f++)
        {
            layer.Plan(next, next.Length, 7, cache: true);
            Assert.True(layer.used && !layer.whole, change);
            Assert.Equal(layer.dirtyCount == 0, layer.fresh);
            places.AddRange(layer.dirty.AsSpan(0, layer.dirtyCount).ToArray());
            layer.Shown(next, new bool[next.Length]);
        }
        Assert.Equal(lefts, places.Select(r => r.X).Distinct().Order());
        // No place reaches a neighbour left as it was.
        foreach (var p in places) Assert.True(p.Width == 80, $"{change}: {p.X} {p.Width}");
    }

    [Fact]
    public void A_frame_is_the_same_only_when_every_thing_looks_as_in_the_last_in_the_same_order_over_the_same_base()
    {
        var items = Row();
        var layer = Settled(items);
        layer.Plan(items, items.Length, 7, cache: true);
        Assert.True(layer.same);
        var cases = new (string what, Renderer.Item[] frame, ulong baseHash)[]
        {
            ("one look", items.Select((it, i) => i == 9 ? it with { hash = 99 } : it).ToArray(), 7),
            ("the base", items, 8),
            ("one gone", items.Take(9).ToArray(), 7),
            ("two swapped", items.Select((it, i) => items[i switch { 3 => 4, 4 => 3, _ => i }]).ToArray(), 7),
        };
        foreach (var (what, frame, baseHash) in cases)
        {
            var fresh = Settled(items);
            fresh.Plan(frame, frame.Length, baseHash, cache: true);
            Assert.False(fresh.same, what);
        }
    }

    [Fact]
    public void A_change_over_most_of_the_canvas_draws_the_whole_layer_and_counts_stay_whole()
    {
        var items = Row();
        var layer = Settled(items);
        var next = (Renderer.Item[])items.Clone();
        next[0].hash = 99;
        next[0].bounds = new Rectangle(0, 0, Runtime.CanvasWidth, Runtime.CanvasHeight);
        layer.Plan(next, next.Length, 7, cache: true);
        Assert.True(layer.whole);

        // What the layer shows is counted whole, whether drawn this frame or kept from before.
        var mended = Settled(items);
        for (int j = 0; j < mended.keptCount; j++) mended.keptDraws[j] = new Renderer.DrawCounts { shapes = 1, glyphs = j };
        mended.Shown(items, Enumerable.Repeat(true, items.Length).ToArray());
        var one = (Renderer.Item[])items.Clone();
        one[4].hash = 99;
        Renderer.DrawCounts shown = default;
        for (int f = 0; f <= StillLayer.SteadyFrames + 1; f++)
        {
            // Only the changed thing is drawn again when it comes back; the others keep what they drew before.
            mended.Plan(one, one.Length, 7, cache: true);
            var drawn = new bool[one.Length];
            for (int j = 0; j < mended.keptCount; j++)
                if (mended.kept[j] == 4) { mended.keptDraws[j] = new Renderer.DrawCounts { shapes = 2 }; drawn[j] = true; }
            shown = mended.Shown(one, drawn);
        }
        Assert.Equal(9 + 2, shown.shapes);
        Assert.Equal(45 - 4, shown.glyphs);
    }

    [Fact]
    public void A_thing_that_moves_in_steps_after_resting_is_mended_in_place_and_one_moving_every_frame_is_drawn_live()
    {
        var items = Row();
        var layer = Settled(items, StillLayer.SteadyFrames + StillLayer.StepRest);
        for (int step = 0; step < 3; step++)
        {
            // A step: the thing stays in the layer, mended once where it was and where it is.
            items[2].hash += 100;
            items[2].bounds.Y += 1;
            layer.Plan(items, items.Length, 7, cache: true);
            Assert.False(layer.live[2]);
            Assert.Equal(new Rectangle(200, 300 + step, 80, 81), layer.dirty[0]);
            Assert.Equal(1, layer.dirtyCount);
            layer.Shown(items, new bool[items.Length]);
            for (int f = 0; f < StillLayer.StepRest; f++)
            {
                layer.Plan(items, items.Length, 7, cache: true);
                Assert.True(layer.fresh);
                layer.Shown(items, new bool[items.Length]);
            }
        }
        // Moving on every frame: drawn live from its second move on (its place mended once as it leaves), then the layer rests.
        for (int f = 0; f < 5; f++)
        {
            items[2].hash += 100;
            layer.Plan(items, items.Length, 7, cache: true);
            if (f > 0) Assert.True(layer.live[2], $"frame {f}");
            if (f > 1) Assert.True(layer.fresh, $"frame {f}");
            layer.Shown(items, new bool[items.Length]);
        }
    }
}
