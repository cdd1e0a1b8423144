using System.Numerics;
using Raylib_cs;

namespace Emberpath.Desktop;

/// <summary>
/// Icons and letters drawn into raylib's batch keep their texture. Raylib puts a texture on the batch's current
/// draw and then, if that draw was of another kind (a soft shape's triangles), starts the quads over with its
/// plain white texture. That happens whenever the switch to the texture had to empty a full batch first, so
/// once in a while an icon or a letter came out as a solid box of its tint. The quads are begun first: the draw
/// is then already of their kind when the texture is put on it.
/// </summary>
public static class TexturedQuad
{
    public static void Draw(Texture2D texture, Rectangle src, Rectangle dst, Color tint)
    {
        // Beginning only chooses the kind of the draw; the quad's own end follows.
        Rlgl.Begin(DrawMode.Quads);
        Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, tint);
    }
}
