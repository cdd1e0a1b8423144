namespace Emberpath.Persistence;

/// <summary>What the run has come to, for its summary: the battles won since it began. An entry of its own beside
/// the game state, so a save from before it loads (the count then starts at 0) and the game state's bytes stay as they were.</summary>
public class RunTallyRecord : FieldRecord
{
    public int battlesWon;

    public override string TypeName => "RunTally";

    public override void Write(SaveWriter w)
    {
        var v = new WriteFields(w.Room(4 * MostFields));
        Listed(ref v);
        w.Advance(v.at);
    }

    /// <summary>The saved field, called directly by this kind's own write.</summary>
    public sealed override void Fields<V>(ref V v) => Listed(ref v);

    void Listed<V>(ref V v) where V : IFieldVisitor, allows ref struct => v.Int("battlesWon", ref battlesWon);
}
