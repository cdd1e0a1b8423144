using System.Numerics;
using Emberpath.Flow;
using Emberpath.Persistence;
using Emberpath.Platform;
using Xunit;

namespace Emberpath.Tests.Combat;

/// <summary>
/// A monkey at random moments and places: presses, drags, releases and back keys anywhere, the options
/// and their Quit button among them, with the game's invariants checked every frame. A quit ends the run
/// cleanly with its save readable. EMBERPATH_MONKEY_EVENTS sets how many events (a few thousand in CI).
/// </summary>
public class MonkeyBackAndQuitTests
{
    [Theory]
    [InlineData(31UL)]
    [InlineData(32UL)]
    public void Random_input_anywhere_keeps_the_invariants_and_a_quit_ends_cleanly(ulong seed)
    {
        int events = int.TryParse(Environment.GetEnvironmentVariable("EMBERPATH_MONKEY_EVENTS"), out var n) ? n : 3000;
        var storage = new MemoryStorage();
        var host = new HeadlessHost(new Scenes(), seed, storage).Start(Scenes.Title);
        var hand = new SeededRandom(seed * 13);
        Vector2 Anywhere() => new(hand.Range(0f, Runtime.CanvasWidth), hand.Range(0f, Runtime.CanvasHeight));
        int quits = 0;
        for (int e = 0; e < events; e++)
        {
            int r = hand.Range(0, 99);
            if (r < 35) host.Tap(Anywhere().X, Anywhere().Y);
            else if (r < 60) host.Drag(Anywhere(), Anywhere(), hand.Range(0.05f, 0.4f));
            else if (r < 70) { host.runtime.pointer.Press(Anywhere()); host.Step(hand.Range(1, 20)); host.runtime.pointer.Release(Anywhere()); host.Step(); }
            else if (r < 78) { host.runtime.pointer.Back(); host.Step(); }
            else if (r < 79 && host.runtime.Find("QuitButton") is { activeInHierarchy: true } q) host.Tap(q);
            else host.Step(hand.Range(1, 90));
            if (host.device.quit)
            {
                // A quit ends the run cleanly: its save reads back whole, and the player starts the game again.
                quits++;
                AssertSaveReads(storage);
                host = new HeadlessHost(new Scenes(), seed + (ulong)quits, storage).Start(Scenes.Title);
                continue;
            }
            if (host.runtime.Single<GameManager>() is not { } gm) continue;
            var g = gm.game;
            foreach (var m in g.party.members)
                if (g.party.IsShown(m)) Assert.InRange(m.currentHp, 0, m.fullHP);
            Assert.True(g.state.apPoint >= 0 && g.state.Dia >= 0, $"event {e}: AP {g.state.apPoint}, Dia {g.state.Dia}");
            Assert.True(g.deck.haveCardList.Count == g.deck.needAps.Count, $"event {e}: the deck's lists are out of step");
        }
        host.runtime.RequestQuit();
        Assert.True(host.device.quit);
        AssertSaveReads(storage);
    }

    static void AssertSaveReads(MemoryStorage storage)
    {
        if (!storage.Exists(SaveFile.DataFile)) return;
        var log = new ListLog();
        Assert.NotNull(new SaveFile(storage, log).Load<GameManagerRecord>(SaveFile.GameManagerId));
        Assert.Empty(log.lines);
    }
}
