using System.Collections;
using System.Numerics;
using System.Text.Json;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Map;

/// <summary>The map on screen: the tiles, the marker's walk, and the dispatch of the tile the party arrives on.</summary>
public sealed partial class StageManager : Component, IDumpState, IMapView
{
    /// <summary>The map's rules (its builder gives them).</summary>
    public StageMap map = null!;
    public List<StageIcon> stageicons = new();
    public GameObject? playerObject;
    public Image? fadeImg;
    public GameObject? statusDrawer;
    public Camera? zoomCamera;
    public GameObject[] enmeyPosition = Array.Empty<GameObject>();
    public GameObject? battleTutorial;
    public Rewards.EventCanvas? eventWindow;
    public Rewards.CardGetEvent? cardReward;

    /// <summary>The stage scene's hold on the game, handed in by the builder.</summary>
    public GameManager gm = null!;
    public int currentPosition { get => map.currentPosition; set => map.currentPosition = value; }
    public int adPosition { get => map.adPosition; set => map.adPosition = value; }

    public const float RestScale = 0.25f, PulseScale = 0.3f;

    /// <summary>The map takes taps only while idle: not while the marker moves or a tile is being dispatched.</summary>
    public enum MapState { Idle, Moving, Dispatching }
    public MapState state { get; private set; } = MapState.Idle;

    protected override void OnCreated() => map.view = this;

    protected override void OnStarted()
    {
        SetPlayerPosition();
    }

    protected override void OnDestroyed()
    {
        if (map.view == this) map.view = null;
    }

    public void TileChanged(Tile tile)
    {
        if (tile.stageNum < stageicons.Count) stageicons[tile.stageNum].Refresh();
    }

    public void CheckCanMovePosition() => map.CheckCanMovePosition();
    public void SetCantMoveCurrentPosition() => map.SetCantMoveCurrentPosition();
    public void StageInits() => map.StageInits();

    public void SetPlayerPosition()
    {
        if (playerObject != null) playerObject.position = stageicons[currentPosition].gameObject.position;
    }

    // ---------- moving ----------

    /// <summary>A tile out of reach answers its tap: a small shake and the error sound, so the tap is seen to be heard.</summary>
    void Refuse(int tile)
    {
        if (tile < 0 || tile >= stageicons.Count) return;
        var o = stageicons[tile].gameObject;
        o.ShakePosition(0.3f, 0.12f, 24, 60, fadeOut: true);
        gm.audio?.PlayEffect(AudioManager.EffectClips.Error);
    }

    public void MovePlayer(int movePosition)
    {
        if (gm == null || state != MapState.Idle) return;
        if (gm.screen.battleScene != null && gm.screen.battleScene.activeInHierarchy) return;
        if (!gm.state.completeTutorial) return; // the guided tour first
        if (gm.artifactLink != null && gm.artifactLink.activeInHierarchy) return;
        if (TileWindowShown) return; // the event or card reward window is read first
        bool viaAd = movePosition >= 0 && movePosition < stageicons.Count && !stageicons[movePosition].canMove;
        if (map.Destination(movePosition) is not (var t and >= 0)) { Refuse(movePosition); return; }
        // A blocked neighbour is reached through the sponsor's ad: the move follows its completion.
        if (viaAd && runtime.Single<Ads.AdService>() is { } ads) ads.MoveX();
        else Move(t, viaAd);
    }

    public void AdMove()
    {
        if (adPosition == -1) return;
        Move(adPosition, viaAd: true);
    }

    void Move(int t, bool viaAd)
    {
        state = MapState.Moving;
        map.Move(t);
        runtime.Single<AudioManager>()?.PlayEffect(AudioManager.EffectClips.MoveMap);
        var target = stageicons[t].gameObject.position;
        if (playerObject == null) { Arrive(viaAd); return; }
        playerObject.MoveTo(target, 0.25f).SetEase(Ease.InOutQuad).OnComplete(() => Arrive(viaAd));
    }

