namespace Emberpath.Persistence;

/// <summary>A record body of the save file: its type name (hashed into the entry) and its fields in order.</summary>
public interface ISaveRecord
{
    string TypeName { get; }
    void Write(SaveWriter w);
    /// <summary>Reads the body; the reader throws <see cref="SaveFormatException"/> on anything out of bounds.</summary>
    void Read(ref SaveReader r);
}

/// <summary>Visits an owner's saved fields in their saved order: one list serves save, load, copy and dump.</summary>
public interface IFieldVisitor
{
    void Int(string name, ref int value);
    void Bool(string name, ref bool value);
}

/// <summary>A record whose body is its list of fields. The owner of the live state derives from it, so the
/// saved record is the owner's own state.</summary>
public abstract class FieldRecord : ISaveRecord
{
    public abstract string TypeName { get; }
    public abstract void Fields<V>(ref V v) where V : IFieldVisitor, allows ref struct;

    /// <summary>The most fields a record has (a read holds them all before it changes any).</summary>
    protected const int MostFields = 64;

    /// <remarks>A kind whose own field list is sealed writes it through its own override of this: the same lines, with
    /// the list called directly instead of through the generic virtual call (a save writes several records).</remarks>
    public virtual void Write(SaveWriter w)
    {
        var v = new WriteFields(w.Room(4 * MostFields));
        Fields(ref v);
        w.Advance(v.at);
    }

    /// <summary>Reads the whole body first, so a body that ends early changes nothing.</summary>
    public void Read(ref SaveReader r)
    {
        Span<int> values = stackalloc int[MostFields];
        var read = new ReadFields(r, values);
        Fields(ref read);
        r.Position = read.reader.Position; // the same bytes, read this far
        var put = new PutFields(values);
        Fields(ref put);
    }

    /// <summary>As <see cref="Read"/>, only when the body ends where the fields do: false (and nothing changed) when
    /// bytes are left over.</summary>
    public bool ReadExactly(ref SaveReader r)
    {
        Span<int> values = stackalloc int[MostFields];
        var read = new ReadFields(r, values);
        Fields(ref read);
        if (read.reader.Remaining != 0) return false;
        r.Position = read.reader.Position;
        var put = new PutFields(values);
        Fields(ref put);
        return true;
    }

    /// <summary>Takes over the saved fields of another record of the same kind.</summary>
    public void CopyFrom(FieldRecord other)
    {
        Span<int> values = stackalloc int[MostFields];
        var take = new TakeFields(values);
        other.Fields(ref take);
        var put = new PutFields(values);
        Fields(ref put);
    }

    /// <summary>Every saved field back to zero and false.</summary>
    public void Clear() { var v = new ClearFields(); Fields(ref v); }

    readonly struct ClearFields : IFieldVisitor
    {
        public void Int(string name, ref int value) => value = 0;
        public void Bool(string name, ref bool value) => value = false;
    }

    public void Dump(System.Text.Json.Utf8JsonWriter w) { var v = new DumpFields(w); Fields(ref v); }

    /// <summary>Writes the fields straight into the writer's room, as <see cref="SaveWriter.Int"/> and <see cref="SaveWriter.Bool"/> would.</summary>
    protected ref struct WriteFields(Span<byte> into) : IFieldVisitor
    {
        readonly Span<byte> into = into;
        public int at;

        public void Int(string name, ref int value)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(into.Slice(at, 4), value);
            at += 4;
        }

        public void Bool(string name, ref bool value) => into[at++] = value ? (byte)1 : (byte)0;
    }

    ref struct ReadFields(SaveReader reader, Span<int> values) : IFieldVisitor
    {
        public SaveReader reader = reader;
        readonly Span<int> values = values;
        int at;
        public void Int(string name, ref int value) => values[at++] = reader.Int();
        public void Bool(string name, ref bool value) => values[at++] = reader.Bool() ? 1 : 0;
    }

    protected ref struct TakeFields(Span<int> values) : IFieldVisitor
    {
        readonly Span<int> values = values;
        int at;
        public void Int(string name, ref int value) => values[at++] = value;
        public void Bool(string name, ref bool value) => values[at++] = value ? 1 : 0;
    }

    protected ref struct PutFields(Span<int> values) : IFieldVisitor
    {
        readonly Span<int> values = values;
        int at;
        public void Int(string name, ref int value) => value = values[at++];
        public void Bool(string name, ref bool value) => value = values[at++] != 0;
    }

    readonly struct DumpFields(System.Text.Json.Utf8JsonWriter w) : IFieldVisitor
    {
        public void Int(string name, ref int value) { if (name.Length > 0) w.WriteNumber(name, value); }
        public void Bool(string name, ref bool value) { if (name.Length > 0) w.WriteBoolean(name, value); }
    }
}

/// <summary>The game state's saved fields; the run's state derives from it.</summary>
public class GameManagerRecord : FieldRecord
{
    public bool isFirstBattle;
    public int playTime;
    public int Dia;
    public int stageLevel;
    public int lastLevel;
    public bool soundOn;
    public bool isFirst;
    public bool playTenMinutes;
    public bool completeTutorial;
    public bool travelMoney;
    public bool giveArtifact;
    public int apPoint;
    public int endingX;

