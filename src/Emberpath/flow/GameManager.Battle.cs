using System.Collections;
using System.Globalization;
using System.Numerics;
using Emberpath.Data;
using Emberpath.Enemies;
using Emberpath.Model;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Flow;

/// <summary>What the battle's rules report, played on the field; the way back to the map, the next stage, the game over.</summary>
public sealed partial class GameManager
{
    public const float BannerRestHeight = 900f;
    /// <summary>The return to the map zooms out to this size at the least, never to zero or below.</summary>
    public const float SmallestZoom = 0.1f;

    public void Play(BattleCue cue, int value, Foe? foe, Member? member)
    {
        switch (cue)
        {
            case BattleCue.TurnChanged: ShowTurn(value == 1); if (value == 1) actionMarks?.Done(); break;
            case BattleCue.ApGained:
                if (foe?.view is Enemy e)
                    screen.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", runtime.WorldToCanvas(e.gameObject.position), "AP + " + value.ToString(CultureInfo.InvariantCulture));
                ShowAp();
                screen.deckRow?.CheckCardAvailable();
                break;
            case BattleCue.ApSpent: ShowAp(); screen.deckRow?.CheckCardAvailable(); break;
            case BattleCue.DiaChanged:
                if (diaText == null) break;
                diaText.gameObject.KillTweens(complete: true);
                diaText.CountTo(state.Dia, 1f, scramble: false); // a purchase counts down where the player sees it
                break;
            case BattleCue.CameraShake: ShakeCamera(); break;
            case BattleCue.NoEnemyTurn:
                if (member?.view is PlayerCard card)
                    screen.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", card.gameObject.position, TextTable.Of("noEnemyTurn").In(language));
                break;
            case BattleCue.EnemyActs when foe != null: actionMarks?.Acts(foe, member); break;
            case BattleCue.EnemyActed: actionMarks?.Done(); break;
            case BattleCue.BattleWon: BattleWon(); break;
            case BattleCue.GameOver:
                screen.turnText?.gameObject.SetActive(false); // a lost run has no next turn to announce
                screen.cardParent?.gameoverObj?.SetActive(true);
                break;
            case BattleCue.Meteors:
                // Where the meteors fall is a look, so it draws from the cue stream.
                for (int i = 0; i < 3; i++) screen.effectObjectPooler?.SpawnFromPool("meteo", new Vector2(runtime.cues.Range(-5, 4), runtime.cues.Range(-1, 2)));
                break;
            case BattleCue.Music: audio?.PlaySound(BattleMusic(game.battle)); break;
            case BattleCue.Escaped: audio?.PlayEffect(AudioManager.EffectClips.Escape); GoToMap(); break;
            case BattleCue.CardRefused: audio?.PlayEffect(AudioManager.EffectClips.Debuff); break;
            case BattleCue.CardPlayed: break;
            case BattleCue.CompanionJoined: CompanionJoined(value); break;
            case BattleCue.LeavingField:
                FadeImage(1f, 1f);
                ZoomCamera(SmallestZoom + 0.1f, Game.PullBackSeconds);
                break;
            case BattleCue.FieldLeft: FieldLeft(); break;
            case BattleCue.BackOnMap: BackOnMap(); break;
            case BattleCue.ArtifactOwed: ShowArtifacts(); break;
            case BattleCue.StageFading: FadeImage(1f, Game.StageFadeSeconds); break;
            case BattleCue.StageCleared: runtime.LoadScene(runtime.sceneNumber + 1); break;
            case BattleCue.PlayTimeBonus: ShowPlayTimeBonus(); break;
            default: screen.stageManager?.PlaySetUp(cue, value, foe); break;
        }
    }

    static AudioManager.SoundClips BattleMusic(Battle b) => b.kind switch
    {
        BattleKind.Strong => AudioManager.SoundClips.StrongBattle,
        BattleKind.Boss => AudioManager.SoundClips.BossBattle,
        _ => AudioManager.SoundClips.Battle1 + b.musicVariant,
    };

    /// <summary>The companion steps into the slot the meeting named, on the field and in the party view from now on.</summary>
    void CompanionJoined(int slot)
    {
        if (screen.cardParent?.cardPosition[slot] is not { } place) return;
        place.SetActive(true);
        screen.cardParent.PlaceSlots(onField: !screen.cardParent.InStatusDrawer);
        audio?.PlayEffect(AudioManager.EffectClips.GoodEffect);
        var card = screen.cardParent.playerCards[slot]?.gameObject;
        if (card == null) return;
        var rest = card.localScale;
        card.localScale = rest * 0.4f;
        card.ScaleTo(rest, 0.4f).SetEase(Ease.OutBack);
        screen.cardParent.cardPosition[slot].FindChild("GetBonus")?.SetActive(true);
    }

    void ShowTurn(bool whoseTurn)
    {
        if (screen.turnText == null || game.battle.gameOver) return;
        var banner = screen.turnText.gameObject;
        // A decided battle has no next turn: the banner stays away once the last enemy is down.
        if (game.battle.battleEnding || (game.battle.fieldShown && !game.battle.AnyLiving())) { banner.SetActive(false); return; }
        banner.SetActive(true);
        screen.turnText.text = TextTable.Of(whoseTurn ? "playerTurn" : "enemyTurn").In(language);
        Surface.FadeIn(banner); // one size, in its own band: it never grows over the stage's title
    }

