using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Enemies;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Map;

/// <summary>The battle field: the enemies' four slots on their plate on the right half, the party on its plate on
/// the left half facing them across the middle, the banners centred, the bottom strip kept clear for the hint
/// and the end-turn control.</summary>
public static class BattleField
{
    public static readonly Vector2[] EnemySlots = { new(2.0f, 0.7f), new(5.1f, 0.7f), new(2.0f, -2.0f), new(5.1f, -2.0f) };
    /// <summary>The two sides' plates, mirrored about the middle, in world units.</summary>
    public static readonly Vector2 EnemySide = new(3.55f, -0.55f), PartySide = new(-3.55f, -0.55f), SideSize = new(6.6f, 6.3f);

    /// <summary>
    /// The enemies on the field, in slot order, centred on their plate by how many there are: one in the middle,
    /// two side by side, three or four in two rows spaced so a silhouette never reaches the name plate below it.
    /// </summary>
    public static void Arrange(GameObject[] slots)
    {
        int count = 0;
        foreach (var s in slots) if (Occupied(s)) count++;
        int place = 0;
        foreach (var s in slots)
        {
            if (!Occupied(s)) continue;
            s.KillTweens(complete: false);
            var at = Place(place, count);
            s.localPosition = at;
            // A quiet idle motion: each enemy breathes up and down a little, out of step with the others, a whole
            // step (about a pixel) at a time, so the field rests between steps and its panels stay in the kept layer.
            var slot = s;
            float baseY = at.Y;
            s.FloatTo(0f, 1f, IdleSeconds + 0.23f * place, v =>
            {
                float y = baseY + MathF.Round(v * IdleSteps) * (IdleRise / IdleSteps);
                if (slot.localPosition.Y != y) slot.localPosition = new Vector2(slot.localPosition.X, y);
            }).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            place++;
        }
    }

    const float IdleRise = 0.07f, IdleSeconds = 1.4f;
    /// <summary>The rise in whole steps of about a canvas pixel at the resting camera.</summary>
    const int IdleSteps = 6;

    const float Left = 2.0f, Right = 5.1f, SingleRow = -1.0f, TopRow = 0.6f, BottomRow = -2.4f;

    static Vector2 Place(int place, int count) => count switch
    {
        1 => new Vector2(EnemySide.X, SingleRow),
        2 => new Vector2(place == 0 ? Left : Right, SingleRow),
        3 => place < 2 ? new Vector2(place == 0 ? Left : Right, TopRow) : new Vector2(EnemySide.X, BottomRow),
        _ => new Vector2(place % 2 == 0 ? Left : Right, place < 2 ? TopRow : BottomRow),
    };

    static bool Occupied(GameObject slot)
    {
        foreach (var c in slot.Children) if (!c.destroyQueued && !c.IsDestroyed) return true;
        return false;
    }

    public static void Build(Runtime rt, GameManager gm, StageManager manager)
    {
        var battle = new GameObject("BattleScene", null, rt);
        gm.screen.battleScene = battle;

        var stage = StageData.Load().For(gm.game.state.stageLevel);
        var tint = Color.Hex(stage.tint);
        Plate(battle, "Ground", EnemySide, Color.Hex("#262a3d"), Color.Lerp(Color.Hex("#262a3d"), tint, 0.35f));
        Plate(battle, "PartyGround", PartySide, Color.Hex("#262a3d"), Color.Lerp(Color.Hex("#262a3d"), TitleScreen.Gold, 0.3f));

        var root = new GameObject("EnemiesRoot", battle);
        gm.screen.enemiesRoot = root;
        manager.enmeyPosition = new GameObject[EnemySlots.Length];
        for (int i = 0; i < EnemySlots.Length; i++) manager.enmeyPosition[i] = new GameObject("EnemySlot" + i, root) { localPosition = EnemySlots[i] };

        var field = Ui.Canvas(rt, "FieldCanvas", 20);
        field.SetParent(battle);
        gm.screen.cardParent = MemberCards.Formation(field, gm.screen);

        // The banner is one element: its plate and its text.
        // The turn banner's band lies between the top bar and the plates.
        var banner = Ui.Image(field, "TurnText", new Vector2(640, 684), new Vector2(360, 58), Surface.Panel, Shape.Rounded);
        banner.shadow = true;
        gm.screen.turnText = banner.gameObject.AddComponent(new Text { fontSize = 32, color = TitleScreen.Gold, rich = true, bold = true });

        var endRoot = Ui.Element(field, "BattleEndRoot", new Vector2(640, 420), Vector2.Zero);
        var end = Ui.Image(endRoot, "BattleEndFade", new Vector2(0, GameManager.BannerRestHeight), new Vector2(560, 120), TitleScreen.Gold, Shape.Card);
        end.shadow = true;
        Texts.Label(end.gameObject, "Text", "victory", Vector2.Zero, new Vector2(520, 100), 64, Color.Hex("#3b2f25")).bold = true;
        gm.battleEndFade = end.gameObject;

        var hint = Ui.Image(field, "BattleTutorial", new Vector2(640, 58), new Vector2(620, 84), Color.Hex("#2c2f40"), Shape.Rounded);
        hint.shadow = true;
        Ui.Icon(hint.gameObject, "Hand", UiIcons.Of("handIcon"), new Vector2(-262, 0), 48, TitleScreen.Gold);
        var hintText = Texts.Label(hint.gameObject, "Text", "battleHint", new Vector2(30, 0), new Vector2(520, 72), 24, TitleScreen.Cream);
        hintText.bestFit = true;
        hint.gameObject.AddComponent<BattleHint>();
        hint.gameObject.AddComponent(new CanvasGroupFadeEvent { fadeTime = 0.3f });
        hint.gameObject.SetActive(false);
        manager.battleTutorial = hint.gameObject;

        // In the bottom strip, where the hint was: a press has put the hint away by then.
        var revival = Texts.Label(field, "RivivalText", "revival", new Vector2(640, 58), new Vector2(700, 40), 24, TitleScreen.Gold);
        revival.gameObject.SetActive(false);
        gm.screen.rivivalText = revival.gameObject;

        var control = field.AddComponent(new EndTurnControl { game = gm.game });
        var endTurn = Ui.Button(field, "EndTurnButton", new Vector2(1150, 58), new Vector2(200, 64), Color.Hex("#c0544a"), () => control.EndTurn());
        endTurn.gameObject.AddComponent(new KeyButton { key = GameKey.EndTurn });
        Texts.Label(endTurn.gameObject, "Text", "endTurn", Vector2.Zero, new Vector2(190, 56), 26, TitleScreen.Cream);
        control.button = endTurn.gameObject;

        gm.actionMarks = ActionMarks.Build(battle, field);

        // Made active so the party is created with the scene, then put away until the first battle.
        battle.AddComponent<HiddenAtStart>();
    }

