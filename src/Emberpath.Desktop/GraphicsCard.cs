using System.Runtime.InteropServices;

namespace Emberpath.Desktop;

/// <summary>
/// Which OpenGL renderer draws the window, and so whether 4× multisampling pays: on a graphics card it is
/// nearly free, on a software renderer it doubles the cost of every frame. The hint must be given before
/// the window opens, so the last renderer seen is kept in the cache folder and guessed from.
/// </summary>
public static class GraphicsCard
{
    const uint GlRenderer = 0x1F01;
    const string FileName = "renderer.txt";

    static readonly string[] SoftwareNames =
        { "llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "gdi generic", "microsoft basic render", "apple software renderer" };

    public static bool IsSoftware(string renderer)
    {
        foreach (var n in SoftwareNames)
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The renderer the last run saw, or null on the first run (then a graphics card is guessed).</summary>
    public static string? LastSeen(string cacheFolder)
    {
        try { return File.ReadAllText(Path.Combine(cacheFolder, FileName)).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static void Remember(string cacheFolder, string renderer)
    {
        try
        {
            Directory.CreateDirectory(cacheFolder);
            File.WriteAllText(Path.Combine(cacheFolder, FileName), renderer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* guessed again next time */ }
    }

    /// <summary>The current GL context's renderer string; empty when it cannot be asked.</summary>
    public static string Current()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var getString)) return "";
        unsafe
        {
            var s = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
            return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
        }
    }
}
