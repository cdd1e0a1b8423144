using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Party;
using Emberpath.Enemies;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Map;

/// <summary>The battle field: four enemy slots on the right, the party along the bottom left, the banners.</summary>
public static class BattleField
{
    public static readonly Vector2[] EnemySlots = { new(1.7f, 0.9f), new(5.2f, 0.9f), new(1.7f, -2.4f), new(5.2f, -2.4f) };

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
        gm.cardParent = MemberCards.Formation(field, gm.game.party);

        // The banner is one element: its plate and its text.
        var banner = Ui.Image(field, "TurnText", new Vector2(640, 700), new Vector2(380, 70), Color.Hex("#2c2f40").WithAlpha(0.92f), Shape.Rounded);
        banner.shadow = true;
        gm.turnText = banner.gameObject.AddComponent(new Text { fontSize = 36, color = TitleScreen.Gold, rich = true, bold = true });

        var endRoot = Ui.Element(field, "BattleEndRoot", new Vector2(640, 420), Vector2.Zero);
        var end = Ui.Image(endRoot, "BattleEndFade", new Vector2(0, GameManager.BannerRestHeight), new Vector2(560, 120), TitleScreen.Gold, Shape.Card);
        end.shadow = true;
        Texts.Label(end.gameObject, "Text", "victory", Vector2.Zero, new Vector2(520, 100), 64, Color.Hex("#3b2f25")).bold = true;
        gm.battleEndFade = end.gameObject;

        var hint = Ui.Image(field, "BattleTutorial", new Vector2(300, 420), new Vector2(540, 96), Color.Hex("#2c2f40").WithAlpha(0.95f), Shape.Rounded);
        hint.shadow = true;
        Ui.Icon(hint.gameObject, "Hand", UiIcons.Of("handIcon"), new Vector2(-225, 0), 48, TitleScreen.Gold);
        var hintText = Texts.Label(hint.gameObject, "Text", "battleHint", new Vector2(30, 0), new Vector2(440, 84), 24, TitleScreen.Cream);
        hintText.bestFit = true;
        hint.gameObject.AddComponent<BattleHint>();
        hint.gameObject.SetActive(false);
        manager.battleTutorial = hint.gameObject;

        var revival = Texts.Label(field, "RivivalText", "revival", new Vector2(640, 250), new Vector2(700, 40), 24, TitleScreen.Gold);
        revival.gameObject.SetActive(false);
        gm.rivivalText = revival.gameObject;

        var control = field.AddComponent(new EndTurnControl());
        var endTurn = Ui.Button(field, "EndTurnButton", new Vector2(1150, 230), new Vector2(200, 64), Color.Hex("#c0544a"), () => control.EndTurn());
        Texts.Label(endTurn.gameObject, "Text", "endTurn", Vector2.Zero, new Vector2(190, 56), 26, TitleScreen.Cream);
        control.button = endTurn.gameObject;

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

/// <summary>
/// When no member can be picked up to attack (every living attacker shocked or confused), an "end turn"
/// control lets the enemies act so the battle never stalls.
/// </summary>
public sealed class EndTurnControl : Component, IFrameHook
{
    public GameObject button = null!;

    public void OnFrame()
    {
        var battle = runtime.Single<GameManager>()?.game.battle;
        bool show = battle != null && battle.playerTurn && !battle.attackRunning && battle.fieldShown
            && runtime.Single<GameManager>()!.game.party.AttackersAllHeld() && battle.AnyLiving();
        if (button.ActiveSelf != show) button.SetActive(show);
    }

    public void EndTurn() => runtime.Single<GameManager>()?.game.battle.EndTurn();
}

/// <summary>The first battle's hint: it stays until the player presses or a few seconds pass.</summary>
public sealed class BattleHint : Component, IFrameHook
{
    public const float Seconds = 6f;
    double shownAt;

    protected internal override void OnShown() => shownAt = runtime.clock.unscaledTime;

    public void OnFrame()
    {
        if (runtime.pointer.pressedThisFrame || runtime.clock.unscaledTime - shownAt > Seconds) gameObject.SetActive(false);
    }
}
