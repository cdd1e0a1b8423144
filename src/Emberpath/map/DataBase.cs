using Emberpath.Model;
using Emberpath.Platform;

namespace Emberpath.Map;

/// <summary>The scene's table of shared art and templates, reached through its single instance.</summary>
public sealed class DataBase : Component
{
    /// <summary>Tile pictures by stage type value (6 to 8 are not read).</summary>
    public string[] stageIcon = new string[10];
    public string[] statusIcon = Array.Empty<string>();
    public Template? statusIconObject;
    public Template[] eventCards = Array.Empty<Template>();
    /// <summary>How each of the stage's enemies looks on the field.</summary>
    public readonly Dictionary<FoeTemplate, Template> enemyViews = new();
    public object? eventCardScript;
    /// <summary>Sound button pictures: 0 sound on, 1 sound off.</summary>
    public string[] soundImg = { "speaker", "speaker-off" };
    bool discarded;

    public Template ViewOf(FoeTemplate enemy) => enemyViews[enemy];

    protected override int CreationOrder => 1;

    protected override void OnCreated()
    {
        if (!runtime.Claim(this)) { discarded = true; runtime.Destroy(gameObject); return; }
    }

    protected override void OnDestroyed()
    {
        if (!discarded) runtime.Release(this);
    }
}
