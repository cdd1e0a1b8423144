/*
 * Drives whole stages without a display and checks what the game state, the save storage and the
 * screen hold afterwards. A test usually seeds a MemoryStorage through a SaveFile, builds a
 * StageFixture on it (or starts a HeadlessHost on the title), taps and steps the host, then reads
 * the state, the windows and the saved records. Seeding has to come first, because the records are
 * taken over while the fixture starts. The storage outlives the fixture, so a second fixture on
 * the same storage stands for a restart. Waits are stepped game time, chosen to pass the delay or
 * animation under test.
 */
using System.Numerics;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;
using Xunit;

namespace Emberpath.Tests.Flow;

public class GameStateTests
{
    /// <summary>
    /// The last row is a device language the game has no text in: it has to end up as America like
    /// English does, not fail or leave the language unset.
    /// </summary>
    [Theory]
    [InlineData(Services.Language.Korean, Emberpath.Data.Language.Korea)]
    [InlineData(Services.Language.Japanese, Emberpath.Data.Language.Japan)]
    [InlineData(Services.Language.English, Emberpath.Data.Language.America)]
    [InlineData(14 /* French */, Emberpath.Data.Language.America)]
    public void The_language_comes_from_the_device(int code, Emberpath.Data.Language expected) =>
        Assert.Equal(expected, new StageFixture(language: code).gm.language);

    /// <summary>
    /// With firstRun and no seeded record, the values can only come from the game's own defaults,
    /// not from a load.
    /// </summary>
    [Fact]
    public void A_new_game_starts_at_stage_one_with_its_defaults_and_shows_them()
    {
        var f = new StageFixture(firstRun: true);
        var s = f.state;
        // The tuples pair up by position, and several neighbours are bools, so a field added or
        // moved on one side must move on the other too.
        Assert.Equal((1, 0, 0, true, 1, true, true, false, false, true),
            (s.stageLevel, s.Dia, s.apPoint, s.isFirstBattle, s.endingX, s.soundOn, s.isFirst, s.playTenMinutes, s.completeTutorial, s.travelMoney));
        Assert.Equal("0", f.gm.apText!.text);
        Assert.Equal("0", f.gm.diaText!.text);
        Assert.Equal(1, s.playTime); // the clock ticks as soon as it starts
        // The index is the Job number: stage 1 brings the first three members, while slots 3
        // (Archer) and 4 (Fist) stay out until they join.
        Assert.Equal(new[] { true, true, true, false, false }, f.game.party.availablePlayer);
    }

    /// <summary>
    /// Play time is in seconds and the start itself ticks once. So 599 becomes 600, the first
    /// second of minute ten, and the bonus shows; 659 becomes 660 and 700 becomes 701, both in
    /// minute eleven, and it stays away.
    /// </summary>
    [Theory]
    [InlineData(599, true)]
    [InlineData(659, false)]
    [InlineData(700, false)]
    public void The_play_time_bonus_shows_once_at_minute_ten(int savedPlayTime, bool shows)
    {
        var storage = new MemoryStorage();
        // The record goes in before the fixture is built, as the start both loads it and makes the
        // tick that decides on the bonus.
        new SaveFile(storage, new ListLog()).Save(SaveFile.GameManagerId, new GameManagerRecord { playTime = savedPlayTime, stageLevel = 1, soundOn = true, endingX = 1 });
        var f = new StageFixture(storage: storage);
        Assert.Equal(savedPlayTime + 1, f.state.playTime);
        Assert.Equal(shows, f.gm.diaBonusCanvas!.ActiveSelf);
        Assert.Equal(shows, f.state.playTenMinutes);
        if (!shows) return;
        // The window's panel grows as it opens; the tap on its button waits until the scale has
        // reached 1.
        f.host.StepSeconds(0.3f);
        Assert.Equal(1f, f.gm.diaBonusCanvas.GetChild(0).localScale.X);
        // Taking it adds the diamonds, closes the window and saves.
        f.host.Tap(f.runtime.Find("TakeButton")!);
        f.host.StepSeconds(1.1f); // the counter counts up to the new sum
        Assert.Equal(Game.PlayTimeBonusDia, f.state.Dia);
        Assert.Equal(Game.PlayTimeBonusDia.ToString(), f.gm.diaText!.text);
        Assert.False(f.gm.diaBonusCanvas.ActiveSelf);
        // No save is called for in this test, so the diamonds can be in the stored record only if
        // taking the bonus saves by itself.
        Assert.Equal(Game.PlayTimeBonusDia, f.Saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia);
        // Never again in this save.
        f.host.StepSeconds(61f);
        // The clock went from about 601 past 660, so all the rest of minute ten passed with
        // playTenMinutes set and the window had to stay shut.
        Assert.False(f.gm.diaBonusCanvas.ActiveSelf);
    }

