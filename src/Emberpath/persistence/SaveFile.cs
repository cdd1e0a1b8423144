using System.Security.Cryptography;
using Emberpath.Platform;

namespace Emberpath.Persistence;

public enum LoadResult { Loaded, NoFile, NoEntry, Damaged }

/// <summary>
/// The save files: "Data", a sequence of tagged entries (marker, tag, length, type marker, type hash,
/// body, terminator), and "Level", the stage level alone. A save writes its entry first and copies
/// every other entry byte for byte; a damaged file is kept aside before anything writes over it.
/// </summary>
public sealed class SaveFile
{
    public const string DataFile = "Data", LevelFile = "Level";
    public const string GameManagerId = "Data?tag=GameManager", SkillCardId = "Data?tag=SkillCard", CompanionsId = "Data?tag=Companions";
    public static string PlayerCardId(int slot) => "Data?tag=P" + slot;

    const byte EntryMarker = 0x7E, TypeMarker = 0xFF, Terminator = 0x7B;
    const int FramingBytes = 1 + 4 + 1; // type marker, type hash, terminator

    readonly IStorage storage;
    readonly ILog log;
    readonly SaveTrouble trouble;
    readonly SaveWriter writer = new();
    readonly List<Entry> entries = new(), check = new();
    readonly List<string> batchTags = new();

    public SaveFile(IStorage storage, ILog log, SaveTrouble? trouble = null)
    { this.storage = storage; this.log = log; this.trouble = trouble ?? new SaveTrouble(); }
    public SaveFile(Services services) : this(services.storage, services.log, services.saveTrouble) { }

    readonly record struct Entry(string tag, int start, int end, int bodyStart, int typeHash);

    // ---------- the owners' calls ----------

    public bool Exists(string file) => storage.Exists(file);

    /// <summary>The run's two files as they stand, kept in memory from now on (a copied game's saves).</summary>
    public SaveFile InMemoryCopy()
    {
        var copy = new MemoryStorage();
        foreach (var name in new[] { DataFile, LevelFile })
            if (storage.Read(name) is { } bytes) copy.files[name] = bytes;
        return new SaveFile(copy, new ListLog());
    }

    public bool Save(string identifier, ISaveRecord record) => SaveAll([(identifier, record)]);

    /// <summary>
    /// Saves records of one file in one flushed rewrite, the same bytes as saving them one by one in this
    /// order: the last saved entry first, then the earlier ones, then every other old entry as it was.
    /// </summary>
    public bool SaveAll(ReadOnlySpan<(string identifier, ISaveRecord record)> records)
    {
        var (file, _) = Address(records[0].identifier);
        string what = records.Length == 1 ? records[0].identifier : file;
        writer.Clear();
        batchTags.Clear();
        for (int i = records.Length - 1; i >= 0; i--)
        {
            var (f, tag) = Address(records[i].identifier);
            if (f != file) throw new ArgumentException("the records of one rewrite belong to one file", nameof(records));
            if (batchTags.Contains(tag)) continue; // a later save of the same tag replaced this one
            batchTags.Add(tag);
            WriteEntry(tag, records[i].record);
        }

        var old = storage.Read(file);
        if (old != null)
        {
            if (Walk(old, entries, out var fault) is false) KeepAside(file, old, fault!);
            else if (trouble.unkept.TryGetValue(file, out var reason)) KeepAside(file, old, reason);
            if (trouble.unkept.ContainsKey(file))
                return Lost(what, SaveFault.DamagedNotKept, "the damaged file could not be copied aside whole");
            foreach (var e in entries)
                if (!batchTags.Contains(e.tag)) writer.Bytes(old.AsSpan(e.start, e.end - e.start));
        }
        // The game never writes a file it cannot read: the new bytes walk clean, and the storage reads them back.
        if (!Walk(writer.Span, check, out var own))
            return Lost(what, SaveFault.Other, $"the new file would not read back ({own})");
        var written = storage.WriteReplacing(file, writer.Span, out var detail);
        if (written != SaveFault.None) return Lost(what, written, detail);
        trouble.Saved(file);
        return true;
    }

