using System.Runtime.InteropServices;

namespace Emberpath.Platform;

/// <summary>
/// What a path names, asked of the file system before anything opens it: opening a pipe blocks until a
/// writer comes, and a device can be read forever, so only a regular file is opened as a save.
/// </summary>
public static class FileKinds
{
    public enum Kind { Absent, Regular, Directory, Pipe, Device, Socket, DanglingLink, Other }

    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
            return File.Exists(path) ? Kind.Regular : Kind.Absent;
        var buf = new byte[256];
        if (stat(path, buf) != 0)
            return lstat(path, buf) == 0 ? Kind.DanglingLink : Kind.Absent;
        // st_mode sits after st_dev, st_ino (and st_nlink on x64) in the kernel's stat layout.
        int at = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
        uint mode = BitConverter.ToUInt32(buf, at) & 0xF000;
        return mode switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Directory,
            0x1000 => Kind.Pipe,
            0x2000 or 0x6000 => Kind.Device,
            0xC000 => Kind.Socket,
            _ => Kind.Other,
        };
    }

    public static string Describe(Kind kind) => kind switch
    {
        Kind.Directory => "a folder",
        Kind.Pipe => "a pipe",
        Kind.Device => "a device",
        Kind.Socket => "a socket",
        Kind.DanglingLink => "a link to nothing",
        _ => "something other than a file",
    };

    [DllImport("libc", SetLastError = true)]
    static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

    [DllImport("libc", SetLastError = true)]
    static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);
}
