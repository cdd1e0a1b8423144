/*
 * Runs the game on a small tmpfs mount to see what becomes of its saves when the disk is full or
 * read-only. Mount makes the file system or skips the test, Start plays 60 frames on it and hands
 * back the runtime and its SaveTrouble, and the test then fills or remounts the disk between calls
 * to CallSave. trouble.shown gives the fault reported, while the data file's bytes show what was
 * kept. xUnit builds a new instance for each test, so each has its own mount path and its own
 * Dispose.
 */
using System.Diagnostics;
using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Persistence;

/// <summary>
/// Real disk faults on a tiny file system of the test's own (a mount, where this machine allows one): a
/// disk that is full from the start, and a folder that turns read-only mid-run. The game plays on, says
/// so, loses nothing it had saved, and saves again once the disk serves.
/// </summary>
public sealed class DiskFaultTests : IDisposable
{
    readonly string mount = Path.Combine(Path.GetTempPath(), "emberpath-tiny-" + Guid.NewGuid().ToString("N"));
    bool mounted;

    static bool Sh(string cmd, string args)
    {
        // A missing program raises Win32Exception, which counts as a plain no, like a non-zero
        // exit code. A machine without the mount command therefore skips these tests instead of
        // failing them.
        try
        {
            using var p = Process.Start(new ProcessStartInfo(cmd, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    void Mount(string size)
    {
        // The folder must exist first, as the mount point. The outcome goes into the field before
        // Skip throws, so Dispose knows whether there is something to unmount.
        Directory.CreateDirectory(mount);
        mounted = OperatingSystem.IsLinux() && Sh("mount", $"-t tmpfs -o size={size} tmpfs {mount}");
        Skip.IfNot(mounted, "this machine lets the tests mount no file system of their own");
    }

    public void Dispose()
    {
        // Unmounting comes first, because a folder still serving as a mount point cannot be
        // removed.
        if (mounted) Sh("umount", mount);
        try { Directory.Delete(mount, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static (Runtime rt, SaveTrouble trouble) Start(string folder)
    {
        var log = new ListLog();
        var services = new Services(new FileStorage(folder, log), new SilentAudio(), new HeadlessDevice(), new ReadyAssets(), log);
        var rt = new Runtime(new Scenes(), services, seed: 4);
        rt.StartScene(Scenes.FirstStage);
        rt.Single<GameManager>()!.state.isFirst = false; // past the first run: the map's own saves only
        for (int f = 0; f < 60; f++) rt.Step();
        return (rt, services.saveTrouble);
    }

    [SkippableFact]
    public void A_disk_full_from_the_start_is_told_and_the_game_saves_once_there_is_room()
    {
        Mount("64k");
        var filler = Path.Combine(mount, "filler");
        // The disk is filled before Start, so the game finds no room even for its first save.
        try { File.WriteAllBytes(filler, new byte[64 * 1024]); } catch (IOException) { /* full: as wanted */ }
        var (rt, trouble) = Start(mount);
        var gm = rt.Single<GameManager>()!;
        gm.game.CallSave();
        Assert.Equal(SaveFault.DiskFull, trouble.shown);
        Assert.True(trouble.lost > 0);
        for (int f = 0; f < 60; f++) rt.Step(); // plays on

        File.Delete(filler);
        gm.state.Dia = 17;
        gm.game.CallSave();
        Assert.Equal(SaveFault.None, trouble.shown);
        // A fresh SaveFile reads the value from the disk, not from the running game's memory.
        Assert.Equal(17, new SaveFile(new FileStorage(mount, new ListLog()), new ListLog()).Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
    }

    [SkippableFact]
    public void A_disk_that_fills_mid_run_and_a_folder_read_only_from_the_start_are_told_and_cost_nothing_saved()
    {
        Mount("1m");
        var (rt, trouble) = Start(mount);
        var gm = rt.Single<GameManager>()!;
        gm.state.Dia = 3;
        gm.game.CallSave();
        var saved = File.ReadAllBytes(Path.Combine(mount, SaveFile.DataFile));
        var filler = Path.Combine(mount, "filler");
        try { File.WriteAllBytes(filler, new byte[1024 * 1024]); } catch (IOException) { /* full: as wanted */ }
        gm.state.Dia = 4;
        gm.game.CallSave();
        Assert.Equal(SaveFault.DiskFull, trouble.shown);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(mount, SaveFile.DataFile)));
        rt.RequestQuit(); // the quit's save fails too, and the game still closes

        Assert.True(Sh("mount", $"-o remount,ro {mount}"));
        // A second Start on the same folder acts as a restart. Dia 4 did not reach the disk, so
        // the new game must begin with 3.
        var (again, trouble2) = Start(mount);
        Assert.Equal(3, again.Single<GameManager>()!.state.Dia); // the last good save is read
        again.Single<GameManager>()!.game.CallSave();
        Assert.NotEqual(SaveFault.None, trouble2.shown);
        Assert.True(Sh("mount", $"-o remount,rw {mount}"));
    }

    [SkippableFact]
    public void A_folder_turned_read_only_mid_run_keeps_the_last_save_and_saves_again_when_writable()
    {
        Mount("1m");
        var (rt, trouble) = Start(mount);
        var gm = rt.Single<GameManager>()!;
        gm.state.Dia = 5;
        gm.game.CallSave();
        Assert.Equal(SaveFault.None, trouble.shown);
        var saved = File.ReadAllBytes(Path.Combine(mount, SaveFile.DataFile));

        Assert.True(Sh("mount", $"-o remount,ro {mount}"));
        gm.state.Dia = 9;
        gm.game.CallSave();
        Assert.NotEqual(SaveFault.None, trouble.shown);
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(mount, SaveFile.DataFile))); // the old save stands whole
        for (int f = 0; f < 60; f++) rt.Step();

        Assert.True(Sh("mount", $"-o remount,rw {mount}"));
        // Dia is not set again: the 9 whose save was refused is still in the game's state and now
        // reaches the disk.
        gm.game.CallSave();
        Assert.Equal(SaveFault.None, trouble.shown);
        Assert.Equal(9, new SaveFile(new FileStorage(mount, new ListLog()), new ListLog()).Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
    }
}
