using System.Diagnostics;
using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Benchmarks;

/// <summary>
/// Frame times on the stage while whole saves land on a busy disk (a real folder whose every write first waits
/// the given milliseconds): saving in place on the frame, against handing the bytes to the background writer.
/// </summary>
static class SaveFrames
{
    /// <summary>A disk that is busy: each write waits before it starts, as one queued behind other work.</summary>
    sealed class BusyDisk(IStorage inner, int waitMs) : IStorage
    {
        public bool Exists(string name) => inner.Exists(name);
        public byte[]? Read(string name) => inner.Read(name);
        public FileRead ReadChecked(string name, out byte[]? data, out string detail) => inner.ReadChecked(name, out data, out detail);
        public SaveFault MoveAside(string name, string newName, out string detail) => inner.MoveAside(name, newName, out detail);
        public SaveFault WriteReplacing(string name, ReadOnlySpan<byte> content, out string detail)
        {
            Thread.Sleep(waitMs);
            return inner.WriteReplacing(name, content, out detail);
        }
    }

    public static int Run(string[] args)
    {
        int waitMs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 120;
        foreach (bool queued in new[] { false, true })
        {
            var folder = Path.Combine(Path.GetTempPath(), "emberpath-save-frames-" + Guid.NewGuid().ToString("N"));
            try
            {
                var host = new HeadlessHost(new Scenes(), seed: 5);
                var services = host.runtime.services;
                var disk = new BusyDisk(new FileStorage(folder, host.log), waitMs);
                var queue = queued ? new SaveQueue(disk, host.log, services.saveTrouble) : null;
                services.storage = (IStorage?)queue ?? disk;
                host.Start(Scenes.FirstStage);
                host.Step(120);
                var game = host.runtime.Single<GameManager>()!.game;
                const int frames = 1200, every = 30; // a whole save every half second, far more than play makes
                var times = new double[frames];
                var clock = new Stopwatch();
                for (int f = 0; f < frames; f++)
                {
                    clock.Restart();
                    queue?.Apply();
                    if (f % every == 0) game.CallSave();
                    host.runtime.Step();
                    times[f] = clock.Elapsed.TotalMilliseconds;
                }
                queue?.Dispose();
                Array.Sort(times);
                Console.WriteLine($"{(queued ? "background writer" : "saved on the frame")}, disk busy {waitMs} ms a write, a whole save every {every} frames over {frames}: " +
                    $"frame p50 {times[frames / 2]:0.000} ms, p99 {times[frames * 99 / 100]:0.000} ms, max {times[^1]:0.000} ms; saves lost {services.saveTrouble.lost}");
            }
            finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
        }
        return 0;
    }
}
