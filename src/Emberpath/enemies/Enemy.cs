using System.Numerics;
using System.Text.Json;
using Emberpath.Flow;
using Emberpath.Party;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Enemies;

/// <summary>One opponent on the battle field: its numbers, its abilities, its statuses and its panel.</summary>
public sealed partial class Enemy : Component, IDumpState
{
    public const float RestScale = 0.13f;

    public string enemyName = "", engName = "", JapName = "";
    public float fullHp;
    public float currentHP;
    public bool isAlive;
    public int minPower, maxPower;
    public int currentPower;
    public int maxAttackCount = 1;
    public EnemyCanvas? enemyCanvas;
    public PlayerCard? target;
    int targetCount;
    int magicCount;
    public int fullMagicCount;
    public bool magicAttack;
    public Sprite? outline;
    public bool sealedPhysicsAttack, sealedMagicAttack, freeze, poison, fear, confuse, curse;
    public int sealedPhysicsAttackCount, sealedMagicAttackCount, freezeCount, poisonCount, fearCount, confuseCount;
    public int levelPoint;
    public bool poisonAttack, shockAttack, attackAll, healer, vampire, evasion, confusionAttack, weakMagic, physicsToleance, magicToleance;
    public string? attackEffect;
    public bool isBoss;

    public int TargetCount => targetCount;

    /// <summary>The enemies under the battle field's root now, in slot order: shown and not destroyed,
    /// and with <paramref name="livingOnly"/> also not dying.</summary>
    public static List<Enemy> OnField(bool livingOnly)
    {
        var list = new List<Enemy>();
        var root = GameManager.instance?.enemiesRoot;
        if (root == null) return list;
        foreach (var slot in root.Children)
            foreach (var o in slot.Children)
                if (o.activeInHierarchy && !o.IsDestroyed && o.GetComponent<Enemy>() is { } e && (!livingOnly || !e.IsGone)) list.Add(e);
        return list;
    }

    /// <summary>Whether a living enemy is on the field; allocates nothing, for every-frame checks.</summary>
    public static bool AnyLiving()
    {
        var root = GameManager.instance?.enemiesRoot;
        if (root == null) return false;
        for (int i = 0; i < root.childCount; i++)
        {
            var slot = root.GetChild(i);
            for (int j = 0; j < slot.childCount; j++)
                if (slot.GetChild(j).GetComponent<Enemy>() is { IsGone: false } e && e.gameObject.activeInHierarchy) return true;
        }
        return false;
    }
    public int MagicCount => magicCount;

    protected internal override void OnCreated()
    {
        enemyCanvas = gameObject.FindChild("EnemyCanvas")?.GetComponent<EnemyCanvas>();
        var red = gameObject.FindChild("RedOulline");
        outline = red?.GetComponent<Sprite>();
        var own = gameObject.GetComponent<Sprite>();
        if (outline != null && own != null) outline.icon = own.icon;
        if (own != null) BaseColor = own.color;
        EnemyInit();
    }

    void EnemyInit()
    {
        var gm = GameManager.instance;
        int endingX = gm?.endingX ?? 1;
        if (enemyCanvas != null)
        {
            enemyCanvas.Bind();
            if (enemyCanvas.status != null && enemyCanvas.gameObject.childCount > 0)
            {
                var first = enemyCanvas.gameObject.GetChild(0).localPosition;
                enemyCanvas.status.localPosition = new Vector2(first.X, first.Y + 3);
            }
        }
        targetCount = 3;
        magicCount = 0;
        fullHp *= endingX;
        currentHP = fullHp;
        if (enemyCanvas?.nameText is { } name)
        {
            var lang = gm?.language ?? Lang.Of(runtime);
            Lang.Put(name, GameManager.Pick(lang, enemyName, engName, JapName), lang);
        }
        if (enemyCanvas?.hpText is { } hp) hp.text = Number(currentHP);
        isAlive = true;
        RefreshPower();
    }

    static string Number(float v) => v.ToString("G", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Rolls the coming turn's attack value: the curse cuts the range by a fifth, the pass counter multiplies it.</summary>
    public void RefreshPower()
    {
        int lo = minPower, hi = maxPower;
        if (curse)
        {
            lo -= Rounding.Rounded(lo * 0.2f);
            hi -= Rounding.Rounded(hi * 0.2f);
        }
        int endingX = GameManager.instance?.endingX ?? 1;
        currentPower = runtime.rules.Range(lo * endingX, hi * endingX);
        var label = enemyCanvas?.attackText;
        if (label == null) return;
        label.text = "";
        var o = label.gameObject;
        o.KillTweens(complete: false);
        o.ScaleTo(0.15f, 0.1f).OnComplete(() => o.localScale = new Vector2(0.1f));
        label.text = currentPower.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Keeps HP within 0..full, shows it, then runs the death check.</summary>
    public void RefreshhHP()
    {
        if (currentHP < 0) currentHP = 0;
        if (currentHP > fullHp) currentHP = fullHp;
        if (enemyCanvas != null)
        {
            if (enemyCanvas.hpText != null) enemyCanvas.hpText.text = Number(currentHP);
            if (enemyCanvas.hpImg != null) enemyCanvas.hpImg.fillAmount = fullHp > 0 ? currentHP / fullHp : 0;
        }
        CheckDieOrAlive();
    }

    /// <summary>The death check belongs to the combat rules; until they exist nothing here damages an enemy.</summary>
    partial void DeathCheck();
    public void CheckDieOrAlive() => DeathCheck();

    public void Dump(Utf8JsonWriter w)
    {
        w.WriteStartObject("enemy" + (gameObject.parent?.GetSiblingIndex() ?? 0));
        w.WriteString("name", engName);
        w.WriteNumber("currentHP", currentHP);
        w.WriteNumber("fullHp", fullHp);
        w.WriteNumber("currentPower", currentPower);
        w.WriteBoolean("isAlive", isAlive);
        w.WriteNumber("levelPoint", levelPoint);
        w.WriteStartArray("flags");
        foreach (var (flag, on) in Flags()) if (on) w.WriteStringValue(flag);
        w.WriteEndArray();
        w.WriteStartArray("statuses");
        foreach (var (name, on) in new[] { ("poison", poison), ("freeze", freeze), ("fear", fear), ("confuse", confuse), ("curse", curse),
            ("sealedPhysicsAttack", sealedPhysicsAttack), ("sealedMagicAttack", sealedMagicAttack), ("target", target != null) })
            if (on) w.WriteStringValue(name);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public IEnumerable<(string, bool)> Flags() => new[]
    {
        ("magicAttack", magicAttack), ("poisonAttack", poisonAttack), ("shockAttack", shockAttack), ("attackAll", attackAll),
        ("healer", healer), ("vampire", vampire), ("evasion", evasion), ("confusionAttack", confusionAttack),
        ("weakMagic", weakMagic), ("physicsToleance", physicsToleance), ("magicToleance", magicToleance), ("isBoss", isBoss),
    };
}

/// <summary>The panel floating over an enemy: name, attack value, HP number and bar, status row.</summary>
public sealed class EnemyCanvas : Component
{
    public Text? nameText, attackText, hpText;
    public Image? hpImg;
    public GameObject? status;

    public void Bind()
    {
        nameText = gameObject.FindChild("Name")?.GetComponent<Text>();
        attackText = gameObject.FindChild("Attack/AttackText")?.GetComponent<Text>();
        hpText = gameObject.FindChild("HP/HPText")?.GetComponent<Text>();
        hpImg = gameObject.FindChild("HP/Bar")?.GetComponent<Image>();
        status = gameObject.FindChild("Status");
    }
}
