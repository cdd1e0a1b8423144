using Emberpath.Platform;

namespace Emberpath.Model;

public enum ActionKind { Attack, Cover, GiveHP, Revive, EndTurn, CardOnMember, CardOnEnemy }

/// <summary>
/// One player action: the member that acts (attack, revive), its target (an enemy's slot for an attack or
/// a card on an enemy, a member's slot for a cover, a shared HP or a card on a member; none for a cover
/// that ends, or a card dropped on nobody), and the card played (its catalogue index).
/// </summary>
public readonly record struct PlayerAction(ActionKind kind, Job member = Job.Hero, int target = -1, int card = -1)
{
    public static PlayerAction CardOnMember(int card, int slot) => new(ActionKind.CardOnMember, target: slot, card: card);
    public static PlayerAction CardOnEnemy(int card, int slot) => new(ActionKind.CardOnEnemy, target: slot, card: card);
}

/// <summary>The enemies a stage fields: its normal and strong tables, its boss, and its level budgets.</summary>
public sealed class StageTables
{
    public FoeTemplate[] allEnemies = Array.Empty<FoeTemplate>();
    public FoeTemplate[] allstrongEnemies = Array.Empty<FoeTemplate>();
    public FoeTemplate? boss;
    public int normalLevel = 1, strongLevel = 2;
}

public enum BattleKind { Normal, Strong, Boss }

/// <summary>
/// One battle's rules: the set-up, the member's exchange with an enemy, the enemy phase, the end of the
/// battle and of the run. The player's drops arrive as commands, each answering whether it was taken.
/// </summary>
public sealed class Battle
{
    public const int Slots = 4;

    Game game;
    public IBattleView? view;
    public StageTables tables = new();
    public List<Foe> enemies { get; private set; } = new();
    public bool playerTurn;
    /// <summary>An attack or its enemy phase is running: no second attack may start.</summary>
    public bool attackRunning;
    public bool battleEnding;
    public bool boss;
    public bool gameOver;
    /// <summary>The battle being fought, and which of the three normal battle tunes it drew.</summary>
    public BattleKind kind;
    public int musicVariant;
    /// <summary>The battle field is up: from the set-up's reveal until the party is back on the map.</summary>
    public bool fieldShown;
    /// <summary>The party fled the battle (an escape card): it goes back to the map without a victory.</summary>
    public bool escaped;
    /// <summary>The party slot a companion meeting's battle brings in when it is won; −1 in every other battle.</summary>
    public int companion = -1;

    public Battle(Game game) { this.game = game; }

    internal void Reset()
    {
        tables = new StageTables();
        enemies.Clear();
        volley.Clear();
        fieldListsLent = 0;
        playerTurn = attackRunning = battleEnding = boss = gameOver = fieldShown = escaped = false;
        kind = default;
        musicVariant = 0;
        companion = -1;
    }

    /// <summary>This battle in a copied game (the party already copied): the enemies copied, the tables shared (content).</summary>
    internal Battle CopyFor(Game copy)
    {
        var b = (Battle)MemberwiseClone();
        b.game = copy;
        b.view = null;
        b.enemies = new List<Foe>(enemies.Count);
        foreach (var e in enemies) b.enemies.Add(e.CopyFor(copy));
        b.volley = new List<Member>(5);
        b.fieldLists = new();
        b.fieldListsLent = 0;
        return b;
    }

    IRandom rules => game.rules;
    Party party => game.party;
    GameState state => game.state;
    RulesClock clock => game.clock;
    void Cue(BattleCue cue, int value = 0, Foe? foe = null, Member? member = null) => view?.Play(cue, value, foe, member);

