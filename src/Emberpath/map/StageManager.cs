using System.Collections;
using System.Numerics;
using System.Text.Json;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Map;

/// <summary>The map controller: the current tile, which tiles may be entered next, and the marker.</summary>
public sealed partial class StageManager : Component, IDumpState
{
    public List<StageIcon> stageicons = new();
    public int currentPosition;
    public GameObject? playerObject;
    public Image? fadeImg;
    public GameObject? statusDrawer;
    public Camera? zoomCamera;
    public GameObject[] enmeyPosition = Array.Empty<GameObject>();
    public GameObject? battleTutorial;
    public int adPosition = -1;

    public const float RestScale = 0.25f, PulseScale = 0.3f;

    /// <summary>The map takes taps only while idle: not while the marker moves or a tile is being dispatched.</summary>
    public enum MapState { Idle, Moving, Dispatching }
    public MapState state { get; private set; } = MapState.Idle;

    protected internal override void OnStarted()
    {
        foreach (var t in stageicons) t.EnsureRolled(); // all tiles roll before the neighbours are marked
        CheckCanMovePosition();
        SetCantMoveCurrentPosition();
        SetPlayerPosition();
    }

    StageIcon Tile(int n) => stageicons[n];

    public void CheckCanMovePosition()
    {
        int p = currentPosition;
        if (p % 5 != 0 && p - 1 >= 0 && Tile(p - 1).stageType != StageIcon.StageType.CantMove) Mark(Tile(p - 1));
        if ((p + 1) % 5 != 0 && p + 1 < stageicons.Count && Tile(p + 1).stageType != StageIcon.StageType.CantMove) Mark(Tile(p + 1));
        if (p <= 54 && p + 5 < stageicons.Count && Tile(p + 5).stageType != StageIcon.StageType.CantMove) Mark(Tile(p + 5));
    }

    static void Mark(StageIcon tile)
    {
        tile.canMove = true;
        tile.gameObject.ScaleTo(PulseScale, 1f).SetLoops(-1, LoopType.Yoyo);
    }

    public void SetCantMoveCurrentPosition()
    {
        var t = Tile(currentPosition);
        t.stageType = StageIcon.StageType.CantMove;
        t.SetStageIcon();
    }

    public void SetPlayerPosition()
    {
        if (playerObject != null) playerObject.position = Tile(currentPosition).gameObject.position;
    }

    public void StageInits()
    {
        foreach (var t in stageicons)
        {
            t.canMove = false;
            t.gameObject.KillTweens(complete: false);
            t.gameObject.localScale = new Vector2(RestScale);
        }
    }

    // ---------- moving ----------

    public void MovePlayer(int movePosition)
    {
        var gm = runtime.Single<GameManager>();
        if (gm == null || state != MapState.Idle) return;
        if (gm.battleScene != null && gm.battleScene.activeInHierarchy) return;
        if (!gm.state.completeTutorial && !TutorialHandOff.TourCountsAsComplete) return;
        if (gm.artifactLink != null && gm.artifactLink.activeInHierarchy) return;
        if (movePosition < 0 || movePosition >= stageicons.Count) return;
        int p = currentPosition;
        if (Tile(movePosition).canMove) Move(movePosition, viaAd: false);
        else if (movePosition == p + 5 || movePosition == p + 1 || movePosition == p - 1)
        {
            adPosition = movePosition;
            AdMove();
        }
    }

    public void AdMove()
    {
        if (adPosition == -1) return;
        Move(adPosition, viaAd: true);
    }

    void Move(int t, bool viaAd)
    {
        state = MapState.Moving;
        StageInits();
        SetCantMoveCurrentPosition();
        currentPosition = t;
        if (Tile(t).stageNum > 54) stageicons[^1].canMove = true;
        runtime.Single<AudioManager>()?.PlayEffect(AudioManager.EffectClips.MoveMap);
        var target = Tile(t).gameObject.position;
        if (playerObject == null) { Arrive(t, viaAd); return; }
        playerObject.MoveTo(target, 0.25f).SetEase(Ease.InOutQuad).OnComplete(() => Arrive(t, viaAd));
    }

    void Arrive(int t, bool viaAd)
    {
        if (Tile(t).stageType != StageIcon.StageType.empty) { state = MapState.Dispatching; StartRoutine(StageCheck()); }
        else state = MapState.Idle;
        CheckCanMovePosition();
        if (viaAd) adPosition = -1;
    }

    /// <summary>Dispatches the tile the party arrived on, by its type.</summary>
    public IEnumerator StageCheck()
    {
        var tile = Tile(currentPosition);
        switch (tile.stageType)
        {
            case StageIcon.StageType.Enemy: yield return StartNormalBattle(); yield break;
            case StageIcon.StageType.StrongEnemy: yield return StartStrongBattle(); yield break;
            case StageIcon.StageType.Boss: yield return StartBossBattle(); yield break;
            case StageIcon.StageType.Heal: Heal(); break;
            case StageIcon.StageType.Random:
                if (runtime.rules.Range(0, 9) <= 5)
                {
                    if (runtime.rules.Range(0, 9) <= 6) yield return StartNormalBattle();
                    else yield return StartStrongBattle();
                    yield break;
                }
                // An event or a card reward: their screens come later; the map goes on.
                break;
            default:
                // Event, weapon and companion tiles: their screens come later; the map goes on.
                break;
        }
        yield return null;
        state = MapState.Idle;
    }

    public void Heal()
    {
        runtime.Single<AudioManager>()?.PlayEffect(AudioManager.EffectClips.StageHeal);
        var heal = playerObject?.FindChild("Heal");
        if (heal != null) { heal.SetActive(false); heal.SetActive(true); }
        if (runtime.Single<GameManager>() is { } gm) foreach (var m in gm.game.party.members) m.HealStage();
    }

    /// <summary>Restores the map's party view after a battle or an event.</summary>
    public void MapInit()
    {
        var gm = runtime.Single<GameManager>();
        if (gm == null) return;
        statusDrawer?.SetActive(true);
        var formation = gm.cardParent?.gameObject;
        var field = gm.battleScene?.FindChild("FieldCanvas");
        if (formation != null)
        {
            if (field != null) formation.SetParent(field);
            if (formation.childCount > 0) formation.GetChild(0).SetActive(false);
            formation.FindChild("Bonuses")?.SetActive(false);
            formation.localPosition = Vector2.Zero;
            formation.localScale = Vector2.One;
        }
        if (gm.touchCatcher != null) gm.touchCatcher.gameObject.SetActive(true);
        if (gm.skillCardCanvas != null && !gm.skillCardCanvas.activeSelf) gm.skillCardCanvas.SetActive(true);
        gm.showStatusCanvas?.SetActive(true);
    }

    public void Dump(Utf8JsonWriter w)
    {
        w.WriteStartObject("map");
        w.WriteNumber("currentPosition", currentPosition);
        w.WriteNumber("adPosition", adPosition);
        w.WriteString("state", state.ToString());
        w.WriteStartArray("tiles");
        foreach (var t in stageicons)
        {
            w.WriteStartObject();
            w.WriteString("stageType", t.stageType.ToString());
            w.WriteBoolean("canMove", t.canMove);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}

/// <summary>
/// Interim: the guided tour is not built yet, so a new game's map takes taps as if the tour were
/// complete (without saving that). The tour's own screen replaces this.
/// </summary>
public static class TutorialHandOff
{
    public const bool TourCountsAsComplete = true;
}
