using System.Runtime;

namespace Emberpath.Simulator;

/// <summary>
/// No collection while a study's runs are played. Any collection stops every worker until it is done, and a steady
/// study makes next to no garbage: what it makes is its start's (each worker's game, the records and rows waiting
/// on an earlier run, the fields first met), which lives on to the end anyway. So the collector is asked up front
/// for room for all of it; a study that needs more is collected as usual from then on.
/// </summary>
public static class Quiet
{
    /// <summary>The room asked for first; less is asked for where the collector cannot give that much.</summary>
    const long Room = 256L << 20;

    /// <summary>True when no collection will come until <see cref="End"/> or until the room is used up.</summary>
    public static bool Start()
    {
        for (long room = Room; room >= 16L << 20; room /= 2)
        {
            try { return GC.TryStartNoGCRegion(room, disallowFullBlockingGC: true); }
            catch (ArgumentOutOfRangeException) { } // more than the collector can promise: ask for less
            catch (InvalidOperationException) { return false; } // already quiet
        }
        return false;
    }

    /// <summary>Collections as usual again (unless the room ran out, which ended the quiet already).</summary>
    public static void End()
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
    }
}