    /// <summary>The enemies on the field now, in slot order: placed and not yet taken away, and with
    /// <paramref name="livingOnly"/> also not dying.</summary>
    public List<Foe> OnField(bool livingOnly)
    {
        // Lent from this battle's lists: a rule may hold one across its waits, so none is lent twice before the
        // next battle is set up, when all come back (no rule outlives its battle).
        List<Foe> list;
        if (fieldListsLent < fieldLists.Count) { list = fieldLists[fieldListsLent]; list.Clear(); }
        else { list = new List<Foe>(Slots); fieldLists.Add(list); }
        fieldListsLent++;
        foreach (var e in enemies) if (!e.removed && (!livingOnly || e.isAlive)) list.Add(e);
        return list;
    }

    List<List<Foe>> fieldLists = new();
    int fieldListsLent;

    /// <summary>Whether a living enemy is on the field; allocates nothing, for every-frame checks.</summary>
    public bool AnyLiving()
    {
        foreach (var e in enemies) if (!e.IsGone) return true;
        return false;
    }

    public Foe? InSlot(int slot)
    {
        foreach (var e in enemies) if (e.slot == slot && !e.removed) return e;
        return null;
    }

    // ---------- turns ----------

    public void PlayerTurn(bool whoseTurn)
    {
        playerTurn = whoseTurn;
        Cue(BattleCue.TurnChanged, whoseTurn ? 1 : 0);
    }

    /// <summary>Slow motion after a kill: a tenth of the speed, back to full over the next 45 frames.</summary>
    public void SlowMotion() => clock.Start(SlowMotionRoutine());

    IEnumerator<Delay> SlowMotionRoutine()
    {
        clock.timeScale = 0.1f;
        while (clock.timeScale <= 1f)
        {
            yield return Delay.NextFrame;
            clock.timeScale += 0.02f;
        }
        clock.timeScale = 1f;
    }

    // ---------- the set-up ----------

    /// <summary>The walk into a battle: the party gathers, the camera zooms, the screen fades, the enemies are placed under the fade.</summary>
    public IEnumerator<Delay> SetUp(BattleKind kind, int companion = -1)
    {
        this.companion = companion; // a fled or lost meeting brings nobody, and the next battle is an ordinary one
        battleEnding = false;
        attackRunning = false; // a new battle never starts locked
        gameOver = false;
        escaped = false;
        state.farming = false; // a harvest left over from a battle won early does not halve the next one's rewards
        state.farmingCount = 0;
        this.kind = kind;
        if (kind == BattleKind.Boss) boss = true;
        foreach (var e in enemies) if (!e.removed) { e.removed = true; e.view?.Play(FoeCue.Removed); }
        enemies.Clear();
        fieldListsLent = 0;
        Cue(BattleCue.SetUpBegins, (int)kind);
        if (kind == BattleKind.Strong) foreach (var m in party.members) m.RefreshPower();
        yield return Delay.Seconds(0.1f);
        Cue(BattleCue.CameraZoom);
        yield return Delay.Seconds(0.3f);
        Cue(BattleCue.FadeOut);
        clock.Start(UnderTheFade(kind));
        yield return Delay.Seconds(0.5f);
        fieldShown = true;
        Cue(BattleCue.FieldShown);
        party.FieldShown();
        musicVariant = kind == BattleKind.Normal ? rules.Range(0, 2) : 0;
        Cue(BattleCue.Music);
        if (kind == BattleKind.Boss) state.giveArtifact = true;
    }

    IEnumerator<Delay> UnderTheFade(BattleKind kind)
    {
        yield return Delay.Animation(0.8f);
        HiddenSetUp(kind);
    }

    void HiddenSetUp(BattleKind kind)
    {
        Cue(BattleCue.FadeIn);
        switch (kind)
        {
            case BattleKind.Normal: LoadBattleScene(tables.normalLevel, false); break;
            case BattleKind.Strong: LoadBattleScene(tables.strongLevel, true); break;
            default:
                state.giftCount = 3;
                if (tables.boss != null) PlaceEnemy(tables.boss, 0);
                PlayerTurn(true);
                break;
        }
    }