    [Fact]
    public void The_back_key_opens_the_options_above_everything_and_closes_them_again()
    {
        var f = new StageFixture();
        var canvas = f.gm.optionPopup!.gameObject.canvas!;
        // Each press is followed by a step, so that a frame handles the key before the popup is
        // looked at.
        f.runtime.pointer.Back(); f.host.Step();
        Assert.True(f.gm.optionPopup.IsShown);
        // The raised order puts the options over the other windows, and closing has to give it
        // back: the popup's canvas returns to 0 below.
        Assert.Equal(1000, canvas.sortingOrder);
        f.runtime.pointer.Back(); f.host.Step();
        Assert.False(f.gm.optionPopup.IsShown);
        Assert.Equal(0, canvas.sortingOrder);
        // And with the pointer: the options button, then the close button.
        f.host.Tap(f.runtime.Find("OptionsButton")!);
        Assert.True(f.gm.optionPopup.IsShown);
        f.host.StepSeconds(0.3f);
        f.host.Tap(f.runtime.Find("CloseButton")!);
        Assert.False(f.gm.optionPopup.IsShown);
    }

    [Fact]
    public void The_sound_button_mutes_and_unmutes_and_its_picture_always_matches()
    {
        var storage = new MemoryStorage();
        // The saved "off" is the opposite of a new game's default, so the checks before the tap
        // hold only if loading also sets the picture and the audio, not just the flag.
        new SaveFile(storage, new ListLog()).Save(SaveFile.GameManagerId, new GameManagerRecord { stageLevel = 1, soundOn = false, endingX = 1 });
        var f = new StageFixture(storage: storage);
        var audio = f.runtime.Single<AudioManager>()!;
        Assert.False(f.state.soundOn);
        Assert.Equal("speaker-off", f.gm.soundImg!.icon);   // a loaded "off" shows "off" from the start
        // Muting switches the audio manager's whole object off, which is why activity is checked
        // and not a volume.
        Assert.False(audio.gameObject.activeInHierarchy);
        f.host.Tap(f.runtime.Find("SoundButton")!);
        Assert.True(f.state.soundOn);
        Assert.Equal("speaker", f.gm.soundImg.icon);
        Assert.True(audio.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Quitting_writes_only_the_game_state_record_and_the_level()
    {
        var f = new StageFixture(stage: 3);
        var saves = f.Saves;
        // These two records are written behind the running game's back and differ from what it
        // holds in memory. Had quitting saved the party or the deck as well, the 33 and the card 4
        // would be overwritten and the last two checks would fail.
        saves.Save(SaveFile.PlayerCardId(0), new PlayerCardRecord { fullHP = 33 });
        saves.Save(SaveFile.SkillCardId, new SkillCardsRecord { haveCardList = { 4 }, needAps = { 5 } });
        // The map position is kept under another name: the 12 set here comes back as the record's
        // lastLevel.
        f.map.currentPosition = 12;
        f.state.Dia = 9;
        f.host.Tap(f.runtime.Find("OptionsButton")!);
        f.host.StepSeconds(0.3f);
        f.host.Tap(f.runtime.Find("QuitButton")!);
        Assert.True(f.host.device.quit);
        var gm = saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!;
        Assert.Equal((9, 12, 3), (gm.Dia, gm.lastLevel, gm.stageLevel));
        Assert.Equal(3, saves.LoadLevel());
        Assert.Equal(33, saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(0))!.fullHP);
        Assert.Equal(new[] { 4 }, saves.Load<SkillCardsRecord>(SaveFile.SkillCardId)!.haveCardList);
    }

    [Fact]
    public void A_restart_picks_up_the_saved_game_state_in_the_saved_stage()
    {
        var storage = new MemoryStorage();
        var f = new StageFixture(stage: 2, storage: storage);
        // Each value differs from a new game's (0, 0 and true), so the second fixture can get them
        // only from the save.
        f.state.Dia = 31; f.state.apPoint = 4; f.state.isFirstBattle = false;
        f.game.CallSave();
        // The scene to open is worked out from the storage alone, without the running game.
        Assert.Equal(2, LoadScene.SceneOfSavedLevel(f.Saves));
        var again = new StageFixture(stage: 2, storage: storage);
        Assert.Equal((31, 4, false, 2), (again.state.Dia, again.state.apPoint, again.state.isFirstBattle, again.state.stageLevel));
        Assert.Equal("31", again.gm.diaText!.text);
    }

    /// <summary>A save on stage 1 whose members all carry upgrades, the Archer and the Fist (not yet in the party) too.</summary>
    static MemoryStorage UpgradedSave()
    {
        var storage = new MemoryStorage();
        var saves = new SaveFile(storage, new ListLog());
        // The 6 action points are there to be lost: the game-over test expects 0 in their place.
        saves.Save(SaveFile.GameManagerId, new GameManagerRecord { stageLevel = 1, soundOn = true, endingX = 1, apPoint = 6 });
        for (int slot = 0; slot < 5; slot++)
            saves.Save(SaveFile.PlayerCardId(slot), Upgraded());
        return storage;
    }

    /// <summary>
    /// Each call builds a new record, so the slots share none and a test can compare against a copy
    /// the game has never touched. The member is dead and at 640 of 999 HP, which also shows up any
    /// healing or reviving on the way through a load and a save.
    /// </summary>
    static PlayerCardRecord Upgraded() => new()
    {
        fullHP = 999, currentHp = 640, minPower = 50, maxPower = 60, isAlive = false,
        criticalRate = 70, accuracyRate = 99, evasion = 40, defence = 9,
        artiConfusion = 3, artiDefenseStatus = 5, artiDrain = 5, artiKill = 3, artiMyTurn = 5, artiPosionAttack = 5, artiPowerful = 4, artiSelfCure = 4,
    };

    /// <summary>A record's saved fields in their saved order.</summary>
    static List<int> Fields(PlayerCardRecord r)
    {
        // The record's own Fields method decides what is visited, so comparing two such lists also
        // covers the arti levels, and a new int or bool field joins in with no change here.
        var v = new Collect();
        r.Fields(ref v);
        return v.values;
    }

    /// <summary>
    /// Turns bools into 1 or 0 so that one int list holds the whole record. It only reads through
    /// the ref parameters; assigning to them would change the record being compared.
    /// </summary>
    sealed class Collect : IFieldVisitor
    {
        public readonly List<int> values = new();
        public void Int(string name, ref int value) => values.Add(value);
        public void Bool(string name, ref bool value) => values.Add(value ? 1 : 0);
    }

    /// <summary>
    /// Two of the five members are not in the party on stage 1, so a reset that went by
    /// availablePlayer would leave their upgrades in the save and hand them to the next run.
    /// </summary>
    [Fact]
    public void A_game_over_resets_the_saved_records_of_all_five_members_shown_or_not()
    {
        var f = new StageFixture(stage: 1, storage: UpgradedSave());
        Assert.Equal(new[] { true, true, true, false, false }, f.game.party.availablePlayer);
        Assert.Equal((999, 3), (f.game.party[Job.Archer].fullHP, f.game.party[Job.Fist].artiKill)); // the hidden members took their records
        f.gm.GameOver();
        f.host.Step();
        var saves = f.Saves;
        for (int slot = 0; slot < 5; slot++)
        {
            var e = Emberpath.Data.Content.Members[slot];
            // The expected start comes from the content table, with HP full and the member alive.
            // The arti fields are left out on purpose: they stay 0 here, so the game over must
            // have cleared all of them.
            var start = new PlayerCardRecord
            {
                fullHP = e.fullHP, currentHp = e.fullHP, minPower = e.minPower, maxPower = e.maxPower, isAlive = true,
                criticalRate = e.critical, accuracyRate = e.accuracy, evasion = e.evasion, defence = e.defence,
            };
            Assert.Equal(Fields(start), Fields(saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId(slot))!));
        }
        // The game state is reset with the members: the 6 saved points are gone and the level is
        // 1.
        Assert.Equal((0, 1), (saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.apPoint, saves.LoadLevel()));
    }

