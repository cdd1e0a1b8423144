namespace Emberpath.Simulator;

/// <summary>A study's large arrays, made ready before its workers start.</summary>
public static class Pages
{
    /// <summary>Writes to every page of <paramref name="array"/>: a page first met by a worker's write (or read by a
    /// collection, then written) stalls every core of the study while the system maps it.</summary>
    public static void Touch<T>(T[] array)
    {
        int step = Math.Max(1, 4096 / System.Runtime.CompilerServices.Unsafe.SizeOf<T>());
        for (int i = 0; i < array.Length; i += step) array[i] = default!;
    }
}
