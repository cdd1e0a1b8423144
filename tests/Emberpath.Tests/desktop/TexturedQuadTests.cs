using System.Numerics;
using Emberpath.Desktop;
using Raylib_cs;
using Xunit;

namespace Emberpath.Tests.Desktop;

/// <summary>
/// An icon drawn right after shapes keeps its picture wherever the batch happens to fill up: a checked icon (two
/// clear quarters) is drawn after triangles that leave the batch each number of vertices short of full, and its
/// clear quarters must stay clear. Losing the texture draws it as a solid square of its tint.
/// </summary>
[Collection(nameof(OwnWindow))]
public class TexturedQuadTests
{
    /// <summary>Raylib's batch on the desktop: 8192 quads of four vertices.</summary>
    const int BatchVertices = 8192 * 4;
    const int Cell = 16, Columns = 8, Cases = 24;

    [SkippableFact]
    public void An_icon_after_shapes_keeps_its_texture_however_full_the_batch_is()
    {
        var why = DesktopSmokeTests.WhyNoWindow();
        Skip.If(why != null, why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Cell * Columns, Cell * Columns, "textured quads");
        try
        {
            var checkedImage = Raylib.GenImageChecked(Cell, Cell, Cell / 2, Cell / 2, Color.White, Color.Blank);
            var icon = Raylib.LoadTextureFromImage(checkedImage);
            Raylib.UnloadImage(checkedImage);
            var target = Raylib.LoadRenderTexture(Cell * Columns, Cell * Columns);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            for (int c = 0; c < Cases; c++)
            {
                // Empty triangles (nothing shows) up to a few vertices short of a full batch, then the icon.
                Rlgl.DrawRenderBatchActive();
                int triangles = BatchVertices / 3 - c;
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(255, 255, 255, 255);
                for (int v = 0; v < triangles * 3; v++) Rlgl.Vertex2f(0, 0);
                Rlgl.End();
                var at = new Rectangle(c % Columns * Cell, c / Columns * Cell, Cell, Cell);
                TexturedQuad.Draw(icon, new Rectangle(0, 0, Cell, Cell), at, Color.Red);
            }
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var squares = new List<int>();
            for (int c = 0; c < Cases; c++)
            {
                int x = c % Columns * Cell, y = c / Columns * Cell;
                var clear = Raylib.GetImageColor(image, x + Cell * 3 / 4, y + Cell / 4);
                var drawn = Raylib.GetImageColor(image, x + Cell / 4, y + Cell / 4);
                Assert.True(drawn.R > 200, $"the icon {c} short of a full batch was not drawn");
                if (clear.R != 0) squares.Add(BatchVertices / 3 * 3 - c * 3);
            }
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadTexture(icon);
            Assert.True(squares.Count == 0, $"drawn as a solid square after {string.Join(", ", squares)} vertices");
        }
        finally { Raylib.CloseWindow(); }
    }
}
