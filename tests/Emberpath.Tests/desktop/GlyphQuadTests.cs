using System.Numerics;
using Emberpath.Desktop;
using Raylib_cs;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>
/// A letter is drawn only over its ink and the texel round it the filtering reaches: the picture must stay as it was.
/// The page here is a made one, a ring and a dot of ink in a padded cell, as the baker leaves a letter.
/// </summary>
[Collection(nameof(OwnWindow))]
public class GlyphQuadTests : IClassFixture<GlyphQuadTests.Window>
{
    /// <summary>One hidden window for the class, asking for multisampling as a player's may: opening windows in quick
    /// succession is what the display copes with worst.</summary>
    public sealed class Window : IDisposable
    {
        public readonly string? why = DesktopSmokeTests.WhyNoWindow();

        public Window()
        {
            if (why != null) return;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(Size, Size, "glyph quads");
        }

        public void Dispose() { if (why == null) Raylib.CloseWindow(); }
    }

    readonly Window window;
    public GlyphQuadTests(Window window) => this.window = window;

    const int Page = 64, Size = 96;
    /// <summary>The cell: at (4, 6), 20 by 30 texels, its ink (a ring and a dot) a few texels in from each side.</summary>
    static readonly GlyphCell Cell = new(0, 4, 6, 20, 30, 18f, -2f);

    /// <summary>Grey and alpha texels as the atlas pages hold them: white at the alpha, or 0 where nothing is drawn. The
    /// box round the texels drawn in the cell, from its corner, is given too.</summary>
    static ushort[] MakePage(out Atlases.Ink drawn)
    {
        var px = new ushort[Page * Page];
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
        for (int y = 0; y < Cell.h; y++)
            for (int x = 0; x < Cell.w; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(10.3f, 13.6f));
                float a = MathF.Abs(d - 5.5f) < 3.2f ? 0.9f : 0f; // a hard-edged ring: its filtering reaches furthest
                if (x == 9 && y == 25) a = 0.6f; // a lone dot low in the cell, as a full stop
                byte v = (byte)MathF.Round(a * 255);
                if (v == 0) continue;
                px[(Cell.y + y) * Page + Cell.x + x] = (ushort)(0x00FF | v << 8);
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x + 1); y1 = Math.Max(y1, y + 1);
            }
        drawn = new Atlases.Ink((ushort)x0, (ushort)y0, (ushort)x1, (ushort)y1);
        return px;
    }

    [Fact]
    public void A_cells_ink_is_the_box_round_its_drawn_texels_and_a_blank_cell_has_none()
    {
        var px = MakePage(out var drawn);
        Assert.Equal(drawn, Atlases.Ink.Of(px, Page, Cell));
        Assert.True(drawn.x0 > 0 && drawn.y1 == 26, "the ring and the dot leave a margin");
        Assert.True(Atlases.Ink.Of(px, Page, Cell with { x = 30, y = 0 }).Empty); // a space
        Assert.Equal(new Atlases.Ink(0, 0, 20, 30), Atlases.Ink.Of(px, Page, Cell with { y = Page - 10 })); // off the page: all of it
    }

    /// <summary>The cell's quad and the quad over its ink, at sizes the game draws letters (a little smaller than
    /// baked, as baked, larger), at fractional places, on a plain and a scaled window, into a texture and into the
    /// window: the same pixels, but for the filtering's last bit where its coordinates round differently;
    /// nothing far from the ink moves at all.</summary>
    [SkippableFact]
    public void A_letter_drawn_over_its_ink_alone_looks_as_its_whole_cell_did()
    {
        Skip.If(window.why != null, window.why);
        var page = Upload(MakePage(out var ink));
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        foreach (bool samples in new[] { false, true })
        foreach (var (k, x, y, pixelScale) in new[] { (0.64f, 10.3f, 7.45f, 1f), (0.73f, 31.71f, 12.2f, 1f), (1f, 5.5f, 9.125f, 1f),
                     (1f, 20.37f, 3.8f, 1.5f), (1.4f, 7.9f, 11.31f, 1f), (0.9f, 14.2f, 20.66f, 2f) })
        {
            var dst = new Rectangle(x, y, Cell.w * k, Cell.h * k);
            var whole = Draw(samples, pixelScale, () => TexturedQuad.Draw(page, new Rectangle(Cell.x, Cell.y, Cell.w, Cell.h), dst, new Color(230, 200, 90, 255)));
            ink.Quad(Cell, dst, k, pixelScale, out var src, out var at);
            Assert.True(at.X >= dst.X && at.Y >= dst.Y && at.X + at.Width <= dst.X + dst.Width && at.Y + at.Height <= dst.Y + dst.Height, $"k {k}: the ink's quad leaves the cell's");
            Assert.True(at.Width * at.Height < dst.Width * dst.Height * 0.8f, $"k {k}: the ink's quad is hardly smaller");
            var tight = Draw(samples, pixelScale, () => TexturedQuad.Draw(page, src, at, new Color(230, 200, 90, 255)));
            // Where the ink lands in window pixels, a pixel and a texel round it.
            float s = pixelScale;
            float ix0 = (x + (ink.x0 - 1) * k) * s - 1, iy0 = (y + (ink.y0 - 1) * k) * s - 1;
            float ix1 = (x + (ink.x1 + 1) * k) * s + 1, iy1 = (y + (ink.y1 + 1) * k) * s + 1;
            int moved = 0;
            for (int py = 0; py < Size; py++)
                for (int px = 0; px < Size; px++)
                {
                    int d = 0;
                    for (int c = 0; c < 32; c += 8) d = Math.Max(d, Math.Abs((int)(whole[py * Size + px] >> c & 0xFF) - (int)(tight[py * Size + px] >> c & 0xFF)));
                    if (d == 0) continue;
                    moved++;
                    string where = $"k {k}, scale {s}{(samples ? ", multisampled" : "")}: pixel ({px}, {py})";
                    Assert.True(d <= 2, $"{where} moved by {d}");
                    Assert.True(px + 1 > ix0 && px < ix1 && py + 1 > iy0 && py < iy1, $"{where}, away from the ink, moved");
                }
            Assert.True(moved < 40, $"k {k}, scale {s}: {moved} pixels moved");
        }
        Raylib.UnloadTexture(page);
    }

    static Texture2D Upload(ushort[] px)
    {
        var blank = Raylib.GenImageColor(Page, Page, Color.Blank);
        Raylib.ImageFormat(ref blank, PixelFormat.UncompressedGrayAlpha);
        var page = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(page, px);
        return page;
    }

    /// <summary>Draws on slate at the scale given (as the layout is), into a texture or straight into the window, and reads back each pixel's red, green, blue and alpha as one number.</summary>
    static uint[] Draw(bool samples, float pixelScale, Action draw)
    {
        var target = samples ? default : Raylib.LoadRenderTexture(Size, Size);
        if (samples) Raylib.BeginDrawing(); else Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(29, 31, 43, 255));
        Rlgl.PushMatrix();
        Rlgl.Scalef(pixelScale, pixelScale, 1);
        draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Image image;
        if (samples) { image = Raylib.LoadImageFromScreen(); Raylib.EndDrawing(); }
        else
        {
            Raylib.EndTextureMode();
            image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.UnloadRenderTexture(target);
        }
        var pixels = new uint[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                pixels[y * Size + x] = c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
            }
        Raylib.UnloadImage(image);
        return pixels;
    }
}
