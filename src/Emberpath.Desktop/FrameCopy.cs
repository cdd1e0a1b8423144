using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberpath.Desktop;

/// <summary>
/// Copies a texture's pixels onto another target as they are: no shading, no blending, no filtering. A software
/// renderer runs a quad's shader for every pixel it covers; a framebuffer blit is a plain copy. A multisampling
/// window cannot take a blit from a texture, and where the window's samples cannot be read the quad stays.
/// </summary>
public static partial class FrameCopy
{
    const int GlReadFramebuffer = 0x8CA8, GlColorBufferBit = 0x4000, GlSampleBuffers = 0x80A8;

    // The binding's own declaration of this call takes no arguments; the library's takes the two rectangles' corners and a mask.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Whether the window's framebuffer (bound now) holds one sample a pixel, so a blit may land in it; false
    /// where that cannot be asked.</summary>
    public static unsafe bool WindowTakesBlits()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return false;
        // The library's loader keeps the GL entry points it found; the integer query is one of them.
        if (!NativeLibrary.TryGetExport(lib, "glad_glGetIntegerv", out var slot)) return false;
        var getIntegerv = *(delegate* unmanaged<int, int*, void>*)slot;
        if (getIntegerv == null) return false;
        int sampleBuffers = -1;
        getIntegerv(GlSampleBuffers, &sampleBuffers);
        return sampleBuffers == 0;
    }

    /// <summary>Copies a rectangle of <paramref name="from"/>'s pixels (GL's rows, from the bottom) to the same place in
    /// the target drawn into now, whose framebuffer is <paramref name="target"/> (0: the window). A cut that is on cuts it too.</summary>
    public static void Copy(RenderTexture2D from, int x0, int y0, int x1, int y1, uint target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, from.Id);
        Blit(x0, y0, x1, y1, x0, y0, x1, y1, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, target);
    }
}
