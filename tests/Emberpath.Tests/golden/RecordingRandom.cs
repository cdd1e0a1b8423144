using System.Globalization;
using Emberpath.Platform;

namespace Emberpath.Tests.Golden;

/// <summary>The rules stream with a log: every roll the game makes, as one short line ("i 0 99 57", "f 1 3.5 2.2345").</summary>
public sealed class RecordingRandom : IRandom
{
    readonly IRandom inner;
    public readonly List<string> draws = new();

    public RecordingRandom(IRandom inner) => this.inner = inner;

    RecordingRandom(RecordingRandom from)
    {
        inner = from.inner.Copy();
        draws = new List<string>(from.draws);
    }

    public IRandom Copy() => new RecordingRandom(this);

    public int Count => draws.Count;

    public int Range(int min, int max)
    {
        int v = inner.Range(min, max);
        draws.Add("i " + I(min) + " " + I(max) + " " + I(v));
        return v;
    }

    public float Range(float min, float max)
    {
        float v = inner.Range(min, max);
        draws.Add("f " + F(min) + " " + F(max) + " " + F(v));
        return v;
    }

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Round-trip text, so a recorded real compares exactly.</summary>
    public static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
