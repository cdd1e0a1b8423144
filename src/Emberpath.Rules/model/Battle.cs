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
public sealed partial class Battle
{
    public const int Slots = 4;

    Game game;
    public IBattleView? view;
    public StageTables tables;
    // The battle's own holder of the stage's tables: the content's are read by every game, and a change to
    // this battle's (a study's, a test's) stays in this battle.
    StageTables own = new();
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

    public Battle(Game game) { this.game = game; tables = own; }

    /// <summary>The stage's enemy tables, copied into the battle's own holder.</summary>
    internal void UseTables(StageTables from)
    {
        own.allEnemies = from.allEnemies; own.allstrongEnemies = from.allstrongEnemies; own.boss = from.boss;
        own.normalLevel = from.normalLevel; own.strongLevel = from.strongLevel;
        tables = own;
    }

    internal void Reset()
    {
        own.allEnemies = own.allstrongEnemies = Array.Empty<FoeTemplate>();
        own.boss = null;
        own.normalLevel = 1; own.strongLevel = 2;
        tables = own;
        Spare(enemies);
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
        b.spareFoes = new();
        b.own = new StageTables();
        b.UseTables(tables);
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

    // Foes no view ever showed, kept for the next battle's set-up (a shown foe stays its view's own).
    Stack<Foe> spareFoes = new();

    void Spare(List<Foe> gone)
    {
        foreach (var e in gone) if (e.view == null) spareFoes.Push(e);
        gone.Clear();
    }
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
    public void SlowMotion() => clock.Start(clock.pools.slowMotion.Rent().For(this));

    internal sealed class SlowMotionSteps : PooledSteps<SlowMotionSteps>
    {
        /// <summary>The time scale's rise a frame (a game without a window computes the frames it steps alone).</summary>
        internal const float Rise = 0.02f;

        Battle b = null!;
        public SlowMotionSteps For(Battle b) { this.b = b; return this; }
        protected override void Clear() => b = null!;

        protected override bool Next(out Delay wait)
        {
            var clock = b.clock;
            if (step == 0) { clock.timeScale = 0.1f; step = 1; }
            else clock.timeScale += Rise;
            wait = Delay.NextFrame;
            if (clock.timeScale <= 1f) return true;
            clock.timeScale = 1f;
            return false;
        }
    }

    // ---------- the set-up ----------

    /// <summary>The walk into a battle: the party gathers, the camera zooms, the screen fades, the enemies are placed under the fade.</summary>
    public RuleSteps SetUp(BattleKind kind, int companion = -1) => clock.pools.setUp.Rent().For(this, kind, companion);

    internal sealed class SetUpSteps : PooledSteps<SetUpSteps>
    {
        Battle b = null!;
        BattleKind kind;
        int companion;
        public SetUpSteps For(Battle b, BattleKind kind, int companion) { this.b = b; this.kind = kind; this.companion = companion; return this; }
        protected override void Clear() => b = null!;

        protected override bool Next(out Delay wait)
        {
            switch (step++)
            {
                case 0: b.SetUpBegins(kind, companion); wait = Delay.Seconds(0.1f); return true;
                case 1: b.Cue(BattleCue.CameraZoom); wait = Delay.Seconds(0.3f); return true;
                case 2:
                    b.Cue(BattleCue.FadeOut);
                    b.clock.Start(b.clock.pools.underTheFade.Rent().For(b, kind));
                    wait = Delay.Seconds(0.5f);
                    return true;
                default: b.FieldUp(kind); wait = default; return false;
            }
        }
    }

    void SetUpBegins(BattleKind kind, int companion)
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
        Spare(enemies);
        fieldListsLent = 0;
        Cue(BattleCue.SetUpBegins, (int)kind);
        if (kind == BattleKind.Strong) foreach (var m in party.members) m.RefreshPower();
    }

    void FieldUp(BattleKind kind)
    {
        fieldShown = true;
        Cue(BattleCue.FieldShown);
        party.FieldShown();
        musicVariant = kind == BattleKind.Normal ? rules.Range(0, 2) : 0;
        Cue(BattleCue.Music);
        if (kind == BattleKind.Boss) state.giveArtifact = true;
    }

    /// <summary>The enemies are placed while the screen is dark, once the fade has ended.</summary>
    internal sealed class UnderTheFadeSteps : PooledSteps<UnderTheFadeSteps>
    {
        Battle b = null!;
        BattleKind kind;
        public UnderTheFadeSteps For(Battle b, BattleKind kind) { this.b = b; this.kind = kind; return this; }
        protected override void Clear() => b = null!;

        protected override bool Next(out Delay wait)
        {
            wait = Delay.Animation(0.8f);
            if (step++ == 0) return true;
            b.HiddenSetUp(kind);
            return false;
        }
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
        Foe foe;
        if (spareFoes.Count > 0) { foe = spareFoes.Pop(); foe.Reuse(template, slot); }
        else foe = new Foe(game, template, slot);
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

