using System.Security.Cryptography;
using Emberpath.Platform;

namespace Emberpath.Persistence;

public enum LoadResult { Loaded, NoFile, NoEntry, Damaged, Unreadable }

/// <summary>What a look at a save file finds: whole, not there, damaged (kept aside), or there but not readable.</summary>
public enum SaveHealth { Whole, Absent, Damaged, Unreadable }

/// <summary>A backup that reads whole: its file name, the stage it holds, its save's number and time (null: not stamped).</summary>
public readonly record struct SaveBackup(string file, int stage, int saveNumber, DateTime? savedAt);

/// <summary>
/// The save files: "Data", a sequence of tagged entries (marker, tag, length, type marker, type hash,
/// body, terminator), and "Level", the stage level alone. A save writes its entry first and copies
/// every other entry byte for byte; a damaged file is kept aside before anything writes over it.
/// </summary>
public sealed class SaveFile
{
    public const string DataFile = "Data", LevelFile = "Level";
    public const string GameManagerId = "Data?tag=GameManager", SkillCardId = "Data?tag=SkillCard", CompanionsId = "Data?tag=Companions",
        RunTallyId = "Data?tag=RunTally";
    public const string ArtifactOfferId = "Data?tag=ArtifactOffer";
    public static string PlayerCardId(int slot) => "Data?tag=P" + slot;

    const byte EntryMarker = 0x7E, TypeMarker = 0xFF, Terminator = 0x7B;
    const int FramingBytes = 1 + 4 + 1; // type marker, type hash, terminator

    /// <summary>The index entry a whole save puts first: the entries it wrote with their lengths and hashes.</summary>
    public const string IndexTag = "Index", IndexType = "SaveIndex";
    /// <summary>The rolling backups beside "Data": the last few whole saves, each written the same atomic way.</summary>
    public const int BackupCount = 3;
    public static string BackupFile(int slot) => slot >= 0 && slot < BackupCount ? BackupFiles[slot] : DataFile + ".backup-" + slot;
    static readonly string[] BackupFiles = [.. Enumerable.Range(0, BackupCount).Select(slot => DataFile + ".backup-" + slot)];

    readonly IStorage storage;
    readonly ILog log;
    readonly SaveTrouble trouble;
    readonly Func<DateTime>? wallClock;
    SaveWriter writer = new(), indexed = new();
    readonly List<Entry> entries = new(), check = new();
    readonly List<string> batchTags = new();
    readonly HashSet<string> damagedTags = new();
    readonly SaveWriter indexBody = new();
    readonly HashSet<string> knownTags = new();
    readonly List<(string tag, int length, int hash)> named = new();
    // The last bytes hashed under each tag and their hash: a save rewrites mostly unchanged entries, and each is
    // hashed as the old file is checked, as the index is built and as the new file is read back.
    readonly Dictionary<string, Hashed> hashed = new();
    // ... found by reference first: a save names the same few tag strings every time.
    readonly RecentByReference<Hashed> recentHashed = new();

    sealed class Hashed
    {
        public byte[] bytes = [];
        public int length, hash;
    }
    // Each file as this save file last wrote it, with its entries as the read-back found them: a save finds its
    // own last bytes there far more often than not, and bytes that read back clean read the same again.
    readonly Dictionary<string, Written> lastWritten = new();

    sealed class Written
    {
        public byte[] bytes = [];
        public int length;
        public readonly List<Entry> entries = new();
    }

    public SaveFile(IStorage storage, ILog log, SaveTrouble? trouble = null, Func<DateTime>? wallClock = null)
    { this.storage = storage; this.log = log; this.trouble = trouble ?? new SaveTrouble(); this.wallClock = wallClock; }
    public SaveFile(Services services) : this(services.storage, services.log, services.saveTrouble, services.wallClock) { }

    readonly record struct Entry(string tag, int start, int end, int bodyStart, int typeHash);

    // ---------- the owners' calls ----------

    public bool Exists(string file) => PendingOf(file) != null || storage.Exists(file);

    /// <summary>The run's two files as they stand, kept in memory from now on (a copied game's saves).</summary>
    public SaveFile InMemoryCopy()
    {
        Flush();
        var copy = new MemoryStorage();
        foreach (var name in new[] { DataFile, LevelFile })
            if (storage.Read(name) is { } bytes) copy.files[name] = (byte[])bytes.Clone(); // a lent read is the original's own
        return new SaveFile(copy, new ListLog()) { keepsBackups = keepsBackups, foldsWholeSaves = foldsWholeSaves };
    }

    /// <summary>Whole saves roll into the backups beside "Data"; a game without a window (a study's run) has
    /// nobody to offer one to, and keeps none.</summary>
    public bool keepsBackups = true;

    /// <summary>Empty again for the next run of a kept game, when it was kept in memory and nothing went wrong
    /// (false otherwise: such a save file is not reused).</summary>
    public bool ClearForNextRun()
    {
        if (storage is not MemoryStorage memory || trouble.lost > 0 || trouble.unkept.Count > 0 || memory.unreadable.Count > 0) return false;
        memory.Clear();
        foreach (var f in folding) f.Close(); // the saves still pending go with the rest
        return true;
    }

