using System.Numerics;
using Emberpath.Model;
using Emberpath.Presentation;
using Emberpath.Tours;
using Xunit;

namespace Emberpath.Tests.Map;

/// <summary>The tour's movement hint never covers the glowing tiles it talks about, wherever the party stands.</summary>
public class MoveHintTests
{
    [Theory]
    [InlineData(0)]   // top-left: the bottom band is clear
    [InlineData(49)]  // the bottom row: the hint moves away from it
    [InlineData(58)]  // bottom right, beside the boss
    public void The_hint_keeps_off_every_tile_the_party_may_enter(int stand)
    {
        var f = new StageFixture(seed: 3);
        int at = Math.Min(stand, f.map.stageicons.Count - 2);
        f.Stand(at, StageType.Enemy);
        ((TourGuide)f.game.tour.view!).Play(TourCue.ShowMoveHint);
        f.host.Step();
        var panel = f.gm.moveTutorial!.GetChild(0);
        var (min, size) = panel.Rect;
        var reach = f.map.stageicons.Where(t => t.canMove).ToList();
        Assert.NotEmpty(reach);
        // In the bottom band (the party far from it) it covers no tile at all; elsewhere none the party may enter.
        bool band = min.Y + size.Y / 2 <= 120;
        foreach (var t in band ? f.map.stageicons : reach)
        {
            var b = CanvasBox.Of(f.runtime, t.gameObject);
            bool overlap = b.min.X < min.X + size.X && min.X < b.max.X && b.min.Y < min.Y + size.Y && min.Y < b.max.Y;
            Assert.False(overlap, $"the hint at {min} covers tile {t.stageNum}");
        }
        Assert.True(min.Y >= 0, $"the hint at {min} leaves the screen");
        if (stand == 0) Assert.True(band, "with the party at its start the hint no longer takes the bottom band");
    }
}
