using Emberpath.Desktop;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>A thing under an opaque panel is drawn in the pieces of its place outside the panel's middle: together
/// they must hold every pixel outside it once, and none inside.</summary>
public class HiddenPiecesTests
{
    [Theory]
    [InlineData(0, 0, 100, 80, 20, 10, 60, 50)]    // the middle well inside: four bands
    [InlineData(0, 0, 100, 80, -5, -5, 40, 30)]    // over a corner
    [InlineData(0, 0, 100, 80, 30, -10, 50, 200)]  // a column right through
    [InlineData(0, 0, 100, 80, -10, -10, 200, 200)] // all of it hidden
    [InlineData(0, 0, 100, 80, 120, 0, 150, 80)]   // beside it: the place stays whole
    [InlineData(10, 10, 11, 11, 0, 0, 10, 10)]     // one pixel, touching a corner only
    public void The_pieces_hold_each_pixel_outside_the_middle_once(int ax0, int ay0, int ax1, int ay1, int bx0, int by0, int bx1, int by1)
    {
        var a = new Renderer.PixelRect { x0 = ax0, y0 = ay0, x1 = ax1, y1 = ay1 };
        var b = new Renderer.PixelRect { x0 = bx0, y0 = by0, x1 = bx1, y1 = by1 };
        var pieces = new Renderer.PixelRect[4];
        int n = Renderer.Subtract(a, b, pieces, 0);
        for (int y = ay0 - 1; y <= ay1; y++)
            for (int x = ax0 - 1; x <= ax1; x++)
            {
                int held = 0;
                for (int p = 0; p < n; p++)
                    if (x >= pieces[p].x0 && x < pieces[p].x1 && y >= pieces[p].y0 && y < pieces[p].y1) held++;
                bool inA = x >= ax0 && x < ax1 && y >= ay0 && y < ay1, inB = x >= bx0 && x < bx1 && y >= by0 && y < by1;
                Assert.True(held == (inA && !inB ? 1 : 0), $"pixel ({x}, {y}) held {held} times");
            }
    }
}