    public bool Save(string identifier, ISaveRecord record) => SaveAll([(identifier, record)]);

    /// <summary>
    /// Saves records of one file in one flushed rewrite, the same bytes as saving them one by one in this
    /// order: the last saved entry first, then the earlier ones, then every other old entry as it was.
    /// </summary>
    public bool SaveAll(ReadOnlySpan<(string identifier, ISaveRecord record)> records) => Write(records, whole: false);

    /// <summary>
    /// The whole run's save: as <see cref="SaveAll"/>, with the save index first, and a copy of the new file
    /// into the oldest backup. A later single save into an indexed file keeps its index up to date.
    /// </summary>
    public bool SaveWhole(ReadOnlySpan<(string identifier, ISaveRecord record)> records) => Write(records, whole: true);

    bool Write(ReadOnlySpan<(string identifier, ISaveRecord record)> records, bool whole)
    {
        var batch = BatchOf(records);
        string file = batch.file;
        string what = records.Length == 1 ? records[0].identifier : file;
        if (lastInt.identifier != null && lastInt.file == file) lastInt = default;
        if (FoldsInto(file)) { Fold(file, whole, batch, records); return true; }
        if (PendingOf(file) is { } pending) Flush(pending);
        writer.Clear();
        batchTags.Clear();
        check.Clear(); // the new file's entries, listed as they are written
        foreach (var part in batch.parts)
        {
            batchTags.Add(part.tag);
            int start = writer.Length, bodyStart = WriteEntry(writer, part, records[part.index].record);
            check.Add(new Entry(part.tag, start, writer.Length, bodyStart, part.typeHash));
        }
        return Finish(file, what, whole, folded: 1);
    }

    // ---------- batches ----------

    /// <summary>How a batch of records is written: its file, and its entries in the order they go in (the last saved
    /// first, a record saved twice once), each with its tag's framing and its kind's hash made once.</summary>
    sealed class Batch((string identifier, ISaveRecord record)[] records, string file, Part[] parts)
    {
        public readonly (string identifier, ISaveRecord record)[] records = records;
        public readonly string file = file;
        public readonly Part[] parts = parts;

        public bool Is(ReadOnlySpan<(string identifier, ISaveRecord record)> other)
        {
            if (other.Length != records.Length) return false;
            for (int i = 0; i < other.Length; i++)
                if (!ReferenceEquals(other[i].identifier, records[i].identifier) || !ReferenceEquals(other[i].record, records[i].record)) return false;
            return true;
        }
    }

    /// <summary>An entry of a batch: the record's place in it, its tag, the entry's marker and tag as written, its kind's hash.</summary>
    readonly record struct Part(int index, string tag, byte[] head, int typeHash);

    // The batches saved lately: a game saves the same few, from the same records, again and again.
    readonly Batch?[] batches = new Batch?[8];
    int nextBatch;

    Batch BatchOf(ReadOnlySpan<(string identifier, ISaveRecord record)> records)
    {
        foreach (var b in batches)
            if (b != null && b.Is(records)) return b;
        var (file, _) = AddressOf(records[0].identifier);
        var parts = new List<Part>(records.Length);
        var head = new SaveWriter();
        for (int i = records.Length - 1; i >= 0; i--)
        {
            var (f, tag) = AddressOf(records[i].identifier);
            if (f != file) throw new ArgumentException("the records of one rewrite belong to one file", nameof(records));
            if (parts.Exists(p => p.tag == tag)) continue; // a later save of the same tag replaced this one
            head.Clear();
            head.Byte(EntryMarker);
            head.String(tag);
            parts.Add(new Part(i, tag, head.Span.ToArray(), KnownTypeHash(records[i].record.TypeName)));
        }
        var made = new Batch(records.ToArray(), file, [.. parts]);
        batches[nextBatch] = made;
        nextBatch = (nextBatch + 1) % batches.Length;
        return made;
    }

    /// <summary>The tag is among the list's (the same strings, most often the very same references).</summary>
    static bool Holds(List<string> tags, string tag)
    {
        foreach (var t in tags)
            if (ReferenceEquals(t, tag)) return true;
        foreach (var t in tags)
            if (t == tag) return true;
        return false;
    }