    /// <summary>Places enemies until their level points reach a drawn threshold, four at most, then gives the player the turn.</summary>
    public void LoadBattleScene(int level, bool isStrong)
    {
        int threshold;
        if (!isStrong)
        {
            state.giftCount = 1;
            threshold = rules.Range(1, level);
        }
        else
        {
            state.giftCount = 2;
            threshold = level + 1 > tables.strongLevel ? level + 1 : rules.Range(level + 1, tables.strongLevel);
        }
        int sum = 0, i = 0;
        do
        {
            FoeTemplate template;
            if (!isStrong || rules.Range(0, 9) <= 5) template = tables.allEnemies[rules.Range(0, tables.allEnemies.Length - 1)];
            else template = tables.allstrongEnemies[rules.Range(0, tables.allstrongEnemies.Length - 1)];
            var enemy = PlaceEnemy(template, i);
            sum += enemy.levelPoint;
            i++;
            if (i == Slots)
            {
                state.giveArtifact = true;
                state.enemyLevel = sum;
                PlayerTurn(true);
                return;
            }
        } while (sum < threshold);
        if (threshold > 20) state.giveArtifact = true;
        state.enemyLevel = sum;
        PlayerTurn(true);
        if (state.isFirstBattle)
        {
            state.isFirstBattle = false;
            Cue(BattleCue.FirstBattleHint);
        }
    }

    public Foe PlaceEnemy(FoeTemplate template, int slot)
    {
        var foe = new Foe(game, template, slot);
        enemies.Add(foe);
        Cue(BattleCue.EnemyPlaced, slot, foe);
        foe.EnemyInit();
        return foe;
    }

    // ---------- the player's actions ----------

    /// <summary>One action of the player's, from whichever hand gives it (the pointer, the keys, a bot, a test):
    /// true when the battle took it. Each kind's guard is its own command's first line.</summary>
    public bool Do(PlayerAction a) => a.kind switch
    {
        ActionKind.Attack => InSlot(a.target) is { } foe && Attack(party[a.member], foe),
        ActionKind.Cover => Cover(Slot(a.target)),
        ActionKind.GiveHP => Slot(a.target) is { } colleague && GiveHP(colleague),
        ActionKind.Revive => Revive(party[a.member]),
        ActionKind.CardOnMember => Card(a.card) is { } card && UseCardToPlayer(card, Slot(a.target)),
        ActionKind.CardOnEnemy => Card(a.card) is { } card && UseCardToEnemy(card, InSlot(a.target)),
        ActionKind.EndTurn => EndTurn(),
        _ => false,
    };

    Member? Slot(int slot) => slot >= 0 && slot < party.members.Length ? party.members[slot] : null;

    CardTemplate? Card(int index) => index >= 0 && index < game.deck.totalCard.Length ? game.deck.totalCard[index] : null;

    /// <summary>A member dropped on an enemy: taken in the player's turn, with no other attack running, by a
    /// living attacker (not the Tanker) that is not held, on a living enemy.</summary>
    bool Attack(Member m, Foe target)
    {
        if (gameOver || !playerTurn || attackRunning || target.IsGone || !m.isAlive || m.characterJob == Job.Tanker || m.shock || m.confusion) return false;
        clock.Start(Fight(m, target));
        return true;
    }

    /// <summary>The Tanker dropped on a colleague (or on nobody, which ends a cover whose count ran out).</summary>
    bool Cover(Member? colleague)
    {
        var k = party[Job.Tanker];
        if (gameOver || !k.isAlive || k.shock || k.confusion) return false;
        if (colleague != null)
        {
            party.RemoveStatus(Status.Defence);
            colleague.AddStatus(Status.Defence);
            return true;
        }
        if (k.targettingCount <= 0) party.RemoveStatus(Status.Defence);
        return false;
    }

    /// <summary>The Fist dropped on a colleague: it shares its HP when it has more than 1.</summary>
    bool GiveHP(Member colleague)
    {
        var fist = party[Job.Fist];
        if (gameOver || !fist.isAlive || fist.shock || fist.confusion) return false;
        if (fist.currentHp <= 1) { fist.view?.Play(MemberCue.NotEnoughHp); return false; }
        fist.view?.Play(MemberCue.HpShared);
        fist.ShareHP(colleague);
        return true;
    }

