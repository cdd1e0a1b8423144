using Emberpath.Data;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Persistence;

/// <summary>
/// The stage HUD's small line while saving fails ("Progress cannot be saved: …" in the game's language):
/// the player learns once that the run is not being kept, and play goes on. It clears after a save succeeds.
/// </summary>
public sealed class SaveTroubleNote : Component, IFrameHook
{
    Text? label;
    SaveFault showing;

    protected override void OnCreated() => label = gameObject.GetComponent<Text>();

    public void OnFrame()
    {
        var now = runtime.services.saveTrouble.shown;
        if (now == showing || label == null) return;
        showing = now;
        if (now == SaveFault.None) { label.text = ""; return; }
        Lang.Put(label, TextTable.Of("saveFailed" + KeyOf(now)), Lang.Of(runtime));
    }

    static string KeyOf(SaveFault f) => f switch
    {
        SaveFault.DiskFull => "DiskFull",
        SaveFault.InTheWay => "InTheWay",
        SaveFault.NoPermission => "NoPermission",
        SaveFault.NotReadBack => "NotReadBack",
        SaveFault.DamagedNotKept => "DamagedNotKept",
        SaveFault.Unreadable => "Unreadable",
        _ => "Other",
    };
}