    /// <summary>The built entries go into the file: merged with its other entries, behind the index when it has one.
    /// <paramref name="folded"/> whole saves are counted in the index's number.</summary>
    bool Finish(string file, string what, bool whole, int folded)
    {
        // A file that is there but cannot be read is never written over: only the player's choice on the title sets it aside.
        var found = storage.ReadChecked(file, out var old, out var unread);
        if (found is not (FileRead.Read or FileRead.Absent))
            return Lost(what, SaveFault.Unreadable, unread);
        int saveNumber = whole ? folded : 1;
        bool index = whole;
        if (old != null)
        {
            if (Read(file, old, entries, out var fault) is false) KeepAside(file, old, fault!);
            else if (trouble.unkept.Count > 0 && trouble.unkept.TryGetValue(file, out var reason)) KeepAside(file, old, reason);
            if (trouble.unkept.Count > 0 && trouble.unkept.ContainsKey(file))
                return Lost(what, SaveFault.DamagedNotKept, "the damaged file could not be copied aside whole");
            if (IndexOf(old, entries) is { } oldIndex) { index = true; saveNumber = oldIndex.saveNumber + (whole ? folded : 0); }
            foreach (var e in entries)
                if (!Holds(batchTags, e.tag) && e.tag != IndexTag && (damagedTags.Count == 0 || !damagedTags.Contains(e.tag)))
                {
                    int at = writer.Length - e.start;
                    check.Add(new Entry(e.tag, e.start + at, e.end + at, e.bodyStart + at, e.typeHash));
                    writer.Bytes(old.AsSpan(e.start, e.end - e.start));
                }
        }
        if (index) PutIndexFirst(saveNumber);
        // The game never writes a file it cannot read. Memory that holds exactly the bytes it is given has nothing a
        // read-back could find: each entry's framing was just written around it or copied from a file that read
        // whole, and the index was computed over these very bytes. Elsewhere the new bytes are walked and checked
        // against their index as a load would, and the storage reads them back from the disk.
        if (storage.HoldsExactBytes)
        {
            damagedTags.Clear();
            // The one rule of the reader that building does not keep by itself: how many entries an index may name.
            if (index && check.Count - 1 > MaxIndexed) return Lost(what, SaveFault.Other, "the new file would not read back (the save index is damaged)");
        }
        else if (!Read(writer.Span, check, out var own))
            return Lost(what, SaveFault.Other, $"the new file would not read back ({own})");
        var written = storage.WriteReplacing(file, writer.Span, out var detail);
        if (written != SaveFault.None) { lastWritten.Remove(file); return Lost(what, written, detail); }
        Remember(file);
        trouble.Saved(file);
        if (whole && file == DataFile && keepsBackups) Backup(saveNumber);
        return true;
    }

    // ---------- saves folded in memory ----------

    /// <summary>A game without a window saves its run many times between two reads of the file (after each reward,
    /// on the way back to the map, an artifact offer between): each save's entries are built at once, as the records
    /// stand, and folded into the ones still pending, as the file would merge them (the new entries first, then the
    /// pending ones they do not replace). The file is written once, when it is next read as a whole, copied or saved
    /// otherwise; a load of an entry the pending saves hold reads it there. Each whole save still counts in the index's
    /// number, so the file then holds the very bytes the saves one by one would have left.</summary>
    public bool foldsWholeSaves;
    /// <summary>Each file's saves folded in memory (a file with none pending is closed).</summary>
    readonly List<Folding> folding = new();

    sealed class Folding(string file)
    {
        public readonly string file = file;
        public bool open;
        /// <summary>The whole saves among the pending ones.</summary>
        public int saves;
        /// <summary>The pending entries in the file's order, each in bytes of its own: a save rewrites its entries in
        /// place and moves them to the front, and leaves the others where they are.</summary>
        public List<Slot> order = new(), reordered = new();
        /// <summary>Every tag's entry bytes, kept for its next save.</summary>
        public readonly List<Slot> slots = new();

        public void Close()
        {
            open = false;
            saves = 0;
            order.Clear();
        }

        public Slot SlotOf(string tag)
        {
            for (int i = 0; i < slots.Count; i++)
                if (slots[i].tag == tag) return slots[i];
            var made = new Slot(tag);
            slots.Add(made);
            return made;
        }

        public Slot? Holding(string tag)
        {
            for (int i = 0; i < order.Count; i++)
                if (ReferenceEquals(order[i].tag, tag)) return order[i];
            for (int i = 0; i < order.Count; i++)
                if (order[i].tag == tag) return order[i];
            return null;
        }
    }

    sealed class Slot(string tag)
    {
        public readonly string tag = tag;
        public readonly SaveWriter bytes = new();
        public int bodyStart, typeHash;
    }

    /// <summary>The saves pending for the file, if any.</summary>
    Folding? PendingOf(string file)
    {
        // By index: a list's enumerator of references is a call a step where the code is compiled ahead of time.
        for (int i = 0; i < folding.Count; i++)
            if (folding[i] is { open: true } f && (ReferenceEquals(f.file, file) || f.file == file)) return f;
        return null;
    }

    /// <summary>Only where nothing but this save file reads the bytes and nothing can fail: lent memory, no backups
    /// to roll and no time to stamp, no trouble, and the file as this save file left it (or not there).</summary>
    bool FoldsInto(string file) =>
        foldsWholeSaves && !keepsBackups && wallClock == null && damagedTags.Count == 0
        && (PendingOf(file) != null || HoldsLastWritten(file) || !storage.Exists(file));