    [Fact]
    public void A_save_keeps_the_record_of_a_member_not_yet_in_the_party()
    {
        var f = new StageFixture(stage: 1, storage: UpgradedSave());
        // A value the seeded save does not hold, so that finding it later proves the file was
        // written; otherwise untouched records would pass for kept ones.
        f.state.Dia = 7;
        f.game.CallSave();
        var saves = f.Saves;
        Assert.Equal(7, saves.Load<GameManagerRecord>(SaveFile.GameManagerId)!.Dia); // the save did happen
        foreach (var job in new[] { Job.Archer, Job.Fist })
            Assert.Equal(Fields(Upgraded()), Fields(saves.Load<PlayerCardRecord>(SaveFile.PlayerCardId((int)job))!));
    }

    /// <summary>
    /// Saves the same state twice, once whole and once record by record into a copy of the files,
    /// and compares the bytes, so the two ways of saving cannot drift apart unnoticed.
    /// </summary>
    [Fact]
    public void A_whole_save_is_one_write_of_each_file_with_the_bytes_of_the_record_by_record_save()
    {
        var storage = UpgradedSave();
        new SaveFile(storage, new ListLog()).Save(SaveFile.SkillCardId, new SkillCardsRecord { haveCardList = { 4 }, needAps = { 5 } });
        var f = new StageFixture(stage: 1, storage: storage);
        f.state.Dia = 12;
        f.game.party[Job.Mage].currentHp = 3;
        // Taken after the fixture has started and before the save, so both ways of saving begin
        // with the same files.
        var before = storage.files.ToDictionary(e => e.Key, e => e.Value);
        int writes = storage.writes;
        f.game.CallSave();
        Assert.Equal(3, storage.writes - writes); // Data, its backup and Level

        var oneByOne = new MemoryStorage();
        foreach (var (k, v) in before) oneByOne.files[k] = v;
        var saves = new SaveFile(oneByOne, new ListLog());
        // Record order shapes the file, so these calls must follow the order of the whole save:
        // game state, deck, then members. The level goes to a file of its own.
        saves.Save(SaveFile.GameManagerId, f.state);
        saves.SaveInt(SaveFile.LevelFile, f.state.stageLevel);
        saves.Save(SaveFile.SkillCardId, f.game.deck);
        foreach (var m in f.game.party.members) saves.Save(SaveFile.PlayerCardId((int)m.characterJob), m);
        Assert.Equal(new[] { 4 }, f.game.deck.haveCardList); // the deck was loaded and is saved with the rest
        // The whole save puts its index first; behind it are the record-by-record bytes.
        var data = storage.files["Data"];
        // The tag's length is the byte at 1 and its text begins at 2. A four-byte length of the
        // index body follows, then the body. With a tag of 5 bytes and a body of 100, the length
        // sits at 7, the body at 11, and the records begin at 111.
        int tagLength = data[1];
        Assert.Equal(SaveFile.IndexTag, System.Text.Encoding.UTF8.GetString(data, 2, tagLength));
        int indexEnd = 2 + tagLength + 4 + BitConverter.ToInt32(data, 2 + tagLength);
        Assert.Equal(oneByOne.files["Data"], data[indexEnd..]);
        Assert.Equal(data, storage.files[SaveFile.BackupFile(1)]);
        Assert.Equal(oneByOne.files["Level"], storage.files["Level"]);
    }