    RuleSteps Locked(RuleSteps steps) => clock.pools.locked.Rent().For(this, steps);

    /// <summary>Another rule's steps with no second attack allowed until they end or stop.</summary>
    internal sealed class LockedSteps : PooledSteps<LockedSteps>
    {
        Battle b = null!;
        RuleSteps? inner;
        public LockedSteps For(Battle b, RuleSteps steps) { this.b = b; inner = steps; return this; }
        protected override void Clear() { b = null!; inner = null; }

        protected override bool Next(out Delay wait)
        {
            if (step == 0) { b.attackRunning = true; step = 1; }
            if (Inner(ref inner, out wait)) return true;
            b.attackRunning = false;
            return false;
        }

        protected override void Stopped()
        {
            inner?.Dispose();
            inner = null;
            b.attackRunning = false;
        }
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
    internal sealed class HeroHitsEveryEnemySteps : PooledSteps<HeroHitsEveryEnemySteps>
    {
        Battle b = null!;
        Member m = null!;
        List<Foe> field = null!;
        int i;
        public HeroHitsEveryEnemySteps For(Battle b, Member m) { this.b = b; this.m = m; return this; }
        protected override void Clear() { b = null!; m = null!; field = null!; }

        protected override bool Next(out Delay wait)
        {
            wait = Delay.Seconds(0.1f);
            while (true)
                switch (step)
                {
                    case 0: field = b.OnField(livingOnly: false); i = 0; step = 1; continue;
                    case 1:
                        if (i >= field.Count) { m.attackAll = false; return false; }
                        b.HeroHit(m, field[i]);
                        step = 2;
                        return true;
                    case 2:
                        if (!m.doubleAttack) { i++; step = 1; continue; }
                        step = 3;
                        return true;
                    case 3: b.HeroHit(m, field[i]); step = 4; return true;
                    default: m.doubleAttack = false; i++; step = 1; continue;
                }
        }
    }

    /// <summary>A member's attack: the exchange with the chosen enemy by job, then the enemy phase.</summary>
    public RuleSteps Fight(Member m, Foe t) => clock.pools.fight.Rent().For(this, m, t);

    internal sealed class FightSteps : PooledSteps<FightSteps>
    {
        Battle b = null!;
        Member m = null!;
        Foe t = null!;
        RuleSteps? inner;
        List<Foe> field = null!;
        int i;
        public FightSteps For(Battle b, Member m, Foe t) { this.b = b; this.m = m; this.t = t; return this; }
        protected override void Clear() { b = null!; m = null!; t = null!; inner = null; field = null!; }

        bool Wait(float seconds, int next, out Delay wait) { wait = Delay.Seconds(seconds); step = next; return true; }

        // Each case is the stretch of the exchange between two waits; Tail is the pause before the enemy phase.
        const int HeroAll = 10, HeroAfterHit = 11, HeroSecond = 12, HeroSecondDone = 13, HeroEnd = 14;
        const int HeroParried = 20, HeroParriedAll = 21, HeroParriedAfter = 22, HeroParriedSecond = 23, HeroParriedEnd = 24;
        const int MageCast = 30;
        const int ArrowNext = 40, ArrowDoubleFirst = 41, ArrowHit = 43, ArrowDoubleSecond = 45, ArrowDoubleLast = 46, ArrowEnd = 47;
        const int FistCounter = 50, FistParried = 55;
        const int Tail = 90, EnemyPhase = 91, EnemyPhaseOn = 92;

