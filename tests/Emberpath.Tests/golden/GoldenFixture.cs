using Emberpath.Model;
using System.Text;
using System.Text.Json;

namespace Emberpath.Tests.Golden;

/// <summary>A recorded battle on file: its inputs, the moves, every roll from the scene's start, and the end state.</summary>
public static class GoldenFixture
{
    public const string Folder = "golden/fixtures";

    public static string Write(GoldenResult run) => GoldenRun.Json(w =>
    {
        w.WriteStartObject();
        run.c.WriteInputs(w);
        w.WriteNumber("drawsBeforeTap", run.drawsBeforeTap);
        w.WritePropertyName("atTap");
        Raw(w, run.atTap);
        w.WriteStartArray("commands");
        foreach (var c in run.commands) w.WriteStringValue(Moves.Text(c));
        w.WriteEndArray();
        w.WriteString("outcome", run.outcome);
        w.WriteNumber("drawsAtEnd", run.drawsAtEnd);
        w.WritePropertyName("final");
        Raw(w, run.final);
        w.WriteStartArray("draws");
        foreach (var d in run.rules.draws) w.WriteStringValue(d);
        w.WriteEndArray();
        w.WriteEndObject();
    }) + "\n";

    static void Raw(Utf8JsonWriter w, string json)
    {
        using var d = JsonDocument.Parse(json);
        d.RootElement.WriteTo(w);
    }

    public static List<PlayerAction> Commands(JsonElement fixture) =>
        fixture.GetProperty("commands").EnumerateArray().Select(c => Moves.Parse(c.GetString()!)).ToList();

    /// <summary>
    /// Where the replay leaves the recording, in words; null when it does not. Every run is held to every roll
    /// (range and value), the moves it used, the outcome and the end state. A run through the scenes is also held
    /// to the tap: the map's rolls before it and the members there. The rules alone start at the tap with the
    /// recording's draw count and members, so for them only the values of those early rolls are their own.
    /// </summary>
    public static string? Difference(JsonElement fixture, GoldenResult run)
    {
        var draws = fixture.GetProperty("draws").EnumerateArray().Select(d => d.GetString()!).ToList();
        if (Draws(draws, run.rules.draws) is { } d) return d;
        bool ownTap = !run.StartsAtTheRecordedTap;
        if (ownTap && fixture.GetProperty("drawsBeforeTap").GetInt32() is var tapDraws && tapDraws != run.drawsBeforeTap)
            return $"drawsBeforeTap: recorded {tapDraws}, now {run.drawsBeforeTap}";
        foreach (var (name, was, now) in new[]
        {
            ("drawsAtEnd", fixture.GetProperty("drawsAtEnd").GetInt32(), run.drawsAtEnd),
            ("commands used", fixture.GetProperty("commands").GetArrayLength(), run.commands.Count),
        })
            if (was != now) return $"{name}: recorded {was}, now {now}";
        if (fixture.GetProperty("outcome").GetString() != run.outcome)
            return $"outcome: recorded {fixture.GetProperty("outcome").GetString()}, now {run.outcome}";
        // Members not in the party take no part in the battle; they are left out of the comparison.
        var absent = run.probe.Absent().ToList();
        return (ownTap ? Fields("atTap", fixture.GetProperty("atTap"), run.atTap, absent) : null)
            ?? Fields("final", fixture.GetProperty("final"), run.final, absent);
    }

    static string? Draws(List<string> was, List<string> now)
    {
        int n = Math.Min(was.Count, now.Count);
        int i = 0;
        while (i < n && was[i] == now[i]) i++;
        if (i == n && was.Count == now.Count) return null;
        int from = Math.Max(0, i - 3);
        string Around(List<string> l) => string.Join("\n", Enumerable.Range(from, 7).Where(k => k < l.Count).Select(k => $"{(k == i ? ">" : " ")} {k}: {l[k]}"));
        return $"the rolls differ from draw {i} on (recorded {was.Count}, now {now.Count})\nrecorded:\n{Around(was)}\nnow:\n{Around(now)}";
    }

    static string? Fields(string root, JsonElement was, string nowJson, List<string> absent)
    {
        using var now = JsonDocument.Parse(nowJson);
        var a = new List<(string, string)>(); Flatten(was, root, a);
        a.RemoveAll(p => absent.Any(job => p.Item1.StartsWith(root + "." + job + ".", StringComparison.Ordinal)
            || p.Item1.StartsWith(root + ".members." + job + ".", StringComparison.Ordinal)));
        var b = new List<(string, string)>(); Flatten(now.RootElement, root, b);
        var nowByPath = b.ToDictionary(p => p.Item1, p => p.Item2);
        var wasPaths = a.Select(p => p.Item1).ToHashSet();
        var diffs = new List<string>();
        foreach (var (path, value) in a)
            if (!nowByPath.TryGetValue(path, out var v)) diffs.Add($"{path}: recorded {value}, now absent");
            else if (v != value) diffs.Add($"{path}: recorded {value}, now {v}");
        foreach (var (path, value) in b)
            if (!wasPaths.Contains(path)) diffs.Add($"{path}: not recorded, now {value}");
        if (diffs.Count == 0) return null;
        var sb = new StringBuilder().Append(diffs.Count).Append(" field(s) differ, first ").Append(diffs[0]);
        foreach (var more in diffs.Skip(1).Take(9)) sb.Append("\n  ").Append(more);
        return sb.ToString();
    }

    static void Flatten(JsonElement e, string path, List<(string, string)> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Flatten(p.Value, path + "." + p.Name, into); break;
            case JsonValueKind.Array: int i = 0; foreach (var x in e.EnumerateArray()) Flatten(x, $"{path}[{i++}]", into); break;
            case JsonValueKind.String: into.Add((path, "\"" + e.GetString() + "\"")); break;
            default: into.Add((path, e.GetRawText())); break;
        }
    }
}
