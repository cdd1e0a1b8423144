using System.Collections;
using System.Globalization;
using System.Numerics;
using Emberpath.Enemies;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Flow;

/// <summary>The battle turn cycle, battle end, stage advance, game over, and the action points.</summary>
public sealed partial class GameManager
{
    public const float BannerRestHeight = 900f;
    /// <summary>The return to the map zooms out to this size at the least, never to zero or below.</summary>
    public const float SmallestZoom = 0.1f;

    bool battleEnding;

    // ---------- turns ----------

    public void PlayerTurn(bool whoseTurn)
    {
        if (turnText != null)
        {
            var banner = turnText.gameObject;
            banner.SetActive(true);
            banner.KillTweens(complete: false);
            banner.ScaleTo(1.5f, 0.25f).OnComplete(() => banner.ScaleTo(1f, 0.25f));
            turnText.text = language == Language.Korea
                ? (whoseTurn ? "플레이어 턴" : "적 턴")
                : (whoseTurn ? "Player Turn" : "Enemy Turn");
        }
        playerTurn = whoseTurn;
    }

    /// <summary>A new battle is being set up: it may end (once) again.</summary>
    public void BattleBegins() => battleEnding = false;

    /// <summary>Started on the game state when an enemy has died; the last one ends the battle, once.</summary>
    public IEnumerator CheckBattleEnd(GameObject enemy)
    {
        runtime.Destroy(enemy);
        yield return Wait.Seconds(0.25f);
        if (battleEnding || LivingEnemyCount(except: enemy) > 0) yield break;
        battleEnding = true;
        turnText?.gameObject.SetActive(false);
        if (battleEndFade != null)
        {
            battleEndFade.SetActive(true);
            battleEndFade.LocalMoveYTo(0f, 1f).SetEase(Ease.OutBounce).OnComplete(ShowBonusWindow);
        }
        else ShowBonusWindow();
    }

    /// <summary>The enemies still present and shown below the root (a dying one counts until it is destroyed).</summary>
    static int LivingEnemyCount(GameObject? except) => Enemy.OnField(livingOnly: false).Count(e => e.gameObject != except);

    public void ShowBonusWindow()
    {
        AudioManager.instance?.PlaySound(AudioManager.SoundClips.EndBattle);
        if (bonusWindow == null) { RewardHandOff.StraightToMap(this); return; }
        bonusWindow.SetActive(true);
        bonusWindow.localScale = new Vector2(0.6f);
        bonusWindow.ScaleTo(1f, 1f).SetEase(Ease.InElastic);
    }

    public void GoToMap()
    {
        if (stageManager != null && stageManager.boss) { StartRoutine(NextStage()); return; }
        if (battleEndFade != null) battleEndFade.localPosition = new Vector2(battleEndFade.localPosition.X, BannerRestHeight);
        StartRoutine(BattleSceneToMap());
        AudioManager.instance?.PlaySound(AudioManager.SoundClips.Map);
    }

    IEnumerable<PlayerCard> Members()
    {
        if (cardParent == null) yield break;
        foreach (var m in cardParent.playerCards) if (m != null) yield return m;
    }

    public IEnumerator BattleSceneToMap()
    {
        FadeImage(1f, 1f);
        foreach (var m in Members()) m.RemoveAllStatus();
        var cam = zoomCamera;
        while (cam != null && cam.size > SmallestZoom + 0.1f) { cam.size -= 0.1f; yield return null; }
        skillCardCanvas?.GetComponentInChildren<Drawer>()?.Close();
        yield return Wait.Seconds(0.25f);
        battleScene?.SetActive(false);
        map?.SetActive(true);
        FadeImage(0f, 0.8f, hideAfter: true);
        while (cam != null && cam.size < Camera.RestingSize) { cam.size += 0.05f; yield return null; }
        if (cam != null) cam.size = Camera.RestingSize;
        stageManager?.SetCantMoveCurrentPosition();
        stageManager?.MapInit();
        stageManager?.BattleOver();
        var slots = bonusWindow?.FindChild("Container");
        if (slots != null && slots.childCount > 2) slots.GetChild(2).SetActive(false);
        CallSave();
        if (giveArtifact && artifactLink != null)
        {
            artifactLink.SetActive(true);
            giveArtifact = false;
        }
    }

