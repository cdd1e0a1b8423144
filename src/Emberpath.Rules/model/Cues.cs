namespace Emberpath.Model;

/// <summary>A status a member or an enemy can carry; each shows as one icon in its row.</summary>
public enum Status { Target = 0, Poison = 1, Freeze = 2, Fear = 3, Shock = 4, SealAttack = 5, SealMagic = 6, Defence = 7, Confusion = 8, Curse = 9, Cloaking = 10, CureSelf = 11 }

/// <summary>What happened to a member, for its card to play. The value is an amount or a <see cref="Status"/>.</summary>
public enum MemberCue
{
    Started, AttackRolled, DefenceRolled, RangeChanged,
    HolyGuard, Evaded, Covered, Hit, StatusHit, FixedHit, EventHit, ConfusedBlow, Shaken, Died,
    Healed, HealFlash, HpShown, Revived, Gained, Hurt, MaximumLost,
    StatusResisted, StatusGained, StatusLost, StatusesCleared, PowerUpEnded, CloakEnded, HolyGuardEnded,
    NotEnoughHp, HpShared, ConfusedSway, Refused, LookChanged,
    PowerUp, PoisonArrows, GuardSound, Targeted, MagePowerShown, HolyGuardShown, DrawingCards, CardDrawn, EscapeFailed, EscapeBarred,
}

/// <summary>What happened to an enemy, for its sprite and panel to play.</summary>
public enum FoeCue
{
    PowerRolled, HpShown, InstantKill, PowerDoubled, Missed, Resisted, MagicResisted, Hit, CriticalHit, MagicHit, WeakToMagic,
    FixedHit, CardHit, Devil, Lightning, Fireball, Ice, Storm, Escaping, Escaped,
    StatusGained, StatusLost, PoisonFaded, Incanted, HealedBy, Drained, StatusDefended, Died,
    Frozen, SealedMagic, SealedPhysics, NoTurn, Confused, Lunge, CastsMagic, AttacksAll, Removed,
}

/// <summary>What happened to the battle as a whole, for the field, the banners and the sound.</summary>
public enum BattleCue
{
    TurnChanged, ApGained, ApSpent, DiaChanged, CameraShake, EnemyPlaced, NoEnemyTurn, BattleWon, GameOver,
    SetUpBegins, CameraZoom, FadeOut, FadeIn, FieldShown, Music, Meteors, FirstBattleHint, Escaped, CardRefused, CardPlayed,
    /// <summary>An enemy takes its action (on the member given; none when it strikes the whole party or no one), then is done.</summary>
    EnemyActs, EnemyActed,
    /// <summary>A companion has joined the party in the slot given (a meeting's battle was won).</summary>
    CompanionJoined,
    /// <summary>The way back to the map: the camera pulls back from the field, the field is left, the map is in view
    /// again (the tile spent, the run kept), and an artifact is owed.</summary>
    LeavingField, FieldLeft, BackOnMap, ArtifactOwed,
    /// <summary>After a boss: the screen fades out, then the stage is cleared (the run kept) and the next one opens.</summary>
    StageFading, StageCleared,
    /// <summary>Ten minutes of play have earned the play-time bonus.</summary>
    PlayTimeBonus,
}

public interface IMemberView { void Play(MemberCue cue, int value = 0); }

public interface IFoeView { void Play(FoeCue cue, int value = 0); }

public interface IBattleView { void Play(BattleCue cue, int value = 0, Foe? foe = null, Member? member = null); }