    void Arrive(bool viaAd)
    {
        var type = stageicons[currentPosition].stageType;
        var arrival = map.Arrive(viaAd);
        if (type == StageType.empty) { state = MapState.Idle; return; }
        state = MapState.Dispatching;
        StartRoutine(StageCheck(arrival, type));
    }

    public bool TileWindowShown => (eventWindow?.IsShown ?? false) || (cardReward?.IsShown ?? false);

    /// <summary>Dispatches the tile the party arrived on, by what the map's rules said it leads to.</summary>
    IEnumerator StageCheck(Arrival arrival, StageType type)
    {
        switch (arrival)
        {
            case Arrival.Battle: yield return StartNormalBattle(); yield break;
            case Arrival.StrongBattle: yield return StartStrongBattle(); yield break;
            case Arrival.BossBattle: yield return StartBossBattle(); yield break;
            case Arrival.Heal: Heal(); break;
            case Arrival.Meet: OpenMeeting(); yield break; // the map stays busy: the meeting's end starts its battle
            case Arrival.Event when eventWindow != null:
                ShowEvent(resetMembers: type == StageType.Event);
                yield break; // the map waits for the window to close
            case Arrival.CardReward when cardReward != null:
                runtime.Single<AudioManager>()?.PlayEffect(AudioManager.EffectClips.ShowEvent);
                cardReward.Show(startFade: type == StageType.Weapon);
                yield break;
        }
        yield return null;
        state = MapState.Idle;
    }

    /// <summary>The companion tile: the meeting of the member whose slot is free first.</summary>
    void OpenMeeting()
    {
        int slot = map.PartyParticipate();
        if (gm.meetDialog == null || slot < 0) { StrongBattle(slot); return; }
        gm.audio?.PlayEffect(AudioManager.EffectClips.ShowEvent);
        gm.meetDialog.Open(Rewards.StoryData.MeetingOf((Job)slot, gm.language), slot);
    }

    /// <summary>The event window over the map; an event tile first rests every member at the map's party scale.</summary>
    void ShowEvent(bool resetMembers)
    {
        CloseStatusDrawer();
        BringFormationBack();
        if (resetMembers && gm.screen.cardParent != null)
            foreach (var m in gm.screen.cardParent.playerCards)
            {
                if (m == null) continue;
                m.gameObject.KillTweens(complete: false);
                m.gameObject.localPosition = Vector2.Zero;
                m.gameObject.localScale = new Vector2(Party.MemberCards.RowScale);
                m.gameObject.SetActive(true);
            }
        eventWindow!.ShowEvent();
    }

    void CloseStatusDrawer()
    {
        if (statusDrawer?.GetComponent<Drawer>() is { isOpen: true } d) d.Close();
    }

    /// <summary>The event or card reward window has closed: the map takes taps again.</summary>
    public void TileWindowClosed() => state = MapState.Idle;

    public void Heal()
    {
        runtime.Single<AudioManager>()?.PlayEffect(AudioManager.EffectClips.StageHeal);
        var heal = playerObject?.FindChild("Heal");
        if (heal != null) { heal.SetActive(false); heal.SetActive(true); }
        map.Heal();
    }

    /// <summary>Restores the map's party view after a battle or an event.</summary>
    public void MapInit()
    {
        if (gm == null) return;
        statusDrawer?.SetActive(true);
        var formation = gm.screen.cardParent?.gameObject;
        var field = gm.screen.battleScene?.FindChild("FieldCanvas");
        if (formation != null)
        {
            if (field != null) formation.SetParent(field);
            if (formation.childCount > 0) formation.GetChild(0).SetActive(false);
            formation.FindChild("Bonuses")?.SetActive(false);
            formation.localPosition = Vector2.Zero;
            formation.localScale = Vector2.One;
        }
        if (gm.screen.touchCatcher != null) gm.screen.touchCatcher.gameObject.SetActive(true);
        if (gm.screen.skillCardCanvas != null && !gm.screen.skillCardCanvas.activeSelf) gm.screen.skillCardCanvas.SetActive(true);
        gm.screen.showStatusCanvas?.SetActive(true);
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
