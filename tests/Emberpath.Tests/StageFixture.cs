using Emberpath.Flow;
using Emberpath.Map;
using Emberpath.Model;
using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Tests;

/// <summary>A real stage scene on the headless host, started and one frame in.</summary>
public sealed class StageFixture
{
    public readonly HeadlessHost host;
    public Runtime runtime => host.runtime;
    public GameManager gm => runtime.Single<GameManager>()!;
    public Game game => gm.game;
    public GameState state => gm.state;
    public StageManager map => gm.screen.stageManager!;

    /// <param name="firstRun">Play a new game's free pack and tour; otherwise they count as done (a save overrides both).</param>
    public StageFixture(int stage = 1, ulong seed = 3, MemoryStorage? storage = null, int language = Services.Language.English, bool firstRun = false)
    {
        host = new HeadlessHost(new Scenes(), seed, storage);
        host.device.systemLanguage = language;
        host.Start(stage);
        if (!firstRun) PastFirstRun(host.runtime);
        host.Step();
    }

    /// <summary>Before the scene's first frame: the free pack taken and the tour done, as in any later game.</summary>
    public static void PastFirstRun(Runtime rt)
    {
        var s = rt.Single<GameManager>()!.state;
        s.isFirst = false;
        s.completeTutorial = true;
    }

    public StageIcon Tile(int n) => map.stageicons[n];

    /// <summary>After a won battle: each reward offer taken (the card, held until it lifts) until the window
    /// closes, then the way back to the map run out.</summary>
    public void TakeRewards(float thenSeconds = 4f)
    {
        bool seen = false;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            bool up = gm.bonusWindow?.activeInHierarchy ?? false;
            if (seen && !up) break;
            seen |= up;
            if (up && game.rewards.offerShown && gm.bonusWindow!.GetChild(0).localScale.X >= 1f
                && ScriptTargets.Resolve(runtime, "reward:card") is { } at)
            {
                host.Drag(at, at, 0.3f);
                continue;
            }
            host.Step();
        }
        host.StepSeconds(thenSeconds);
    }

    /// <summary>Taps a button by the name a script would give it; it must be on screen.</summary>
    public void TapButton(string name)
    {
        var at = ScriptTargets.Resolve(runtime, "button:" + name);
        Xunit.Assert.True(at != null, $"{name} is not on screen");
        host.Tap(at!.Value.X, at.Value.Y);
    }

    /// <summary>Sets every tile to one type, clears the marks, and marks again from a position.</summary>
    public void Stand(int position, StageType everywhere = StageType.Enemy)
    {
        foreach (var t in map.stageicons) if (t.stageType != StageType.Boss) t.stageType = everywhere;
        map.StageInits();
        map.currentPosition = position;
        map.CheckCanMovePosition();
    }

    public int[] Marked() => map.stageicons.Where(t => t.canMove).Select(t => t.stageNum).ToArray();

    public SaveFile Saves => new(host.storage, host.log);
}
