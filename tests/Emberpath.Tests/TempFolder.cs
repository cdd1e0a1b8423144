namespace Emberpath.Tests;

/// <summary>A folder of the machine's temp folder for one test, removed with everything in it when the test ends, passed or not.</summary>
public sealed class TempFolder : IDisposable
{
    public readonly string path;

    public TempFolder(string prefix) { path = Directory.CreateTempSubdirectory(prefix).FullName; }

    public void Dispose()
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); }
        catch (IOException) { } // a game still closing may hold a file a moment; the temp folder is the machine's to sweep then
        catch (UnauthorizedAccessException) { }
    }
}
