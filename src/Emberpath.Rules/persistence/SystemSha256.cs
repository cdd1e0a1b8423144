using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Emberpath.Persistence;

/// <summary>
/// The system's crypto library's plain SHA-256 calls, where there is one (Linux): they use the processor's SHA
/// instructions and keep their state on the caller's stack, so a save's few short hashes cost little and nothing is
/// shared between cores (the platform's hash call looks its algorithm up and counts references on every call).
/// Elsewhere the save hashes in managed code.
/// </summary>
public static class SystemSha256
{
    const string Library = "libcrypto.so.3";

    /// <summary>Whether the library and its three calls are there: looked up once, at first use.</summary>
    public static readonly bool Ready = Probe();

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, typeof(SystemSha256).Assembly, null, out var lib)) return false;
        bool all = NativeLibrary.TryGetExport(lib, "SHA256_Init", out _) && NativeLibrary.TryGetExport(lib, "SHA256_Update", out _)
            && NativeLibrary.TryGetExport(lib, "SHA256_Final", out _);
        return all && Works();
    }

    // The library's answer must be the standard digest before a save trusts it.
    static bool Works()
    {
        try { return First4("abc"u8) == unchecked((int)0xbf1678ba); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    // The calls hash a save's bytes and return: short, never blocking, never calling back.
    [DllImport(Library, EntryPoint = "SHA256_Init"), SuppressGCTransition]
    static extern int Init(ref byte context);
    [DllImport(Library, EntryPoint = "SHA256_Update"), SuppressGCTransition]
    static extern int Update(ref byte context, ref byte data, nuint length);
    [DllImport(Library, EntryPoint = "SHA256_Final"), SuppressGCTransition]
    static extern int Final(ref byte digest, ref byte context);

    [InlineArray(128)]
    struct Context { byte element; } // the library's context is 112 bytes

    /// <summary>The digest's first four bytes read as a little-endian int, as <see cref="Sha256.First4"/>.</summary>
    public static int First4(ReadOnlySpan<byte> data)
    {
        Context context = default;
        Span<byte> digest = stackalloc byte[32];
        byte none = 0;
        Init(ref context[0]);
        Update(ref context[0], ref data.IsEmpty ? ref none : ref MemoryMarshal.GetReference(data), (nuint)data.Length);
        Final(ref digest[0], ref context[0]);
        return BinaryPrimitives.ReadInt32LittleEndian(digest);
    }
}