        protected override bool Next(out Delay wait)
        {
            while (true)
                switch (step)
                {
                    case 0:
                        b.attackRunning = true;
                        if (b.state.farming && --b.state.farmingCount == 0) { b.state.farming = false; b.state.giftCount /= 2; }
                        switch (m.characterJob)
                        {
                            case Job.Hero when m.power > t.currentPower:
                                if (m.attackAll) { inner = b.clock.pools.heroHitsEveryEnemy.Rent().For(b, m); step = HeroAll; continue; }
                                b.HeroHit(m, t);
                                return Wait(0.15f, HeroAfterHit, out wait);
                            case Job.Hero: b.PlayerDamage(t); return Wait(0.25f, HeroParried, out wait);
                            case Job.Mage: b.PlayerDamage(t); return Wait(0.25f, MageCast, out wait);
                            case Job.Archer:
                                if (m.multiArrow) { field = b.OnField(livingOnly: false); i = 0; step = ArrowNext; continue; }
                                if (m.doubleArrow) return Wait(0.15f, ArrowDoubleSecond, out wait);
                                ArcherHit(m, t);
                                return Wait(0.25f, ArrowEnd, out wait);
                            case Job.Fist when m.power > t.currentPower: FistHit(m, t); return Wait(0.25f, FistCounter, out wait);
                            case Job.Fist: b.PlayerDamage(t); return Wait(0.25f, FistParried, out wait);
                            default: step = Tail; continue; // the Tanker never attacks
                        }

                    case HeroAll: if (Inner(ref inner, out wait)) return true; step = HeroEnd; continue;
                    case HeroAfterHit:
                        if (!m.doubleAttack) { step = HeroEnd; continue; }
                        return Wait(0.15f, HeroSecond, out wait);
                    case HeroSecond: b.HeroHit(m, t); return Wait(0.25f, HeroSecondDone, out wait);
                    case HeroSecondDone: m.doubleAttack = false; step = HeroEnd; continue;
                    case HeroEnd:
                        if (t.isAlive) b.PlayerDamage(t, m);
                        m.criticalAttack = 0;
                        step = Tail;
                        continue;

                    case HeroParried:
                        if (!m.isAlive) { m.criticalAttack = 0; step = Tail; continue; } // a member felled by the volley does not strike
                        b.HeroHit(m, t);
                        if (m.attackAll) { inner = b.clock.pools.heroHitsEveryEnemy.Rent().For(b, m); step = HeroParriedAll; continue; }
                        b.HeroHit(m, t);
                        return Wait(0.25f, HeroParriedAfter, out wait);
                    case HeroParriedAll: if (Inner(ref inner, out wait)) return true; m.criticalAttack = 0; step = Tail; continue;
                    case HeroParriedAfter:
                        if (!m.doubleAttack) { m.criticalAttack = 0; step = Tail; continue; }
                        return Wait(0.15f, HeroParriedSecond, out wait);
                    case HeroParriedSecond: b.HeroHit(m, t); return Wait(0.25f, HeroParriedEnd, out wait);
                    case HeroParriedEnd: m.doubleAttack = false; m.criticalAttack = 0; step = Tail; continue;

                    case MageCast:
                        if (m.isAlive) t.GetMagicDamage(m.accuracyRate, m.power + m.tempMagePower, m.criticalRate, m.attackEffect, m.criticalEffect);
                        step = Tail;
                        continue;

                    case ArrowNext:
                        if (i >= field.Count) return Wait(0.25f, ArrowEnd, out wait);
                        if (m.doubleArrow) return Wait(0.15f, ArrowDoubleFirst, out wait);
                        step = ArrowHit;
                        continue;
                    case ArrowDoubleFirst: ArcherHit(m, field[i]); return Wait(0.25f, ArrowHit, out wait);
                    case ArrowHit: ArcherHit(m, field[i]); i++; step = ArrowNext; continue;
                    case ArrowDoubleSecond: ArcherHit(m, t); return Wait(0.25f, ArrowDoubleLast, out wait);
                    case ArrowDoubleLast: ArcherHit(m, t); return Wait(0.25f, ArrowEnd, out wait);
                    case ArrowEnd: if (t.isAlive) b.PlayerDamage(t); step = Tail; continue;

                    case FistCounter: if (t.isAlive) b.PlayerDamage(t, m); step = Tail; continue;
                    case FistParried: if (m.isAlive) FistHit(m, t); step = Tail; continue;

                    case Tail: return Wait(0.15f, EnemyPhase, out wait);
                    case EnemyPhase: inner = b.EnemyTurn(m, t); step = EnemyPhaseOn; continue;
                    default:
                        if (Inner(ref inner, out wait)) return true;
                        b.attackRunning = false;
                        return false;
                }
        }

        protected override void Stopped()
        {
            inner?.Dispose();
            inner = null;
            b.attackRunning = false;
        }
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
    public RuleSteps EnemyTurn(Member? acting, Foe? targetEnemy) => clock.pools.enemyTurn.Rent().For(this, acting, targetEnemy);

    internal sealed class EnemyTurnSteps : PooledSteps<EnemyTurnSteps>
    {
        Battle b = null!;
        Member? acting;
        Foe? targetEnemy;
        List<Foe> e = null!;
        Foe x = null!;
        RuleSteps? inner;
        public EnemyTurnSteps For(Battle b, Member? acting, Foe? targetEnemy) { this.b = b; this.acting = acting; this.targetEnemy = targetEnemy; return this; }
        protected override void Clear() { b = null!; acting = null; targetEnemy = null; e = null!; x = null!; inner = null; }
        protected override void Stopped() { inner?.Dispose(); inner = null; }

        const int Acts = 1, Attacking = 2, TurnBack = 3;