    public const int RevivalDia = 10;

    /// <summary>A fallen member pushed up: it comes back for ten diamonds.</summary>
    bool Revive(Member m)
    {
        if (gameOver || m.isAlive) return false; // once the run is lost, nothing more is taken
        if (!state.UseDia(RevivalDia)) { m.view?.Play(MemberCue.Refused); return false; }
        m.Revival();
        return true;
    }

    /// <summary>The end-turn control: when no member can attack, the enemies act.</summary>
    bool EndTurn()
    {
        if (gameOver || !playerTurn || attackRunning) return false;
        clock.Start(Locked(EnemyTurn(null, null)));
        return true;
    }

    IEnumerator<Delay> Locked(IEnumerator<Delay> steps)
    {
        attackRunning = true;
        try { while (steps.MoveNext()) yield return steps.Current; }
        finally { steps.Dispose(); attackRunning = false; }
    }

    // ---------- skill cards ----------

    /// <summary>A battle is live: its field is up, an enemy still stands, and no return to the map has begun.</summary>
    public bool Live => fieldShown && !battleEnding && !escaped && !gameOver && AnyLiving();

    /// <summary>Blows are being traded (an attack, the enemy phase): cards wait for the player's turn, so a heal or
    /// an escape never lands halfway through an exchange.</summary>
    bool Exchanging(CardTemplate card)
    {
        if (!attackRunning) return false;
        Cue(BattleCue.CardRefused, card.index);
        return true;
    }

    /// <summary>A card dropped on an enemy: it needs its AP and a living enemy, and is paid once, whatever the effect does.</summary>
    bool UseCardToEnemy(CardTemplate card, Foe? enemy)
    {
        if (card.cardType != CardType.ToEnemy || enemy == null || enemy.IsGone || !Live) return false; // a lost run is no live battle
        if (Exchanging(card)) return false;
        if (!Affordable(card)) return false;
        enemy.GetDamageFromCard(card.cardPower, card.index, card.affectTurn);
        Paid(card);
        return true;
    }

    /// <summary>A card dropped on a member: it needs its AP and a living member who takes it; on the map only the cards that need no battle.</summary>
    bool UseCardToPlayer(CardTemplate card, Member? member)
    {
        if (gameOver || card.cardType != CardType.ToPlayer || member == null || !member.isAlive) return false;
        if (!Live && !card.onMap) { Cue(BattleCue.CardRefused, card.index); return false; }
        if (Exchanging(card)) return false;
        if (!Affordable(card)) return false;
        if (!member.UseCard(card.index)) return false;
        Paid(card);
        return true;
    }

    /// <summary>An owned card whose cost the AP reach; a short one is refused with its sound.</summary>
    bool Affordable(CardTemplate card)
    {
        if (!game.deck.haveCardList.Contains(card.index)) return false;
        if (state.apPoint >= game.deck.NeedAp(card.index)) return true;
        Cue(BattleCue.CardRefused, card.index);
        return false;
    }

    void Paid(CardTemplate card)
    {
        state.UseApPoint(game.deck.NeedAp(card.index));
        Cue(BattleCue.CardPlayed, card.index);
    }

    /// <summary>The escape cards: a sure one, or three chances in ten; the AP are spent either way, but only in a live battle.</summary>
    public bool TryEscape(Member m, bool sure)
    {
        if (!Live) return false;
        if (kind == BattleKind.Boss) { m.view?.Play(MemberCue.EscapeBarred); return false; } // the way on is through it, and the card says so
        if (!sure && rules.Range(0, 9) >= 3) { m.view?.Play(MemberCue.EscapeFailed); return true; }
        if (!sure) m.view?.Play(MemberCue.HealFlash);
        escaped = true;
        companion = -1;
        state.giveArtifact = false; // a field fled is not a field won
        Cue(BattleCue.Escaped);
        return true;
    }

    // ---------- the exchange ----------