    void FadeImage(float alpha, float seconds, bool hideAfter = false)
    {
        if (fadeImg == null) return;
        var img = fadeImg;
        img.gameObject.SetActive(true);
        var t = img.FadeTo(alpha, seconds).SetEase(Ease.Linear);
        if (hideAfter) t.OnComplete(() => img.gameObject.SetActive(false));
    }

    /// <summary>After a boss: every member's statuses go, the whole run is saved, and the next scene opens.</summary>
    public IEnumerator NextStage()
    {
        FadeImage(1f, 1f);
        yield return Wait.Seconds(1f);
        stageLevel += 1;
        if (stageLevel == 6) { endingX += 1; stageLevel = 1; }
        lastLevel = stageLevel;
        foreach (var m in Members()) m.RemoveAllStatus();
        CallSave(); // the boss battle's damage, deaths and rewards are kept, as after every other battle
        runtime.LoadScene(runtime.sceneNumber + 1);
    }

    public void GameOver()
    {
        apPoint = 0;
        stageLevel = 1;
        DeckHandOff.EmptyDeck(this);
        foreach (var m in Members())
        {
            m.isAlive = true;
            m.fullHP = m.currentHp = m.originalfullHP;
            m.minPower = m.originalminPower;
            m.maxPower = m.originalmaxPower;
            m.criticalRate = m.originalCritical; m.accuracyRate = m.originalAccuracy;
            m.evasion = m.originalEvasion; m.defence = m.originalDefence;
            m.artiConfusion = m.artiDefenseStatus = m.artiDrain = m.artiKill = m.artiMyTurn = m.artiPosionAttack = m.artiPowerful = m.artiSelfCure = 0;
            m.CardPositionInit();
        }
        foreach (var save in SaveEvent.ToArray()) save();
        runtime.LoadScene(Scenes.Title);
    }

    // ---------- small effects ----------

    public void SlowMotion() => StartRoutine(SlowMotionRoutine());

    IEnumerator SlowMotionRoutine()
    {
        var clock = runtime.clock;
        clock.timeScale = 0.1f;
        while (clock.timeScale <= 1f)
        {
            yield return null;
            clock.timeScale += 0.02f;
        }
        clock.timeScale = 1f;
    }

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

    // ---------- action points ----------

    public void GetApPoint(int num, GameObject position)
    {
        var at = mainCamera != null ? mainCamera.WorldToCanvas(position.position) : position.position;
        canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", at, "AP + " + num.ToString(CultureInfo.InvariantCulture));
        GetApPoint(num);
    }

    public void GetApPoint(int num)
    {
        apPoint += num;
        ShowAp();
    }

    public void UseApPoint(int num)
    {
        apPoint -= num;
        ShowAp();
    }

    void ShowAp()
    {
        if (apText == null) return;
        apText.gameObject.KillTweens(complete: true);
        apText.CountTo(apPoint, 0.25f, scramble: true);
    }
}

/// <summary>
/// Interim: the reward window is not built yet, so a won battle goes back to the map (or on to the next
/// stage after a boss) once the victory banner has been seen. The reward window replaces this.
/// </summary>
public static class RewardHandOff
{
    public const float BannerSeconds = 1.2f;
    public static void StraightToMap(GameManager gm) => gm.DelayedCall(BannerSeconds, gm.GoToMap);
}

/// <summary>Interim: no deck exists yet, so the steps that touch it are skipped.</summary>
public static class DeckHandOff
{
    public static void EmptyDeck(GameManager gm) { }
}
