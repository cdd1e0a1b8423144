using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>The party-side skill cards: what each does to the member it is dropped on.</summary>
public sealed partial class Member
{
    /// <summary>Applies a party-side card; false (and nothing changes) for a card of another job or of the enemy side.</summary>
    public bool UseCard(int cardIndex)
    {
        switch (cardIndex)
        {
            case 0 when Is(Job.Hero): Cue(MemberCue.HealFlash); Cue(MemberCue.Gained); attackAll = true; return true;
            case 2 when Is(Job.Tanker): GuardStep(); targettingCount = 2; battleFront = true; TankerRefreshDefense(); return true;
            case 3: foreach (var m in party.members) m.HealHP(fullHP); return true;
            case 4: Cue(MemberCue.Hurt); berserker = true; Cue(MemberCue.PowerUp); RefreshPower(); return true;
            case 5: Cue(MemberCue.Gained); blitz = true; return true;
            case 6: Gamble(); return true;
            case 7: HealHP(30); return true;
            case 9: Cue(MemberCue.Gained); AddStatus(Status.Cloaking); return true;
            case 11:
                Cue(MemberCue.Gained); // heard even when the card is refused
                if (!Is(Job.Hero)) return false;
                criticalAttack = 100; Cue(MemberCue.HealFlash); return true;
            case 12: RemoveStatus(Status.Poison); Cue(MemberCue.Gained); Cue(MemberCue.HealFlash); return true;
            case 13 when Is(Job.Fist): AddStatus(Status.CureSelf); Cue(MemberCue.Gained); Cue(MemberCue.HealFlash); return true;
            case 15 when Is(Job.Tanker): GuardStep(); targettingCount = 2; shield = true; Cue(MemberCue.HealFlash); TankerRefreshDefense(); return true;
            case 18 when Is(Job.Hero): Cue(MemberCue.HealFlash); Cue(MemberCue.Gained); doubleAttack = true; return true;
            case 19: Cue(MemberCue.HealFlash); Cue(MemberCue.Gained); drainHp = true; return true;
            case 21 when Is(Job.Mage): MagePower(tempMagePower + 20, 2); return true;
            case 22: return game.battle.TryEscape(this, sure: false);
            case 23:
                Cue(MemberCue.Gained); Cue(MemberCue.HealFlash);
                game.state.giftCount *= 2; game.state.farming = true; game.state.farmingCount = 2;
                return true;
            case 26: Cue(MemberCue.HealFlash); accuracyRate += 200; Cue(MemberCue.Gained); return true;
            case 27: HolyGuard(); return true;
            case 28: HealHP(40); return true;
            case 29: HealHP(60); return true;
            case 30 when Is(Job.Mage): MagePower(tempMagePower + 10, tempMagePowerCount + 1); return true;
            case 31: HealHP(fullHP); return true;
            case 32: Cue(MemberCue.Gained); DrawCards(2); return true;
            case 33: Strength(2); return true;
            case 34 when Is(Job.Fist): Strength(3); return true;
            case 36 when Is(Job.Archer): Cue(MemberCue.HealFlash); multiArrow = true; Cue(MemberCue.Gained); return true;
            case 37: Strength(1); return true;
            case 38 when Is(Job.Tanker): HolyGuard(); return true;
            case 41 when Is(Job.Archer): poisonAttack = true; Cue(MemberCue.PoisonArrows); Cue(MemberCue.HealFlash); Cue(MemberCue.Gained); return true;
            case 42: Sacrifice(); return true;
            case 45: Share(); return true;
            case 46:
                Cue(MemberCue.Gained);
                RemoveStatus(Status.Poison); RemoveStatus(Status.Confusion); RemoveStatus(Status.Shock);
                Cue(MemberCue.HealFlash);
                return true;
            case 47 when Is(Job.Archer): Cue(MemberCue.Gained); doubleArrowCount = 3; doubleArrow = true; Cue(MemberCue.HealFlash); return true;
            case 48 when Is(Job.Mage): MagePower(30, 3); return true;
            case 54:
                foreach (var e in game.battle.OnField(livingOnly: true)) e.SetTarget(this, rules.Range(2, 5));
                Cue(MemberCue.HealFlash); Cue(MemberCue.Targeted);
                return true;
            case 55: foreach (var m in party.members) m.HealHP(60); return true;
            case 56 when Is(Job.Tanker): GuardStep(); targettingCount = 3; wall = true; TankerRefreshDefense(); return true;
            case 57: return game.battle.TryEscape(this, sure: true);
            case 59: Cue(MemberCue.Gained); DrawCards(3); Cue(MemberCue.HealFlash); return true;
            default: return false; // another job's card, or an enemy-side one
        }
    }

