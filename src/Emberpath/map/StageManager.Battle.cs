using System.Collections;
using System.Numerics;
using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Map;

/// <summary>The battle set-up: the three routines that pull the party in, fade, and place the enemies by the level budget.</summary>
public sealed partial class StageManager
{
    enum BattleKind { Normal, Strong, Boss }

    public IEnumerator StartNormalBattle() => SetUp(BattleKind.Normal);
    public IEnumerator StartStrongBattle() => SetUp(BattleKind.Strong);
    public IEnumerator StartBossBattle() => SetUp(BattleKind.Boss);

    /// <summary>The companion meeting asks for a strong battle.</summary>
    public void StrongBattle() => StartRoutine(StartStrongBattle());

    IEnumerator SetUp(BattleKind kind)
    {
        var gm = GameManager.instance!;
        state = MapState.Dispatching;
        gm.BattleBegins();
        statusDrawer?.SetActive(false);
        BringFormationBack(); // a party left in the status drawer goes back to the field first
        if (kind == BattleKind.Boss) boss = true;
        AudioManager.instance?.PlayEffect(AudioManager.EffectClips.EnterFight);
        if (gm.statusText != null) gm.statusText.text = "";
        gm.turnText?.gameObject.SetActive(false);
        ClearField(gm);
        foreach (var m in Members(gm))
        {
            m.gameObject.LocalMoveTo(Vector2.Zero, 0.25f);
            m.gameObject.ScaleTo(0.7f, 0.25f);
            if (kind == BattleKind.Strong) m.RefreshPower();
        }
        yield return Wait.Seconds(0.1f);

        zoomCamera?.gameObject.GetComponent<CameraRig>()?.Restart();
        yield return Wait.Seconds(0.3f);

        if (fadeImg != null)
        {
            fadeImg.gameObject.SetActive(true);
            fadeImg.color.a = 0f;
            fadeImg.FadeTo(1f, 0.8f).SetEase(Ease.Linear).OnComplete(() => HiddenSetUp(kind));
        }
        else HiddenSetUp(kind);
        yield return Wait.Seconds(0.5f);

        zoomCamera?.gameObject.GetComponent<CameraRig>()?.Stop();
        gm.battleScene?.SetActive(true);
        gm.map?.SetActive(false);
        var music = kind switch
        {
            BattleKind.Strong => AudioManager.SoundClips.StrongBattle,
            BattleKind.Boss => AudioManager.SoundClips.BossBattle,
            _ => AudioManager.SoundClips.Battle1 + runtime.rules.Range(0, 2),
        };
        AudioManager.instance?.PlaySound(music);
        if (kind == BattleKind.Boss) gm.giveArtifact = true;
        if (gm.cardParent != null) gm.cardParent.gameObject.localScale = Vector2.One;
        // The map stays busy through the battle and the way back; BattleOver frees it.
    }

    /// <summary>The party is back on the map after a battle: taps are taken again.</summary>
    public void BattleOver() => state = MapState.Idle;

    static IEnumerable<PlayerCard> Members(GameManager gm)
    {
        if (gm.cardParent == null) yield break;
        foreach (var m in gm.cardParent.playerCards) if (m != null) yield return m;
    }

    static void ClearField(GameManager gm)
    {
        if (gm.enemiesRoot == null) return;
        foreach (var slot in gm.enemiesRoot.Children)
            if (slot.childCount > 0) gm.runtime.Destroy(slot.GetChild(0));
    }

    void HiddenSetUp(BattleKind kind)
    {
        var gm = GameManager.instance!;
        if (zoomCamera != null) zoomCamera.size = Camera.RestingSize;
        if (fadeImg != null) fadeImg.FadeTo(0f, 0.8f).SetEase(Ease.Linear).OnComplete(() => fadeImg.gameObject.SetActive(false));
        switch (kind)
        {
            case BattleKind.Normal: LoadBattleScene(normalLevel, false); break;
            case BattleKind.Strong: LoadBattleScene(strongLevel, true); break;
            default:
                gm.giftCount = 3;
                var db = DataBase.instance;
                if (db?.boss != null && enmeyPosition.Length > 0) PlaceEnemy(db.boss, 0);
                gm.PlayerTurn(true);
                break;
        }
    }