    /// <summary>The batch's entries are written as the records stand, and lead the pending ones in its order; the
    /// pending entries it does not replace follow as they were.</summary>
    void Fold(string file, bool whole, Batch batch, ReadOnlySpan<(string identifier, ISaveRecord record)> records)
    {
        var f = PendingOf(file);
        if (f == null)
        {
            foreach (var known in folding)
                if (known.file == file) f = known;
            if (f == null) folding.Add(f = new Folding(file));
            f.open = true;
        }
        var parts = batch.parts;
        var order = f.order;
        bool inOrder = order.Count >= parts.Length;
        for (int i = 0; inOrder && i < parts.Length; i++) inOrder = ReferenceEquals(order[i].tag, parts[i].tag);
        if (!inOrder)
        {
            var next = f.reordered;
            next.Clear();
            foreach (var part in parts) next.Add(f.SlotOf(part.tag));
            for (int k = 0; k < order.Count; k++)
            {
                var slot = order[k];
                bool replaced = false;
                for (int i = 0; i < parts.Length && !replaced; i++) replaced = ReferenceEquals(next[i], slot);
                if (!replaced) next.Add(slot);
            }
            (f.order, f.reordered) = (next, order);
            order = next;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            var slot = order[i];
            var record = records[parts[i].index].record;
            if (slot.bodyStart > 0 && slot.typeHash == parts[i].typeHash)
            {
                // The tag's framing is there from its last save: only the body and its length are new.
                var bytes = slot.bytes;
                int lengthAt = slot.bodyStart - FramingBytes + 1 - 4; // before the type marker and hash
                bytes.Keep(slot.bodyStart);
                record.Write(bytes);
                bytes.Byte(Terminator);
                bytes.PatchInt(lengthAt, bytes.Length - lengthAt - 4);
                continue;
            }
            slot.bytes.Clear();
            slot.bodyStart = WriteEntry(slot.bytes, parts[i], record);
            slot.typeHash = parts[i].typeHash;
        }
        if (whole) f.saves++;
    }

    /// <summary>The pending entry under the tag of the file, if the pending saves hold one.</summary>
    bool Pending(string file, string tag, out Slot? held)
    {
        held = PendingOf(file)?.Holding(tag);
        return held != null;
    }

    /// <summary>A pending entry of the kind under a tag the game never writes (what a load that misses its tag looks for).</summary>
    static bool PendingOfKindElsewhere(Folding f, int typeHash)
    {
        var order = f.order;
        for (int i = 0; i < order.Count; i++)
            if (order[i].typeHash == typeHash && !IsGameTag(order[i].tag)) return true;
        return false;
    }

    /// <summary>Every file's pending saves go into it now.</summary>
    void Flush()
    {
        foreach (var f in folding)
            if (f.open) Flush(f);
    }

    void Flush(Folding f)
    {
        int folded = f.saves;
        writer.Clear();
        check.Clear();
        batchTags.Clear();
        foreach (var slot in f.order)
        {
            int start = writer.Length;
            writer.Bytes(slot.bytes.Span);
            check.Add(new Entry(slot.tag, start, writer.Length, start + slot.bodyStart, slot.typeHash));
            batchTags.Add(slot.tag);
        }
        f.Close();
        Finish(f.file, f.file, whole: folded > 0, folded);
    }

    /// <summary>The bytes just written and their entries (the read-back's), for the next save of the file.</summary>
    void Remember(string file)
    {
        if (!lastWritten.TryGetValue(file, out var last)) lastWritten[file] = last = new Written();
        if (last.bytes.Length < writer.Length) last.bytes = new byte[Math.Max(writer.Length, 2 * last.bytes.Length)];
        writer.Span.CopyTo(last.bytes);
        last.length = writer.Length;
        last.entries.Clear();
        last.entries.AddRange(check);
    }

    /// <summary>Moves the entries just built behind an index naming each of them with its length and hash.</summary>
    void PutIndexFirst(int saveNumber)
    {
        var body = indexBody;
        body.Clear();
        body.Int(1); // the index's own version
        body.Int(saveNumber);
        body.Int(wallClock == null ? 0 : (int)Math.Clamp((wallClock().ToUniversalTime() - Epoch).TotalMinutes, 1, int.MaxValue));
        body.Int(check.Count);
        // The entries not hashed as they are now are hashed side by side.
        unhashed.Clear();
        if (entryHashes.Length < check.Count) entryHashes = new int[2 * check.Count];
        for (int i = 0; i < check.Count; i++)
            if (!KnownHash(check[i].tag, writer.Span[check[i].start..check[i].end], out entryHashes[i]))
                unhashed.Add((check[i].start, check[i].end - check[i].start));
        if (unhashed.Count > 0)
        {
            if (newHashes.Length < unhashed.Count) newHashes = new int[2 * unhashed.Count];
            EntryHashes(writer.Span, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(unhashed), newHashes);
            for (int i = 0, n = 0; i < check.Count && n < unhashed.Count; i++)
                if (check[i].start == unhashed[n].start)
                {
                    entryHashes[i] = newHashes[n++];
                    KeepHash(check[i].tag, writer.Span[check[i].start..check[i].end], entryHashes[i]);
                }
        }
        for (int i = 0; i < check.Count; i++)
        {
            var e = check[i];
            body.String(e.tag);
            body.Int(e.end - e.start);
            body.Int(entryHashes[i]);
        }
        body.Int(EntryHash(IndexTag, body.Span));
        indexed.Clear();
        int bodyStart = WriteEntry(indexed, IndexTag, TypeHash(IndexType), body.Span), shift = indexed.Length;
        indexed.Bytes(writer.Span);
        (writer, indexed) = (indexed, writer);
        for (int i = 0; i < check.Count; i++)
        {
            var e = check[i];
            check[i] = new Entry(e.tag, e.start + shift, e.end + shift, e.bodyStart + shift, e.typeHash);
        }
        check.Insert(0, new Entry(IndexTag, 0, shift, bodyStart, TypeHash(IndexType)));
    }

