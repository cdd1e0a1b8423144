using System.Globalization;

namespace Emberpath.Desktop;

/// <summary>
/// Faults a test plants through EMBERPATH_FAULT, so the crash folder and a kill in the middle of a save can be
/// seen on purpose: "throw-at-frame:N" fails frame N; "kill-after-write:N", "kill-after-flush:N" and
/// "kill-after-move:N" kill the process at that step of the N-th write of "Data"; "tiny-text-at-frame:N" puts a text
/// below the least legible size on the screen from frame N, for the layout check to find. Unset in play: nothing happens.
/// </summary>
public sealed class PlantedFault
{
    readonly string? step;
    readonly int at = -1;
    int writes;

    PlantedFault(string? step, int at) { this.step = step; this.at = at; }

    public static PlantedFault FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("EMBERPATH_FAULT");
        if (string.IsNullOrEmpty(v)) return new PlantedFault(null, -1);
        int colon = v.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(v[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return new PlantedFault(null, -1);
        return new PlantedFault(v[..colon], n);
    }

    /// <summary>A kill at a step of a save: saves are then written in place, one by one, so the count is exact.</summary>
    public bool KillsAtSave => step != null && step.StartsWith("kill-", StringComparison.Ordinal);

    public void AtFrame(int frame, Platform.Runtime runtime)
    {
        if (step == "throw-at-frame" && frame == at) throw new InvalidOperationException($"a fault planted for a test at frame {frame}");
        if (step == "tiny-text-at-frame" && frame == at)
        {
            var canvas = Platform.Ui.Canvas(runtime, "PlantedFault", 5000);
            Platform.Ui.Label(canvas, "TinyText", "a fault planted for a test", new System.Numerics.Vector2(640, 560), new System.Numerics.Vector2(400, 30),
                Platform.Text.MinimumSize / 2, Platform.Color.White);
        }
    }

    public void AtSaveStep(string saveStep, string file)
    {
        if (step == null || !step.StartsWith("kill-", StringComparison.Ordinal) || file != Persistence.SaveFile.DataFile) return;
        if (saveStep == "after-write") writes++;
        if (writes == at && step == "kill-" + saveStep)
            System.Diagnostics.Process.GetCurrentProcess().Kill(); // as a power cut: no handler runs
    }
}
