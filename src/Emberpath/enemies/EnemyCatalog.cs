using Emberpath.Model;
using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Enemies;

/// <summary>The enemies of every stage (<see cref="Content.Enemies"/>), made into templates the set-up copies.</summary>
public static class EnemyCatalog
{
    public static Template Template(FoeTemplate e, Color tint, BattleScreen screen) => new(e.engName, (rt, parent) => Make(rt, parent, e, tint, screen));

    /// <summary>An enemy: its silhouette, collider, red outline, a healer's glow, and its panel in world space.</summary>
    static GameObject Make(Runtime rt, GameObject? parent, FoeTemplate e, Color tint, BattleScreen screen)
    {
        var o = new GameObject(e.engName, parent, rt) { tag = "Enemy", localScale = new Vector2(Enemy.RestScale) };
        float size = e.isBoss ? 20f : 15f;
        o.AddComponent(new Sprite { icon = e.icon, size = new Vector2(size), color = tint, glow = e.isBoss, sortingOrder = 10 });
        o.AddComponent(new Collider2D { size = new Vector2(size * 0.85f) });
        var outline = new GameObject("RedOulline", o);
        outline.AddComponent(new Sprite { icon = e.icon, size = new Vector2(size), color = tint, sortingOrder = 9, material = new Material(MaterialKind.Outline, Color.Hex("#ff3b3b")) });
        outline.SetActive(false);
        if (e.healer)
        {
            var lights = new GameObject("Lights", o);
            var glow = new GameObject("Glow", lights);
            glow.AddComponent(new Sprite { shape = Shape.Disc, size = new Vector2(size * 1.1f), color = Color.Hex("#fff3a0").WithAlpha(0.35f), sortingOrder = 8 });
            glow.SetActive(false);
        }
        // A soft shadow on the ground under the silhouette (a boss's is wider, as it is).
        var shadow = new GameObject("Shadow", o) { localPosition = new Vector2(0, -size * 0.58f) };
        shadow.AddComponent(new Sprite { shape = Shape.Rounded, size = new Vector2(size * 0.7f, size * 0.08f), color = Color.Black.WithAlpha(0.3f), sortingOrder = 8 });
        Panel(o, size, e);
        o.AddComponent(new Enemy { screen = screen });
        return o;
    }

    /// <summary>The smallest text on an enemy's plate (its HP), at rest; the entry's swell starts no smaller than keeps it legible.</summary>
    public const float PlateTextSize = 16f;

    /// <summary>The panel hangs in the world over the enemy; one canvas pixel is one screen pixel at rest zoom.</summary>
    static void Panel(GameObject enemy, float size, FoeTemplate e)
    {
        var canvas = new GameObject("EnemyCanvas", enemy) { localPosition = new Vector2(0, size * 0.5f + 4.2f) };
        canvas.localScale = new Vector2(1f / (85.1f * Enemy.RestScale));
        canvas.AddComponent(new Canvas { worldSpace = true, sortingOrder = 5 });
        var cream = TitleScreen.Cream;
        // The first child places the status row (just above it): a mark over the panel's top edge.
        Ui.Element(canvas, "StatusAnchor", new Vector2(0, 44), Vector2.Zero);
        Ui.Image(canvas, "Back", Vector2.Zero, new Vector2(210, 64), Color.Hex("#1d1f2b"), Shape.Rounded).gameObject.tag = "NamePlate";
        var name = Ui.Label(canvas, "Name", "", new Vector2(8, 14), new Vector2(170, 30), 22, cream);
        name.bestFit = true;
        var attack = Ui.Image(canvas, "Attack", new Vector2(-112, 0), new Vector2(54, 54), Color.Hex("#c0544a"), Shape.Disc);
        attack.shadow = true;
        var attackText = Ui.Label(attack.gameObject, "AttackText", "", Vector2.Zero, new Vector2(500, 400), 300, cream);
        attackText.bold = true;
        attackText.gameObject.localScale = new Vector2(0.1f);
        var hp = Ui.Element(canvas, "HP", new Vector2(8, -14), new Vector2(170, 18));
        Ui.Image(hp, "Track", Vector2.Zero, new Vector2(170, 18), Color.Hex("#3a2a2e"), Shape.Rect);
        Ui.Image(hp, "Bar", Vector2.Zero, new Vector2(170, 18), Color.Hex("#d9544a"), Shape.Rect);
        Ui.Label(hp, "HPText", "", Vector2.Zero, new Vector2(170, 18), PlateTextSize, cream).bold = true;
        Ui.Element(canvas, "Status", Vector2.Zero, new Vector2(200, 30));
        Marks(canvas, e);
        canvas.AddComponent<EnemyCanvas>();
    }

    /// <summary>What the enemy can do, as a row of small marks under its panel; hold one to read it.</summary>
    public static (string ability, bool has)[] Abilities(FoeTemplate e) => new[]
    {
        ("magicAttack", e.magicAttack), ("poisonAttack", e.poisonAttack), ("shockAttack", e.shockAttack), ("attackAll", e.attackAll),
        ("confusionAttack", e.confusionAttack), ("vampire", e.vampire), ("healer", e.healer), ("evasion", e.evasion),
        ("physicsToleance", e.physicsToleance), ("magicToleance", e.magicToleance), ("weakMagic", e.weakMagic),
    };

    const float MarkStep = 34f;

    static void Marks(GameObject canvas, FoeTemplate e)
    {
        var row = Ui.Element(canvas, "Marks", new Vector2(0, -50), new Vector2(200, 30));
        var abilities = Abilities(e);
        int n = 0;
        foreach (var (_, has) in abilities) if (has) n++;
        float x = -(n - 1) * MarkStep / 2f;
        foreach (var (ability, has) in abilities)
        {
            if (!has) continue;
            var disc = Ui.Image(row, ability, new Vector2(x, 0), new Vector2(30, 30), Color.Hex("#1d1f2b").WithAlpha(0.85f), Shape.Disc);
            disc.rim = TitleScreen.Gold.WithAlpha(0.7f);
            Ui.Icon(disc.gameObject, "Icon", TipTexts.AbilityIcon(ability), Vector2.Zero, 22, TitleScreen.Gold);
            disc.gameObject.AddComponent(new HoldTip { key = "ability." + ability });
            x += MarkStep;
        }
    }
}