    void BattleWon()
    {
        screen.turnText?.gameObject.SetActive(false);
        if (battleEndFade != null)
        {
            battleEndFade.SetActive(true);
            battleEndFade.LocalMoveYTo(0f, 1f).SetEase(Ease.OutBounce).OnComplete(ShowBonusWindow);
        }
        else ShowBonusWindow();
    }

    /// <summary>The victory banner rises out of the reward window's way while it is open.</summary>
    public const float BannerRewardHeight = 270f, BannerRewardScale = 0.8f;

    public void ShowBonusWindow()
    {
        if (bonusWindow == null) { GoToMap(); return; }
        bonusWindow.SetActive(true);
        game.rewards.MakeBonus(state.enemyLevel);
        audio?.PlaySound(AudioManager.SoundClips.EndBattle);
        var panel = bonusWindow.childCount > 0 ? bonusWindow.GetChild(0) : bonusWindow;
        panel.localScale = new Vector2(0.6f);
        panel.ScaleTo(1f, 1f).SetEase(Ease.InElastic);
        if (battleEndFade != null)
        {
            battleEndFade.LocalMoveYTo(BannerRewardHeight, 0.3f).SetEase(Ease.OutQuad);
            battleEndFade.ScaleTo(BannerRewardScale, 0.3f);
        }
    }

    /// <summary>Back to the map after a battle, or on to the next stage after a boss: the rules' way, played here.</summary>
    public void GoToMap()
    {
        if (game.battle.boss) { game.clock.Start(game.NextStage()); return; }
        if (battleEndFade != null)
        {
            battleEndFade.KillTweens(complete: false);
            battleEndFade.localPosition = new Vector2(battleEndFade.localPosition.X, BannerRestHeight);
            battleEndFade.localScale = Vector2.One;
        }
        game.clock.Start(game.ReturnToMap());
        audio?.PlaySound(AudioManager.SoundClips.Map);
    }

    void FieldLeft()
    {
        screen.skillCardCanvas?.GetComponentInChildren<Drawer>()?.Close();
        screen.battleScene?.SetActive(false);
        bonusWindow?.SetActive(false);
        map?.SetActive(true);
        FadeImage(0f, 0.8f, hideAfter: true);
        ZoomCamera(Camera.RestingSize, Game.MapBackSeconds);
    }

    void BackOnMap()
    {
        if (zoomCamera is { } cam) { cam.gameObject.KillTweens(complete: false); cam.size = Camera.RestingSize; }
        screen.stageManager?.MapInit();
        screen.stageManager?.BattleOver();
        bonusWindow?.GetComponent<Rewards.WinGifts>()?.pickMarker.SetActive(false);
    }

    void ZoomCamera(float size, float seconds)
    {
        if (zoomCamera is not { } cam) return;
        cam.gameObject.KillTweens(complete: false);
        cam.ZoomTo(size, seconds).SetEase(Ease.Linear);
    }

    /// <summary>Opens the artifact choice unless it is open already; it closes once an artifact is taken.</summary>
    public void ShowArtifacts()
    {
        if (artifactLink == null || artifactLink.activeSelf) return;
        artifactLink.SetActive(true);
    }

    void FadeImage(float alpha, float seconds, bool hideAfter = false)
    {
        if (fadeImg == null) return;
        var img = fadeImg;
        img.gameObject.SetActive(true);
        var t = img.FadeTo(alpha, seconds).SetEase(Ease.Linear);
        if (hideAfter) t.OnComplete(() => img.gameObject.SetActive(false));
    }

    bool runLost;

    /// <summary>The lost run's reset and the way back to the title, once however often the screen asks.</summary>
    public void GameOver()
    {
        if (runLost) return;
        runLost = true;
        game.GameOver();
        foreach (var m in Members()) m.CardPositionInit();
    }

    /// <summary>The lost run's screen is left by its actions: straight into a new run, or to the title.</summary>
    public void LeaveLostRun(bool newRun)
    {
        if (!runLost) return;
        runtime.LoadScene(newRun ? Scenes.FirstStage : Scenes.Title);
    }

    IEnumerable<PlayerCard> Members()
    {
        if (screen.cardParent == null) yield break;
        foreach (var m in screen.cardParent.playerCards) if (m != null) yield return m;
    }

    // ---------- small effects ----------

    public void ShakeCamera() => StartRoutine(ShakeCameraRoutine());

    IEnumerator ShakeCameraRoutine()
    {
        var cam = zoomCamera ?? mainCamera;
        float timer = 0;
        while (timer <= 0.1f)
        {
            if (cam != null) cam.size -= runtime.cues.Range(-0.2f, 0.2f);
            timer += runtime.clock.deltaTime;
            yield return null;
        }
        if (cam != null) cam.size = Camera.RestingSize;
    }

    public IEnumerator DelayedFuntion(int second, Action funtion)
    {
        yield return Wait.Seconds(second);
        funtion();
    }

    void ShowAp()
    {
        if (apText == null) return;
        apText.gameObject.KillTweens(complete: true);
        apText.CountTo(state.apPoint, 0.25f, scramble: false); // steadily, every numeral on the way a real one
    }
}
