using Emberpath.Platform;

namespace Emberpath.Model;

public enum StageType { Enemy = 0, Event = 1, Random = 2, Weapon = 3, empty = 4, CantMove = 5, Boss = 6, MeetFriend = 7, StrongEnemy = 8, Heal = 9 }

/// <summary>One tile of the stage map: its type, its number, and whether the party may enter it by a tap.</summary>
public sealed class Tile
{
    public StageType stageType;
    public int stageNum;
    public bool canMove;
    public Tile(int number, StageType type) { stageNum = number; stageType = type; }
}

/// <summary>What arriving on a tile leads to.</summary>
public enum Arrival { Nothing, Battle, StrongBattle, BossBattle, Heal, Meet, Event, CardReward }

/// <summary>What the map's screen shows of its rules.</summary>
public interface IMapView
{
    /// <summary>A tile's type or mark changed.</summary>
    void TileChanged(Tile tile);
}

/// <summary>
/// The stage map's rules: 60 rolled tiles in rows of five and the boss tile, the party's position, which
/// tiles may be entered next, and what a tile leads to.
/// </summary>
public sealed class StageMap
{
    public const int GridTiles = 60;

    readonly Game game;
    public IMapView? view;
    public readonly List<Tile> stageicons = new();
    public int currentPosition;
    public int adPosition = -1;

    public StageMap(Game game) { this.game = game; }

    /// <summary>The tiles this map marked: without a view nothing else marks one, so the marks are cleared and listed
    /// there instead of looking at every tile.</summary>
    readonly List<Tile> marked = new(4);

    /// <summary>The map of a copied game: every tile copied, no view.</summary>
    internal StageMap(Game copy, StageMap from)
    {
        game = copy;
        foreach (var t in from.stageicons) stageicons.Add(new Tile(t.stageNum, t.stageType) { canMove = t.canMove });
        foreach (var t in stageicons) if (t.canMove) marked.Add(t);
        currentPosition = from.currentPosition;
        adPosition = from.adPosition;
    }

    internal void Reset()
    {
        currentPosition = 0;
        adPosition = -1;
    }

    IRandom rules => game.rules;
    Tile Tile(int n) => stageicons[n];
    void Changed(Tile t) => view?.TileChanged(t);

    /// <summary>The tiles as the stage lays them out: the boss at the end, companions where the stage puts them.</summary>
    public void Lay(int[] meetFriend)
    {
        // Without a map view nobody holds the old tiles: they are laid again in place.
        if (view != null) stageicons.Clear();
        marked.Clear();
        for (int p = 0; p <= GridTiles; p++)
        {
            var type = p == GridTiles ? StageType.Boss : Holds(meetFriend, p) ? StageType.MeetFriend : StageType.Enemy;
            if (p < stageicons.Count) { var t = stageicons[p]; t.stageNum = p; t.stageType = type; t.canMove = false; }
            else stageicons.Add(new Tile(p, type));
        }
    }

    // A stage's few companion tiles, looked through in place: a call to the library's search a tile cost more than the look.
    static bool Holds(int[] tiles, int p)
    {
        foreach (int t in tiles)
            if (t == p) return true;
        return false;
    }

    /// <summary>The stage's start: every tile rolls, in order, then the neighbours are marked and the start is spent.</summary>
    public void StartStage()
    {
        for (int i = 0; i < stageicons.Count; i++) SetStageInit(stageicons[i]); // by index: a list's enumerator is a call a step when compiled ahead of time
        CheckCanMovePosition();
        SetCantMoveCurrentPosition();
    }

    /// <summary>The type roll: every tile but the boss, the starting tile and a companion with room for one.</summary>
    public void SetStageInit(Tile t)
    {
        if (t.stageType == StageType.Boss || t.stageNum == currentPosition) return;
        if (t.stageType == StageType.MeetFriend && PartyParticipate() != -1) { Changed(t); return; }
        int r = rules.Range(0, 99);
        if (r <= 59) t.stageType = rules.Range(0, 99) <= 89 ? StageType.Enemy : StageType.StrongEnemy;
        else if (r <= 71) t.stageType = StageType.Event;
        else if (r <= 76) t.stageType = StageType.Random;
        else if (r <= 84) t.stageType = StageType.Weapon;
        else if (r <= 90) t.stageType = StageType.CantMove;
        else if (r <= 95) t.stageType = StageType.Heal;
        else t.stageType = StageType.empty;
        Changed(t);
    }

    /// <summary>The first party slot not in the run, or −1 when the party is full.</summary>
    public int PartyParticipate()
    {
        var open = game.party.availablePlayer;
        for (int i = 0; i < open.Length; i++) if (!open[i]) return i;
        return -1;
    }

