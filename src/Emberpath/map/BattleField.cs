using System.Numerics;
using Emberpath.Flow;
using Emberpath.Party;
using Emberpath.Platform;

namespace Emberpath.Map;

/// <summary>The battle field: four enemy slots on the right, the party along the bottom left, the banners.</summary>
public static class BattleField
{
    public static readonly Vector2[] EnemySlots = { new(1.7f, 0.7f), new(5.2f, 0.7f), new(1.7f, -2.1f), new(5.2f, -2.1f) };

    public static void Build(Runtime rt, GameManager gm, StageManager manager)
    {
        var battle = new GameObject("BattleScene", null, rt);
        gm.battleScene = battle;

        var ground = new GameObject("Ground", battle) { localPosition = new Vector2(3.45f, -0.6f) };
        ground.AddComponent(new Sprite { shape = Shape.Rounded, size = new Vector2(7.6f, 6.6f), color = Color.Hex("#23263a"), sortingOrder = -5 });

        var root = new GameObject("EnemiesRoot", battle);
        gm.enemiesRoot = root;
        manager.enmeyPosition = new GameObject[EnemySlots.Length];
        for (int i = 0; i < EnemySlots.Length; i++) manager.enmeyPosition[i] = new GameObject("EnemySlot" + i, root) { localPosition = EnemySlots[i] };

        var field = Ui.Canvas(rt, "FieldCanvas", 20);
        field.SetParent(battle);
        gm.cardParent = MemberCards.Formation(field, gm.availablePlayer);

        // The banner is one element: its plate and its text.
        var banner = Ui.Image(field, "TurnText", new Vector2(640, 700), new Vector2(380, 70), Color.Hex("#2c2f40").WithAlpha(0.92f), Shape.Rounded);
        banner.shadow = true;
        gm.turnText = banner.gameObject.AddComponent(new Text { fontSize = 36, color = TitleScreen.Gold, rich = true, bold = true });

        var endRoot = Ui.Element(field, "BattleEndRoot", new Vector2(640, 420), Vector2.Zero);
        var end = Ui.Image(endRoot, "BattleEndFade", new Vector2(0, GameManager.BannerRestHeight), new Vector2(560, 120), TitleScreen.Gold, Shape.Card);
        end.shadow = true;
        Ui.Label(end.gameObject, "Text", "VICTORY", Vector2.Zero, new Vector2(520, 100), 64, Color.Hex("#3b2f25")).bold = true;
        gm.battleEndFade = end.gameObject;

        // Made active so the party is created with the scene, then put away until the first battle.
        battle.AddComponent<HiddenAtStart>();
    }
}

/// <summary>Hides its object once every object of the scene has been created and started.</summary>
public sealed class HiddenAtStart : Component
{
    protected internal override int CreationOrder => 1000;
    protected internal override void OnStarted() => gameObject.SetActive(false);
}