    void HeroHit(Member m, Foe x) => x.GetDamage(m.accuracyRate, m.power, m.criticalAttack + m.criticalRate, m.attackEffect, m.criticalEffect, 0);
    static void ArcherHit(Member m, Foe x) => x.GetDamage(m.accuracyRate, m.power, m.criticalRate, m.attackEffect, m.criticalEffect, 3);
    static void FistHit(Member m, Foe x) => x.GetDamage(m.accuracyRate, m.power, m.criticalRate, m.attackEffect, m.criticalEffect, 4);

    /// <summary>The Hero's attack on every enemy: each gets a hit, the first also the double attack's second.</summary>
    IEnumerator<Delay> HeroHitsEveryEnemy(Member m)
    {
        foreach (var x in OnField(livingOnly: false))
        {
            HeroHit(m, x);
            yield return Delay.Seconds(0.1f);
            if (m.doubleAttack) { yield return Delay.Seconds(0.1f); HeroHit(m, x); yield return Delay.Seconds(0.1f); m.doubleAttack = false; }
        }
        m.attackAll = false;
    }

    /// <summary>A member's attack: the exchange with the chosen enemy by job, then the enemy phase.</summary>
    public IEnumerator<Delay> Fight(Member m, Foe t)
    {
        attackRunning = true;
        try
        {
            if (state.farming && --state.farmingCount == 0) { state.farming = false; state.giftCount /= 2; }
            switch (m.characterJob)
            {
                case Job.Hero when m.power > t.currentPower:
                    if (m.attackAll) { foreach (var d in Each(HeroHitsEveryEnemy(m))) yield return d; }
                    else
                    {
                        HeroHit(m, t);
                        yield return Delay.Seconds(0.15f);
                        if (m.doubleAttack) { yield return Delay.Seconds(0.15f); HeroHit(m, t); yield return Delay.Seconds(0.25f); m.doubleAttack = false; }
                    }
                    if (t.isAlive) PlayerDamage(t, m);
                    m.criticalAttack = 0;
                    break;
                case Job.Hero:
                    PlayerDamage(t);
                    yield return Delay.Seconds(0.25f);
                    if (!m.isAlive) { m.criticalAttack = 0; break; } // a member felled by the volley does not strike
                    HeroHit(m, t);
                    if (m.attackAll)
                    {
                        foreach (var d in Each(HeroHitsEveryEnemy(m))) yield return d;
                        m.criticalAttack = 0;
                    }
                    else
                    {
                        HeroHit(m, t);
                        yield return Delay.Seconds(0.25f);
                        if (m.doubleAttack) { yield return Delay.Seconds(0.15f); HeroHit(m, t); yield return Delay.Seconds(0.25f); m.doubleAttack = false; }
                        m.criticalAttack = 0;
                    }
                    break;
                case Job.Mage:
                    PlayerDamage(t);
                    yield return Delay.Seconds(0.25f);
                    if (m.isAlive) t.GetMagicDamage(m.accuracyRate, m.power + m.tempMagePower, m.criticalRate, m.attackEffect, m.criticalEffect);
                    break;
                case Job.Archer:
                    if (m.multiArrow)
                    {
                        foreach (var x in OnField(livingOnly: false))
                        {
                            if (m.doubleArrow) { yield return Delay.Seconds(0.15f); ArcherHit(m, x); yield return Delay.Seconds(0.25f); }
                            ArcherHit(m, x);
                        }
                        yield return Delay.Seconds(0.25f);
                    }
                    else if (m.doubleArrow)
                    {
                        yield return Delay.Seconds(0.15f); ArcherHit(m, t); yield return Delay.Seconds(0.25f); ArcherHit(m, t); yield return Delay.Seconds(0.25f);
                    }
                    else { ArcherHit(m, t); yield return Delay.Seconds(0.25f); }
                    if (t.isAlive) PlayerDamage(t);
                    break;
                case Job.Fist when m.power > t.currentPower:
                    FistHit(m, t);
                    yield return Delay.Seconds(0.25f);
                    if (t.isAlive) PlayerDamage(t, m);
                    break;
                case Job.Fist:
                    PlayerDamage(t);
                    yield return Delay.Seconds(0.25f);
                    if (m.isAlive) FistHit(m, t);
                    break;
                default:
                    break; // the Tanker never attacks
            }
            yield return Delay.Seconds(0.15f);
            foreach (var d in Each(EnemyTurn(m, t))) yield return d;
        }
        finally
        {
            attackRunning = false;
        }
    }

