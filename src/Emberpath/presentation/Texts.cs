using Emberpath.Data;
using Emberpath.Platform;

namespace Emberpath.Presentation;

/// <summary>Labels that show a scene text of data/texts.json (<see cref="TextTable"/>).</summary>
public static class Texts
{
    /// <summary>A label whose text follows the run's language through its own table.</summary>
    public static Text Label(GameObject parent, string name, string key, System.Numerics.Vector2 at, System.Numerics.Vector2 size, float fontSize, Color color)
    {
        var t = Ui.Label(parent, name, "", at, size, fontSize, color);
        t.gameObject.AddComponent(new SelectLanguage { lang = TextTable.Of(key) });
        return t;
    }
}