    static readonly DateTime Epoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The new whole save goes into the backup slot its number names, so the slots hold the last few saves.</summary>
    void Backup(int saveNumber)
    {
        var fault = storage.WriteReplacing(BackupFile(saveNumber % BackupCount), writer.Span, out var detail);
        if (fault != SaveFault.None) BackupLost(trouble, log, detail);
    }

    /// <summary>A backup that did not reach the disk is logged once; the save itself stands.</summary>
    public static void BackupLost(SaveTrouble trouble, ILog log, string detail)
    {
        if (trouble.backupFailureLogged) return;
        trouble.backupFailureLogged = true;
        log.Line($"A backup of the save could not be written ({detail}); the save itself is whole. Further backup failures are not logged.");
    }

    readonly List<(int start, int length)> unhashed = new();
    int[] entryHashes = new int[16], newHashes = new int[16];

    int EntryHash(string tag, ReadOnlySpan<byte> bytes)
    {
        if (KnownHash(tag, bytes, out int hash)) return hash;
        hash = EntryHash(bytes);
        KeepHash(tag, bytes, hash);
        return hash;
    }

    /// <summary>The hash last found for these very bytes under the tag, if they are the same.</summary>
    bool KnownHash(string tag, ReadOnlySpan<byte> bytes, out int hash)
    {
        var last = HashedOf(tag, make: false);
        bool known = last != null && bytes.SequenceEqual(last.bytes.AsSpan(0, last.length));
        hash = known ? last!.hash : 0;
        return known;
    }

    void KeepHash(string tag, ReadOnlySpan<byte> bytes, int hash)
    {
        var last = HashedOf(tag, make: true)!;
        if (last.bytes.Length < bytes.Length) last.bytes = new byte[Math.Max(bytes.Length, 2 * last.bytes.Length)];
        bytes.CopyTo(last.bytes);
        last.length = bytes.Length;
        last.hash = hash;
    }

    Hashed? HashedOf(string tag, bool make)
    {
        if (recentHashed.TryGet(tag, out var found)) return found;
        if (!hashed.TryGetValue(tag, out found))
        {
            if (!make) return null;
            hashed[tag] = found = new Hashed();
        }
        recentHashed.Add(tag, found);
        return found;
    }

    /// <summary>A hash of an entry's bytes for the index: the first four bytes of its SHA-256 (the system's where it
    /// has one, else the save's own).</summary>
    static int EntryHash(ReadOnlySpan<byte> bytes) => SystemSha256.Ready ? SystemSha256.First4(bytes) : Sha256.First4(bytes);

    /// <summary>As <see cref="EntryHash(ReadOnlySpan{byte})"/> for each (start, length) slice of the bytes; without
    /// the system's hash, side by side in the vector lanes.</summary>
    static void EntryHashes(ReadOnlySpan<byte> data, ReadOnlySpan<(int start, int length)> slices, Span<int> into)
    {
        if (!SystemSha256.Ready) { Sha256Lanes.First4(data, slices, into); return; }
        for (int i = 0; i < slices.Length; i++) into[i] = SystemSha256.First4(data.Slice(slices[i].start, slices[i].length));
    }

    /// <summary>Writes an entry around the body; where the body starts.</summary>
    static int WriteEntry(SaveWriter writer, string tag, int typeHash, ReadOnlySpan<byte> body)
    {
        writer.Byte(EntryMarker);
        writer.String(tag);
        writer.Int(1 + 4 + body.Length + 1);
        writer.Byte(TypeMarker);
        writer.Int(typeHash);
        int bodyStart = writer.Length;
        writer.Bytes(body);
        writer.Byte(Terminator);
        return bodyStart;
    }

    /// <summary>Writes the record's entry; where its body starts.</summary>
    static int WriteEntry(SaveWriter writer, Part part, ISaveRecord record)
    {
        writer.Bytes(part.head);
        int lengthAt = writer.Length;
        writer.Int(0);
        writer.Byte(TypeMarker);
        writer.Int(part.typeHash);
        int bodyStart = writer.Length;
        record.Write(writer);
        writer.Byte(Terminator);
        writer.PatchInt(lengthAt, writer.Length - lengthAt - 4);
        return bodyStart;
    }

