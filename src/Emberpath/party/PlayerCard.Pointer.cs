using System.Numerics;
using System.Text;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;
using S = Emberpath.Enemies.StatusIcon.Status;

namespace Emberpath.Party;

/// <summary>Picking a member up, dragging it onto an enemy or a colleague, and letting go.</summary>
public sealed partial class PlayerCard : IPointerHandler
{
    readonly List<Collider2D> worldHits = new();
    readonly List<GameObject> screenHits = new();

    GameObject? Frame => gameObject.FindChild("Frame");

    /// <summary>Switches the frame's outline on or off and clears its picture's material when off.</summary>
    public void SetFrameOutline(bool on, Material? material = null)
    {
        var frame = Frame;
        if (frame == null || frame.childCount == 0) return;
        var image = frame.GetChild(0).GetComponent<Image>();
        if (image == null) return;
        image.color.a = on ? 1f : 0f;
        image.material = on && material is { } m ? m : default;
    }

    static void ShowOutline(GameObject? frame, bool on, Material? material = null) =>
        frame?.GetComponentInParent<PlayerCard>()?.SetFrameOutline(on, material);

    bool InPartyView => cardParent?.gameObject.parent?.name == "Container";

    public void OnPointerDown(in PointerEvent e)
    {
        var gm = GameManager.instance;
        if (gm == null || gameObject.GetComponentInParent<EventWindowMarker>() != null) return;
        if (InPartyView)
        {
            cardParent!.PositionInit();
            var focus = cardParent.gameObject.parent!.parent!.GetChild(0);
            gameObject.ScaleTo(1.2f, 0.5f);
            gameObject.MoveTo(focus.position, 0.25f);
            Audio?.PlayEffect(AudioManager.EffectClips.MoveMap);
            WriteInformation(gm);
            return;
        }
        if (!isAlive) gm.rivivalText?.SetActive(true);
        if (shock || confusion) return;
        drag = true;
        gameObject.KillTweens(complete: false);
        gameObject.ScaleTo(1f, 0.15f);
        if (canvasGroup != null) canvasGroup.alpha = 0.3f;
        gm.touchCatcher?.gameObject.SetActive(false);
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!drag) return;
        gameObject.position = e.position;
        if (!isAlive) return;
        if (characterJob == Job.Tanker) SetOutlineToPlayer(e.position);
        else SelectedObject(e.position);
    }

    public void SelectedObject(Vector2 pos)
    {
        HitTests.WorldColliders(runtime, pos, worldHits);
        foreach (var c in worldHits)
        {
            var o = c.gameObject;
            if (o.tag == "Enemy")
            {
                if (selectedEnemy != null && selectedEnemy != o)
                {
                    selectedEnemy.GetComponent<Enemy>()?.outline?.gameObject.SetActive(false);
                    selectedEnemy = null;
                    return;
                }
                selectedEnemy = o;
                o.GetComponent<Enemy>()?.outline?.gameObject.SetActive(true);
                return;
            }
            if (o.tag == "Player") { selectedPlayer = o; ShowOutline(o, true); return; }
        }
        if (selectedEnemy != null)
        {
            selectedEnemy.GetComponent<Enemy>()?.outline?.gameObject.SetActive(false);
            selectedEnemy = null;
        }
    }

    public void SetOutlineToPlayer(Vector2 vec)
    {
        HitTests.ScreenElements(runtime, vec, screenHits);
        foreach (var o in screenHits)
        {
            if (o.tag != "Player" || o.parent?.name == "TankerCard") continue;
            selectedPlayer = o;
            ShowOutline(o, true, GameManager.instance?.innerGlow);
            return;
        }
        if (selectedPlayer != null)
        {
            ShowOutline(selectedPlayer, false);
            selectedPlayer = null;
        }
    }

    public PlayerCard? CheckPlayerOrNot(Vector2 pos)
    {
        HitTests.ScreenElements(runtime, pos, screenHits);
        foreach (var o in screenHits)
            if (o.tag == "Player" && o.parent?.name != "FistCard") return o.parent?.GetComponent<PlayerCard>();
        return null;
    }

    public void OnPointerUp(in PointerEvent e)
    {
        if (!drag) return;
        var gm = GameManager.instance!;
        gm.touchCatcher?.gameObject.SetActive(true);
        drag = false;
        if (canvasGroup != null) canvasGroup.alpha = 1f;
        gameObject.KillTweens(complete: false);
        gameObject.localScale = startScale;

        if (!isAlive)
        {
            if (gameObject.localPosition.Y > 100)
            {
                if (gm.Dia >= 10)
                {
                    gm.Dia -= 10;
                    var panel = gm.skillCardCanvas?.childCount > 0 && gm.skillCardCanvas.GetChild(0).childCount > 0 ? gm.skillCardCanvas.GetChild(0).GetChild(0) : null;
                    if (panel != null && panel.activeInHierarchy) panel.GetComponentInChildren<RefreshDiaText>()?.Refresh();
                    if (gm.diaText != null) gm.diaText.text = gm.Dia.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    Revival();
                }
                else Audio?.PlayEffect(AudioManager.EffectClips.Error);
            }
            gameObject.localPosition = Vector2.Zero;
            gm.rivivalText?.SetActive(false);
            return;
        }
        gameObject.localPosition = Vector2.Zero;

        if (characterJob == Job.Tanker)
        {
            cardParent!.OffOutline();
            if (selectedPlayer != null)
            {
                cardParent.RemoveStatus(S.Defence);
                selectedPlayer.GetComponentInParent<PlayerCard>()?.AddStatus(S.Defence);
            }
            else if (targettingCount <= 0) { cardParent.RemoveStatus(S.Defence); return; }
        }

        var c = CheckPlayerOrNot(e.position);
        if (characterJob == Job.Fist && c != null)
        {
            cardParent!.OffOutline();
            if (currentHp > 1)
            {
                gm.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", gameObject.position, Pick("HP나눔", "Share Hp", "HP分ける"));
                ShareHP(c);
            }
            else gm.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", gameObject.position, Pick("HP부족", "Not enough hp", "HP不足"));
            return;
        }

        // Only a living enemy under the pointer right now, in the player's turn, with no other attack running.
        var enemy = EnemyUnder(e.position);
        if (selectedEnemy?.GetComponent<Enemy>() is { } selected) selected.outline?.gameObject.SetActive(false);
        if (gm.playerTurn && !EnemyPhase.attackRunning && enemy != null && characterJob != Job.Tanker)
        {
            selectedEnemy = enemy.gameObject;
            if (enemy.gameObject.GetComponent<Sprite>() is { } sprite) sprite.color = enemy.BaseColor;
            FightWithEnemy(enemy);
        }
    }

    Enemy? EnemyUnder(Vector2 pos)
    {
        HitTests.WorldColliders(runtime, pos, worldHits);
        foreach (var c in worldHits)
            if (c.gameObject.tag == "Enemy" && c.gameObject.GetComponent<Enemy>() is { IsGone: false } enemy) return enemy;
        return null;
    }

    // ---------- the party view's information text ----------

    static readonly string[][] JobTexts =
    {
        new[] { "용사", "\n적보다 공격력이 높을때 선공.", "Knight", "\nWhen the attack power is higher than the enemy, attack first.", "戦士", "\n敵より攻撃力が高い場合、先に攻撃." },
        new[] { "탱커", "\n수비전용. 동료를 방어해 준다.(동료에게 드래그)", "Tanker", "\nDefensive only. Defend a colleague (drag to a colleague)", "タンカー", "\n防御のみ。同僚を守る（同僚にドラッグする）" },
        new[] { "마법사", "\n항상 후공, 크리티컬 확률 높음.", "Mage", "\nAlways late attack, high critical rate.", "魔法使い", "\n常に後で攻撃. クリティカル確率高い" },
        new[] { "궁수", "\n항상 선공.", "Archer", "\nAlways attack first.", "射手", "\n常に最初に攻撃します。" },
        new[] { "무술가", "\n적보다 공격력이 높을때 선공. 동료에게 HP를 나눠준다.(동료에게 드래그)", "fighter ", "\nWhen the attack power is higher than the enemy, attack first. Give HP to a colleague (drag to a colleague)", "武芸者 ", "\n敵より攻撃力が高い場合、先に攻撃します。 HPを同僚に渡す（同僚にドラッグする）" },
    };

    string L(string ko, string en, string ja) => Pick(ko, en, ja);

    /// <summary>The member's details as the party view shows them, colour tags and all.</summary>
    public string InformationText()
    {
        int lang = (int)Language;
        var job = JobTexts[(int)characterJob];
        var sb = new StringBuilder();
        sb.Append(job[lang * 2]).Append(job[lang * 2 + 1]);
        sb.Append("\nHP : ").Append(currentHp).Append(" / ").Append(fullHP);
        sb.Append(L("\n치명타 : ", "\nCritical : ", "\nクリティカル : ")).Append(criticalRate).Append(" % ");
        sb.Append(L("\n정확도 : ", "\nAccuracy : ", "\n正確さ : ")).Append(accuracyRate).Append(" % ");
        sb.Append(L("\n회피 : ", "\nEvasion : ", "\n回避 : ")).Append(evasion).Append(" % ");
        sb.Append(L("\n방어력 : ", "\nDefence : ", "\n防衛 : ")).Append(defence).Append('\n');
        int n = 0;
        sb.Append("<color=#808080ff>");
        if (artiConfusion >= 1) { sb.Append(L("적 혼란 : ", "Enemy Confusion : ", "敵の混乱 : ")).Append(artiConfusion).Append('%'); n++; }
        sb.Append("<color=#800000ff>");
        if (artiDefenseStatus >= 1) { if (n > 0) sb.Append(','); sb.Append(L(" 상태이상 방어 : ", " Status Defense : ", " ステータス防衛 : ")).Append(artiDefenseStatus).Append('%'); n++; }
        sb.Append("<color=#00ffffff>");
        if (artiDrain > 0) { if (n > 0) sb.Append(','); sb.Append(L(" HP 흡수 : ", " Drain HP : ", " HP吸收 : ")).Append(artiDrain).Append('%'); n++; }
        void Entry(string tag, int value, string ko, string en, string ja)
        {
            sb.Append(tag);
            if (value <= 0) return;
            if (n % 3 == 0) sb.Append(" \n");
            if (n > 0) sb.Append(',');
            sb.Append(L(ko, en, ja)).Append(value).Append('%');
            n++;
        }
        Entry("<color=#ffa500ff>", artiKill, " 적 즉사 : ", " Enemy Die : ", " 敵の死 : ");
        Entry("<color=#ffff00ff>", artiMyTurn, " 적 턴 없음 : ", " No enemy's turn : ", " 敵のターンなし : ");
        Entry("<color=#800080ff>", artiPosionAttack, " 독 공격 : ", " Poison Attack : ", " 毒攻撃 : ");
        Entry("<color=#ff0000ff>", artiPowerful, " 공격력 2배 : ", " Power x 2 : ", " 力 x 2 : ");
        Entry("<color=#00ff00ff>", artiSelfCure, " 매턴 HP 회복 : ", " HP recovery every turn : ", " 毎ターンHP回復 : ");
        sb.Append("</color>");
        return sb.ToString();
    }

    void WriteInformation(GameManager gm)
    {
        if (gm.statusText == null) return;
        if (gm.language == GameManager.Language.Japan) { gm.statusText.font = gm.japaneseRichFont; gm.statusText.bold = false; }
        gm.statusText.text = InformationText();
    }
}

/// <summary>Marks the random event window, inside which a press on a member does nothing.</summary>
public sealed class EventWindowMarker : Component { }
