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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Size, Size, "soft shapes");
        try
        {
            Rlgl.DisableBackfaceCulling();
            var target = Raylib.LoadRenderTexture(Size, Size);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            draw();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var cover = new float[Size * Size];
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    cover[y * Size + x] = Raylib.GetImageColor(image, x, y).R / 255f;
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            return cover;
        }
        finally { Raylib.CloseWindow(); }
    }
}
