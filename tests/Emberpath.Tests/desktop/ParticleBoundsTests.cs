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
