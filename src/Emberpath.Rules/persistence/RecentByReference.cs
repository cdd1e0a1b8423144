namespace Emberpath.Persistence;

/// <summary>
/// The last few values found under string keys, looked up by the keys' references before any table: a save names
/// the same few literals (identifiers, tags, type names) every time, so a short scan finds them without hashing.
/// </summary>
sealed class RecentByReference<T>
{
    const int Size = 16;
    readonly string?[] keys = new string?[Size];
    readonly T[] values = new T[Size];
    int next;

    public bool TryGet(string key, out T value)
    {
        for (int i = 0; i < Size; i++)
            if (ReferenceEquals(keys[i], key)) { value = values[i]; return true; }
        value = default!;
        return false;
    }

    /// <summary>Takes the place of the oldest.</summary>
    public void Add(string key, T value)
    {
        keys[next] = key;
        values[next] = value;
        next = (next + 1) % Size;
    }
}
