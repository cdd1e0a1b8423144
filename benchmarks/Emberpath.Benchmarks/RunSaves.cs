using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Emberpath.Model;
using Emberpath.Persistence;

namespace Emberpath.Benchmarks;

/// <summary>A run's whole saves as a run without a window makes them (in memory, buffers lent): after a step that
/// changed the game state and two members, and after one that changed nothing; on one core and on every core,
/// each core with a game of its own.</summary>
[MemoryDiagnoser]
public class RunSaves
{
    public const int SavesPerCore = 400;
    Game[] games = null!;
    int step;

    [GlobalSetup]
    public void Setup()
    {
        games = new Game[Environment.ProcessorCount];
        ThreadPool.SetMinThreads(games.Length, games.Length); // every core at once from the first round
        for (int i = 0; i < games.Length; i++)
        {
            var g = games[i] = new RunPlayer().NewRun(11 + (ulong)i);
            g.state.view = g.battle.view = null;
            g.CountBattleWon();
            g.CallSave();
        }
    }

    /// <summary>What a step of play changes before its save: the gold and two members' health, back and forth.</summary>
    static void Step(Game g, int step)
    {
        int d = (step & 1) == 0 ? -1 : 1;
        g.state.Dia += d;
        g.party.members[0].currentHp += d;
        g.party.members[2].currentHp -= d;
    }

    [Benchmark(Baseline = true)]
    public void AfterAStep()
    {
        Step(games[0], ++step);
        games[0].CallSave();
    }

    [Benchmark]
    public void NothingChanged() => games[0].CallSave();

    [Benchmark(OperationsPerInvoke = SavesPerCore)]
    public void AfterAStepOnEveryCore()
    {
        Parallel.For(0, games.Length, new ParallelOptions { MaxDegreeOfParallelism = games.Length }, i =>
        {
            var g = games[i];
            for (int s = 0; s < SavesPerCore; s++) { Step(g, s); g.CallSave(); }
        });
    }
}

/// <summary>The hash an index keeps of each entry, on an entry's length and on the index's: the platform's call
/// against the save's own and the system library's plain calls, on one core and on every core at once.</summary>
public class EntryHashes
{
    public const int PerCore = 2000;
    [Params(80, 200)] public int Length;
    byte[] data = null!;

    [GlobalSetup]
    public void Setup()
    {
        ThreadPool.SetMinThreads(Environment.ProcessorCount, Environment.ProcessorCount);
        data = new byte[Length];
        new Random(Length).NextBytes(data);
    }

    static int Platform(ReadOnlySpan<byte> bytes)
    {
        Span<byte> h = stackalloc byte[32];
        SHA256.HashData(bytes, h);
        return h[0];
    }

    static int Own(ReadOnlySpan<byte> bytes)
    {
        Span<byte> h = stackalloc byte[32];
        Sha256.Hash(bytes, h);
        return h[0];
    }

    [Benchmark(Baseline = true)] public int PlatformOne() => Platform(data);
    [Benchmark] public int OwnOne() => Own(data);
    [Benchmark] public int SystemOne() => SystemSha256.Ready ? SystemSha256.First4(data) : 0;

    [Benchmark(OperationsPerInvoke = PerCore)]
    public void PlatformEveryCore() => Parallel.For(0, Environment.ProcessorCount, _ => { var mine = (byte[])data.Clone(); for (int i = 0; i < PerCore; i++) mine[0] ^= (byte)Platform(mine); });

    [Benchmark(OperationsPerInvoke = PerCore)]
    public void OwnEveryCore() => Parallel.For(0, Environment.ProcessorCount, _ => { var mine = (byte[])data.Clone(); for (int i = 0; i < PerCore; i++) mine[0] ^= (byte)Own(mine); });

    [Benchmark(OperationsPerInvoke = PerCore)]
    public void SystemEveryCore() => Parallel.For(0, Environment.ProcessorCount, _ => { var mine = (byte[])data.Clone(); for (int i = 0; i < PerCore; i++) mine[0] ^= (byte)SystemSha256.First4(mine); });
}