    /// <summary>A side's plate: a soft shadow, the plate, and a faint rim in the side's colour.</summary>
    static void Plate(GameObject battle, string name, Vector2 at, Color color, Color rim)
    {
        var o = new GameObject(name, battle) { localPosition = at };
        o.AddComponent(new Sprite { shape = Shape.Rounded, size = SideSize + new Vector2(0.12f), color = rim, sortingOrder = -6 });
        var top = new GameObject("Top", o);
        top.AddComponent(new Sprite { shape = Shape.Rounded, size = SideSize, color = color, sortingOrder = -5 });
    }
}

/// <summary>
/// During an enemy's action a still frame shows who acts on whom: a ring pulses under the acting enemy and
/// a red rim frames the member it strikes, until the action is over.
/// </summary>
public sealed class ActionMarks : Component
{
    public static readonly Color Mark = Color.Hex("#ff6b5e");
    public GameObject actor = null!, target = null!;
    public Foe? acting;
    public Member? struck;

    public static ActionMarks Build(GameObject battle, GameObject field)
    {
        var marks = battle.AddComponent<ActionMarks>();
        marks.actor = new GameObject("ActorMark", battle);
        marks.actor.AddComponent(new Sprite { shape = Shape.Ring, size = new Vector2(2.3f), color = Mark.WithAlpha(0.85f), sortingOrder = 7 });
        marks.actor.SetActive(false);
        var rim = Ui.Image(field, "TargetMark", Vector2.Zero, new Vector2(170, 230), Color.Clear, Shape.Rounded);
        rim.material = new Material(MaterialKind.Outline, Mark);
        rim.gameObject.SetActive(false);
        marks.target = rim.gameObject;
        return marks;
    }

    public void Acts(Foe foe, Member? member)
    {
        if (foe.view is Enemy e && (acting != foe || !actor.ActiveSelf))
        {
            acting = foe;
            actor.position = e.gameObject.position; // beside the enemy, never inside its slot

            Pulse(actor, 1f);
        }
        if (member?.view is PlayerCard card && card.gameObject.activeInHierarchy && struck != member)
        {
            struck = member;
            var (min, size) = card.gameObject.Rect;
            target.position = min + size / 2;
            target.size = size + new Vector2(14);
            Pulse(target, 1f);
        }
    }

    public void Done()
    {
        acting = null; struck = null;
        Away(actor);
        Away(target);
    }

    static void Pulse(GameObject o, float rest)
    {
        o.KillTweens(complete: false);
        o.SetActive(true);
        o.localScale = new Vector2(rest * 0.6f);
        o.ScaleTo(rest, 0.2f).SetEase(Ease.OutBack);
    }

    static void Away(GameObject o)
    {
        if (!o.ActiveSelf) return;
        o.KillTweens(complete: false);
        o.ScaleTo(0.6f, 0.15f).SetEase(Ease.InQuad).OnComplete(() => o.SetActive(false));
    }
}

/// <summary>Hides its object once every object of the scene has been created and started.</summary>
public sealed class HiddenAtStart : Component
{
    protected override int CreationOrder => 1000;
    protected override void OnStarted() => gameObject.SetActive(false);
}

/// <summary>
/// When no member can be picked up to attack (every living attacker shocked or confused), an "end turn"
/// control lets the enemies act so the battle never stalls.
/// </summary>
public sealed class EndTurnControl : Component, IFrameHook
{
    public GameObject button = null!;
    public Game game = null!;

    public void OnFrame()
    {
        var battle = game.battle;
        bool show = battle.playerTurn && !battle.attackRunning && battle.fieldShown && game.party.AttackersAllHeld() && battle.AnyLiving();
        if (button.ActiveSelf == show) return;
        button.SetActive(show);
        if (!show) return;
        button.localScale = new Vector2(0.6f); // the control grows in when it is the only way on
        button.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
    }

    public void EndTurn() => game.battle.Do(new PlayerAction(ActionKind.EndTurn));
}

/// <summary>The first battle's hint: it stays until the player presses or a few seconds pass.</summary>
public sealed class BattleHint : Component, IFrameHook
{
    public const float Seconds = 6f;
    double shownAt;

    protected override void OnShown() => shownAt = runtime.clock.unscaledTime;

    public void OnFrame()
    {
        if (runtime.pointer.pressedThisFrame || runtime.clock.unscaledTime - shownAt > Seconds) gameObject.SetActive(false);
    }
}
