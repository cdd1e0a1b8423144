using System.Collections;
using System.Numerics;
using Emberpath.Enemies;
using Emberpath.Model;
using Emberpath.Flow;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Map;

/// <summary>The battle set-up: the three routines that pull the party in, fade, and place the enemies by the level budget.</summary>
public sealed partial class StageManager
{
    public IEnumerator StartNormalBattle() { StartSetUp(BattleKind.Normal); yield break; }
    public IEnumerator StartStrongBattle() { StartSetUp(BattleKind.Strong); yield break; }
    public IEnumerator StartBossBattle() { StartSetUp(BattleKind.Boss); yield break; }

    /// <summary>The companion meeting asks for a strong battle; winning it brings in the member of <paramref name="companion"/>'s slot.</summary>
    public void StrongBattle(int companion = -1) => StartSetUp(BattleKind.Strong, companion);

    GameManager GM => gm;

    void StartSetUp(BattleKind kind, int companion = -1)
    {
        state = MapState.Dispatching;
        GM.game.clock.Start(GM.game.battle.SetUp(kind, companion));
        // The map stays busy through the battle and the way back; BattleOver frees it.
    }

    /// <summary>The set-up's steps as the field shows them.</summary>
    public void PlaySetUp(BattleCue cue, int value, Foe? foe)
    {
        var gm = GM;
        switch (cue)
        {
            case BattleCue.SetUpBegins:
                statusDrawer?.SetActive(false);
                BringFormationBack(); // a party left in the status drawer goes back to the field first
                gm.audio?.PlayEffect(AudioManager.EffectClips.EnterFight);
                if (gm.screen.statusText != null) gm.screen.statusText.text = "";
                gm.screen.memberSheet?.Clear();
                gm.screen.turnText?.gameObject.SetActive(false);
                ClearField(gm);
                foreach (var m in Members(gm))
                {
                    m.gameObject.LocalMoveTo(Vector2.Zero, 0.25f);
                    m.gameObject.ScaleTo(m.startScale, 0.25f);
                }
                break;
            case BattleCue.CameraZoom: zoomCamera?.gameObject.GetComponent<CameraRig>()?.Restart(); break;
            case BattleCue.FadeOut:
                if (fadeImg == null) break;
                fadeImg.gameObject.SetActive(true);
                fadeImg.color.a = 0f;
                fadeImg.FadeTo(1f, 0.8f).SetEase(Ease.Linear);
                break;
            case BattleCue.FadeIn:
                if (zoomCamera != null) zoomCamera.size = Camera.RestingSize;
                if (fadeImg != null) fadeImg.FadeTo(0f, 0.8f).SetEase(Ease.Linear).OnComplete(() => fadeImg.gameObject.SetActive(false));
                break;
            case BattleCue.FieldShown:
                zoomCamera?.gameObject.GetComponent<CameraRig>()?.Stop();
                gm.screen.battleScene?.SetActive(true);
                gm.map?.SetActive(false);
                if (gm.screen.cardParent != null) { gm.screen.cardParent.gameObject.localScale = Vector2.One; gm.screen.cardParent.PlaceSlots(onField: true); }
                break;
            case BattleCue.EnemyPlaced when foe != null:
                var db = runtime.Single<DataBase>()!;
                var o = runtime.Instantiate(db.ViewOf(foe.template), enmeyPosition[foe.slot]);
                o.localPosition = Vector2.Zero;
                o.GetComponent<Enemy>()!.Bind(foe);
                BattleField.Arrange(enmeyPosition);
                var rest = o.localScale; // each enemy swells into place as the fade lifts, from a size its plate's text still reads at
                o.localScale = rest * (Text.MinimumSize / EnemyCatalog.PlateTextSize);
                o.ScaleTo(rest, 0.35f).SetEase(Ease.OutBack);
                break;
            case BattleCue.FirstBattleHint: battleTutorial?.SetActive(true); break;
        }
    }

    /// <summary>The party is back on the map after a battle: taps are taken again.</summary>
    public void BattleOver() => state = MapState.Idle;

    static IEnumerable<PlayerCard> Members(GameManager gm)
    {
        if (gm.screen.cardParent == null) yield break;
        foreach (var m in gm.screen.cardParent.playerCards) if (m != null) yield return m;
    }

    static void ClearField(GameManager gm)
    {
        if (gm.screen.enemiesRoot == null) return;
        foreach (var slot in gm.screen.enemiesRoot.Children)
        {
            slot.KillTweens(complete: false); // the last battle's idle motion ends with it
            if (slot.childCount > 0) gm.runtime.Destroy(slot.GetChild(0));
        }
    }

    // ---------- the party view in the map's status drawer ----------

    /// <summary>Shows the party inside the status drawer.</summary>
    public void ShowStatus()
    {
        var formation = gm?.screen.cardParent?.gameObject;
        var container = statusDrawer?.FindChild("Container");
        if (gm == null || formation == null || container == null) return;
        gm.screen.cardParent!.partyView = container;
        formation.SetParent(container);
        formation.localPosition = new Vector2(0, 410);
        if (formation.childCount > 0) formation.GetChild(0).SetActive(false);
        formation.localScale = Vector2.One;
        gm.screen.cardParent.Arrange(onField: false);
        foreach (var m in Members(gm)) m.gameObject.SetActive(true);
        if (gm.screen.statusText != null) gm.screen.statusText.text = "";
        gm.screen.memberSheet?.Clear();
    }

    /// <summary>The party goes back under the battle field's canvas, as after a battle.</summary>
    public void BringFormationBack()
    {
        var formation = gm?.screen.cardParent?.gameObject;
        var field = gm?.screen.battleScene?.FindChild("FieldCanvas");
        if (formation == null || field == null || formation.parent == field) return;
        formation.SetParent(field);
        formation.localPosition = Vector2.Zero;
        formation.localScale = Vector2.One;
        gm!.screen.cardParent!.Arrange(onField: true);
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