    void WriteEntry(string tag, ISaveRecord record)
    {
        writer.Byte(EntryMarker);
        writer.String(tag);
        int lengthAt = writer.Length;
        writer.Int(0);
        writer.Byte(TypeMarker);
        writer.Int(TypeHash(record.TypeName));
        record.Write(writer);
        writer.Byte(Terminator);
        writer.PatchInt(lengthAt, writer.Length - lengthAt - 4);
    }

    /// <summary>A save that did not reach the disk: counted, and logged once per kind of failure.</summary>
    bool Lost(string identifier, SaveFault kind, string detail)
    {
        if (trouble.Lost(Address(identifier).file, kind))
            log.Line($"Saving {identifier} failed ({detail}); the file on disk is unchanged and the game plays on. Further failures of this kind are not logged.");
        return false;
    }

    /// <summary>Reads the record under the identifier; null (and a reason) when it is absent or unreadable.</summary>
    public T? Load<T>(string identifier, out LoadResult result) where T : ISaveRecord, new()
    {
        var (file, tag) = Address(identifier);
        var data = storage.Read(file);
        if (data == null) { result = LoadResult.NoFile; return default; }
        bool clean = Walk(data, entries, out var fault);
        foreach (var e in entries)
        {
            if (e.tag != tag) continue;
            var record = new T();
            if (e.typeHash != TypeHash(record.TypeName))
            {
                KeepAside(file, data, $"the entry \"{tag}\" holds another kind of record");
                result = LoadResult.Damaged;
                return default;
            }
            try
            {
                var r = new SaveReader(data.AsSpan(0, e.end - 1), e.bodyStart);
                record.Read(ref r);
                if (r.Remaining != 0) throw new SaveFormatException($"the entry \"{tag}\" is longer than its record");
            }
            catch (SaveFormatException x)
            {
                KeepAside(file, data, x.Message);
                result = LoadResult.Damaged;
                return default;
            }
            if (!clean) KeepAside(file, data, fault!);
            result = LoadResult.Loaded;
            return record;
        }
        if (!clean) { KeepAside(file, data, fault!); result = LoadResult.Damaged; return default; }
        int wanted = TypeHash(new T().TypeName);
        foreach (var e in entries)
            if (e.typeHash == wanted && !IsGameTag(e.tag))
            {
                // Most likely this very record with a damaged tag: the player's values are in that file.
                KeepAside(file, data, $"the entry \"{tag}\" is missing and one of its kind is under the tag \"{e.tag}\"");
                result = LoadResult.Damaged;
                return default;
            }
        result = LoadResult.NoEntry; // a player who quit before the first full save has only some records
        return default;
    }

    public T? Load<T>(string identifier) where T : ISaveRecord, new() => Load<T>(identifier, out _);

    /// <summary>Reads the record into its live owner, all fields or none; false when it is absent or unreadable.</summary>
    public bool LoadInto<T>(string identifier, T owner) where T : FieldRecord, new()
    {
        var r = Load<T>(identifier);
        if (r == null) return false;
        owner.CopyFrom(r);
        return true;
    }

    public bool SaveInt(string identifier, int value) => Save(identifier, new IntRecord { value = value });

    public int? LoadInt(string identifier) => Load<IntRecord>(identifier)?.value;

    /// <summary>The saved stage level, or null when there is none (or it cannot be read).</summary>
    public int? LoadLevel() => LoadInt(LevelFile);

    // ---------- format ----------

    /// <summary>"Data?tag=P2" names the file "Data" and the tag "P2"; a plain name has the empty tag.</summary>
    public static (string file, string tag) Address(string identifier)
    {
        int q = identifier.IndexOf("?tag=", StringComparison.Ordinal);
        return q < 0 ? (identifier, "") : (identifier[..q], identifier[(q + 5)..]);
    }

