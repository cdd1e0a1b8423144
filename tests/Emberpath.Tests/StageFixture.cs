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
    public StageManager map => gm.stageManager!;

    public StageFixture(int stage = 1, ulong seed = 3, MemoryStorage? storage = null, int language = Services.Language.English)
    {
        host = new HeadlessHost(new Scenes(), seed, storage);
        host.device.systemLanguage = language;
        host.Start(stage);
        host.Step();
    }

    public StageIcon Tile(int n) => map.stageicons[n];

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