        protected override bool Next(out Delay wait)
        {
            wait = Delay.Seconds(0.5f);
            while (true)
                switch (step)
                {
                    case 0:
                        if (!b.EnemyPhaseBegins(acting, targetEnemy)) return false;
                        step = Acts;
                        return true;
                    case Acts:
                        e = b.OnField(livingOnly: true);
                        if (e.Count == 0) return false; // the battle-end check takes over
                        x = e[b.rules.Range(0, e.Count - 1)];
                        inner = b.EnemyActs(x, e, acting, targetEnemy);
                        step = Attacking;
                        continue;
                    case Attacking:
                        if (Inner(ref inner, out wait)) return true;
                        wait = Delay.Seconds(0.5f);
                        b.Cue(BattleCue.EnemyActed, foe: x);
                        foreach (var enemy in e) enemy.EndTurn();
                        step = TurnBack;
                        return true;
                    default:
                        b.EnemyPhaseEnds(acting);
                        return false;
                }
        }
    }

    /// <summary>The phase's opening: false when it ends at once (the target gone, or an artifact skips the enemies' turn).</summary>
    bool EnemyPhaseBegins(Member? acting, Foe? targetEnemy)
    {
        if (acting != null && targetEnemy != null && targetEnemy.removed) { PlayerTurn(true); return false; }
        if (acting != null && rules.Range(0, 99) < acting.artiMyTurn)
        {
            Cue(BattleCue.NoEnemyTurn, member: acting);
            PlayerTurn(true);
            return false;
        }
        PlayerTurn(false);
        return true;
    }

    /// <summary>What the acting enemy <paramref name="x"/> does; a single attack's steps when it strikes one member.</summary>
    RuleSteps? EnemyActs(Foe x, List<Foe> e, Member? acting, Foe? targetEnemy)
    {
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
            return clock.pools.singleAttack.Rent().For(this, x, t, acting, targetEnemy);
        }
        // No member to aim at (all cloaked): the enemy loses its action, the phase goes on.
        return null;
    }

    void EnemyPhaseEnds(Member? acting)
    {
        PlayerTurn(true);
        party.CheckStatus();
        if (acting != null)
        {
            acting.drainHp = false;
            if (rules.Range(0, 99) < acting.artiSelfCure) acting.HealHP(rules.Range(2, 9));
        }
    }

    /// <summary>An enemy's blow on one member, and the member's counter-strike once it lands.</summary>
    internal sealed class SingleAttackSteps : PooledSteps<SingleAttackSteps>
    {
        Battle b = null!;
        Foe x = null!;
        Member t = null!;
        Member? acting;
        Foe? targetEnemy;
        public SingleAttackSteps For(Battle b, Foe x, Member t, Member? acting, Foe? targetEnemy)
        { this.b = b; this.x = x; this.t = t; this.acting = acting; this.targetEnemy = targetEnemy; return this; }
        protected override void Clear() { b = null!; x = null!; t = null!; acting = null; targetEnemy = null; }

        protected override bool Next(out Delay wait)
        {
            wait = Delay.Seconds(0.25f);
            if (step == 0)
            {
                if (t.characterJob == Job.Tanker) t.TankerRefreshDefense(); // its guard stays multiplied and its label true
                else t.power = b.rules.Range(t.minPower, t.maxPower);
                x.view?.Play(FoeCue.Lunge);
                if (t.characterJob != Job.Tanker)
                {
                    t.GetDamage(x);
                    step = 1;
                    return true;
                }
                t.GetDamage(targetEnemy ?? x);
                return false;
            }
            if (t.isAlive && !x.IsGone)
                x.GetDamage(t.accuracyRate, t.power, t.criticalRate, t.attackEffect, t.criticalEffect, (int)(acting?.characterJob ?? t.characterJob));
            return false;
        }
    }

    // ---------- the end of an enemy, of the battle, of the run ----------

    /// <summary>A killed enemy shrinks (0.05 s up, 0.3 s away), is taken off the field, and the last one ends the battle, once.</summary>
    public RuleSteps Shrink(Foe enemy) => clock.pools.shrink.Rent().For(this, enemy);

    internal sealed class ShrinkSteps : PooledSteps<ShrinkSteps>
    {
        Battle b = null!;
        Foe enemy = null!;
        public ShrinkSteps For(Battle b, Foe enemy) { this.b = b; this.enemy = enemy; return this; }
        protected override void Clear() { b = null!; enemy = null!; }

        protected override bool Next(out Delay wait)
        {
            switch (step++)
            {
                case 0: wait = Delay.Animation(0.05f); return true;
                case 1: wait = Delay.Animation(0.3f); return true;
                case 2:
                    enemy.removed = true;
                    enemy.view?.Play(FoeCue.Removed);
                    wait = Delay.Seconds(0.25f);
                    return true;
                default:
                    wait = default;
                    b.FieldCleared(enemy);
                    return false;
            }
        }
    }

    void FieldCleared(Foe enemy)
    {
        if (battleEnding || LivingEnemyCount(except: enemy) > 0) return;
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