    /// <summary>Places enemies until their level points reach a drawn threshold, four at most, then gives the player the turn.</summary>
    public void LoadBattleScene(int level, bool isStrong)
    {
        var gm = GameManager.instance!;
        var db = DataBase.instance!;
        int threshold;
        if (!isStrong)
        {
            gm.giftCount = 1;
            threshold = runtime.rules.Range(1, level);
        }
        else
        {
            gm.giftCount = 2;
            threshold = level + 1 > strongLevel ? level + 1 : runtime.rules.Range(level + 1, strongLevel);
        }
        int sum = 0, i = 0;
        do
        {
            Template template;
            if (!isStrong || runtime.rules.Range(0, 9) <= 5) template = db.allEnemies[runtime.rules.Range(0, db.allEnemies.Length - 1)];
            else template = db.allstrongEnemies[runtime.rules.Range(0, db.allstrongEnemies.Length - 1)];
            var enemy = PlaceEnemy(template, i);
            sum += enemy.levelPoint;
            i++;
            if (i == 4)
            {
                gm.giveArtifact = true;
                gm.enemyLevel = sum;
                gm.PlayerTurn(true);
                return;
            }
        } while (sum < threshold);
        if (threshold > 20) gm.giveArtifact = true;
        gm.enemyLevel = sum;
        gm.PlayerTurn(true);
        if (gm.isFirstBattle && battleTutorial != null)
        {
            gm.isFirstBattle = false;
            battleTutorial.SetActive(true);
        }
    }

    Enemy PlaceEnemy(Template template, int slot)
    {
        var o = runtime.Instantiate(template, enmeyPosition[slot]);
        o.localPosition = Vector2.Zero;
        return o.GetComponent<Enemy>()!;
    }

    // ---------- the party view in the map's status drawer ----------

    /// <summary>Shows the party inside the status drawer.</summary>
    public void ShowStatus()
    {
        var gm = GameManager.instance;
        var formation = gm?.cardParent?.gameObject;
        var container = statusDrawer?.FindChild("Container");
        if (gm == null || formation == null || container == null) return;
        formation.SetParent(container);
        formation.localPosition = new Vector2(0, 410);
        if (formation.childCount > 0) formation.GetChild(0).SetActive(false);
        formation.localScale = Vector2.One;
        foreach (var m in Members(gm))
        {
            m.gameObject.localPosition = Vector2.Zero;
            m.gameObject.localScale = new Vector2(0.7f);
            m.gameObject.SetActive(true);
        }
        if (gm.statusText != null) gm.statusText.text = "";
    }

    /// <summary>The party goes back under the battle field's canvas, as after a battle.</summary>
    public void BringFormationBack()
    {
        var gm = GameManager.instance;
        var formation = gm?.cardParent?.gameObject;
        var field = gm?.battleScene?.FindChild("FieldCanvas");
        if (formation == null || field == null || formation.parent == field) return;
        formation.SetParent(field);
        formation.localPosition = Vector2.Zero;
        formation.localScale = Vector2.One;
    }
}

/// <summary>The camera rig's entry animation: a quick zoom that settles on the resting size.</summary>
public sealed class CameraRig : Component
{
    public float from = 3.6f, seconds = 0.8f;

    public void Restart()
    {
        var cam = gameObject.GetComponent<Camera>();
        if (cam == null) return;
        gameObject.KillTweens(complete: false);
        cam.size = Camera.RestingSize;
        cam.ZoomTo(from, seconds).SetEase(Ease.InQuad);
    }

    public void Stop() => gameObject.KillTweens(complete: false);
}
