/*
 * Runs the simulator's soak, fuzz and permission checks at a small size and fails on anything
 * their shared report collects.
 */
using Emberpath.Simulator;
using Xunit;

namespace Emberpath.Tests.Sim;

/// <summary>The harness at a small size, as CI runs it; `simulate harness` runs it at full size.</summary>
public class HarnessTests
{
    [Fact]
    public void Soaked_runs_keep_every_invariant()
    {
        var report = new HarnessReport();
        Soak.Run(120, 500, report);
        Assert.True(report.failures.Count == 0, report.Text());
        Assert.Equal(120, report.runs);
        // An empty failure list proves little if few checks ran, so the count must pass 1000 as
        // well.
        Assert.True(report.checks > 1000, report.Text());
    }

    [Fact]
    public void Damaged_and_foreign_saves_never_crash_the_game_and_are_kept_aside_whole()
    {
        var report = new HarnessReport();
        var scratch = Path.Combine(Path.GetTempPath(), "emberpath-fuzz-test-" + Guid.NewGuid().ToString("N"));
        // Both checks work in one scratch directory with a random name, and the finally clause
        // removes it even when one of them throws.
        try { Fuzz.Run(96, 3, scratch, report); Permissions.Run(scratch, report); }
        finally { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); }
        Assert.True(report.failures.Count == 0, report.Text());
        Assert.Equal(96, report.files);
        Assert.True(report.keptAside > 30, report.Text());
        Assert.True(report.entriesChecked > 500, report.Text());
        // The permission cases run as all four or give a note that starts with "skipped"; a
        // partial count fails.
        Assert.True(report.permissionCases == 4 || report.permissionNote.StartsWith("skipped"), report.Text());
    }
}
