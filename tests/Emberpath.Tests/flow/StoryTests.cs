/*
 * Plays the story at three depths: the meeting dialog alone in a small test scene, companions
 * joining in a full stage or in a bare rules game from FastRunner, and the ending scene on a
 * headless host. In the stage, a tap on the companion tile opens the dialog, its last line starts
 * a strong battle, and the win puts the companion into availablePlayer and companions.joined.
 * Those survive a restart and the next stage but not a game over. Tests that restart build a new
 * fixture on the same storage.
 */
using System.Numerics;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Rewards;
using Xunit;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Flow;

/// <summary>The companion meeting, the companions the run keeps, and the ending.</summary>
public class StoryTests
{
    /// <summary>
    /// The dialog comes back built but not yet open. A test must set its lines and end event before
    /// activating it, because activation already reads them and may close it at once.
    /// </summary>
    static MeetDialog Meeting(out HeadlessHost host)
    {
        MeetDialog? meet = null;
        host = TestScenes.Host(rt => meet = MeetDialog.Build(rt));
        host.Step();
        return meet!;
    }

    /// <summary>
    /// Line i is spoken by who[i] and reads "line i", so a test can tell both order and speaker.
    /// With no arguments the conversation is empty.
    /// </summary>
    static DialogCharacter Lines(params Conversation.Character[] who)
    {
        var d = new DialogCharacter { names = new[] { "Tio", "Ann" } };
        for (int i = 0; i < who.Length; i++) d.conversations.Add(new Conversation { character = who[i], text = "line " + i });
        return d;
    }

    /// <summary>
    /// Both panels have the same child paths, so one lookup serves the left and the right.
    /// </summary>
    static string Said(GameObject panel) => panel.FindChild("Line/Text")!.GetComponent<Text>()!.text;
    static string Name(GameObject panel) => panel.FindChild("TitleBand/Title")!.GetComponent<Text>()!.text;

