using System.Numerics;
using Emberpath.Desktop;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>What a burst may paint decides what after it can rest in the kept layer.</summary>
public class ParticleBoundsTests
{
    [Fact]
    public void A_burst_paints_round_its_living_particles_and_a_spent_one_nowhere()
    {
        var rt = TestScenes.Host(_ => { }).runtime;
        var cam = new GameObject("Camera", null, rt).AddComponent(new Camera());
        var burst = new GameObject("Hit", null, rt) { localPosition = new Vector2(1f, 0f) }.AddComponent(new Particles());
        burst.count = 2;
        burst.positions[0] = new Vector2(0f, 1f);
        burst.positions[1] = new Vector2(-2f, 0f);

        var b = Renderer.ParticleBounds(cam, burst.gameObject, burst);
        foreach (var p in burst.positions.AsSpan(0, 2))
        {
            var at = cam.WorldToCanvas(burst.gameObject.position + p);
            float x = at.X, y = Runtime.CanvasHeight - at.Y, r = cam.UnitsToPixels(burst.particleSize);
            Assert.True(b.X <= x - r && x + r <= b.X + b.Width && b.Y <= y - r && y + r <= b.Y + b.Height, $"({x}, {y}) outside {b.X} {b.Y} {b.Width} {b.Height}");
        }
        // Far smaller than the screen: a hit on one enemy leaves the rest of the field resting.
        Assert.True(b.Width < Runtime.CanvasWidth / 2 && b.Height < Runtime.CanvasHeight / 2);

        // Faded out, the particles are still counted but drawn no more.
        burst.ages[0] = burst.ages[1] = burst.lifetime;
        Assert.True(Renderer.ParticleBounds(cam, burst.gameObject, burst) is { Width: 0, Height: 0, X: < -1000 });
    }
}

/// <summary>A thing wholly past the canvas's edge is not drawn; one that may still reach into it is.</summary>
public class OffCanvasTests
{
    [Theory]
    [InlineData(100, 100, false)]    // on the canvas
    [InlineData(1290, 100, true)]    // past the right edge
    [InlineData(100, 820, true)]     // below: a closed drawer's card
    [InlineData(-200, 100, true)]    // past the left edge
    [InlineData(100, -150, true)]    // above
    [InlineData(1275, 795, false)]   // its edge still on the last pixels
    public void A_panel_is_drawn_only_when_its_paint_reaches_the_canvas(float x, float y, bool off)
    {
        var item = new Renderer.Item { what = new Emberpath.Platform.Image(), bounds = new Raylib_cs.Rectangle(x, y, 100, 100), scale = 1 };
        Assert.Equal(off, Renderer.OffCanvas(in item));
    }

    [Fact]
    public void On_a_wide_window_what_stands_in_the_room_beside_the_canvas_is_drawn()
    {
        var item = new Renderer.Item { what = new Emberpath.Platform.Image(), bounds = new Raylib_cs.Rectangle(1290, 100, 100, 100), scale = 1 };
        Assert.False(Renderer.OffCanvas(in item, new System.Numerics.Vector2(160, 0)));
        item.bounds.X = 1450;
        Assert.True(Renderer.OffCanvas(in item, new System.Numerics.Vector2(160, 0)));
    }

    [Fact]
    public void A_text_just_below_the_canvas_is_drawn_in_case_its_lines_run_up_into_it()
    {
        var text = new Renderer.Item { what = new Emberpath.Platform.Text { fontSize = 20 }, bounds = new Raylib_cs.Rectangle(100, 830, 200, 40), scale = 1 };
        Assert.False(Renderer.OffCanvas(in text));
        text.bounds.Y = 1000;
        Assert.True(Renderer.OffCanvas(in text));
    }
}