    [Fact]
    public void The_travel_money_opens_on_stage_two_once()
    {
        var f = new StageFixture(stage: 2);
        Assert.False(f.gm.travelMoneyWindow!.ActiveSelf);
        // The offer comes about two seconds after the stage opens, not with it, hence the closed
        // window just before.
        f.host.StepSeconds(2.1f);
        Assert.True(f.gm.travelMoneyWindow.ActiveSelf);
        f.host.StepSeconds(0.3f);
        // Looked up below its own window, because the play time bonus has a TakeButton too and a
        // search by name alone could find that one.
        f.host.Tap(f.runtime.Find("TravelMoneyWindow")!.FindChild("Panel/Actions/TakeButton")!);
        f.host.StepSeconds(0.3f);
        Assert.Equal(Game.TravelMoneyDia, f.state.Dia);
        // True means the offer is still to come, as in a new game; taking it clears the flag, and
        // that is what makes it happen once.
        Assert.False(f.state.travelMoney);
        Assert.False(f.gm.travelMoneyWindow.ActiveSelf);
    }

    [Fact]
    public void The_travel_money_waits_until_a_battle_begun_first_is_over()
    {
        var f = new StageFixture(stage: 2);
        f.Stand(0);
        f.host.Tap(f.Tile(1).gameObject);
        // Four seconds outlast the offer's delay of about two, so it has come due during the
        // battle and is being held back.
        f.host.StepSeconds(4f);
        Assert.True(f.gm.screen.battleScene!.activeInHierarchy);
        Assert.False(f.gm.travelMoneyWindow!.ActiveSelf); // it would cover the party facing the enemies
        f.gm.screen.battleScene.SetActive(false); // back on the map, as after the battle
        f.map.BattleOver();
        // A tenth of a second is enough: the held offer opens once the battle is over and does not
        // wait out its delay again.
        f.host.StepSeconds(0.1f);
        Assert.True(f.gm.travelMoneyWindow.ActiveSelf);
    }