    [Fact]
    public void A_conversation_of_no_lines_closes_at_once_and_runs_its_end()
    {
        var meet = Meeting(out _);
        int ended = 0;
        meet.dialog = Lines();
        meet.endEvent.Add(() => ended++);
        meet.gameObject.SetActive(true);
        // No step lies between activating and this check: an empty conversation closes and runs
        // its end within SetActive. Left open, it would wait for a tap with nothing to show.
        Assert.False(meet.IsShown);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Lines_go_to_their_speakers_panel_one_tap_each_and_the_last_tap_ends_once()
    {
        var meet = Meeting(out var host);
        int ended = 0;
        meet.dialog = Lines(Conversation.Character.Tio, Conversation.Character.Ann, Conversation.Character.Tio);
        meet.endEvent.Add(() => ended++);
        meet.gameObject.SetActive(true);
        host.Step(20);
        var seen = new List<(bool left, bool right, string text, string name)>();
        for (int i = 0; i < 3; i++)
        {
            var speaking = meet.left.activeInHierarchy ? meet.left : meet.right;
            seen.Add((meet.left.activeInHierarchy, meet.right.activeInHierarchy, Said(speaking), Name(speaking)));
            host.Tap(640, 400);
        }
        Assert.Equal(new[] { (true, false, "line 0", "Tio"), (false, true, "line 1", "Ann"), (true, false, "line 2", "Tio") }, seen);
        Assert.False(meet.IsShown);
        // A tap after the close must not run the end again, which in the game would start the
        // battle twice.
        host.Tap(640, 400);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Each_companion_who_can_join_on_the_first_stages_has_lines_in_every_language()
    {
        foreach (var job in new[] { Job.Archer, Job.Fist })
            foreach (var lang in new[] { Emberpath.Data.Language.Korea, Emberpath.Data.Language.America, Emberpath.Data.Language.Japan })
            {
                var d = StoryData.MeetingOf(job, lang);
                Assert.NotNull(d);
                Assert.NotEmpty(d!.conversations);
                Assert.All(d.conversations, c => Assert.False(string.IsNullOrWhiteSpace(c.text)));
                Assert.All(d.names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
            }
        // Pins the order of the names as well: index 0 is Tio and 1 is Ann, the order in which the
        // speakers are looked up.
        Assert.Equal("티오", StoryData.MeetingOf(Job.Archer, Emberpath.Data.Language.Korea)!.names[0]);
        Assert.Equal("앤", StoryData.MeetingOf(Job.Archer, Emberpath.Data.Language.Korea)!.names[1]);
    }

    // ---------- the meeting in the stage scene, and the companion the save keeps ----------

    static void TapTile(StageFixture f, int n) { var p = f.host.ScreenPoint(f.Tile(n).gameObject); f.host.Tap(p.X, p.Y); f.host.StepSeconds(0.5f); }

    /// <summary>Every enemy on the field falls; the battle's end runs its course.</summary>
    static void WinBattle(StageFixture f)
    {
        foreach (var foe in f.game.battle.OnField(livingOnly: true)) foe.GetDamage(100000, false);
        f.host.StepSeconds(1.5f);
    }

    /// <summary>
    /// Puts the party on tile 16 and makes 17 the meeting tile by hand, so the test does not depend
    /// on where the map places one.
    /// </summary>
    static StageFixture AtTheCompanionTile(MemoryStorage storage)
    {
        var f = new StageFixture(stage: 1, storage: storage);
        f.Stand(16, T.empty);
        f.Tile(17).stageType = T.MeetFriend;
        return f;
    }

    [Fact]
    public void Through_the_pointer_the_meeting_leads_to_its_battle_whose_win_brings_the_companion_for_good()
    {
        var storage = new MemoryStorage();
        var f = AtTheCompanionTile(storage);
        // Returns the first free slot, which is also the Job number of the companion who will be
        // met.
        Assert.Equal(3, f.game.map.PartyParticipate()); // stage 1 has the Hero, the Tanker and the Mage: the Archer's slot is free

        TapTile(f, 17);
        Assert.True(f.gm.meetDialog!.IsShown);
        TapTile(f, 18); // the tap reaches the meeting (its second line), not the map
        Assert.Equal(17, f.map.currentPosition);
        int taps = 0;
        // The target resolves only while the meeting is open, so the loop ends with it; the limit
        // of 20 stops a dialog that never closes from hanging the test. The counter rises only
        // when there was something to tap.
        while (ScriptTargets.Resolve(f.runtime, "meet") is { } at && taps++ < 20) { f.host.Tap(at.X, at.Y); f.host.Step(10); }
        // One tap fewer than there are lines, as the tap aimed at tile 18 already moved past the
        // first. Five lines would leave four taps here.
        Assert.Equal(StoryData.MeetingOf(Job.Archer, f.gm.language)!.conversations.Count - 1, taps);
        f.host.StepSeconds(2.5f);
        Assert.True(f.gm.screen.battleScene!.activeInHierarchy);
        Assert.Equal(BattleKind.Strong, f.game.battle.kind);
        Assert.False(f.game.party.availablePlayer[3]); // not before the battle is won

        WinBattle(f);
        Assert.True(f.game.party.availablePlayer[3]);
        Assert.True(f.gm.screen.cardParent!.cardPosition[3].activeInHierarchy);
        // The list of joined companions is kept apart from availablePlayer, which also holds the
        // members the stage itself brings.
        Assert.Equal(new[] { 3 }, f.game.party.companions.joined);

        // A restart (quitting on the reward screen included) brings the Archer back into the formation.
        var again = new StageFixture(stage: 1, storage: storage);
        Assert.True(again.game.party.availablePlayer[3]);
        Assert.True(again.gm.screen.cardParent!.cardPosition[3].ActiveSelf);
        Assert.Equal(4, again.game.map.PartyParticipate()); // the next companion tile offers the Fist

        // A lost run loses its companions with it.
        again.gm.GameOver();
        // Built from storage once more, so this shows that the game over saved the loss and did
        // not just clear it in memory.
        var fresh = new StageFixture(stage: 1, storage: storage);
        Assert.False(fresh.game.party.availablePlayer[3]);
        Assert.Empty(fresh.game.party.companions.joined);
    }

    [Fact]
    public void A_full_party_meets_nobody_and_a_fled_meeting_brings_nobody()
    {
        var f = AtTheCompanionTile(new MemoryStorage());
        // With no slot free there is nobody to offer, so the same tile has to lead to some other
        // arrival.
        Array.Fill(f.game.party.availablePlayer, true);
        Assert.NotEqual(Arrival.Meet, ArrivalOn(f.game, T.MeetFriend));

        var game = FastRunner.NewGame(4, 1);
        // The set-up is a routine on the game's clock; running the clock until idle finishes it,
        // and only then is there a field to flee from.
        game.clock.Start(game.battle.SetUp(BattleKind.Strong, companion: 3));
        game.clock.RunUntilIdle((FixedStepTime)game.clock.clock);
        // The sure flag takes chance out of the escape, so the result does not hang on the seed.
        Assert.True(game.battle.TryEscape(game.party[Job.Hero], sure: true));
        foreach (var foe in game.battle.OnField(livingOnly: true)) foe.GetDamage(100000, false); // too late: the field was fled
        game.clock.RunUntilIdle((FixedStepTime)game.clock.clock);
        Assert.False(game.party.availablePlayer[3]);
        Assert.Empty(game.party.companions.joined);
    }

    /// <summary>
    /// Rewrites the tile the party already stands on and arrives there, which tests the arrival
    /// rule without a walk.
    /// </summary>
    static Arrival ArrivalOn(Game game, T type)
    {
        var map = game.map;
        map.stageicons[map.currentPosition].stageType = type;
        return map.Arrive(viaAd: false);
    }

    [Fact]
    public void A_companion_stays_in_the_party_on_the_next_stage_and_the_whole_run_saves_them()
    {
        var game = FastRunner.NewGame(2, 1);
        game.party.Join(4); // the Fist, who stage 2 does not bring
        // Opening a stage sets the party up anew, so the Fist can be in it only because the joined
        // companions are added to the stage's own members.
        game.OpenStage(2);
        Assert.True(game.party.availablePlayer[4]);
        game.GameOver();
        // The same stage as before, so the game over alone accounts for the missing Fist.
        game.OpenStage(2);
        Assert.False(game.party.availablePlayer[4]);
    }

    // ---------- the ending ----------

    [Theory]
    [InlineData(Services.Language.Japanese, "ja")]
    [InlineData(Services.Language.English, "en")]
    [InlineData(Services.Language.Korean, "ko")]
    [InlineData(12, "en")] // a device in another language plays the game in English, and ends it so
    [InlineData(Services.Language.English, "ko", true)] // the game's language wins over the device's
    public void The_closing_story_follows_the_game_language(int device, string story, bool koreanGame = false)
    {
        // The languages are set before Start, because the scene picks its text and font while it
        // opens.
        var host = new HeadlessHost(new Scenes());
        host.device.systemLanguage = device;
        if (koreanGame) host.runtime.services.Settings.language = Services.Language.Korean;
        host.Start(Scenes.Ending);
        host.Step();
        var text = host.runtime.FindComponent<EndingText>()!.gameObject.GetComponent<Text>()!;
        var closing = StoryData.Load().ending;
        Assert.Equal(story switch { "ja" => closing.ja, "en" => closing.en, _ => closing.ko }, text.text);
        // Japanese needs a font of its own; the other two must not get it.
        Assert.Equal(story == "ja", text.font == FontFace.Japanese);
    }

    [Fact]
    public void The_ending_plays_in_its_order_and_its_button_leads_through_the_title_into_the_next_pass()
    {
        var storage = new MemoryStorage();
        // The title goes on to whatever stage is saved, so the level has to be in storage for the
        // button's path to end on the first stage.
        new Emberpath.Persistence.SaveFile(storage, new ListLog()).SaveInt(Emberpath.Persistence.SaveFile.LevelFile, 1); // the next pass's stage
        var host = new HeadlessHost(new Scenes(), 1, storage).Start(Scenes.Ending);
        host.Step();
        var ending = host.runtime.FindComponent<Ending>()!;
        var picture = ending.gameObject.GetComponent<FadeGroup>()!;
        // The waits add up to a timeline: no button at 4.5 s, the button at 5.5, the second child
        // at 7.5, the picture fully shown at 10.5 and the text at rest by 21.5. Changing one wait
        // moves every later check.
        host.StepSeconds(4.5f);
        Assert.False(ending.endingButton.activeInHierarchy);
        host.StepSeconds(1f);
        Assert.True(ending.endingButton.activeInHierarchy); // at 5 s, while the picture still fades in
        // Partly faded in, which proves that the button does not wait for the picture.
        Assert.InRange(picture.alpha, 0.1f, 0.9f);
        Assert.False(ending.gameObject.GetChild(1).activeInHierarchy);
        host.StepSeconds(2f);
        Assert.True(ending.gameObject.GetChild(1).activeInHierarchy);
        Assert.NotEqual(0f, ending.endingText.gameObject.localPosition.Y); // still rising
        host.StepSeconds(3f);
        Assert.Equal(1f, picture.alpha);
        host.StepSeconds(11f);
        Assert.Equal(0f, ending.endingText.gameObject.localPosition.Y);

        host.Tap(host.runtime.Find("ContinueButton")!); // the button by the name scripts use
        host.Step(2);
        Assert.Equal(Scenes.Title, host.runtime.sceneNumber);
        host.StepSeconds(1f);
        Assert.Equal(Scenes.FirstStage, host.runtime.sceneNumber);
    }
}
