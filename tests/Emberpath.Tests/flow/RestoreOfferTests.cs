using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Flow;

/// <summary>The title asks before anything is done with a save in trouble, and does what the player picks.</summary>
public class RestoreOfferTests
{
    /// <summary>Two whole saves (stage 2, then stage 3) with their backups, as a played run leaves them.</summary>
    static MemoryStorage PlayedRun()
    {
        var storage = new MemoryStorage();
        var saves = new SaveFile(storage, new ListLog());
        for (int stage = 2; stage <= 3; stage++)
        {
            Assert.True(saves.SaveWhole([(SaveFile.GameManagerId, new GameManagerRecord { stageLevel = stage, Dia = 10 * stage })]));
            saves.SaveInt(SaveFile.LevelFile, stage);
        }
        return storage;
    }

    static HeadlessHost AtTheOffer(MemoryStorage storage)
    {
        var host = new HeadlessHost(new Scenes(), 1, storage).Start(Scenes.Title);
        host.StepSeconds(3f); // far longer than the title's hold: nothing leaves it until the player answers
        Assert.Equal(Scenes.Title, host.runtime.sceneNumber);
        Assert.True(host.runtime.FindComponent<RestoreOffer>()!.IsShown);
        return host;
    }

    [Fact]
    public void A_damaged_save_waits_for_the_player_and_the_backup_opens_its_own_stage()
    {
        var storage = PlayedRun();
        var damaged = storage.files["Data"][..40];
        storage.files["Data"] = damaged;
        storage.files["Level"] = storage.files[SaveFile.BackupFile(1)][..0]; // the level lost too
        var host = AtTheOffer(storage);
        Assert.Equal(damaged, storage.files["Data"]);

        host.Tap(host.runtime.Find("RestoreButton")!);
        host.StepSeconds(1f);
        Assert.Equal(3, host.runtime.sceneNumber);
        Assert.Equal(30, host.runtime.Single<GameManager>()!.state.Dia);
        Assert.Equal(damaged, storage.files.Single(f => f.Key.StartsWith("Data.damaged-")).Value);
    }

    [Fact]
    public void An_unreadable_save_is_left_alone_until_the_player_starts_fresh_then_set_aside_by_name()
    {
        var storage = PlayedRun();
        var kept = storage.files["Data"];
        storage.unreadable.Add("Data");
        for (int k = 0; k < SaveFile.BackupCount; k++) storage.files.Remove(SaveFile.BackupFile(k)); // no backup to offer
        var host = AtTheOffer(storage);
        Assert.False(host.runtime.Find("RestoreButton")!.activeInHierarchy);
        Assert.Same(kept, storage.files["Data"]);

        host.Tap(host.runtime.Find("FreshButton")!);
        host.StepSeconds(1f);
        Assert.Equal(3, host.runtime.sceneNumber); // the Level file still says where the run was
        host.runtime.Single<GameManager>()!.game.CallSave();
        Assert.Equal(kept, storage.files["Data.unreadable-1"]);
        Assert.Equal(SaveHealth.Whole, new SaveFile(storage, new ListLog()).Inspect("Data", out _));
    }
}