    /// <summary>A save that did not reach the disk: counted, and logged once per kind of failure.</summary>
    bool Lost(string identifier, SaveFault kind, string detail) => SaveLost(trouble, log, identifier, kind, detail);

    /// <summary>As <see cref="Lost"/>, for a save whose fault comes back later (from the background writer).</summary>
    public static bool SaveLost(SaveTrouble trouble, ILog log, string identifier, SaveFault kind, string detail)
    {
        if (trouble.Lost(Address(identifier).file, kind))
            log.Line($"Saving {identifier} failed ({detail}); the file on disk is unchanged and the game plays on. Further failures of this kind are not logged.");
        return false;
    }

    /// <summary>Reads the record under the identifier; null (and a reason) when it is absent or unreadable.</summary>
    public T? Load<T>(string identifier, out LoadResult result) where T : ISaveRecord, new()
    {
        var (file, tag) = AddressOf(identifier);
        if (PendingOf(file) is { } pending)
        {
            int kind = KnownTypeHash(KindOf<T>.Name);
            if (pending.Holding(tag) is { } held)
            {
                var record = new T();
                if (held.typeHash == kind && ReadPending(held, record)) { result = LoadResult.Loaded; return record; }
            }
            // Saves into a file not yet written: it will hold the pending entries alone.
            else if (!storage.Exists(file) && !PendingOfKindElsewhere(pending, kind)) { result = LoadResult.NoEntry; return default; }
        }
        Flush();
        var found = storage.ReadChecked(file, out var data, out _);
        if (found == FileRead.Absent) { result = LoadResult.NoFile; return default; }
        if (data == null) { result = LoadResult.Unreadable; return default; }
        bool clean = Read(file, data, entries, out var fault);
        if (damagedTags.Contains(tag))
        {
            // The index says this entry is not as it was saved (or not there at all): nothing of it is read.
            KeepAside(file, data, fault!);
            result = LoadResult.Damaged;
            return default;
        }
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
        int wanted = KnownTypeHash(KindOf<T>.Name);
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

    /// <summary>A record kind's type name, read once.</summary>
    static class KindOf<T> where T : ISaveRecord, new()
    {
        public static readonly string Name = new T().TypeName;
    }

    /// <summary>A pending entry read as the file would read it once written: its body whole, nothing left over; false
    /// for anything else (the file's own load then tells what is wrong).</summary>
    static bool ReadPending(Slot held, ISaveRecord into)
    {
        try
        {
            var r = new SaveReader(held.bytes.Span[..^1], held.bodyStart);
            if (into is FieldRecord fields) return fields.ReadExactly(ref r);
            into.Read(ref r);
            return r.Remaining == 0;
        }
        catch (SaveFormatException) { return false; }
    }

    /// <summary>Looks at a file whole: every entry sound and, when it has an index, every entry as the index names it.
    /// A damaged file is kept aside (once) as on any load.</summary>
    public SaveHealth Inspect(string file, out string reason)
    {
        Flush();
        var found = storage.ReadChecked(file, out var data, out reason);
        if (found == FileRead.Absent) return SaveHealth.Absent;
        if (data == null) return SaveHealth.Unreadable;
        if (Read(data, entries, out var fault)) { reason = ""; return SaveHealth.Whole; }
        KeepAside(file, data, fault!);
        reason = fault!;
        return SaveHealth.Damaged;
    }

    /// <summary>The player's answer to a save in trouble: go on from the backup offered (when there is one), else
    /// start fresh. An answer the folder refuses to carry out leaves the file as it was.</summary>
    public void Answer(bool restore, SaveBackup? backup)
    {
        Flush();
        if (restore && backup is { } b) Restore(b);
        else ClearForFreshStart(DataFile);
    }

    /// <summary>The newest backup that reads whole, if any.</summary>
    public SaveBackup? NewestBackup()
    {
        Flush();
        SaveBackup? best = null;
        for (int slot = 0; slot < BackupCount; slot++)
        {
            var name = BackupFile(slot);
            if (storage.ReadChecked(name, out var data, out _) != FileRead.Read || !Read(data!, entries, out _)) continue;
            if (IndexOf(data!, entries) is not { } index) continue;
            int stage = 1;
            foreach (var e in entries)
                if (e.tag == Address(GameManagerId).tag && e.typeHash == TypeHash(new GameManagerRecord().TypeName))
                {
                    var gm = new GameManagerRecord();
                    var r = new SaveReader(data.AsSpan(0, e.end - 1), e.bodyStart);
                    try { gm.Read(ref r); stage = gm.stageLevel; } catch (SaveFormatException) { continue; }
                }
            if (best == null || index.saveNumber > best.Value.saveNumber)
                best = new SaveBackup(name, stage, index.saveNumber, index.savedAtMinutes > 0 ? Epoch.AddMinutes(index.savedAtMinutes) : null);
        }
        return best;
    }

    /// <summary>The player chose a backup: a damaged "Data" is kept aside (an unreadable one set aside by name),
    /// then the backup becomes "Data" and its stage the level. False when any step could not be made.</summary>
    public bool Restore(SaveBackup backup)
    {
        Flush();
        if (storage.ReadChecked(backup.file, out var data, out _) != FileRead.Read || !Read(data!, entries, out _)) return false;
        if (!ClearForFreshStart(DataFile)) return false;
        var fault = storage.WriteReplacing(DataFile, data, out var detail);
        if (fault != SaveFault.None) return Lost(DataFile, fault, detail);
        trouble.Saved(DataFile);
        log.Line($"The save was restored from the backup \"{backup.file}\" (stage {backup.stage}).");
        return SaveInt(LevelFile, backup.stage);
    }

    /// <summary>
    /// The player chose to go on without a backup: a damaged file is kept aside whole (its intact entries still
    /// load), and a file that cannot be read is moved aside under a name of its own, never deleted.
    /// </summary>
    public bool ClearForFreshStart(string file)
    {
        Flush();
        var found = storage.ReadChecked(file, out var data, out var reason);
        if (found == FileRead.Absent) return true;
        if (data != null)
        {
            if (!Read(data, entries, out var fault)) KeepAside(file, data, fault!);
            return !trouble.unkept.ContainsKey(file);
        }
        string aside = file + ".unreadable-1";
        for (int n = 2; storage.Exists(aside); n++) aside = file + ".unreadable-" + n;
        var moved = storage.MoveAside(file, aside, out var detail);
        if (moved != SaveFault.None) return Lost(file, moved, $"the unreadable file could not be moved aside: {detail}");
        log.Line($"The save file \"{file}\" could not be read ({reason}); at the player's choice it is set aside as \"{aside}\".");
        return true;
    }

    /// <summary>Reads the record into its live owner, all fields or none; false when it is absent or unreadable.</summary>
    public bool LoadInto<T>(string identifier, T owner) where T : FieldRecord, new()
    {
        var (file, tag) = AddressOf(identifier);
        // The pending saves' entry goes straight into its owner: all of it or, when it would not read, none.
        if (Pending(file, tag, out var held) && held!.typeHash == KnownTypeHash(KindOf<T>.Name) && ReadPending(held, owner)) return true;
        var r = Load<T>(identifier);
        if (r == null) return false;
        owner.CopyFrom(r);
        return true;
    }

    public bool SaveInt(string identifier, int value)
    {
        // The number is there already: pending (its save folded in) or as this save file last wrote it.
        if (lastInt.identifier == identifier && lastInt.value == value && (PendingOf(lastInt.file) != null || HoldsLastWritten(lastInt.file))) return true;
        savedInt.value = value; // encoded before the save returns, so one record serves every call
        if (!Save(identifier, savedInt)) return false;
        lastInt = (identifier, AddressOf(identifier).file, value);
        return true;
    }

    // The last number saved alone and where, while its file has not been written since: "Level" follows every
    // whole save and changes with the stage only.
    (string? identifier, string file, int value) lastInt;

    /// <summary>The file is in memory that lends its bytes, exactly as this save file last wrote it, and nothing has
    /// gone wrong: writing the same bytes again would change nothing.</summary>
    bool HoldsLastWritten(string file) =>
        storage is MemoryStorage { lendReads: true, failWrites: null } memory && trouble.lost == 0 && trouble.unkept.Count == 0
        && lastWritten.TryGetValue(file, out var last) && memory.Read(file) is { } now && now.AsSpan().SequenceEqual(last.bytes.AsSpan(0, last.length));

    readonly IntRecord savedInt = new();

    public int? LoadInt(string identifier) => Load<IntRecord>(identifier)?.value;

    /// <summary>The saved stage level, or null when there is none (or it cannot be read).</summary>
    public int? LoadLevel() => LoadInt(LevelFile);

    // ---------- format ----------

    /// <summary>"Data?tag=P2" names the file "Data" and the tag "P2"; a plain name has the empty tag.</summary>
    // The identifiers saved and loaded so far, split: the same few, at every save.
    readonly Dictionary<string, (string file, string tag)> addresses = new();

    // ... and most often the very strings of the last saves (a game's whole save names the same ones each time).
    readonly RecentByReference<(string file, string tag)> recentAddresses = new();

    (string file, string tag) AddressOf(string identifier)
    {
        if (recentAddresses.TryGet(identifier, out var a)) return a;
        if (!addresses.TryGetValue(identifier, out a)) addresses[identifier] = a = Address(identifier);
        recentAddresses.Add(identifier, a);
        return a;
    }

    public static (string file, string tag) Address(string identifier)
    {
        int q = identifier.IndexOf("?tag=", StringComparison.Ordinal);
        return q < 0 ? (identifier, "") : (identifier[..q], identifier[(q + 5)..]);
    }

    /// <summary>Tags the game writes: the game state, the deck, the companions, the run's tally, a member by its slot, and a bare file's empty tag.</summary>
    static bool IsGameTag(string tag) =>
        tag is "" or "GameManager" or "SkillCard" or "Companions" or "ArtifactOffer" or "RunTally" || (tag.Length == 2 && tag[0] == 'P' && char.IsAsciiDigit(tag[1]));

    // The type names of the records saved lately, by reference: the same few literals at every save.
    readonly RecentByReference<int> typeHashes = new();

    int KnownTypeHash(string name)
    {
        if (typeHashes.TryGet(name, out int hash)) return hash;
        hash = TypeHash(name);
        typeHashes.Add(name, hash);
        return hash;
    }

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
    static bool Walk(ReadOnlySpan<byte> data, List<Entry> into, out string? fault, HashSet<string>? knownTags)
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
            try { tag = r.String(knownTags); length = r.Int(); }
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

    readonly record struct IndexInfo(int saveNumber, int savedAtMinutes);

    /// <summary>The most entries an index may name; an index naming more is damage.</summary>
    const int MaxIndexed = 1000;

    /// <summary>
    /// Walks the file and checks it against its index: an entry the index names that is missing, held twice or
    /// changed, or an entry it does not name, is damage (the damaged tags are listed). A file with no index is read
    /// as it always was, though a tag held twice is damage there too (the game never writes one).
    /// </summary>
    bool Read(ReadOnlySpan<byte> data, List<Entry> into, out string? fault)
    {
        damagedTags.Clear();
        Walk(data, into, out fault, knownTags);
        for (int i = 0; i < into.Count; i++)
            for (int j = 0; j < i; j++)
                if (into[j].tag == into[i].tag)
                {
                    damagedTags.Add(into[i].tag);
                    fault ??= $"the entry \"{into[i].tag}\" is in the file twice";
                }
        if (into.Count == 0 || into[0].tag != IndexTag) return fault == null;
        var idx = into[0];
        if (idx.typeHash != TypeHash(IndexType)) return Untrusted(ref fault, "the save index holds another kind of record");
        var r = new SaveReader(data[..(idx.end - 1)], idx.bodyStart);
        try
        {
            if (r.Int() != 1) return Untrusted(ref fault, "the save index is of an unknown version");
            r.Int(); r.Int();
            int n = r.Int();
            if (n < 0 || n > MaxIndexed) return Untrusted(ref fault, "the save index is damaged");
            var named = this.named;
            named.Clear();
            for (int k = 0; k < n; k++) named.Add((r.String(knownTags), r.Int(), r.Int()));
            int bodyEnd = r.Position;
            if (r.Int() != EntryHash(IndexTag, data[idx.bodyStart..bodyEnd]) || r.Remaining != 0) return Untrusted(ref fault, "the save index is damaged");
            foreach (var (tag, length, hash) in named)
            {
                int seen = 0;
                foreach (var e in into)
                {
                    if (e.tag != tag) continue;
                    seen++;
                    if (e.end - e.start != length || EntryHash(tag, data[e.start..e.end]) != hash)
                    { damagedTags.Add(tag); fault ??= $"the entry \"{tag}\" is not as it was saved"; }
                }
                if (seen == 1) continue;
                damagedTags.Add(tag);
                fault ??= seen == 0 ? $"the entry \"{tag}\" that the save index names is missing" : $"the entry \"{tag}\" is in the file {seen} times";
            }
            for (int i = 1; i < into.Count; i++)
            {
                bool isNamed = false;
                foreach (var x in named) if (x.tag == into[i].tag) { isNamed = true; break; }
                if (isNamed) continue;
                damagedTags.Add(into[i].tag);
                fault ??= $"the entry \"{into[i].tag}\" is not named by the save index";
            }
        }
        catch (SaveFormatException) { return Untrusted(ref fault, "the save index is damaged"); }
        return fault == null;
    }

    /// <summary>As <see cref="Read(ReadOnlySpan{byte}, List{Entry}, out string?)"/>, for the file's bytes as read: the same
    /// bytes as this save file last wrote there read as they did when it checked them, so they are not walked again.</summary>
    bool Read(string file, byte[] data, List<Entry> into, out string? fault)
    {
        if (!lastWritten.TryGetValue(file, out var last) || !data.AsSpan().SequenceEqual(last.bytes.AsSpan(0, last.length)))
            return Read(data, into, out fault);
        damagedTags.Clear();
        into.Clear();
        into.AddRange(last.entries);
        fault = null;
        return true;
    }

    /// <summary>An index that cannot be trusted vouches for nothing: the file is damage (kept aside), and its entries
    /// read as in a file without an index, each on its own framing.</summary>
    static bool Untrusted(ref string? fault, string why)
    {
        fault ??= why;
        return false;
    }

    /// <summary>The index at the file's start, when it has one that reads.</summary>
    static IndexInfo? IndexOf(ReadOnlySpan<byte> data, List<Entry> walked)
    {
        if (walked.Count == 0 || walked[0].tag != IndexTag || walked[0].typeHash != TypeHash(IndexType)) return null;
        var r = new SaveReader(data[..(walked[0].end - 1)], walked[0].bodyStart);
        try { r.Int(); return new IndexInfo(r.Int(), r.Int()); }
        catch (SaveFormatException) { return null; }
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
