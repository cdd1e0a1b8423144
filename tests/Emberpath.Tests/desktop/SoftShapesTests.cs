using System.Numerics;
using Emberpath.Desktop;
using Raylib_cs;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>A window of this test process's own: nothing else here may open one at the same time.</summary>
[CollectionDefinition(nameof(OwnWindow), DisableParallelization = true)]
public class OwnWindow;

/// <summary>
/// Soft shapes are drawn white on black without multisampling, so a pixel's red is how much of it the shape
/// covers. Each shape must cover its true area, fade only at its edge and be solid inside it.
/// </summary>
[Collection(nameof(OwnWindow))]
public class SoftShapesTests
{
    const int Size = 160;
    readonly SoftShapes shapes = new();

    public static TheoryData<string> Shapes => new() { "disc", "small disc", "ring", "slice", "panel", "sliver", "frame", "line", "diamond" };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void A_shape_covers_its_true_area_and_fades_only_across_its_edge(string shape)
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        var c = new Vector2(80.37f, 79.71f);
        var panel = new Rectangle(20.4f, 45.25f, 118.3f, 66.6f);
        float r = MathF.Min(panel.Width, panel.Height) * 0.45f / 2;
        // The true area, and the true edge's distance from a point (negative inside).
        (double area, Func<Vector2, float> edge, Action draw) it = shape switch
        {
            "disc" => (Math.PI * 50 * 50, p => Vector2.Distance(p, c) - 50, () => shapes.Disc(c, 50, Color.White)),
            "small disc" => (Math.PI * 2.2 * 2.2, p => Vector2.Distance(p, c) - 2.2f, () => shapes.Disc(c, 2.2f, Color.White)),
            "ring" => (Math.PI * (55 * 55 - 45.1 * 45.1), p => MathF.Abs(Vector2.Distance(p, c) - 50.05f) - 4.95f,
                () => shapes.Ring(c, 45.1f, 55, 0, 360, Color.White)),
            // A quarter of a disc, clockwise from the top: its straight sides stay hard, the test reads only its curve.
            "slice" => (Math.PI * 50 * 50 / 4, p => Vector2.Distance(p, c) - 50, () => shapes.Sector(c, 50, -90, 0, Color.White)),
            "panel" => (panel.Width * panel.Height - (4 - Math.PI) * r * r, p => RoundedBox(p, panel, r), () => shapes.RoundedRect(panel, 0.45f, Color.White)),
            "sliver" => (100 * 0.6, p => RoundedBox(p, new Rectangle(30, 70, 100, 0.6f), 0), () => shapes.RoundedRect(new Rectangle(30, 70, 100, 0.6f), 0.5f, Color.White)),
            "frame" => (Framed(panel, r, 3.5f), p => MathF.Abs(RoundedBox(p, panel, r) - 1.75f) - 1.75f,
                () => shapes.RoundedRectLines(panel, 0.45f, 3.5f, Color.White)),
            "line" => (100 * 2.5, p => LineBox(p, new Vector2(30, 40), new Vector2(30 + 100 * 0.8f, 40 + 100 * 0.6f), 1.25f),
                () => shapes.Line(new Vector2(30, 40), new Vector2(30 + 100 * 0.8f, 40 + 100 * 0.6f), 2.5f, Color.White)),
            "diamond" => (2 * 40.0 * 40, p => (MathF.Abs(p.X - c.X) + MathF.Abs(p.Y - c.Y) - 40) / MathF.Sqrt(2), () => shapes.Polygon(c, 4, 40, 0, Color.White)),
            _ => throw new ArgumentException(shape),
        };
        var (area, edge, draw) = it;
        var cover = Draw(draw);
        double sum = 0;
        int soft = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float k = cover[y * Size + x];
                sum += k;
                float d = edge(new Vector2(x + 0.5f, y + 0.5f));
                if (shape == "slice" && (x + 0.5f < c.X || y + 0.5f > c.Y)) continue; // its hard sides
                if (d < -1.5f) Assert.True(k > 0.97f, $"{shape}: a pixel {-d:0.0} inside the edge is {k:0.00} covered");
                if (d > 1.5f) Assert.True(k < 0.03f, $"{shape}: a pixel {d:0.0} outside the edge is {k:0.00} covered");
                if (k is > 0.1f and < 0.9f) soft++;
            }
        double tolerance = shape is "small disc" or "sliver" ? 0.12 : 0.02;
        Assert.True(Math.Abs(sum - area) <= area * tolerance, $"{shape}: covers {sum:0.0} pixels of {area:0.0}");
        if (shape is not ("small disc" or "sliver")) Assert.True(soft > 40, $"{shape}: only {soft} pixels fade on its edge");
    }

    /// <summary>Cards and discs of several sizes and scales, soft and hard: a shadow drawn only where the opaque shape over
    /// it lets it show leaves every pixel as the whole shadow under it does (a small card keeps its whole shadow, a
    /// disc whose faded edge leaves it short of opaque too). A disc is given by its centre and its radius as its width.
    /// All in one window: opening one after another in quick succession is what the display copes with worst.</summary>
    [SkippableFact]
    public void A_shadow_left_out_under_an_opaque_shape_leaves_the_same_pixels()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        (string shape, float x, float y, float w, float h, float roundness, float dx, float dy, float pixelsPerUnit, bool soft)[] cases =
        [
            ("card", 20.3f, 10.6f, 100f, 130f, 0.24f, 4f, 7f, 1f, true),
            ("card", 20.3f, 10.6f, 100f, 130f, 0.24f, 4f, 7f, 1f, false),
            ("card", 12.7f, 8.2f, 80f, 90.5f, 0.3f, 6f, 10.5f, 1.5f, true),
            ("card", 12.7f, 8.2f, 80f, 90.5f, 0.3f, 6f, 10.5f, 1.5f, false),
            ("card", 50.5f, 40.25f, 22f, 31f, 0.3f, 4f, 7f, 1f, true),
            ("card", 30f, 30f, 90f, 60f, 0.5f, 14f, 20f, 0.8f, true),
            ("disc", 75.3f, 72.8f, 50f, 0f, 0f, 3.3f, 5.5f, 1f, true),
            ("disc", 75.3f, 72.8f, 50f, 0f, 0f, 3.3f, 5.5f, 1f, false),
            ("disc", 50.6f, 48.1f, 30f, 0f, 0f, 4f, 6f, 1.5f, true),
            ("disc", 80f, 80f, 4f, 0f, 0f, 1.5f, 2.5f, 1f, true),
        ];
        var shade = new Color(0, 0, 0, 90);
        var face = new Color(239, 227, 200, 255);
        var draws = new Action[cases.Length * 2];
        for (int n = 0; n < cases.Length; n++)
        {
            var (shape, x, y, w, h, roundness, dx, dy, pixelsPerUnit, soft) = cases[n];
            void Shadowed(bool leftOut)
            {
                shapes.PixelsPerUnit = pixelsPerUnit;
                shapes.Soft = soft;
                Rlgl.PushMatrix();
                Rlgl.Scalef(pixelsPerUnit, pixelsPerUnit, 1);
                var c = new Vector2(x, y);
                if (shape == "disc")
                {
                    if (leftOut) shapes.DiscUnder(c + new Vector2(dx, dy), w, shade, c, w, face);
                    else shapes.Disc(c + new Vector2(dx, dy), w, shade);
                    shapes.Disc(c, w, face);
                }
                else
                {
                    var card = new Rectangle(x, y, w, h);
                    var under = new Rectangle(x + dx, y + dy, w, h);
                    if (leftOut) shapes.RoundedRectUnder(under, roundness, shade, card, roundness);
                    else shapes.RoundedRect(under, roundness, shade);
                    shapes.RoundedRect(card, roundness, face);
                }
                Rlgl.PopMatrix();
            }
            draws[2 * n] = () => Shadowed(false);
            draws[2 * n + 1] = () => Shadowed(true);
        }
        var drawn = Pixels(new Color(29, 31, 43, 255), draws);
        var faults = new List<string>();
        for (int n = 0; n < cases.Length; n++)
        {
            byte[] whole = drawn[2 * n], leftOut = drawn[2 * n + 1];
            int differ = 0, first = -1;
            for (int i = 0; i < whole.Length; i++)
                if (whole[i] != leftOut[i]) { differ++; if (first < 0) first = i / 4; }
            if (differ > 0) faults.Add($"{cases[n]}: {differ} channels differ, the first at ({first % Size}, {first / Size})");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>A panel's fill is laid in pieces from its corner centres: a translucent panel shows a piece laid twice (a
    /// seam darker or lighter) or a gap between two, so every pixel inside its edge must hold the one colour drawn once.
    /// Round, square-ish, pill and tiny corners, soft and hard, at a scale.</summary>
    [SkippableFact]
    public void A_translucent_panel_is_filled_once_everywhere_inside_its_edge()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        (float x, float y, float w, float h, float roundness, float pixelsPerUnit, bool soft)[] cases =
        {
            (20.4f, 30.25f, 118.3f, 96.6f, 0.45f, 1f, true), (10.5f, 12f, 140f, 130f, 0.05f, 1f, true),
            (15f, 60.3f, 130f, 40.2f, 1f, 1f, true), (20f, 20f, 100f, 80f, 0.3f, 1f, false),
            (10.2f, 10.7f, 90f, 70f, 0.2f, 1.5f, true), (30f, 40f, 90f, 60f, 0f, 1f, false),
        };
        var tint = new Color(255, 255, 255, 100);
        var draws = Array.ConvertAll(cases, c => (Action)(() =>
        {
            shapes.PixelsPerUnit = c.pixelsPerUnit;
            shapes.Soft = c.soft;
            Rlgl.PushMatrix();
            Rlgl.Scalef(c.pixelsPerUnit, c.pixelsPerUnit, 1);
            shapes.RoundedRect(new Rectangle(c.x, c.y, c.w, c.h), c.roundness, tint);
            Rlgl.PopMatrix();
        }));
        var pictures = Pixels(Color.Black, draws);
        shapes.PixelsPerUnit = 1f;
        shapes.Soft = true;
        var faults = new List<string>();
        for (int n = 0; n < cases.Length; n++)
        {
            var c = cases[n];
            float k = c.pixelsPerUnit;
            var box = new Rectangle(c.x * k, c.y * k, c.w * k, c.h * k);
            float r = SoftShapes.CornerRadius(box, c.roundness);
            int wrong = 0, first = -1;
            for (int i = 0; i < Size * Size; i++)
            {
                if (RoundedBox(new Vector2(i % Size + 0.5f, i / Size + 0.5f), box, r) > -1.5f) continue;
                if (pictures[n][4 * i] != 100) { wrong++; if (first < 0) first = i; }
            }
            if (wrong > 0) faults.Add($"{c}: {wrong} pixels inside are not filled once, the first ({first % Size}, {first / Size}) is {pictures[n][4 * first]}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static float RoundedBox(Vector2 p, Rectangle b, float r)
    {
        var half = new Vector2(b.Width, b.Height) / 2;
        var q = Vector2.Abs(p - new Vector2(b.X, b.Y) - half) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    static double Framed(Rectangle b, float r, float t)
    {
        double Area(double w, double h, double rr) => w * h - (4 - Math.PI) * rr * rr;
        return Area(b.Width + 2 * t, b.Height + 2 * t, r + t) - Area(b.Width, b.Height, r);
    }

    static float LineBox(Vector2 p, Vector2 a, Vector2 b, float half)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X);
        float along = Vector2.Dot(p - a, d), across = Vector2.Dot(p - a, n);
        float len = Vector2.Distance(a, b);
        return MathF.Max(MathF.Abs(across) - half, MathF.Max(-along, along - len));
    }

    /// <summary>Draws into a texture of its own and reads back each pixel's coverage.</summary>
    static float[] Draw(Action draw)
    {
        var pixels = Pixels(Color.Black, draw)[0];
        var cover = new float[Size * Size];
        for (int i = 0; i < cover.Length; i++) cover[i] = pixels[4 * i] / 255f;
        return cover;
    }

    /// <summary>Draws each into a texture of its own over the ground and reads back its bytes, four a pixel.</summary>
    static byte[][] Pixels(Color ground, params Action[] draws)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Size, Size, "soft shapes");
        try
        {
            Rlgl.DisableBackfaceCulling();
            return Array.ConvertAll(draws, draw => Read(draw, ground));
        }
        finally { Raylib.CloseWindow(); }
    }

    static byte[] Read(Action draw, Color ground)
    {
        var target = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ground);
        draw();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                int at = 4 * (y * Size + x);
                pixels[at] = c.R; pixels[at + 1] = c.G; pixels[at + 2] = c.B; pixels[at + 3] = c.A;
            }
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return pixels;
    }
}
