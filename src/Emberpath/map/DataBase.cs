using Emberpath.Platform;

namespace Emberpath.Map;

/// <summary>The scene's table of shared art and templates, reached through its single instance.</summary>
public sealed class DataBase : Component
{
    public static DataBase? instance;

    /// <summary>Tile pictures by stage type value (6 to 8 are not read).</summary>
    public string[] stageIcon = new string[10];
    public string[] statusIcon = Array.Empty<string>();
    public Template? statusIconObject;
    public Template[] eventCards = Array.Empty<Template>();
    public Template[] allEnemies = Array.Empty<Template>();
    public Template[] allstrongEnemies = Array.Empty<Template>();
    public Template? boss;
    public object? eventCardScript;
    /// <summary>Sound button pictures: 0 sound on, 1 sound off.</summary>
    public string[] soundImg = { "speaker", "speaker-off" };
    bool discarded;

    protected internal override int CreationOrder => 1;

    protected internal override void OnCreated()
    {
        if (instance != null && !instance.gameObject.IsDestroyed && instance.runtime == runtime) { discarded = true; runtime.Destroy(gameObject); return; }
        instance = this;
    }

    protected internal override void OnDestroyed()
    {
        if (!discarded && instance == this) instance = null;
    }
}
