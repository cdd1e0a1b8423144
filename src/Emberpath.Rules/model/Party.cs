using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>The five members, one per job in its slot; a slot is open while its member takes part in the run.</summary>
public sealed class Party
{
    readonly Game game;
    public readonly Member[] members = new Member[5];
    public bool[] availablePlayer = new bool[5];
    readonly List<Member> candidates = new(5);

    public Party(Game game, MemberStart[] starts)
    {
        this.game = game;
        for (int i = 0; i < members.Length; i++) members[i] = new Member(game, (Job)i, starts[i]);
    }

    /// <summary>The party of a copied game: each member copied, the slots and companions as they are.</summary>
    internal Party(Game copy, Party from)
    {
        game = copy;
        for (int i = 0; i < members.Length; i++) members[i] = from.members[i].CopyFor(copy);
        availablePlayer = (bool[])from.availablePlayer.Clone();
        companions = new CompanionsRecord { joined = new List<int>(from.companions.joined) };
    }

    internal void Reset()
    {
        foreach (var m in members) m.Reset();
        Array.Clear(availablePlayer);
        candidates.Clear();
        companions.joined.Clear();
    }

    public Member this[Job job] => members[(int)job];

    /// <summary>The members met on the way who joined the run, by slot; they stay until the run is lost.</summary>
    public CompanionsRecord companions = new();

    /// <summary>A stage's party: the members the stage brings, and every companion who joined before.</summary>
    public void OpenSlots(bool[] stageMembers)
    {
        if (availablePlayer.Length == stageMembers.Length) stageMembers.CopyTo(availablePlayer, 0);
        else availablePlayer = (bool[])stageMembers.Clone();
        foreach (int slot in companions.joined)
            if (slot >= 0 && slot < availablePlayer.Length) availablePlayer[slot] = true;
    }

    /// <summary>The member in <paramref name="slot"/> joins the run; false when the slot was already in it.</summary>
    public bool Join(int slot)
    {
        if (slot < 0 || slot >= availablePlayer.Length || availablePlayer[slot]) return false;
        availablePlayer[slot] = true;
        if (!companions.joined.Contains(slot)) companions.joined.Add(slot);
        return true;
    }

    public bool IsShown(Member m) => availablePlayer[(int)m.characterJob];

    IRandom rules => game.rules;

    /// <summary>Every shown, living Tanker re-rolls its defence.</summary>
    public void TankerRefreshDefense()
    {
        foreach (var m in members)
            if (IsShown(m) && m.isAlive && m.characterJob == Job.Tanker) m.TankerRefreshDefense();
    }

    public void RemoveStatus(Status icon)
    {
        foreach (var m in members) m.RemoveStatus(icon);
    }

    /// <summary>Every shown, living member's status turn, side by side.</summary>
    public void CheckStatus()
    {
        foreach (var m in members)
            if (IsShown(m) && m.isAlive) game.clock.Start(m.CheckStatus());
    }

    Member? Draw()
    {
        if (candidates.Count == 0) return null;
        return candidates[rules.Range(0, candidates.Count - 1)];
    }

    /// <summary>An enemy's random target: shown, alive, not cloaked; none when nobody qualifies.</summary>
    public Member? GetRandomPlayer()
    {
        candidates.Clear();
        foreach (var m in members) if (IsShown(m) && m.isAlive && !m.cloaking) candidates.Add(m);
        return Draw();
    }

    /// <summary>Another member: shown, alive, not <paramref name="card"/>; none when nobody qualifies.</summary>
    public Member? GetRandomPlayer(Member card)
    {
        candidates.Clear();
        foreach (var m in members) if (m != card && IsShown(m) && m.isAlive) candidates.Add(m);
        return Draw();
    }

    /// <summary>An event's target: in the run and alive, on the field or not; none when nobody qualifies.</summary>
    public Member? GetRandomPlayerForEvent()
    {
        candidates.Clear();
        foreach (var m in members) if (IsShown(m) && m.isAlive) candidates.Add(m);
        return Draw();
    }

    /// <summary>Living attackers (shown, not the Tanker) exist, but every one of them is shocked or confused.</summary>
    public bool AttackersAllHeld()
    {
        bool any = false;
        foreach (var m in members)
        {
            if (!IsShown(m) || !m.isAlive || m.characterJob == Job.Tanker) continue;
            if (!m.shock && !m.confusion) return false;
            any = true;
        }
        return any;
    }

    /// <summary>The shown members rolled as they come onto the battle field.</summary>
    public void FieldShown()
    {
        foreach (var m in members) if (IsShown(m)) m.OnShown();
    }
}