    /// <summary>Marks the tiles the party may step onto: the one above and below in its row of five, and the next row's.</summary>
    public void CheckCanMovePosition()
    {
        int p = currentPosition;
        if (p % 5 != 0 && p - 1 >= 0 && Tile(p - 1).stageType != StageType.CantMove) Mark(Tile(p - 1));
        if ((p + 1) % 5 != 0 && p + 1 < stageicons.Count && Tile(p + 1).stageType != StageType.CantMove) Mark(Tile(p + 1));
        if (p <= 54 && p + 5 < stageicons.Count && Tile(p + 5).stageType != StageType.CantMove) Mark(Tile(p + 5));
    }

    void Mark(Tile t)
    {
        t.canMove = true;
        if (!IsMarked(t)) marked.Add(t);
        Changed(t);
    }

    // By reference, in place: the few marks are the very tiles (a list's search asks the tile's equality a step).
    bool IsMarked(Tile t)
    {
        for (int i = 0; i < marked.Count; i++)
            if (ReferenceEquals(marked[i], t)) return true;
        return false;
    }

    public void SetCantMoveCurrentPosition()
    {
        var t = Tile(currentPosition);
        t.stageType = StageType.CantMove;
        Changed(t);
    }

    /// <summary>Clears every mark.</summary>
    public void StageInits()
    {
        if (view == null)
        {
            foreach (var t in marked) t.canMove = false;
            marked.Clear();
            return;
        }
        marked.Clear();
        foreach (var t in stageicons)
        {
            bool was = t.canMove;
            t.canMove = false;
            if (was) Changed(t);
        }
    }

    /// <summary>Where a tap on a tile takes the party: a marked tile, or a blocked neighbour through the ad move; −1 for nowhere.</summary>
    public int Destination(int movePosition)
    {
        if (movePosition < 0 || movePosition >= stageicons.Count) return -1;
        if (Tile(movePosition).canMove) return movePosition;
        int p = currentPosition;
        if (movePosition == p + 5 || movePosition == p + 1 || movePosition == p - 1) { adPosition = movePosition; return movePosition; }
        return -1;
    }

    /// <summary>The party leaves its tile for <paramref name="t"/>: the marks go, the tile left is spent, the last row opens the boss.</summary>
    public void Move(int t)
    {
        StageInits();
        SetCantMoveCurrentPosition();
        currentPosition = t;
        if (Tile(t).stageNum > 54) Mark(stageicons[^1]);
    }

    /// <summary>The marked tiles but the party's own, by number: where a tap may take the party next.</summary>
    public void Open(List<int> into)
    {
        if (view != null)
        {
            foreach (var t in stageicons) if (t.canMove && t.stageNum != currentPosition) into.Add(t.stageNum);
            return;
        }
        int from = into.Count;
        foreach (var t in marked)
        {
            if (!t.canMove || t.stageNum == currentPosition) continue;
            int at = into.Count;
            into.Add(t.stageNum);
            for (; at > from && into[at - 1] > t.stageNum; at--) (into[at], into[at - 1]) = (into[at - 1], into[at]);
        }
    }

    /// <summary>The party has arrived: the next tiles are marked, and the tile says what follows (a random tile rolls for it).</summary>
    public Arrival Arrive(bool viaAd)
    {
        var tile = Tile(currentPosition);
        CheckCanMovePosition();
        if (viaAd) adPosition = -1;
        return tile.stageType switch
        {
            StageType.Enemy => Arrival.Battle,
            StageType.StrongEnemy => Arrival.StrongBattle,
            StageType.Boss => Arrival.BossBattle,
            StageType.Heal => Arrival.Heal,
            StageType.MeetFriend when PartyParticipate() != -1 => Arrival.Meet,
            StageType.Event => Arrival.Event,
            StageType.Weapon => Arrival.CardReward,
            StageType.Random => RandomArrival(),
            _ => Arrival.Nothing,
        };
    }

    /// <summary>A random tile: one draw for the branch, a second only for a battle's strength.</summary>
    Arrival RandomArrival()
    {
        int g = rules.Range(0, 9);
        if (g <= 5) return rules.Range(0, 9) <= 6 ? Arrival.Battle : Arrival.StrongBattle;
        return g <= 7 ? Arrival.Event : Arrival.CardReward;
    }

    /// <summary>A healing tile: every member in the run back to full health.</summary>
    public void Heal()
    {
        foreach (var m in game.party.members) m.HealStage();
    }
}
