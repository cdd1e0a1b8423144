/*
 * Walks the party onto an event or card tile by tapping the map, then checks that the window which
 * opens holds the map back until its one choice is made and has played out. Stand places the party
 * and sets the type of the tile ahead, Tap aims at a named target, and StepSeconds lets the
 * openings and closings run. Window reads which window the game manager reports, while the other
 * checks look at the scene and the model directly.
 */
using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Platform;
using Xunit;
using T = Emberpath.Model.StageType;

namespace Emberpath.Tests.Rewards;

/// <summary>The event window and the card reward screen on the stage scene, through the pointer.</summary>
public class EventWindowTests
{
    static void Tap(StageFixture f, string target)
    {
        var at = ScriptTargets.Resolve(f.runtime, target);
        Assert.True(at != null, $"{target} is not on screen");
        f.host.Tap(at!.Value.X, at.Value.Y);
    }

    [Fact]
    public void An_event_tile_opens_the_window_a_tap_applies_the_event_once_and_the_map_goes_on()
    {
        var f = new StageFixture();
        f.Stand(0, T.Event);
        Tap(f, "tile:1");
        f.host.StepSeconds(1.5f);
        var window = f.map.eventWindow!;
        Assert.True(window.IsShown);
        Assert.Equal(1f, window.canvasGroup.alpha);
        Assert.Equal("event", Window(f));
        Tap(f, "tile:2"); // the map under the window takes no taps
        Assert.Equal(1, f.map.currentPosition);

        var target = f.game.events.tempPlayer!;
        // Set after the window has opened and before the tap, because the tap applies whichever
        // event is shown at that moment.
        f.game.events.shown = 1; // whatever was drawn, event 1 hits its member for 20
        int before = target.currentHp;
        Tap(f, "event");
        f.host.Step(3);
        Tap(f, "event"); // a second tap while it plays out does nothing
        f.host.StepSeconds(3f);
        Assert.False(window.IsShown);
        // The hit leaves at least 1 HP: 50 becomes 30, while 12 becomes 1. With more than 21 HP, a
        // second application would lower the result further and fail here.
        Assert.Equal(Math.Max(1, before - 20), target.currentHp);
        Assert.Equal(StageManager.MapState.Idle, f.map.state);
        Assert.Equal("map", Window(f));
        Assert.Same(f.gm.screen.battleScene!.FindChild("FieldCanvas"), f.gm.screen.cardParent!.gameObject.parent);
        Tap(f, "tile:2");
        f.host.StepSeconds(0.5f);
        Assert.Equal(2, f.map.currentPosition);
    }

    [Fact]
    public void The_event_window_centres_the_party_on_its_plate_by_how_many_stand_in_it()
    {
        var f = new StageFixture();
        f.Stand(0, T.Event);
        Tap(f, "tile:1");
        f.host.StepSeconds(1.5f);
        var shown = f.gm.screen.cardParent!.playerCards.Where(c => c != null && c.gameObject.activeInHierarchy).ToList();
        Assert.InRange(shown.Count, 1, 4); // a party with room to spare: a hole would show
        var plate = Emberpath.Presentation.CanvasBox.Of(f.runtime, f.runtime.Find("PartyPlate")!);
        // The frames' outer edges are measured, not the cards' own positions: frames reaching from
        // 300 to 700 have their centre at 500, so the plate's centre must lie between 498 and 502.
        float left = shown.Min(c => Emberpath.Presentation.CanvasBox.Of(f.runtime, c.gameObject.FindChild("Frame")!).min.X);
        float right = shown.Max(c => Emberpath.Presentation.CanvasBox.Of(f.runtime, c.gameObject.FindChild("Frame")!).max.X);
        Assert.InRange((left + right) / 2 - (plate.min.X + plate.max.X) / 2, -2f, 2f);
    }

    [Theory]
    [InlineData(T.Weapon, new float[0])]
    [InlineData(T.Random, new float[] { 9 })] // the random tile's card branch
    public void The_card_reward_screen_shows_whole_takes_one_pick_and_closes_to_the_map(T tile, float[] branch)
    {
        var f = new StageFixture();
        f.Stand(0, tile);
        // The branch, then per slot the tier roll and the card: kinds 0, 1 and 2 of the first tier.
        f.runtime.rules = new ScriptedRandom(branch).Then(0, 0, 0, 1, 0, 2);
        // Stepping onto the tile makes the draws, so the script has to be in place before this
        // tap. Its last six rolls are pairs of tier and card, which puts card 1 of the first tier
        // in slot 1.
        Tap(f, "tile:1");
        f.host.StepSeconds(1f);
        var screen = f.map.cardReward!;
        Assert.True(screen.Offering);
        Assert.Equal(1f, screen.group.alpha);
        Assert.Equal("cardReward", Window(f));
        var second = f.game.deck.appearLevel1[1].index;
        var at = ScriptTargets.Resolve(f.runtime, "pick:1")!.Value;
        f.host.Tap(at.X, at.Y);
        // The second pick follows with no StepSeconds between, while the screen is still up; the
        // deck must hold the first pick alone.
        at = ScriptTargets.Resolve(f.runtime, "pick:0")!.Value;
        f.host.Tap(at.X, at.Y);
        Assert.Equal(new[] { second }, f.game.deck.haveCardList);
        Tap(f, "tile:2"); // still on screen: the map waits
        Assert.Equal(1, f.map.currentPosition);
        f.host.StepSeconds(2f);
        Assert.False(screen.IsShown);
        Assert.Equal(StageManager.MapState.Idle, f.map.state);
    }

    /// <summary>
    /// The inner using ends the writer, and so flushes it, before the stream is read. The name is
    /// taken out as a string before the document is disposed.
    /// </summary>
    static string Window(StageFixture f)
    {
        using var ms = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(ms)) { w.WriteStartObject(); f.gm.Dump(w); w.WriteEndObject(); }
        using var doc = System.Text.Json.JsonDocument.Parse(ms.ToArray());
        return doc.RootElement.GetProperty("gameManager").GetProperty("window").GetString()!;
    }
}
