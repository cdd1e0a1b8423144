using System.Globalization;
using System.Text.Json;

namespace Emberpath.Tests.Golden;

/// <summary>
/// One recorded battle's inputs: the stage scene, the seed, the tile entered, what is changed before
/// (member fields by job, game-state fields, by their names) and the player's first moves. The rest of
/// the moves are picked at record time and kept in the fixture.
/// </summary>
public sealed class GoldenCase
{
    public string name = "", covers = "";
    public int stage = 1;
    public ulong seed;
    /// <summary>normal, strong or boss.</summary>
    public string kind = "normal";
    public readonly SortedDictionary<string, SortedDictionary<string, object>> members = new(StringComparer.Ordinal);
    public readonly SortedDictionary<string, object> gm = new(StringComparer.Ordinal);
    public List<string> opening = new();
    /// <summary>What the recorded run must show (checked when recording): win, gameover, boss, job:X, flag:X, cover, give, revive, endturn.</summary>
    public List<string> expect = new();

    public GoldenCase Set(string job, string field, object value)
    {
        if (!members.TryGetValue(job, out var fields)) members[job] = fields = new(StringComparer.Ordinal);
        fields[field] = value;
        return this;
    }

    public GoldenCase Gm(string field, object value) { gm[field] = value; return this; }
    public GoldenCase Open(params string[] commands) { opening.AddRange(commands); return this; }
    public GoldenCase Expect(params string[] tags) { expect.AddRange(tags); return this; }

    // ---------- as JSON ----------

    public void WriteInputs(Utf8JsonWriter w)
    {
        w.WriteString("name", name);
        w.WriteString("covers", covers);
        w.WriteNumber("stage", stage);
        w.WriteNumber("seed", seed);
        w.WriteString("kind", kind);
        w.WriteStartObject("members");
        foreach (var (job, fields) in members)
        {
            w.WriteStartObject(job);
            foreach (var (f, v) in fields) { w.WritePropertyName(f); WriteValue(w, v); }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("gm");
        foreach (var (f, v) in gm) { w.WritePropertyName(f); WriteValue(w, v); }
        w.WriteEndObject();
        w.WriteStartArray("opening");
        foreach (var c in opening) w.WriteStringValue(c);
        w.WriteEndArray();
        w.WriteStartArray("expect");
        foreach (var t in expect) w.WriteStringValue(t);
        w.WriteEndArray();
    }

    public static GoldenCase ReadInputs(JsonElement e)
    {
        var c = new GoldenCase
        {
            name = e.GetProperty("name").GetString()!,
            covers = e.GetProperty("covers").GetString()!,
            stage = e.GetProperty("stage").GetInt32(),
            seed = e.GetProperty("seed").GetUInt64(),
            kind = e.GetProperty("kind").GetString()!,
        };
        foreach (var job in e.GetProperty("members").EnumerateObject())
            foreach (var f in job.Value.EnumerateObject()) c.Set(job.Name, f.Name, f.Value.Clone());
        foreach (var f in e.GetProperty("gm").EnumerateObject()) c.Gm(f.Name, f.Value.Clone());
        c.opening = e.GetProperty("opening").EnumerateArray().Select(x => x.GetString()!).ToList();
        c.expect = e.GetProperty("expect").EnumerateArray().Select(x => x.GetString()!).ToList();
        return c;
    }

    /// <summary>A field value as the fixtures hold it: ints and bools plain, reals in round-trip text.</summary>
    public static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case float f when float.IsFinite(f): w.WriteRawValue(RecordingRandom.F(f)); break;
            case float f: w.WriteStringValue(RecordingRandom.F(f)); break;
            case string s: w.WriteStringValue(s); break;
            case JsonElement j: j.WriteTo(w); break;
            default: throw new ArgumentException($"no fixture form for {v.GetType().Name}");
        }
    }

    /// <summary>An override's value in the type of the field it lands on.</summary>
    public static object Coerce(object v, Type to)
    {
        if (v is JsonElement j)
            return to == typeof(int) ? j.GetInt32() : to == typeof(bool) ? j.GetBoolean() : to == typeof(float) ? j.GetSingle()
                : throw new ArgumentException($"no override for a field of type {to.Name}");
        return Convert.ChangeType(v, to, CultureInfo.InvariantCulture);
    }
}
