using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Persistence;

/// <summary>Saves handed to the background writer: the frame never waits, queued saves coalesce, quit drains,
/// and a fault the writer meets still reaches the notice on the next frame.</summary>
public sealed class SaveQueueTests
{
    /// <summary>A disk that holds every write until the test lets it through; it may fail them instead.</summary>
    sealed class HeldDisk : IStorage
    {
        public readonly MemoryStorage files = new();
        public readonly ManualResetEventSlim open = new(false);
        public readonly List<(string name, byte[] bytes)> written = new();
        public SaveFault failWith = SaveFault.None;
        public volatile int started;

        public bool Exists(string name) { lock (files) return files.Exists(name); }
        public byte[]? Read(string name) { lock (files) return files.Read(name); }
        public FileRead ReadChecked(string name, out byte[]? data, out string detail) { lock (files) return files.ReadChecked(name, out data, out detail); }
        public SaveFault MoveAside(string name, string newName, out string detail) { lock (files) return files.MoveAside(name, newName, out detail); }

        public SaveFault WriteReplacing(string name, ReadOnlySpan<byte> content, out string detail)
        {
            var bytes = content.ToArray();
            started++;
            open.Wait();
            lock (files)
            {
                detail = failWith == SaveFault.None ? "" : "the disk is full (held disk)";
                if (failWith != SaveFault.None) return failWith;
                written.Add((name, bytes));
                return files.WriteReplacing(name, bytes, out detail);
            }
        }
    }

    static (HeldDisk disk, SaveQueue queue, SaveFile saves, SaveTrouble trouble, ListLog log) Make()
    {
        var disk = new HeldDisk();
        var log = new ListLog();
        var trouble = new SaveTrouble();
        var queue = new SaveQueue(disk, log, trouble);
        return (disk, queue, new SaveFile(queue, log, trouble), trouble, log);
    }

    static GameManagerRecord Stage(int level) => new() { stageLevel = level };

    [Fact]
    public async Task A_held_disk_does_not_hold_the_frame_and_the_game_reads_its_own_saves()
    {
        var (disk, queue, saves, _, _) = Make();
        var saving = Task.Run(() =>
        {
            saves.SaveWhole([(SaveFile.GameManagerId, Stage(2))]);
            saves.SaveInt(SaveFile.LevelFile, 2);
            saves.Save(SaveFile.GameManagerId, Stage(3)); // merges with the file still queued, not with the disk
        });
        Assert.True(await Task.WhenAny(saving, Task.Delay(10_000)) == saving, "a save waited for the disk");
        Assert.Equal(3, saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.stageLevel);
        Assert.Equal(2, saves.LoadLevel());
        Assert.False(disk.files.Exists(SaveFile.LevelFile));

        disk.open.Set();
        queue.Dispose();
        var onDisk = new SaveFile(disk.files, new ListLog());
        Assert.Equal(3, onDisk.Load<GameManagerRecord>(SaveFile.GameManagerId, out var r)!.stageLevel);
        Assert.Equal(LoadResult.Loaded, r);
        Assert.Equal(2, onDisk.LoadLevel());
        Assert.NotNull(onDisk.NewestBackup()); // the whole save's backup went the same way
    }

    [Fact]
    public void Saves_queued_behind_a_slow_write_coalesce_and_the_newest_bytes_win()
    {
        var (disk, queue, saves, _, _) = Make();
        saves.SaveInt(SaveFile.LevelFile, 1);
        Assert.True(SpinWait.SpinUntil(() => disk.started == 1, 5000)); // the writer is inside the first write
        for (int level = 2; level <= 6; level++) saves.SaveInt(SaveFile.LevelFile, level);
        disk.open.Set();
        queue.Drain();
        Assert.Equal(0, queue.Queued);
        var levels = disk.written.Where(w => w.name == SaveFile.LevelFile).Select(w => new SaveFile(new MemoryStorage { files = { [SaveFile.LevelFile] = w.bytes } }, new ListLog()).LoadLevel()).ToList();
        Assert.Equal([1, 6], levels);
        queue.Dispose();
    }

    [Fact]
    public void A_fault_on_the_writer_shows_on_the_next_frame_and_the_next_good_save_clears_it()
    {
        var (disk, queue, saves, trouble, log) = Make();
        disk.failWith = SaveFault.DiskFull;
        disk.open.Set();
        Assert.True(saves.SaveInt(SaveFile.LevelFile, 4)); // handed in: the frame cannot know yet
        queue.WaitForDisk();
        Assert.Equal(SaveFault.None, trouble.shown);
        queue.Apply(); // the next frame
        Assert.Equal(SaveFault.DiskFull, trouble.shown);
        Assert.Equal(1, trouble.lost);
        Assert.Contains(log.lines, l => l.StartsWith("Saving Level failed", StringComparison.Ordinal));
        // The disk still holds no level: the game's own view follows the disk again.
        Assert.Null(saves.LoadLevel());

        disk.failWith = SaveFault.None;
        saves.SaveInt(SaveFile.LevelFile, 5);
        queue.Drain();
        Assert.Equal(SaveFault.None, trouble.shown);
        Assert.Equal(5, new SaveFile(disk.files, new ListLog()).LoadLevel());
        queue.Dispose();
    }
}
