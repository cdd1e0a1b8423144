namespace Emberpath.Model;

/// <summary>A battle's field as a study counts it: its enemies' English names in slot order joined by '+', and its
/// number among the fields its table has met (from 0; -1 for a field the table does not keep).</summary>
/// <remarks>A value, kept in the battle's record and in the table's place: a worker reads it where it wrote it, never from
/// an object that another core's writes may share a cache line with.</remarks>
public readonly record struct BattleField(string names, int id);

/// <summary>
/// The fields met so far, by their foes' templates in slot order: a study meets the same few thousand fields run
/// after run, on every worker. One table serves all of a study's workers, so each field is named once and not once a
/// worker, and the cores read one copy of the table, which nobody writes once the fields are known. A place is never
/// changed once put down: a worker reads the table without a lock, and a new field goes in under the lock (into a
/// larger copy, put in place whole, when the table fills).
/// </summary>
public sealed class FieldNames
{
    /// <summary>A field's templates kept, as many as a battle has slots.</summary>
    const int Keys = Battle.Slots;

    /// <summary>A field's place: its templates and number, then its names, put down last (a reader that finds the names
    /// set finds the rest put down before them).</summary>
    struct Place
    {
        public FoeTemplate? a, b, c, d;
        public int id;
        public string? names;
    }

    volatile Place[] places = new Place[1024];
    int count;
    readonly object gate = new();

    /// <summary>The fields this table keeps.</summary>
    public int Count => Volatile.Read(ref count);

    /// <summary>The battle's field (from any thread): its enemies by their English names, in the order placed, joined by '+'.</summary>
    public BattleField Of(List<Foe> enemies)
    {
        if (enemies.Count > Keys) return new BattleField(Names(enemies), -1);
        FoeTemplate? a = At(enemies, 0), b = At(enemies, 1), c = At(enemies, 2), d = At(enemies, 3);
        int hash = Hash(a, b, c, d);
        if (Find(places, hash, a, b, c, d) is { } known) return known;
        lock (gate)
        {
            var table = places;
            if (Find(table, hash, a, b, c, d) is { } put) return put;
            var field = new BattleField(Names(enemies), count);
            if (2 * (count + 1) > table.Length) table = Grown(table);
            Put(table, a, b, c, d, field, hash);
            Volatile.Write(ref count, count + 1);
            places = table;
            return field;
        }
    }

    static string Names(List<Foe> enemies) => string.Join('+', enemies.Select(e => e.engName));

    static BattleField? Find(Place[] table, int hash, FoeTemplate? a, FoeTemplate? b, FoeTemplate? c, FoeTemplate? d)
    {
        int mask = table.Length - 1;
        for (int i = hash & mask; ; i = (i + 1) & mask)
        {
            ref var p = ref table[i];
            var names = Volatile.Read(ref p.names);
            if (names == null) return null;
            if (ReferenceEquals(p.a, a) && ReferenceEquals(p.b, b) && ReferenceEquals(p.c, c) && ReferenceEquals(p.d, d)) return new BattleField(names, p.id);
        }
    }

    static FoeTemplate? At(List<Foe> enemies, int i) => i < enemies.Count ? enemies[i].template : null;

    // A multiply and a shift a template: the table's probe needs a spread, not a guard against chosen keys.
    static int Hash(FoeTemplate? a, FoeTemplate? b, FoeTemplate? c, FoeTemplate? d)
    {
        uint h = (uint)Of(a);
        h = h * 0x9E3779B1u + (uint)Of(b);
        h = h * 0x9E3779B1u + (uint)Of(c);
        h = h * 0x9E3779B1u + (uint)Of(d);
        h *= 0x9E3779B1u;
        return (int)(h ^ (h >> 15));
    }

    static int Of(FoeTemplate? t) => t == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t);

    static void Put(Place[] table, FoeTemplate? a, FoeTemplate? b, FoeTemplate? c, FoeTemplate? d, BattleField field, int hash)
    {
        int mask = table.Length - 1, i = hash & mask;
        while (table[i].names != null) i = (i + 1) & mask;
        ref var p = ref table[i];
        p.a = a;
        p.b = b;
        p.c = c;
        p.d = d;
        p.id = field.id;
        Volatile.Write(ref p.names, field.names);
    }

    static Place[] Grown(Place[] old)
    {
        var table = new Place[2 * old.Length];
        foreach (var p in old)
            if (p.names != null) Put(table, p.a, p.b, p.c, p.d, new BattleField(p.names, p.id), Hash(p.a, p.b, p.c, p.d));
        return table;
    }
}