    [Fact]
    public void A_second_game_state_is_discarded_and_the_title_opens_the_saved_stage()
    {
        var storage = new MemoryStorage();
        new SaveFile(storage, new ListLog()).SaveInt(SaveFile.LevelFile, 4);
        var host = new HeadlessHost(new Scenes(), 1, storage).Start(Scenes.Title);
        host.StepSeconds(1f);
        Assert.Equal(4, host.runtime.sceneNumber);
        var first = host.runtime.Single<GameManager>()!;
        // Added by hand while the first one runs, to force the clash; the step after it gives the
        // newcomer the chance to remove itself.
        var extra = new GameObject("GameManager2", null, host.runtime).AddComponent<GameManager>();
        host.Step();
        Assert.Same(first, host.runtime.Single<GameManager>());
        Assert.True(extra.gameObject.IsDestroyed);
        // The discarded one took over nothing: the quit still saves the first one's run, its rules still step.
        Assert.Same(first, host.runtime.QuitHook!.Target);
        // Target is the object the quit delegate is bound to. Had the extra manager registered
        // itself before going, the hook or the clock would now belong to a destroyed object.
        Assert.Same(first.game.clock, host.runtime.rulesClock);
    }

    /// <summary>A stage opened from the command line on a save of another stage is that stage's run: the second
    /// stage's travel money comes (the save's level 1 used to win, and no offer came).</summary>
    [Fact]
    public void A_stage_asked_for_at_start_is_the_runs_level_whatever_the_save_holds()
    {
        var storage = new MemoryStorage();
        var saves = new SaveFile(storage, new ListLog());
        // Both the record and the Level file say stage 1, so neither can be where the 2 comes
        // from.
        saves.Save(SaveFile.GameManagerId, new GameManagerRecord { stageLevel = 1, soundOn = true, endingX = 1, travelMoney = true, completeTutorial = true });
        saves.SaveInt(SaveFile.LevelFile, 1);
        var host = new HeadlessHost(new Scenes(), 1, storage);
        // Set before Start, since the title reads it when choosing the scene to open.
        host.runtime.services.startScene = 2;
        host.Start(Scenes.Title);
        host.StepSeconds(1f);
        Assert.Equal(2, host.runtime.sceneNumber);
        var gm = host.runtime.Single<GameManager>()!;
        Assert.Equal(2, gm.state.stageLevel);
        host.StepSeconds(2.5f);
        Assert.True(gm.travelMoneyWindow!.ActiveSelf);
    }
}