    bool Is(Job job) => characterJob == job;

    /// <summary>The Tanker's guard cards cover every other member in the run that is alive and not covered already.</summary>
    void GuardStep()
    {
        foreach (var m in party.members)
        {
            Cue(MemberCue.GuardSound);
            if (m.characterJob == Job.Tanker || !party.IsShown(m) || !m.isAlive || m.tankerDefence) continue;
            m.AddStatus(Status.Defence);
        }
    }

    /// <summary>Card 6: a share of the member's HP becomes double its worth in attack (the Tanker's is its defence);
    /// it never kills (at least 1 HP stays), and only what was truly lost is doubled.</summary>
    void Gamble()
    {
        Cue(MemberCue.Hurt);
        int c = rules.Range(1, 8);
        tempAttackPercent = c;
        int h = currentHp;
        int keep = Rounding.Rounded(c * 0.1f * h);
        int deal = Math.Min(h - keep, h - 1);
        if (deal > 0) RefreshDamageHP(deal);
        power += 2 * (h - currentHp); // what was truly lost: the Tanker's guard also softens its own cut
        Cue(MemberCue.AttackRolled);
        tempAttack = true;
    }

    void MagePower(int magePower, int count)
    {
        Cue(MemberCue.HealFlash);
        magePowerUp = true;
        tempMagePower = magePower;
        tempMagePowerCount = count;
        Cue(MemberCue.PowerUp);
        Cue(MemberCue.Gained);
        Cue(MemberCue.MagePowerShown);
    }

    void Strength(int turns)
    {
        Cue(MemberCue.HealFlash);
        Cue(MemberCue.Gained);
        strongCount = turns;
        strong = true;
        strongMultiply += 2;
        Cue(MemberCue.PowerUp);
        RefreshPower();
    }

    void HolyGuard()
    {
        holyElfCount = 3;
        holyElf = true;
        Cue(MemberCue.HealFlash);
        Cue(MemberCue.Gained);
        Cue(MemberCue.HolyGuardShown);
    }

    /// <summary>Card 42: everyone else is healed in full, the member is left with 1 HP.</summary>
    void Sacrifice()
    {
        foreach (var m in party.members)
        {
            if (m == this) { currentHp = 1; RefreshhHP(); }
            else m.HealHP(m.fullHP);
        }
        Cue(MemberCue.HealFlash);
    }

    /// <summary>Card 45: half the member's HP to the weakest living member in the run (itself when nobody else qualifies).</summary>
    void Share()
    {
        Member? pick = null;
        int bound = 999;
        foreach (var m in party.members)
            if (m != this && party.IsShown(m) && m.isAlive && m.currentHp < bound) { bound = m.currentHp; pick = m; }
        pick ??= this;
        pick.HealHP(currentHp / 2);
        currentHp -= currentHp / 2;
        pick.Cue(MemberCue.HealFlash);
        RefreshhHP();
    }

    /// <summary>Cards 32 and 59: cards drawn by tier now, each arriving in the deck when its flight of a second ends.</summary>
    void DrawCards(int n)
    {
        Cue(MemberCue.DrawingCards, n);
        for (int i = 0; i < n; i++)
        {
            var card = game.deck.DrawByTier();
            Cue(MemberCue.CardDrawn, card.index);
            game.clock.Start(CardArrives(card.index));
        }
    }

    IEnumerator<Delay> CardArrives(int index)
    {
        yield return Delay.Animation(1f);
        game.deck.AddCard(index);
    }
}
