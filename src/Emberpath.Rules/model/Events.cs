using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>What the event window plays of an event's effect.</summary>
public interface IEventView
{
    /// <summary>A harsh event: the window's panel shakes.</summary>
    void Shake();
    /// <summary>The member gained something: its "GetBonus" marker shows.</summary>
    void Marker(Member member);
}

/// <summary>
/// The random events of the map: one of 25 event cards is drawn with the living member it happens to, and
/// its effect is applied when the player has read it. Party-wide events reach every member in the run who
/// is alive, in slot order.
/// </summary>
public sealed class Events
{
    public const int Count = 25;

    readonly Game game;
    public IEventView? view;
    /// <summary>The event on show, −1 when none.</summary>
    public int shown = -1;
    /// <summary>The member the event happens to; none when nobody in the run is alive.</summary>
    public Member? tempPlayer;

    public Events(Game game) { this.game = game; }

    internal Events(Game copy, Events from)
    {
        game = copy;
        shown = from.shown;
        if (from.tempPlayer != null) tempPlayer = copy.party[from.tempPlayer.characterJob];
    }

    internal void Reset()
    {
        shown = -1;
        tempPlayer = null;
    }

    /// <summary>Opens an event: first its member, then the card (the draws in this order).</summary>
    public void ShowEvent()
    {
        tempPlayer = game.party.GetRandomPlayerForEvent();
        shown = game.rules.Range(0, Count - 1);
    }

    /// <summary>The events whose card shrinks where it is: they strike the whole party, not one member.</summary>
    public static bool KeepsCardInPlace(int e) => e is 3 or 14 or 19 or 21;

    /// <summary>Applies the shown event and closes it.</summary>
    public void EventCard()
    {
        Apply(shown, tempPlayer);
        shown = -1;
        tempPlayer = null;
    }

    /// <summary>Event <paramref name="e"/>'s effect on its member <paramref name="t"/>; a number outside 0..24 does nothing.</summary>
    public void Apply(int e, Member? t)
    {
        switch (e)
        {
            case 0: EveryMember(m => m.EventDamage(Rounding.Rounded(m.fullHP * 0.2f))); Shake(); break;
            case 1: t?.EventDamage(20); break;
            case 2: t?.EventDamage(10); break;
            case 3: EveryMember(m => m.EventDamage(10)); Shake(); break;
            case 4: Gain(t, m => m.HealHP(20)); break;
            case 5: case 6: Gain(t, m => m.DefenceUp(1)); break;
            case 7: Gain(t, m => m.DefenceUp(2)); break;
            case 8: Gain(t, m => m.AccuracyUp(1)); break;
            case 9: Gain(t, m => m.CriticalUp(1)); break;
            case 10: Gain(t, m => m.MaxAttackUPPercent(10)); break;
            case 11: Gain(t, m => m.FullHPPlusPercent(6)); break;
            case 12: t?.DefenceDownPercent(10); Shake(); break;
            case 13: t?.FullHPMinusPercent(20); Shake(); break;
            case 14: EveryMember(m => { m.HealHP(m.fullHP); view?.Marker(m); }); break;
            case 15: EveryMember(m => { m.HealHP(Rounding.Rounded(m.fullHP * 0.5f)); view?.Marker(m); }); break;
            case 16: t?.AccuracyDown(1); break;
            case 17: Gain(t, m => m.MinAttackUPPercent(10)); break;
            case 18: t?.EvasionDown(1); break;
            case 19: EveryMember(m => m.EventDamage(20)); Shake(); break;
            case 20: Gain(t, m => m.EvasionUp(1)); break;
            case 21: EveryMember(m => m.EventDamage(Rounding.Rounded(m.fullHP * 0.3f))); Shake(); break;
            case 22: Gain(t, m => m.AccuracyUp(2)); break;
            case 23: Gain(t, m => m.MinAttackUPPercent(30)); break;
            case 24: Gain(t, m => m.MaxAttackUPPercent(30)); break;
        }
    }

    void EveryMember(Action<Member> effect)
    {
        foreach (var m in game.party.members)
            if (game.party.IsShown(m) && m.isAlive) effect(m);
    }

    void Gain(Member? t, Action<Member> effect)
    {
        if (t == null) return;
        effect(t);
        view?.Marker(t);
    }

    void Shake() => view?.Shake();
}
