/*
 * Replays the moves stored in each case's JSON fixture three ways: through GoldenRun, through
 * FastGoldenRun, and through FastGoldenRun on copied games. GoldenFixture.Difference judges every
 * run, with null meaning no difference. With the environment variable set, the replay tests skip
 * and Record_every_case lets a Chooser pick the moves instead. Fixtures are read beside the test
 * assembly but written to the source tree, so new recordings must reach the output folder before a
 * replay sees them.
 */
using Emberpath.Model;
using System.Text.Json;
using Xunit;

namespace Emberpath.Tests.Golden;

/// <summary>
/// Recorded battles, played again through the pointer: the same rolls in the same order and the same
/// end state, field by field. EMBERPATH_RECORD_GOLDEN=1 records them anew into the source folder.
/// </summary>
public class GoldenBattleTests
{
    static bool Recording => Environment.GetEnvironmentVariable("EMBERPATH_RECORD_GOLDEN") == "1";

    public static TheoryData<string> Cases => new(GoldenCases.All.Select(c => c.name));

    /// <summary>
    /// Hands out the list once, then null. The position never rewinds, so every run needs a new
    /// instance.
    /// </summary>
    sealed class Replay : ICommandSource
    {
        readonly IReadOnlyList<PlayerAction> list;
        int next;
        public Replay(IReadOnlyList<PlayerAction> list) => this.list = list;
        public PlayerAction? Next(GoldenResult run) => next < list.Count ? list[next++] : null;
    }

    /// <summary>
    /// Both sides go through the same writer, so an override of int 30 in the table and a
    /// JsonElement 30 from a fixture give equal text. Sorted dictionaries keep the order of Set
    /// calls from mattering.
    /// </summary>
    static string Inputs(GoldenCase c) => GoldenRun.Json(w => { w.WriteStartObject(); c.WriteInputs(w); w.WriteEndObject(); });

    static string? ReplayDifference(JsonElement fixture)
    {
        var run = GoldenRun.Play(GoldenCase.ReadInputs(fixture), new Replay(GoldenFixture.Commands(fixture)));
        return GoldenFixture.Difference(fixture, run);
    }

    static string? FastReplayDifference(JsonElement fixture) =>
        GoldenFixture.Difference(fixture, FastGoldenRun.Play(fixture, new Replay(GoldenFixture.Commands(fixture))));

    static JsonDocument Fixture(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, GoldenFixture.Folder, name + ".json");
        Assert.True(File.Exists(path), $"no fixture for {name}: record with EMBERPATH_RECORD_GOLDEN=1");
        // The caller must keep the document undisposed while it uses its elements.
        return JsonDocument.Parse(File.ReadAllText(path));
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_battle_plays_again_exactly_as_recorded(string name)
    {
        Skip.If(Recording, "recording");
        using var doc = Fixture(name);
        var recorded = GoldenCase.ReadInputs(doc.RootElement);
        // The replay takes its inputs from the fixture, so without this check an edited table
        // entry would go unnoticed. Even a new description or expected tag counts as a change.
        Assert.True(Inputs(recorded) == Inputs(GoldenCases.Named(name)), $"the case {name} changed since it was recorded: record again");
        if (ReplayDifference(doc.RootElement) is { } why) Assert.Fail($"{name}: {why}");
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_rules_alone_play_a_recorded_battle_exactly_as_the_scenes_did(string name)
    {
        Skip.If(Recording, "recording");
        using var doc = Fixture(name);
        if (FastReplayDifference(doc.RootElement) is { } why) Assert.Fail($"{name}: {why}");
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_battle_played_on_copies_of_the_game_ends_exactly_as_recorded(string name)
    {
        Skip.If(Recording, "recording");
        using var doc = Fixture(name);
        var run = FastGoldenRun.Play(doc.RootElement, new Replay(GoldenFixture.Commands(doc.RootElement)), onCopies: true);
        if (GoldenFixture.Difference(doc.RootElement, run) is { } why) Assert.Fail($"{name}: {why}");
        // Matching results alone would not prove that copying happened; a battle without moves has
        // nothing to copy.
        Assert.True(run.copies > 0 || run.commands.Count == 0, $"{name}: no move was made on a copy");
    }

    [SkippableFact]
    public void Record_every_case()
    {
        Skip.IfNot(Recording, "set EMBERPATH_RECORD_GOLDEN=1 to record the golden battles");
        var folder = SourceFolder();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in GoldenCases.All)
        {
            var chooser = new Chooser(c);
            var run = GoldenRun.Play(c, chooser);
            chooser.Finished(run);
            seen.UnionWith(chooser.seen);
            var text = GoldenFixture.Write(run);
            // Replays the serialised text, not the run in memory, so writing and reading are
            // tested before the file is replaced.
            using (var doc = JsonDocument.Parse(text))
                if (ReplayDifference(doc.RootElement) is { } why) Assert.Fail($"{c.name} does not replay right after recording: {why}");
            File.WriteAllText(Path.Combine(folder, c.name + ".json"), text);
        }
        // Checked after the loop, so a coverage gap fails the test with the new fixtures already
        // written.
        var missing = GoldenCases.Coverage.Where(t => !seen.Contains(t)).ToList();
        Assert.True(missing.Count == 0, "the golden battles never show " + string.Join(", ", missing));
    }

    /// <summary>The fixtures' folder in the source tree, found upwards from the test assembly.</summary>
    static string SourceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var golden = Path.Combine(d.FullName, "tests", "Emberpath.Tests", "golden");
            if (Directory.Exists(golden)) return Directory.CreateDirectory(Path.Combine(golden, "fixtures")).FullName;
        }
        throw new DirectoryNotFoundException("tests/Emberpath.Tests/golden not found above " + AppContext.BaseDirectory);
    }
}
