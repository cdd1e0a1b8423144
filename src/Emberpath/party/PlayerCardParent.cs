using Emberpath.Enemies;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;
using S = Emberpath.Enemies.StatusIcon.Status;

namespace Emberpath.Party;

/// <summary>The party formation: five slots, one per job; a slot is shown while its member takes part.</summary>
public sealed class PlayerCardParent : Component
{
    public GameObject[] cardPosition = new GameObject[5];
    public PlayerCard[] playerCards = new PlayerCard[5];
    public Material breathMaterial, redOutlineMaterial;
    public GameObject? gameoverObj;
    readonly List<PlayerCard> candidates = new(5);

    static GameManager GM => GameManager.instance!;

    /// <summary>Every member back to its rest place and scale.</summary>
    public void PositionInit()
    {
        foreach (var m in playerCards) m?.PositionInit();
    }

    /// <summary>Every shown, living Tanker re-rolls its defence.</summary>
    public void TankerRefreshDefense()
    {
        foreach (var m in playerCards)
            if (m != null && m.gameObject.activeInHierarchy && m.isAlive && m.characterJob == PlayerCard.Job.Tanker) m.TankerRefreshDefense();
    }

    public void OffOutline()
    {
        foreach (var m in playerCards) m?.SetFrameOutline(false);
    }

    public void RemoveStatus(S icon)
    {
        foreach (var m in playerCards) m?.RemoveStatus(icon);
    }

    /// <summary>Every shown, living member's status turn, side by side.</summary>
    public void CheckStatus()
    {
        foreach (var m in playerCards)
            if (m != null && m.gameObject.activeInHierarchy && m.isAlive) m.StartRoutine(m.CheckStatus());
    }

    bool Available(int slot) => GM.availablePlayer.Length > slot && GM.availablePlayer[slot];

    PlayerCard? Draw()
    {
        if (candidates.Count == 0) return null;
        return candidates[runtime.rules.Range(0, candidates.Count - 1)];
    }

    /// <summary>An enemy's random target: available, alive, shown, not cloaked; none when nobody qualifies.</summary>
    public PlayerCard? GetRandomPlayer()
    {
        candidates.Clear();
        for (int i = 0; i < playerCards.Length; i++)
        {
            var m = playerCards[i];
            if (m != null && Available(i) && m.isAlive && m.gameObject.activeInHierarchy && !m.cloaking) candidates.Add(m);
        }
        return Draw();
    }

    /// <summary>Another member: available, alive, shown, not <paramref name="card"/>; none when nobody qualifies.</summary>
    public PlayerCard? GetRandomPlayer(PlayerCard card)
    {
        candidates.Clear();
        for (int i = 0; i < playerCards.Length; i++)
        {
            var m = playerCards[i];
            if (m != null && m != card && Available(i) && m.isAlive && m.gameObject.activeInHierarchy) candidates.Add(m);
        }
        return Draw();
    }

    /// <summary>An event's target: available and alive, shown or not; none when nobody qualifies.</summary>
    public PlayerCard? GetRandomPlayerForEvent()
    {
        candidates.Clear();
        for (int i = 0; i < playerCards.Length; i++)
        {
            var m = playerCards[i];
            if (m != null && Available(i) && m.isAlive) candidates.Add(m);
        }
        return Draw();
    }

    static bool Sealed(Enemy enemy)
    {
        bool sealedNow = enemy.magicAttack ? enemy.sealedMagicAttack : enemy.sealedPhysicsAttack;
        if (!sealedNow) return false;
        var gm = GM;
        var at = gm.mainCamera?.WorldToCanvas(enemy.gameObject.position) ?? enemy.gameObject.position;
        gm.canvasPooler?.SpawnFromPoolText("KoreaTextScaleUp", at, enemy.magicAttack ? "마법공격 봉인" : "공격 봉인");
        return true;
    }

    static bool Removed(Enemy enemy) => (enemy.gameObject.IsDestroyed || enemy.IsGone) && enemy.currentHP <= 0;

    /// <summary>A counter-strike: one hit on the member that attacked (or on the forced target).</summary>
    public void PlayerDamage(Enemy enemy, PlayerCard player)
    {
        if (Removed(enemy) || Sealed(enemy)) return;
        if (enemy.target != null) { enemy.target.GetDamage(enemy); enemy.DecreaseTargetCount(); }
        else player.GetDamage(enemy);
        TankerRefreshDefense();
    }

    /// <summary>A volley: 1..maxAttackCount hits on distinct shown, living members.</summary>
    public void PlayerDamage(Enemy enemy)
    {
        if (Removed(enemy) || Sealed(enemy)) return;
        candidates.Clear();
        foreach (var m in playerCards) if (m != null && m.gameObject.activeInHierarchy && m.isAlive) candidates.Add(m);
        int n = runtime.rules.Range(1, enemy.maxAttackCount);
        for (int i = 0; i < n; i++)
        {
            if (enemy.target != null) { enemy.target.GetDamage(enemy); enemy.DecreaseTargetCount(); continue; }
            if (candidates.Count == 0) return;
            int k = runtime.rules.Range(0, candidates.Count - 1);
            var victim = candidates[k];
            candidates.RemoveAt(k);
            victim.GetDamage(enemy);
            if (candidates.Count == 0) return;
        }
        TankerRefreshDefense();
    }

    /// <summary>The run is lost when no available member but the Tanker lives.</summary>
    public void CheckGameOver()
    {
        var available = GM.availablePlayer;
        for (int slot = 0; slot < available.Length; slot++)
        {
            var m = playerCards[slot];
            if (available[slot] && m != null && m.characterJob != PlayerCard.Job.Tanker && m.isAlive) return;
        }
        gameoverObj?.SetActive(true);
    }

    /// <summary>Living attackers (shown, not the Tanker) exist, but every one of them is shocked or confused.</summary>
    public bool AttackersAllHeld()
    {
        bool any = false;
        foreach (var m in playerCards)
        {
            if (m == null || !m.gameObject.activeInHierarchy || !m.isAlive || m.characterJob == PlayerCard.Job.Tanker) continue;
            if (!m.shock && !m.confusion) return false;
            any = true;
        }
        return any;
    }
}