    static IEnumerable<Delay> Each(IEnumerator<Delay> steps)
    {
        using (steps) while (steps.MoveNext()) yield return steps.Current;
    }

    static bool Sealed(Foe enemy)
    {
        bool sealedNow = enemy.magicAttack ? enemy.sealedMagicAttack : enemy.sealedPhysicsAttack;
        if (sealedNow) enemy.view?.Play(enemy.magicAttack ? FoeCue.SealedMagic : FoeCue.SealedPhysics);
        return sealedNow;
    }

    static bool Removed(Foe enemy) => enemy.IsGone && enemy.currentHP <= 0;

    /// <summary>A counter-strike: one hit on the member that attacked (or on the forced target).</summary>
    public void PlayerDamage(Foe enemy, Member player)
    {
        if (Removed(enemy) || Sealed(enemy)) return;
        if (enemy.target != null) { enemy.target.GetDamage(enemy); enemy.DecreaseTargetCount(); }
        else player.GetDamage(enemy);
        party.TankerRefreshDefense();
    }

    List<Member> volley = new(5);

    /// <summary>A volley: 1..maxAttackCount hits on distinct shown, living members.</summary>
    public void PlayerDamage(Foe enemy)
    {
        if (Removed(enemy) || Sealed(enemy)) return;
        volley.Clear();
        foreach (var m in party.members) if (party.IsShown(m) && m.isAlive) volley.Add(m);
        int n = rules.Range(1, enemy.maxAttackCount);
        for (int i = 0; i < n; i++)
        {
            if (enemy.target != null) { enemy.target.GetDamage(enemy); enemy.DecreaseTargetCount(); continue; }
            if (volley.Count == 0) return;
            int k = rules.Range(0, volley.Count - 1);
            var victim = volley[k];
            volley.RemoveAt(k);
            victim.GetDamage(enemy);
            if (volley.Count == 0) return;
        }
        party.TankerRefreshDefense();
    }

    // ---------- the enemy phase ----------