    /// <summary>Tags the game writes: the game state, the deck, the companions, a member by its slot, and a bare file's empty tag.</summary>
    static bool IsGameTag(string tag) =>
        tag is "" or "GameManager" or "SkillCard" or "Companions" || (tag.Length == 2 && tag[0] == 'P' && char.IsAsciiDigit(tag[1]));

    /// <summary>The hash of a record's type name stored in its entry, over UTF-16 code units.</summary>
    public static int TypeHash(string name)
    {
        if (name.Length == 0) return 0;
        uint h = (uint)name.Length;
        int i = 0;
        for (; i + 1 < name.Length; i += 2)
        {
            h += name[i];
            uint t = ((uint)name[i + 1] << 11) ^ h;
            h = (h << 16) ^ t;
            h += h >> 11;
        }
        if (i < name.Length)
        {
            h += name[i];
            h ^= h << 11;
            h += h >> 17;
        }
        h ^= h << 3;
        h += h >> 5;
        h ^= h << 4;
        h += h >> 17;
        h ^= h << 25;
        h += h >> 6;
        return unchecked((int)h);
    }

    /// <summary>Lists the well-formed entries from the start; false (with where and why) if it meets damage.
    /// Zeros may pad the file after its entries; anything else there, or a file without one entry, is damage.</summary>
    static bool Walk(ReadOnlySpan<byte> data, List<Entry> into, out string? fault)
    {
        into.Clear();
        fault = data.Length == 0 ? "the file is empty" : null;
        if (fault != null) return false;
        int pos = 0;
        while (pos < data.Length)
        {
            int start = pos;
            if (data[pos] == 0x00) // the end of the entries: only zeros may follow
            {
                if (pos == 0) { fault = "the file holds no entry"; return false; }
                if (data[pos..].IndexOfAnyExcept((byte)0) >= 0) { fault = $"bytes follow the last entry at byte {pos}"; return false; }
                return true;
            }
            if (data[pos] != EntryMarker) { fault = $"no entry marker at byte {pos}"; return false; }
            var r = new SaveReader(data, pos + 1);
            string tag;
            int length;
            try { tag = r.String(); length = r.Int(); }
            catch (SaveFormatException x) { fault = $"{x.Message} (entry at byte {start})"; return false; }
            int bodyEnd = r.Position + length;
            if (length < FramingBytes || length > data.Length - r.Position)
            { fault = $"the entry \"{tag}\" at byte {start} claims {length} bytes"; return false; }
            if (data[r.Position] != TypeMarker) { fault = $"the entry \"{tag}\" at byte {start} has no type marker"; return false; }
            if (data[bodyEnd - 1] != Terminator) { fault = $"the entry \"{tag}\" at byte {start} has no terminator"; return false; }
            int hash = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data.Slice(r.Position + 1, 4));
            into.Add(new Entry(tag, start, bodyEnd, r.Position + 5, hash));
            pos = bodyEnd;
        }
        return true;
    }

    /// <summary>Keeps a damaged file whole under a name of its own (once per content), so nothing the player had
    /// is lost. Until such a copy exists, the file is not written over.</summary>
    void KeepAside(string file, byte[] data, string reason)
    {
        string name = file + ".damaged-" + Convert.ToHexString(SHA256.HashData(data), 0, 4).ToLowerInvariant();
        var existing = storage.Exists(name) ? storage.Read(name) : null;
        if (existing != null && existing.AsSpan().SequenceEqual(data)) { trouble.unkept.Remove(file); return; }
        var fault = storage.WriteReplacing(name, data, out var detail);
        if (fault == SaveFault.None)
        {
            trouble.unkept.Remove(file);
            log.Line($"The save file \"{file}\" is damaged ({reason}); a copy is kept as \"{name}\" and the unreadable part is left at its start values.");
            return;
        }
        if (trouble.unkept.TryAdd(file, reason))
            log.Line($"The save file \"{file}\" is damaged ({reason}) and could not be copied aside ({detail}); it is not written over until a copy can be made.");
    }
}