    public const int BodySize = 32;
    public override string TypeName => "GameManager";

    public override void Write(SaveWriter w)
    {
        var v = new WriteFields(w.Room(4 * MostFields));
        Listed(ref v);
        w.Advance(v.at);
    }

    public sealed override void Fields<V>(ref V v) => Listed(ref v);

    /// <summary>The saved fields in order, called directly by this kind's own write (a call through the generic
    /// virtual <see cref="Fields"/> is looked up at run time each time, sealed or not).</summary>
    void Listed<V>(ref V v) where V : IFieldVisitor, allows ref struct
    {
        v.Bool("isFirstBattle", ref isFirstBattle); v.Int("playTime", ref playTime); v.Int("Dia", ref Dia);
        v.Int("stageLevel", ref stageLevel); v.Int("lastLevel", ref lastLevel);
        v.Bool("soundOn", ref soundOn); v.Bool("isFirst", ref isFirst); v.Bool("playTenMinutes", ref playTenMinutes);
        v.Bool("completeTutorial", ref completeTutorial);
        bool oldFlag = true; v.Bool("", ref oldFlag); // an old flag: always written set, never read back
        v.Bool("travelMoney", ref travelMoney); v.Bool("giveArtifact", ref giveArtifact); v.Int("apPoint", ref apPoint);
        v.Int("endingX", ref endingX);
    }
}

/// <summary>One party member's saved stats and artifact chances; the member's rules derive from it.</summary>
public class PlayerCardRecord : FieldRecord
{
    public int fullHP, currentHp, minPower, maxPower;
    public bool isAlive;
    public int criticalRate, accuracyRate, evasion, defence;
    public int artiConfusion, artiDefenseStatus, artiDrain, artiKill, artiMyTurn, artiPosionAttack, artiPowerful, artiSelfCure;

    public const int BodySize = 65;
    public override string TypeName => "PlayerCard";

    public override void Write(SaveWriter w)
    {
        var v = new WriteFields(w.Room(4 * MostFields));
        Listed(ref v);
        w.Advance(v.at);
    }

    /// <summary>As <see cref="FieldRecord.CopyFrom"/> from another member's record (a member's reset), the list called directly.</summary>
    public void CopyFrom(PlayerCardRecord other)
    {
        Span<int> values = stackalloc int[MostFields];
        var take = new TakeFields(values);
        other.Listed(ref take);
        var put = new PutFields(values);
        Listed(ref put);
    }

    public sealed override void Fields<V>(ref V v) => Listed(ref v);

    /// <summary>The saved fields in order, called directly by this kind's own write and copy (a call through the generic
    /// virtual <see cref="Fields"/> is looked up at run time each time, sealed or not).</summary>
    void Listed<V>(ref V v) where V : IFieldVisitor, allows ref struct
    {
        v.Int("fullHP", ref fullHP); v.Int("currentHp", ref currentHp); v.Int("minPower", ref minPower); v.Int("maxPower", ref maxPower);
        v.Bool("isAlive", ref isAlive);
        v.Int("criticalRate", ref criticalRate); v.Int("accuracyRate", ref accuracyRate); v.Int("evasion", ref evasion); v.Int("defence", ref defence);
        v.Int("artiConfusion", ref artiConfusion); v.Int("artiDefenseStatus", ref artiDefenseStatus); v.Int("artiDrain", ref artiDrain);
        v.Int("artiKill", ref artiKill); v.Int("artiMyTurn", ref artiMyTurn); v.Int("artiPosionAttack", ref artiPosionAttack);
        v.Int("artiPowerful", ref artiPowerful); v.Int("artiSelfCure", ref artiSelfCure);
    }
}

/// <summary>The deck: the owned card indices and each card's AP cost, in row order.</summary>
public class SkillCardsRecord : ISaveRecord
{
    public List<int> haveCardList = new();
    public List<int> needAps = new();

    public string TypeName => "SkillCards";

    public void Write(SaveWriter w) { w.IntList(haveCardList); w.IntList(needAps); }

    public void Read(ref SaveReader r)
    {
        var have = r.IntList();
        var need = r.IntList();
        haveCardList = have;
        needAps = need;
    }
}

/// <summary>The companions who joined the run: the party slots their meetings brought in, in the order they joined.</summary>
public class CompanionsRecord : ISaveRecord
{
    public List<int> joined = new();

    public string TypeName => "Companions";

    public void Write(SaveWriter w) => w.IntList(joined);

    public void Read(ref SaveReader r) => joined = r.IntList();
}

/// <summary>An artifact offer left open: the kinds in its slots, in slot order (empty once one is taken), so
/// leaving the game does not roll the offer again.</summary>
public class ArtifactOfferRecord : ISaveRecord
{
    public List<int> kinds = new();

    public string TypeName => "ArtifactOffer";

    public void Write(SaveWriter w) => w.IntList(kinds);

    public void Read(ref SaveReader r) => kinds = r.IntList();
}

/// <summary>A bare int: the "Level" file.</summary>
public sealed class IntRecord : ISaveRecord
{
    public int value;
    public string TypeName => "System.Int32";
    public void Write(SaveWriter w) => w.Int(value);
    public void Read(ref SaveReader r) => value = r.Int();
}