    /// <summary>
    /// The enemy phase after a member's attack: one random living enemy acts, every enemy ends its turn,
    /// the player's turn comes back. Without an acting member (the end-turn control) the steps that read
    /// it are skipped.
    /// </summary>
    public IEnumerator<Delay> EnemyTurn(Member? acting, Foe? targetEnemy)
    {
        if (acting != null && targetEnemy != null && targetEnemy.removed) { PlayerTurn(true); yield break; }
        if (acting != null && rules.Range(0, 99) < acting.artiMyTurn)
        {
            Cue(BattleCue.NoEnemyTurn, member: acting);
            PlayerTurn(true);
            yield break;
        }
        PlayerTurn(false);
        yield return Delay.Seconds(0.5f);

        var e = OnField(livingOnly: true);
        if (e.Count == 0) yield break; // the battle-end check takes over
        var x = e[rules.Range(0, e.Count - 1)];
        var t = x.target ?? party.GetRandomPlayer();
        Cue(BattleCue.EnemyActs, foe: x);
        if (x.magicAttack && !x.sealedMagicAttack) x.view?.Play(FoeCue.CastsMagic);

        if (x.freeze) x.view?.Play(FoeCue.Frozen);
        else if (x.magicAttack && x.sealedMagicAttack) x.view?.Play(FoeCue.SealedMagic);
        else if (!x.magicAttack && x.sealedPhysicsAttack) x.view?.Play(FoeCue.SealedPhysics);
        else if (acting != null && acting.blitz) { x.view?.Play(FoeCue.NoTurn); acting.blitz = false; }
        else if (x.confuse)
        {
            x.view?.Play(FoeCue.Confused);
            int i = rules.Range(0, e.Count - 1);
            if (targetEnemy == null || e[i] != targetEnemy)
            {
                var victim = e[rules.Range(0, e.Count - 1)];
                victim.GetDamage(x.currentPower, x.magicAttack);
            }
        }
        else if (!x.attackAll && x.healer)
        {
            var h = e[0];
            foreach (var candidate in e) if (candidate.currentHP < h.currentHP) h = candidate;
            x.Heal(h);
        }
        else if (x.attackAll && rules.Range(0, 9) <= 1)
        {
            x.view?.Play(FoeCue.AttacksAll);
            foreach (var m in party.members)
                if (m.isAlive && party.IsShown(m)) m.GetDamage(x); // only shown, living members
        }
        else if (t != null)
        {
            Cue(BattleCue.EnemyActs, foe: x, member: t);
            foreach (var d in Each(SingleAttack(x, t, acting, targetEnemy))) yield return d;
        }
        // No member to aim at (all cloaked): the enemy loses its action, the phase goes on.

        Cue(BattleCue.EnemyActed, foe: x);
        foreach (var enemy in e) enemy.EndTurn();
        yield return Delay.Seconds(0.5f);
        PlayerTurn(true);
        party.CheckStatus();
        if (acting != null)
        {
            acting.drainHp = false;
            if (rules.Range(0, 99) < acting.artiSelfCure) acting.HealHP(rules.Range(2, 9));
        }
    }

    IEnumerator<Delay> SingleAttack(Foe x, Member t, Member? acting, Foe? targetEnemy)
    {
        if (t.characterJob == Job.Tanker) t.TankerRefreshDefense(); // its guard stays multiplied and its label true
        else t.power = rules.Range(t.minPower, t.maxPower);
        x.view?.Play(FoeCue.Lunge);
        if (t.characterJob != Job.Tanker)
        {
            t.GetDamage(x);
            yield return Delay.Seconds(0.25f);
            if (t.isAlive && !x.IsGone)
                x.GetDamage(t.accuracyRate, t.power, t.criticalRate, t.attackEffect, t.criticalEffect, (int)(acting?.characterJob ?? t.characterJob));
        }
        else t.GetDamage(targetEnemy ?? x);
    }

    // ---------- the end of an enemy, of the battle, of the run ----------

    /// <summary>A killed enemy shrinks (0.05 s up, 0.3 s away), is taken off the field, and the last one ends the battle, once.</summary>
    public IEnumerator<Delay> Shrink(Foe enemy)
    {
        yield return Delay.Animation(0.05f);
        yield return Delay.Animation(0.3f);
        enemy.removed = true;
        enemy.view?.Play(FoeCue.Removed);
        yield return Delay.Seconds(0.25f);
        if (battleEnding || LivingEnemyCount(except: enemy) > 0) yield break;
        battleEnding = true;
        if (companion >= 0) { game.JoinCompanion(companion); companion = -1; }
        game.CountBattleWon();
        Cue(BattleCue.BattleWon);
    }

    int LivingEnemyCount(Foe except)
    {
        int n = 0;
        foreach (var e in enemies) if (!e.removed && e != except) n++;
        return n;
    }

    /// <summary>The battle is left for the map: a harvest card's doubling ends with the battle it was played in.</summary>
    public void Leave()
    {
        state.farming = false;
        state.farmingCount = 0;
        foreach (var m in party.members) m.drainHp = false; // a drain unspent is not carried into the next battle
        fieldShown = false;
    }

    /// <summary>The run is lost when no member in the run but the Tanker lives.</summary>
    public void CheckGameOver()
    {
        foreach (var m in party.members)
            if (party.IsShown(m) && m.characterJob != Job.Tanker && m.isAlive) return;
        if (gameOver) return;
        gameOver = true;
        Cue(BattleCue.GameOver);
    }
}
