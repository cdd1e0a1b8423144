using System.Runtime.InteropServices;

namespace Emberpath.Desktop;

/// <summary>
/// Opening the window loads the system's GL driver: on Linux a few dozen libraries, among them a compiler of shaders
/// tens of megabytes large, which the dynamic loader links symbol by symbol (about 30 ms on one core, longer on a busy
/// machine). Which libraries those are is only known once a window has opened, so the ones the last start's window
/// loaded are kept in the cache folder and loaded on a worker from the start of the next, while the window's other
/// work (the display's round trips, the game's own start) goes on. A library that is gone or different is only a
/// head start lost: the window loads what it needs itself.
/// </summary>
public static unsafe partial class WindowLibraries
{
    const string FileName = "window-libraries.txt";
    const int RtldNow = 0x2;

    public static bool Possible => OperatingSystem.IsLinux();

    /// <summary>Starts loading, on a worker, the libraries the last start's window loaded (none on a first start).</summary>
    public static Task Preload(string cacheFolder)
    {
        if (!Possible) return Task.CompletedTask;
        string[] files;
        try { files = File.ReadAllLines(Path.Combine(cacheFolder, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Task.CompletedTask; }
        return Task.Run(() =>
        {
            // In the order the window loaded them: the small ones the window asks for first are there when it asks, and
            // the long load of the shader compiler holds the loader's lock while the window waits on the display.
            foreach (var f in files)
                if (InSystemFolder(f)) Open(f, RtldNow);
        });
    }

    /// <summary>
    /// The driver's own first start is made on a worker's display connection (asking it for its GL configurations),
    /// beside the libraries' loads: the once-a-process part of it (on some processors the driver pins its thread to each
    /// core in turn to learn their caches, a wait for every core on a busy machine; its shader compiler's set-up) is then
    /// done while the window's opening waits on the display, and the window's waits for it rather than doing it again.
    /// The connection is closed once the window is open, so a graphics card's device stays set up for the window's own.
    /// Called once the display is known to answer; the task ends when the driver's start does.
    /// </summary>
    public static Task StartDriver(Task windowOpen)
    {
        if (!Possible) return Task.CompletedTask;
        var made = Task.Run(() =>
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close) || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screen)
                || !NativeLibrary.TryGetExport(x11, "XFree", out var free)) return (0, 0);
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetFBConfigs", out var configs)) return (0, 0);
            return (display: Configs(open, screen, configs, free), close);
        });
        Task.WhenAll(made, windowOpen).ContinueWith(_ =>
        {
            var (display, close) = made.Result;
            if (display != 0) ((delegate* unmanaged<nint, int>)close)(display);
        }, TaskScheduler.Default);
        return made;

        static nint Configs(nint open, nint screen, nint configs, nint free)
        {
            nint display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0) return 0;
            int n;
            nint list = ((delegate* unmanaged<nint, int, int*, nint>)configs)(display, ((delegate* unmanaged<nint, int>)screen)(display), &n);
            if (list != 0) ((delegate* unmanaged<nint, int>)free)(list);
            return display;
        }
    }

    /// <summary>
    /// Only the system's own library folders are loaded ahead: the list is a file in the player's cache, and a line naming
    /// any other place would have the game run code from it. The window's loads from elsewhere (the game's own window
    /// library, the runtime's) are loaded as they always were.
    /// </summary>
    public static bool InSystemFolder(string file)
    {
        if (!Path.IsPathFullyQualified(file) || Path.GetFullPath(file) != file) return false;
        foreach (var folder in SystemFolders)
            if (file.StartsWith(folder, StringComparison.Ordinal)) return true;
        return false;
    }

    static readonly string[] SystemFolders = ["/lib/", "/lib64/", "/usr/lib/", "/usr/lib64/"];

    /// <summary>The libraries loaded so far, in the loader's order.</summary>
    public static List<string> Loaded()
    {
        var names = new List<string>();
        if (!Possible) return names;
        var handle = GCHandle.Alloc(names);
        try { IteratePhdr(&Each, GCHandle.ToIntPtr(handle)); }
        finally { handle.Free(); }
        return names;
    }

    /// <summary>
    /// Keeps the libraries loaded since the start (before the head start's loads) up to the window's opening, when they are
    /// other libraries than the kept list. The head start's own loads are among them, so a library the window stopped needing would
    /// stay listed: when the renderer changed, the list is let go instead, and the next start lists afresh.
    /// </summary>
    public static void Remember(string cacheFolder, List<string> atStart, List<string> afterWindow, bool newRenderer)
    {
        if (!Possible) return;
        var known = new HashSet<string>(atStart, StringComparer.Ordinal);
        var added = afterWindow.Where(n => !known.Contains(n) && InSystemFolder(n)).ToList();
        var file = Path.Combine(cacheFolder, FileName);
        try
        {
            if (newRenderer) { File.Delete(file); return; }
            // Kept in the order the first start without the list loaded them: later starts race the worker's loads.
            if (File.Exists(file) && File.ReadAllLines(file).ToHashSet(StringComparer.Ordinal).SetEquals(added)) return;
            Directory.CreateDirectory(cacheFolder);
            var part = file + ".part-" + Environment.ProcessId;
            File.WriteAllLines(part, added);
            File.Move(part, file, overwrite: true); // whole or not at all: another copy may be reading it
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* loaded by the window alone next time */ }
    }

    [UnmanagedCallersOnly]
    static int Each(PhdrInfo* info, nuint size, nint data)
    {
        var name = info->name == null ? null : Marshal.PtrToStringUTF8((nint)info->name);
        if (!string.IsNullOrEmpty(name)) ((List<string>)GCHandle.FromIntPtr(data).Target!).Add(name);
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct PhdrInfo
    {
        public nint address;
        public byte* name;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dl_iterate_phdr")]
    private static partial int IteratePhdr(delegate* unmanaged<PhdrInfo*, nuint, nint, int> callback, nint data);

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint Open(string file, int flags);
}
