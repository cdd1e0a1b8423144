namespace Emberpath.Platform;

/// <summary>A stream of random numbers. Integer and real ranges include both ends; reversed bounds draw between them.</summary>
public interface IRandom
{
    int Range(int min, int max);
    float Range(float min, float max);
    /// <summary>A roll 0..99; a chance of p % succeeds when the roll is below p.</summary>
    int Percent() => Range(0, 99);
    /// <summary>A stream that goes on from here exactly as this one will; the two draw apart from then on.</summary>
    IRandom Copy() => throw new NotSupportedException($"{GetType().Name} cannot be copied");
}

/// <summary>A small seeded generator (PCG32), the same on every machine and runtime version.</summary>
public sealed class SeededRandom : IRandom
{
    ulong state;
    const ulong Multiplier = 6364136223846793005UL;
    const ulong Increment = 1442695040888963407UL;

    public SeededRandom(ulong seed) => Reseed(seed);

    /// <summary>Starts over as a new stream of <paramref name="seed"/> would (a game reused for the next run).</summary>
    public void Reseed(ulong seed)
    {
        state = 0;
        Next();
        state += seed;
        Next();
    }

    SeededRandom(SeededRandom from) { state = from.state; }

    public IRandom Copy() => new SeededRandom(this);

    uint Next()
    {
        ulong old = state;
        state = old * Multiplier + Increment;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    public int Range(int min, int max)
    {
        if (max < min) (min, max) = (max, min); // reversed bounds draw between them
        if (max == min) return min;
        ulong span = (ulong)((long)max - min + 1);
        return (int)(min + (long)(((ulong)Next() * span) >> 32));
    }

    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        if (max == min) return min;
        return min + (max - min) * (Next() / (float)uint.MaxValue);
    }
}

/// <summary>A stream that hands out the values a test queued, in order; running dry is a test fault.</summary>
public sealed class ScriptedRandom : IRandom
{
    readonly Queue<float> values = new();

    public ScriptedRandom(params float[] queued) { foreach (var v in queued) values.Enqueue(v); }

    public ScriptedRandom Then(params float[] more) { foreach (var v in more) values.Enqueue(v); return this; }

    public int Remaining => values.Count;

    float Take(float min, float max)
    {
        if (values.Count == 0) throw new InvalidOperationException("The scripted random ran out of values.");
        float v = values.Dequeue();
        if (max < min) (min, max) = (max, min);
        if (v < min || v > max) throw new InvalidOperationException($"Scripted value {v} lies outside {min}..{max}.");
        return v;
    }

    public int Range(int min, int max) => (int)Take(min, max);
    public float Range(float min, float max) => Take(min, max);
}

/// <summary>The rules' stream of a runtime as it stands now (a test may swap it for a scripted one).</summary>
public sealed class RulesOf(Runtime runtime) : IRandom
{
    public int Range(int min, int max) => runtime.rules.Range(min, max);
    public float Range(float min, float max) => runtime.rules.Range(min, max);
}
